using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The meshes of the gate effects and the glue connectors, built once in code like the blocks.</summary>
public static class GateEffectMeshes
{
    /// <summary>The box the middle of a digit's strokes spans; the drawn digit is a stroke wider and taller.</summary>
    public const float DIGIT_HEIGHT = 0.5f;
    public const float DIGIT_WIDTH = 0.3f;
    /// <summary>A bold stroke, so a digit still reads a few pixels tall.</summary>
    public const float STROKE = 0.11f;

    /// <summary>How far the dark outline reaches past a digit's strokes on each side.</summary>
    public const float OUTLINE = 0.05f;

    private const float DIGIT_DEPTH = 0.05f;

    /// <summary>A digit's drawn width and height, strokes included, outline not.</summary>
    public const float GLYPH_WIDTH = DIGIT_WIDTH + STROKE;
    public const float GLYPH_HEIGHT = DIGIT_HEIGHT + STROKE;

    // Each digit as polylines of (x, z) points in a box from -1 to 1 both ways, corners cut so the shapes read as
    // type, not as a display's segments. The 1 has a flag and a foot and the 7 a slanted stem, so neither reads
    // as a bar.
    private static readonly float[][][] DigitStrokes =
    [
        [[-0.55f, 1f, 0.55f, 1f, 1f, 0.65f, 1f, -0.65f, 0.55f, -1f, -0.55f, -1f, -1f, -0.65f, -1f, 0.65f, -0.55f, 1f]],
        [[-0.75f, 0.55f, 0.1f, 1f, 0.1f, -1f], [-0.7f, -1f, 0.9f, -1f]],
        [[-1f, 0.6f, -0.55f, 1f, 0.55f, 1f, 1f, 0.6f, 1f, 0.25f, -1f, -1f, 1f, -1f]],
        [[-1f, 0.65f, -0.55f, 1f, 0.55f, 1f, 1f, 0.65f, 1f, 0.35f, 0.55f, 0f, 1f, -0.35f, 1f, -0.65f, 0.55f, -1f, -0.55f, -1f, -1f, -0.65f],
            [-0.25f, 0f, 0.55f, 0f]],
        [[0.55f, -1f, 0.55f, 1f, -1f, -0.3f, 1f, -0.3f]],
        [[1f, 1f, -1f, 1f, -1f, 0.1f, 0.55f, 0.1f, 1f, -0.3f, 1f, -0.65f, 0.55f, -1f, -0.55f, -1f, -1f, -0.65f]],
        [[0.8f, 1f, -0.55f, 1f, -1f, 0.6f, -1f, -0.65f, -0.55f, -1f, 0.55f, -1f, 1f, -0.65f, 1f, -0.25f, 0.55f, 0.1f, -1f, 0.1f]],
        [[-1f, 1f, 1f, 1f, -0.25f, -1f]],
        [[-0.55f, 1f, 0.55f, 1f, 1f, 0.65f, 1f, 0.35f, 0.55f, 0f, -0.55f, 0f, -1f, 0.35f, -1f, 0.65f, -0.55f, 1f],
            [0.55f, 0f, 1f, -0.35f, 1f, -0.65f, 0.55f, -1f, -0.55f, -1f, -1f, -0.65f, -1f, -0.35f, -0.55f, 0f]],
        [[-0.8f, -1f, 0.55f, -1f, 1f, -0.6f, 1f, 0.65f, 0.55f, 1f, -0.55f, 1f, -1f, 0.65f, -1f, 0.25f, -0.55f, -0.1f, 1f, -0.1f]],
    ];

    /// <summary>A five-pointed star lying flat, its points towards +z, 0.34 across.</summary>
    public static Mesh Star => MeshLibrary.Current.Get("GateEffectMeshes.Star", static () => BuildStar(0.2f, 0.085f, 0.07f));

    /// <summary>Two short slanted shine strokes, a long and a short one, lying flat: the glint of ice or glass, 0.4 across.</summary>
    public static Mesh Glint => MeshLibrary.Current.Get("GateEffectMeshes.Glint", static () => BuildGlint());

    /// <summary>A flat digit lying on the ground plane, read from above with +z up the picture.</summary>
    public static Mesh Digit(int digit) => MeshLibrary.Current.Get("GateEffectMeshes.Digit", digit, static d => BuildDigit(d, 0f));

    /// <summary>The dark rim under a <see cref="Digit"/>: its strokes widened by <see cref="OUTLINE"/>, a little lower.</summary>
    public static Mesh DigitOutline(int digit) => MeshLibrary.Current.Get("GateEffectMeshes.DigitOutline", digit, static d => BuildDigit(d, OUTLINE));

    /// <summary>How tall a door leaf stands over the ground; the arrow of a doors gate is raised over it.</summary>
    public const float DOOR_HEIGHT = 0.3f;

    /// <summary>The space between two bars of a door leaf.</summary>
    public const float DOOR_BAR_STEP = 0.17f;

    /// <summary>
    /// One door leaf of a gate of <paramref name="gateSize"/> cells: bars between two rails, reaching from the hinge
    /// (local z 0) half the gate's length along +z. The gate's colour shows between the bars.
    /// </summary>
    public static Mesh DoorLeaf(int gateSize) => MeshLibrary.Current.Get("GateEffectMeshes.DoorLeaf", gateSize, static gateSize =>
        {
            var length = gateSize * 0.5f - 0.02f;
            var rail = Primitives.RoundedBox(new Vector3(0.07f, 0.05f, length), 0.02f, 1, "Door Rail");
            var bar = Primitives.RoundedBox(new Vector3(0.06f, DOOR_HEIGHT, 0.06f), 0.02f, 1, "Door Bar");
            var parts = new List<(Mesh, Vector3)>
            {
                (rail, new Vector3(0f, DOOR_HEIGHT - 0.025f, length * 0.5f)),
                (rail, new Vector3(0f, 0.1f, length * 0.5f)),
            };
            var bars = Math.Max(2, (int)MathF.Round(length / DOOR_BAR_STEP) + 1);
            for (var i = 0; i < bars; i++)
            {
                parts.Add((bar, new Vector3(0f, DOOR_HEIGHT * 0.5f, 0.03f + (length - 0.06f) * i / (bars - 1))));
            }

            return Merge("Door Leaf", [.. parts]);
        });

    /// <summary>Copies a mesh moved by <paramref name="offset"/>.</summary>
    public static Mesh Offset(Mesh source, Vector3 offset) => Merge(source.Name, (source, offset));

    /// <summary>Several meshes, each moved, as one.</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Vector3 offset)[] parts)
    {
        var placed = new List<(Mesh, Matrix4x4)>(parts.Length);
        foreach (var (mesh, offset) in parts)
        {
            placed.Add((mesh, Matrix4x4.CreateTranslation(offset)));
        }

        return Transformed(name, placed);
    }

    private static Mesh BuildDigit(int digit, float widen)
    {
        // Strokes in a box of DIGIT_WIDTH by DIGIT_HEIGHT, +z up the picture; each reaches half a stroke past its
        // ends so that joints close. The outline is the same strokes, wider, sunk a little under the fill.
        var width = STROKE + 2f * widen;
        var y = widen > 0f ? -DIGIT_DEPTH * 0.6f : 0f;
        var half = new Vector2(DIGIT_WIDTH * 0.5f, DIGIT_HEIGHT * 0.5f);
        var parts = new List<(Mesh, Matrix4x4)>();
        // Strokes end where they meet; a round joint at every point closes corners and caps the ends cleanly.
        var joint = Disc(width * 0.5f, DIGIT_DEPTH, 12);
        foreach (var line in DigitStrokes[digit])
        {
            for (var s = 0; s + 1 < line.Length; s += 2)
            {
                var a = new Vector2(line[s], line[s + 1]) * half;
                parts.Add((joint, Matrix4x4.CreateTranslation(a.X, y, a.Y)));
                if (s + 3 >= line.Length)
                {
                    continue;
                }

                var b = new Vector2(line[s + 2], line[s + 3]) * half;
                var along = b - a;
                var box = Primitives.RoundedBox(new Vector3(width, DIGIT_DEPTH, along.Length()), 0.005f, 1, "Stroke");
                var yaw = MathF.Atan2(along.X, along.Y);
                var mid = (a + b) * 0.5f;
                parts.Add((box, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid.X, y, mid.Y)));
            }
        }

        return Transformed(widen > 0f ? $"Digit {digit} Outline" : $"Digit {digit}", parts);
    }

    private static Mesh BuildGlint()
    {
        var turn = Matrix4x4.CreateRotationY(MathF.PI * 0.25f);
        var joint = Disc(0.0325f, 0.02f, 8);
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (var (x, length) in new[] { (-0.06f, 0.34f), (0.07f, 0.17f) })
        {
            var stroke = Primitives.RoundedBox(new Vector3(0.065f, 0.02f, length), 0.005f, 1, "Glint Stroke");
            parts.Add((stroke, Matrix4x4.CreateTranslation(x, 0f, 0f) * turn));
            parts.Add((joint, Matrix4x4.CreateTranslation(x, 0f, length * 0.5f) * turn));
            parts.Add((joint, Matrix4x4.CreateTranslation(x, 0f, -length * 0.5f) * turn));
        }

        return Transformed("Glint", parts);
    }

    /// <summary>A flat round disc <paramref name="depth"/> thick, centred on the origin: its top and its rim.</summary>
    private static Mesh Disc(float radius, float depth, int segments)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        var top = new Vector3(0f, depth * 0.5f, 0f);
        var bottom = -top;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            Face(verts, normals, tris, top, p0 + top, p1 + top, Vector3.UnitY);
            var outward = Vector3.Normalize(p0 + p1);
            Face(verts, normals, tris, p0 + bottom, p1 + bottom, p1 + top, outward);
            Face(verts, normals, tris, p0 + bottom, p1 + top, p0 + top, outward);
        }

        return new Mesh("Disc") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>Several meshes, each placed by its matrix, as one.</summary>
    private static Mesh Transformed(string name, List<(Mesh mesh, Matrix4x4 place)> parts)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (mesh, place) in parts)
        {
            var start = verts.Count;
            foreach (var v in mesh.Vertices)
            {
                verts.Add(Vector3.Transform(v, place));
            }

            foreach (var n in mesh.Normals)
            {
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, place)));
            }

            foreach (var t in mesh.Triangles)
            {
                tris.Add(start + t);
            }
        }

        return new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    private static Mesh BuildStar(float outer, float inner, float thickness)
    {
        // Ten rim points alternating tip and notch, a top and a bottom centre, and flat-shaded sides.
        var rim = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI * 0.5f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        }

        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        var top = new Vector3(0f, thickness, 0f);
        var bottom = Vector3.Zero;
        for (var i = 0; i < 10; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % 10];
            var at = a + top;
            var bt = b + top;
            Face(verts, normals, tris, top + new Vector3(0f, thickness * 0.6f, 0f), at, bt, Vector3.UnitY);
            Face(verts, normals, tris, bottom, a, b, -Vector3.UnitY);
            var outward = Vector3.Normalize(new Vector3(b.Z - a.Z, 0f, a.X - b.X));
            if (Vector3.Dot(outward, (a + b) * 0.5f) < 0f)
            {
                outward = -outward;
            }

            Face(verts, normals, tris, a, b, bt, outward);
            Face(verts, normals, tris, a, bt, at, outward);
        }

        return new Mesh("Star") { Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A flat triangle wound so it faces <paramref name="outward"/>; its normal is the true face normal.</summary>
    private static void Face(List<Vector3> verts, List<Vector3> normals, List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        n = Vector3.Normalize(n);
        var start = verts.Count;
        verts.Add(a);
        verts.Add(b);
        verts.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        tris.Add(start);
        tris.Add(start + 1);
        tris.Add(start + 2);
    }
}
