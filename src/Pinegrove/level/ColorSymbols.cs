using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A flat symbol per block colour, so colours read without telling hues apart: eleven outlines that differ in
/// shape, not size. Each fits a unit square centred on the origin in the xz plane (+y of the outline is +z) and
/// is inked dark on light colours and light on dark ones.
/// </summary>
public static class ColorSymbols
{
    public static readonly Color DarkInk = Color.FromHex("#2B2533");
    public static readonly Color LightInk = Color.FromHex("#FFFFFF");

    /// <summary>Relative luminance above which a colour is light enough for dark ink.</summary>
    public const float LIGHT_LUMINANCE = 0.3f;

    private static readonly Vector2[][] Outlines = BuildOutlines();

    /// <summary>The symbol's outline for a colour, counter-clockwise.</summary>
    public static IReadOnlyList<Vector2> GetOutline(BlockColor color) => Outlines[Index(color)];

    /// <summary>One shared mesh per colour in a run, built on first use.</summary>
    public static Mesh GetMesh(BlockColor color) =>
        MeshLibrary.Current.Get("ColorSymbols.Mesh", color, static c => BuildMesh(c.ToString(), Outlines[Index(c)]));

    public static bool IsLight(BlockColor color)
    {
        var c = BlockColorPalette.GetColor(color);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b) > LIGHT_LUMINANCE;
    }

    /// <summary>The ink that stands out on a surface of this colour.</summary>
    public static Color InkFor(BlockColor surface) => IsLight(surface) ? DarkInk : LightInk;

    /// <summary>The shared material of the ink that stands out on a surface of this colour.</summary>
    public static Material GetInkMaterial(BlockColor surface)
    {
        if (IsLight(surface))
        {
            return MeshLibrary.Current.Get("ColorSymbols.DarkInk", static () => EnvironmentTemplates.Lit("Symbol Dark", DarkInk, 0.3f));
        }

        return MeshLibrary.Current.Get("ColorSymbols.LightInk", static () =>
        {
            // A little glow, so white keeps reading as white on the shaded side of the light.
            var material = EnvironmentTemplates.Lit("Symbol Light", LightInk, 0.3f);
            material.SetVector("_Emission", new Vector4(0.35f, 0.35f, 0.35f, 0f));
            return material;
        });
    }

    private static int Index(BlockColor color)
    {
        var i = (int)color;
        return i >= 0 && i < Outlines.Length ? i : 0;
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static Mesh BuildMesh(string name, Vector2[] outline)
    {
        var vertices = new List<Vector3>(outline.Length);
        foreach (var p in outline)
        {
            vertices.Add(new Vector3(p.X, 0f, p.Y));
        }

        var triangles = new List<int>();
        foreach (var (a, b, c) in EarClipping.Triangulate(outline))
        {
            BlockMeshBuilder.AddOriented(triangles, vertices, a, b, c, Vector3.UnitY);
        }

        return new Mesh("Symbol " + name)
        {
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            Uv = outline.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }

    private static Vector2[][] BuildOutlines()
    {
        var outlines = new Vector2[BlockColorPalette.Count][];
        outlines[(int)BlockColor.Red] = Regular(24, 0.48f, 0f);
        outlines[(int)BlockColor.Orange] = Shift(Regular(3, 0.52f, 90f), 0f, -0.1f);
        outlines[(int)BlockColor.Yellow] = Regular(4, 0.56f, 45f);
        outlines[(int)BlockColor.LightGreen] = [new(0f, -0.5f), new(0.36f, 0f), new(0f, 0.5f), new(-0.36f, 0f)];
        outlines[(int)BlockColor.DarkGreen] = Star(5, 0.52f, 0.22f);
        outlines[(int)BlockColor.LightTurquoise] = Plus(0.47f, 0.15f);
        outlines[(int)BlockColor.DarkTurquoise] = Heart();
        // An hourglass rather than a hexagon, which blurs into the circle at a small size.
        outlines[(int)BlockColor.LightBlue] = [new(-0.42f, 0.46f), new(-0.08f, 0f), new(-0.42f, -0.46f), new(0.42f, -0.46f), new(0.08f, 0f), new(0.42f, 0.46f)];
        outlines[(int)BlockColor.Blue] = Crescent();
        outlines[(int)BlockColor.Purple] = Drop();
        outlines[(int)BlockColor.Pink] = [new(0.16f, 0.5f), new(-0.3f, -0.02f), new(-0.02f, -0.02f), new(-0.16f, -0.5f), new(0.3f, 0.06f), new(0.02f, 0.06f)];
        for (var i = 0; i < outlines.Length; i++)
        {
            if (BlockMeshBuilder.SignedArea(outlines[i]) < 0)
            {
                Array.Reverse(outlines[i]);
            }
        }

        return outlines;
    }

    private static Vector2 Polar(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * MathF.PI / 180f), radius * MathF.Sin(degrees * MathF.PI / 180f));

    private static Vector2[] Regular(int sides, float radius, float firstDegrees)
    {
        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            points[i] = Polar(radius, firstDegrees + 360f * i / sides);
        }

        return points;
    }

    private static Vector2[] Shift(Vector2[] points, float x, float y)
    {
        for (var i = 0; i < points.Length; i++)
        {
            points[i] += new Vector2(x, y);
        }

        return points;
    }

    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = Polar(i % 2 == 0 ? outer : inner, 90f + 180f * i / tips);
        }

        return points;
    }

    private static Vector2[] Plus(float reach, float half) =>
    [
        new(half, half), new(half, reach), new(-half, reach), new(-half, half), new(-reach, half), new(-reach, -half),
        new(-half, -half), new(-half, -reach), new(half, -reach), new(half, -half), new(reach, -half), new(reach, half),
    ];

    private static Vector2[] Heart()
    {
        // The classic heart curve, its notch on top and its point at the bottom, scaled into the unit square.
        const int steps = 40;
        var points = new Vector2[steps];
        for (var i = 0; i < steps; i++)
        {
            var t = MathF.PI * 2f * i / steps;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            points[i] = new Vector2(x / 32f, (y + 2.5f) / 30f);
        }

        return points;
    }

    private static Vector2[] Crescent()
    {
        // The outer disc less a disc shifted to the right: the outer arc on the left, the inner arc back.
        const float r1 = 0.48f, r2 = 0.4f, d = 0.22f;
        var x = (d * d + r1 * r1 - r2 * r2) / (2f * d);
        var y = MathF.Sqrt(r1 * r1 - x * x);
        var outerFrom = MathF.Atan2(y, x) * 180f / MathF.PI;
        var innerFrom = MathF.Atan2(-y, x - d) * 180f / MathF.PI + 360f;
        var innerTo = MathF.Atan2(y, x - d) * 180f / MathF.PI;
        const int steps = 16;
        var points = new List<Vector2>();
        for (var i = 0; i <= steps; i++)
        {
            points.Add(Polar(r1, outerFrom + (360f - 2f * outerFrom) * i / steps));
        }

        for (var i = 1; i < steps; i++)
        {
            points.Add(Polar(r2, innerFrom + (innerTo - innerFrom) * i / steps) + new Vector2(d, 0f));
        }

        return Shift(points.ToArray(), -0.04f, 0f);
    }

    private static Vector2[] Drop()
    {
        // A round bottom and a point on top, the sides tangent to the round.
        const float r = 0.31f;
        var centre = new Vector2(0f, -0.18f);
        var tip = new Vector2(0f, 0.5f);
        var spread = MathF.Acos(r / (tip.Y - centre.Y)) * 180f / MathF.PI;
        const int steps = 20;
        var points = new List<Vector2> { tip };
        for (var i = 0; i <= steps; i++)
        {
            points.Add(centre + Polar(r, 90f + spread + (360f - 2f * spread) * i / steps));
        }

        return points.ToArray();
    }
}
