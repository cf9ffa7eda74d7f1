using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Meshes of the board's frame and floor. Walls share one cross-section (0.5 wide, rounded top edges) so
/// straight pieces, corners and half walls meet without seams.
/// </summary>
public static class FrameMeshBuilder
{
    public const float WALL_HEIGHT = 0.5f;
    public const float WALL_WIDTH = 0.5f;
    public const float GATE_HEIGHT = 0.12f;

    private const float TOP_RADIUS = 0.12f;
    private const int ROUND_SEGMENTS = 4;
    private const int CORNER_SEGMENTS = 10;

    /// <summary>A straight wall piece one unit long along local z, centred on the origin; its ends are flat.</summary>
    public static Mesh Wall => MeshLibrary.Current.Get("FrameMeshBuilder.Wall", static () => Extrude("Wall", Profile(WALL_WIDTH, WALL_HEIGHT, TOP_RADIUS), 1f));

    /// <summary>
    /// A corner piece filling a half-by-half square centred on the origin. The wall cross-section turns a
    /// quarter circle around local (-0.25, 0, 0.25), from the wall arriving along -x to the one leaving along +z,
    /// so its rounded outer side faces (+x, -z).
    /// </summary>
    public static Mesh Corner => MeshLibrary.Current.Get("FrameMeshBuilder.Corner", static () => Sweep("Corner", Profile(WALL_WIDTH, WALL_HEIGHT, TOP_RADIUS)));

    /// <summary>A low gate slab one unit long along local z; colour comes from its material.</summary>
    public static Mesh Gate => MeshLibrary.Current.Get("FrameMeshBuilder.Gate", static () => Extrude("Gate", Profile(WALL_WIDTH * 0.9f, GATE_HEIGHT, 0.05f), 1f));

    /// <summary>A flat chevron pointing along local +x, lying just above the gate slab.</summary>
    public static Mesh Arrow => MeshLibrary.Current.Get("FrameMeshBuilder.Arrow", static () => BuildArrow());

    /// <summary>A floor tile of one whole cell: the checker tells the tiles apart, and nothing shows between them.</summary>
    public static Mesh Tile => MeshLibrary.Current.Get("FrameMeshBuilder.Tile", static () => Slab("Tile", 1f, 1f, 0.04f));

    /// <summary>A floor strip a quarter cell wide and one unit long along local z, laid beside a wall.</summary>
    public static Mesh Strip => MeshLibrary.Current.Get("FrameMeshBuilder.Strip", static () => Slab("Strip", 0.25f, 1f, 0.04f));

    /// <summary>
    /// The floor under a corner piece: the quarter disc the corner's wall sweeps (radius one wall width around
    /// local (-0.25, 0, 0.25)), so it never reaches past the corner's rounded outer side.
    /// </summary>
    public static Mesh CornerGround => MeshLibrary.Current.Get("FrameMeshBuilder.CornerGround", static () => BuildCornerGround());

    /// <summary>Cross-section in (x, y): x across the wall, y up; points run from the bottom-left over the top.</summary>
    internal static List<(Vector2 p, Vector2 n)> Profile(float width, float height, float radius)
    {
        var half = width * 0.5f;
        var pts = new List<(Vector2, Vector2)> { (new Vector2(-half, 0), new Vector2(-1, 0)) };
        for (var i = 0; i <= ROUND_SEGMENTS; i++)
        {
            var a = MathF.PI - i / (float)ROUND_SEGMENTS * MathF.PI * 0.5f;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add((new Vector2(-half + radius, height - radius) + n * radius, n));
        }

        for (var i = 0; i <= ROUND_SEGMENTS; i++)
        {
            var a = MathF.PI * 0.5f - i / (float)ROUND_SEGMENTS * MathF.PI * 0.5f;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts.Add((new Vector2(half - radius, height - radius) + n * radius, n));
        }

        pts.Add((new Vector2(half, 0), new Vector2(1, 0)));
        return pts;
    }

    private static Mesh Extrude(string name, List<(Vector2 p, Vector2 n)> profile, float length)
    {
        var v = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        var z0 = -length * 0.5f;
        var z1 = length * 0.5f;
        for (var i = 0; i < profile.Count; i++)
        {
            var (p, n) = profile[i];
            v.Add(new Vector3(p.X, p.Y, z0));
            v.Add(new Vector3(p.X, p.Y, z1));
            nrm.Add(new Vector3(n.X, n.Y, 0));
            nrm.Add(new Vector3(n.X, n.Y, 0));
            uv.Add(new Vector2(i / (float)(profile.Count - 1), 0));
            uv.Add(new Vector2(i / (float)(profile.Count - 1), 1));
        }

        for (var i = 0; i + 1 < profile.Count; i++)
        {
            var outward = nrm[2 * i] + nrm[2 * i + 2];
            BlockMeshBuilder.AddOriented(tri, v, 2 * i, 2 * i + 1, 2 * i + 3, outward);
            BlockMeshBuilder.AddOriented(tri, v, 2 * i, 2 * i + 3, 2 * i + 2, outward);
        }

        // End caps, so a piece standing alone (or a half wall) is closed.
        foreach (var (z, dir) in new[] { (z0, -1f), (z1, 1f) })
        {
            var start = v.Count;
            foreach (var (p, _) in profile)
            {
                v.Add(new Vector3(p.X, p.Y, z));
                nrm.Add(new Vector3(0, 0, dir));
                uv.Add(new Vector2(p.X, p.Y));
            }

            for (var i = 1; i + 1 < profile.Count; i++)
            {
                BlockMeshBuilder.AddOriented(tri, v, start, start + i, start + i + 1, new Vector3(0, 0, dir));
            }
        }

        return new Mesh(name) { Vertices = v.ToArray(), Normals = nrm.ToArray(), Uv = uv.ToArray(), Triangles = tri.ToArray() };
    }

    private static Mesh Sweep(string name, List<(Vector2 p, Vector2 n)> profile)
    {
        var v = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        var centre = new Vector3(-0.25f, 0, 0.25f);
        const float pathRadius = 0.25f;
        for (var s = 0; s <= CORNER_SEGMENTS; s++)
        {
            // From pointing -z (the wall arriving along x) to pointing +x (the wall leaving along z).
            var a = -MathF.PI * 0.5f + s / (float)CORNER_SEGMENTS * MathF.PI * 0.5f;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            foreach (var (p, n) in profile)
            {
                // Profile x runs outward from the turn's centre: -half at the inside, +half outside.
                var r = pathRadius + p.X;
                v.Add(centre + radial * r + new Vector3(0, p.Y, 0));
                nrm.Add(Vector3.Normalize(radial * n.X + new Vector3(0, n.Y, 0)));
                uv.Add(new Vector2(s / (float)CORNER_SEGMENTS, p.Y));
            }
        }

        var m = profile.Count;
        for (var s = 0; s < CORNER_SEGMENTS; s++)
        {
            for (var i = 0; i + 1 < m; i++)
            {
                int a0 = s * m + i, a1 = s * m + i + 1, b0 = (s + 1) * m + i, b1 = (s + 1) * m + i + 1;
                var outward = nrm[a0] + nrm[b1];
                if (outward.LengthSquared() < 1e-8f)
                {
                    outward = nrm[a1] + nrm[b0];
                }

                BlockMeshBuilder.AddOriented(tri, v, a0, b0, b1, outward);
                BlockMeshBuilder.AddOriented(tri, v, a0, b1, a1, outward);
            }
        }

        // End caps: where a corner meets a gate, which is lower than a wall, its open end would show the ground inside.
        foreach (var (s, outward) in new[] { (0, new Vector3(-1, 0, 0)), (CORNER_SEGMENTS, new Vector3(0, 0, 1)) })
        {
            var start = v.Count;
            for (var i = 0; i < m; i++)
            {
                v.Add(v[s * m + i]);
                nrm.Add(outward);
                uv.Add(new Vector2(profile[i].p.X, profile[i].p.Y));
            }

            for (var i = 1; i + 1 < m; i++)
            {
                BlockMeshBuilder.AddOriented(tri, v, start, start + i, start + i + 1, outward);
            }
        }

        return new Mesh(name) { Vertices = v.ToArray(), Normals = nrm.ToArray(), Uv = uv.ToArray(), Triangles = tri.ToArray() };
    }

    private static Mesh Slab(string name, float width, float length, float height)
    {
        var cells = new List<Vector2>
        {
            new(-width / 2, -length / 2), new(width / 2, -length / 2), new(width / 2, length / 2), new(-width / 2, length / 2),
        };
        var v = new List<Vector3>();
        var tri = new List<int>();
        foreach (var c in cells)
        {
            v.Add(new Vector3(c.X, height, c.Y));
        }

        BlockMeshBuilder.AddOriented(tri, v, 0, 1, 2, Vector3.UnitY);
        BlockMeshBuilder.AddOriented(tri, v, 0, 2, 3, Vector3.UnitY);
        return new Mesh(name)
        {
            Vertices = v.ToArray(),
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = tri.ToArray(),
        };
    }

    private static Mesh BuildCornerGround()
    {
        const float y = 0.04f;
        var centre = new Vector3(-0.25f, y, 0.25f);
        var v = new List<Vector3> { centre };
        for (var s = 0; s <= CORNER_SEGMENTS; s++)
        {
            var a = -MathF.PI * 0.5f + s / (float)CORNER_SEGMENTS * MathF.PI * 0.5f;
            v.Add(centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * WALL_WIDTH);
        }

        var tri = new List<int>();
        for (var s = 1; s <= CORNER_SEGMENTS; s++)
        {
            BlockMeshBuilder.AddOriented(tri, v, 0, s, s + 1, Vector3.UnitY);
        }

        return new Mesh("Corner Ground")
        {
            Vertices = v.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
            Uv = v.Select(p => new Vector2(p.X, p.Z)).ToArray(),
            Triangles = tri.ToArray(),
        };
    }

    private static Mesh BuildArrow()
    {
        // A chevron in the xz plane pointing +x: two bars meeting at the tip.
        const float y = GATE_HEIGHT + 0.01f;
        var outline = new List<Vector2>
        {
            new(0.16f, 0f), new(-0.04f, 0.2f), new(-0.14f, 0.2f), new(0.06f, 0f), new(-0.14f, -0.2f), new(-0.04f, -0.2f),
        };
        var v = outline.Select(p => new Vector3(p.X, y, p.Y)).ToList();
        var tri = new List<int>();
        foreach (var (a, b, c) in EarClipping.Triangulate(outline))
        {
            BlockMeshBuilder.AddOriented(tri, v, a, b, c, Vector3.UnitY);
        }

        return new Mesh("Arrow")
        {
            Vertices = v.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
            Uv = outline.ToArray(),
            Triangles = tri.ToArray(),
        };
    }
}
