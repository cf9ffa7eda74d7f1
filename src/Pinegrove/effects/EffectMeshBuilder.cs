using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The meshes of the block effects, made in code: low slabs cut from flat outlines (the double arrow of a
/// fixed direction) and a faceted star. Every mesh lies in the xz plane,
/// facing up, with +z the top of the screen.
/// </summary>
public static class EffectMeshBuilder
{
    public const float ARROW_HALF_LENGTH = 0.42f;
    public const float ARROW_HEAD_LENGTH = 0.22f;

    /// <summary>
    /// A double arrow along z, ±<see cref="ARROW_HALF_LENGTH"/> long. No vertex lies strictly between the
    /// heads, so a slicer whose stretch box spans the shaft moves each head out rigidly and only the shaft grows.
    /// </summary>
    public static Mesh Arrow => MeshLibrary.Current.Get("EffectMeshBuilder.Arrow", static () => BuildArrow());

    /// <summary>A five-pointed star, 0.56 across, with a raised centre so its facets catch the light.</summary>
    public static Mesh Star => MeshLibrary.Current.Get("EffectMeshBuilder.Star", static () => BuildStar());

    /// <summary>The stretch box of <see cref="Arrow"/>: the shaft between the heads.</summary>
    public static Vector3 ArrowStretchSize => new(4f, 4f, 2f * (ARROW_HALF_LENGTH - ARROW_HEAD_LENGTH));

    private static Mesh BuildArrow()
    {
        const float thickness = 0.05f;
        const float headHalfWidth = 0.22f;
        const float shaftHalfWidth = 0.075f;
        var baseZ = ARROW_HALF_LENGTH - ARROW_HEAD_LENGTH;
        var builder = new SlabBuilder();
        builder.Add([new(0f, ARROW_HALF_LENGTH), new(headHalfWidth, baseZ), new(-headHalfWidth, baseZ)], thickness);
        builder.Add([new(0f, -ARROW_HALF_LENGTH), new(-headHalfWidth, -baseZ), new(headHalfWidth, -baseZ)], thickness);
        builder.Add([new(-shaftHalfWidth, -baseZ), new(shaftHalfWidth, -baseZ), new(shaftHalfWidth, baseZ), new(-shaftHalfWidth, baseZ)], thickness);
        return builder.ToMesh("Fixed Direction Arrow");
    }

    private static Mesh BuildStar()
    {
        const float outer = 0.28f;
        const float inner = 0.12f;
        const float rim = 0.03f;
        const float peak = 0.1f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        var outline = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            // The first point looks up the screen (+z).
            var angle = MathF.PI * 0.5f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            outline[i] = new Vector3(MathF.Cos(angle) * r, rim, MathF.Sin(angle) * r);
        }

        var top = new Vector3(0f, peak, 0f);
        for (var i = 0; i < 10; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % 10];
            AddFlat(v, n, tri, top, a, b, Vector3.UnitY);
            var a0 = a with { Y = 0f };
            var b0 = b with { Y = 0f };
            var outward = Vector3.Cross(b - a, Vector3.UnitY);
            if (Vector3.Dot(outward, ((a + b) * 0.5f) with { Y = 0f }) < 0f)
            {
                outward = -outward;
            }

            AddFlat(v, n, tri, a0, a, b, outward);
            AddFlat(v, n, tri, a0, b, b0, outward);
        }

        return new Mesh("Star") { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = new Vector2[v.Count], Triangles = tri.ToArray() };
    }

    private static void AddFlat(List<Vector3> v, List<Vector3> n, List<int> tri, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var start = v.Count;
        v.Add(a);
        v.Add(b);
        v.Add(c);
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, outward) < 0f)
        {
            normal = -normal;
        }

        n.Add(normal);
        n.Add(normal);
        n.Add(normal);
        BlockMeshBuilder.AddOriented(tri, v, start, start + 1, start + 2, outward);
    }

    /// <summary>Convex outlines in (x, z) raised into slabs: a top face and flat sides, no bottom.</summary>
    private sealed class SlabBuilder
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<int> tri = new();

        public void Add(Vector2[] outline, float thickness)
        {
            var top = v.Count;
            foreach (var p in outline)
            {
                v.Add(new Vector3(p.X, thickness, p.Y));
                n.Add(Vector3.UnitY);
            }

            for (var i = 1; i + 1 < outline.Length; i++)
            {
                BlockMeshBuilder.AddOriented(tri, v, top, top + i, top + i + 1, Vector3.UnitY);
            }

            var centre = Vector2.Zero;
            foreach (var p in outline)
            {
                centre += p;
            }

            centre /= outline.Length;
            for (var i = 0; i < outline.Length; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Length];
                var edge = b - a;
                var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
                if (Vector2.Dot(normal, (a + b) * 0.5f - centre) < 0f)
                {
                    normal = -normal;
                }

                var outward = new Vector3(normal.X, 0f, normal.Y);
                var s = v.Count;
                v.Add(new Vector3(a.X, 0f, a.Y));
                v.Add(new Vector3(b.X, 0f, b.Y));
                v.Add(new Vector3(b.X, thickness, b.Y));
                v.Add(new Vector3(a.X, thickness, a.Y));
                for (var k = 0; k < 4; k++)
                {
                    n.Add(outward);
                }

                BlockMeshBuilder.AddOriented(tri, v, s, s + 1, s + 2, outward);
                BlockMeshBuilder.AddOriented(tri, v, s, s + 2, s + 3, outward);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = new Vector2[v.Count], Triangles = tri.ToArray() };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
