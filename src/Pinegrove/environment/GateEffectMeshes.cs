using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The meshes of the gate effects and the glue connectors, built once in code like the blocks.</summary>
public static class GateEffectMeshes
{
    public const float DIGIT_HEIGHT = 0.56f;
    public const float DIGIT_WIDTH = 0.32f;
    private const float SEGMENT = 0.085f;
    private const float DIGIT_DEPTH = 0.05f;

    // Segments a..g of a seven-segment digit, as bits 0..6: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] DigitSegments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    private static Mesh? star;
    private static readonly Mesh?[] digits = new Mesh?[10];
    private static readonly Dictionary<int, Mesh> doorLeaves = new();

    /// <summary>A five-pointed star lying flat, its points towards +z, 0.34 across.</summary>
    public static Mesh Star => star ??= BuildStar(0.2f, 0.085f, 0.07f);

    /// <summary>A flat digit lying on the ground plane, read from above with +z up the picture.</summary>
    public static Mesh Digit(int digit) => digits[digit] ??= BuildDigit(digit);

    /// <summary>One door leaf of a gate of <paramref name="gateSize"/> cells: it reaches from its hinge (local z 0) half the gate's length along +z.</summary>
    public static Mesh DoorLeaf(int gateSize)
    {
        if (!doorLeaves.TryGetValue(gateSize, out var mesh))
        {
            var length = gateSize * 0.5f;
            mesh = Offset(Primitives.RoundedBox(new Vector3(0.16f, 0.42f, length - 0.02f), 0.05f, 2, "Door Leaf"), new Vector3(0f, 0.21f, length * 0.5f));
            doorLeaves[gateSize] = mesh;
        }

        return mesh;
    }

    /// <summary>Copies a mesh moved by <paramref name="offset"/>.</summary>
    public static Mesh Offset(Mesh source, Vector3 offset) => Merge(source.Name, (source, offset));

    /// <summary>Several meshes, each moved, as one.</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Vector3 offset)[] parts)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (mesh, offset) in parts)
        {
            var start = verts.Count;
            foreach (var v in mesh.Vertices)
            {
                verts.Add(v + offset);
            }

            normals.AddRange(mesh.Normals);
            foreach (var t in mesh.Triangles)
            {
                tris.Add(start + t);
            }
        }

        return new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    private static Mesh BuildDigit(int digit)
    {
        var h = DIGIT_HEIGHT * 0.5f;
        var w = DIGIT_WIDTH * 0.5f;
        var horizontal = Primitives.RoundedBox(new Vector3(DIGIT_WIDTH, DIGIT_DEPTH, SEGMENT), 0.02f, 1, "Segment");
        var vertical = Primitives.RoundedBox(new Vector3(SEGMENT, DIGIT_DEPTH, h + SEGMENT * 0.5f), 0.02f, 1, "Segment");
        (Mesh, Vector3)[] all =
        [
            (horizontal, new Vector3(0f, 0f, h)),
            (vertical, new Vector3(w, 0f, h * 0.5f)),
            (vertical, new Vector3(w, 0f, -h * 0.5f)),
            (horizontal, new Vector3(0f, 0f, -h)),
            (vertical, new Vector3(-w, 0f, -h * 0.5f)),
            (vertical, new Vector3(-w, 0f, h * 0.5f)),
            (horizontal, Vector3.Zero),
        ];
        var parts = new List<(Mesh, Vector3)>();
        for (var s = 0; s < all.Length; s++)
        {
            if ((DigitSegments[digit] & (1 << s)) != 0)
            {
                parts.Add(all[s]);
            }
        }

        return Merge($"Digit {digit}", [.. parts]);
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
