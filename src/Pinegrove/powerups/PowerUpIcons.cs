/*
 * Draws three power-up icons in code. Each shape method fills a list of strokes, given in a square
 * from -1 to 1 with y up, and Draw paints them onto a texture in list order, so a later stroke
 * covers an earlier one. That order carries the outlines: wide dark rims go in before the narrower
 * fills. The sprites are fetched through MeshLibrary under a string key, with Draw as the builder.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The power-up icons, drawn once into small textures from strokes and discs with smooth edges.</summary>
public static class PowerUpIcons
{
    public const int SIZE = 128;

    private static readonly Color Ice = new(0.55f, 0.86f, 1f, 1f);
    private static readonly Color IceEdge = new(0.16f, 0.45f, 0.78f, 1f);
    private static readonly Color Wood = new(0.72f, 0.47f, 0.24f, 1f);
    private static readonly Color WoodEdge = new(0.42f, 0.25f, 0.11f, 1f);
    private static readonly Color Steel = new(0.66f, 0.71f, 0.78f, 1f);
    private static readonly Color SteelEdge = new(0.27f, 0.31f, 0.38f, 1f);
    private static readonly Color MagnetRed = new(0.91f, 0.26f, 0.25f, 1f);
    private static readonly Color MagnetEdge = new(0.5f, 0.1f, 0.12f, 1f);

    /// <summary>
    /// The string is the lookup key, so a new icon needs one of its own.
    /// </summary>
    public static Sprite Freeze => MeshLibrary.Current.Get("PowerUpIcons.Freeze", static () => Draw("Freeze Icon", DrawSnowflake));

    public static Sprite Hammer => MeshLibrary.Current.Get("PowerUpIcons.Hammer", static () => Draw("Hammer Icon", DrawHammer));

    public static Sprite Magnet => MeshLibrary.Current.Get("PowerUpIcons.Magnet", static () => Draw("Magnet Icon", DrawMagnet));

    /// <summary>
    /// Covers the points within Radius of the segment from A to B, which gives it round ends; with
    /// A equal to B it is a disc.
    /// </summary>
    private readonly record struct Stroke(Vector2 A, Vector2 B, float Radius, Color Color);

    private static Sprite Draw(string name, Action<List<Stroke>> shape)
    {
        var strokes = new List<Stroke>();
        shape(strokes);
        var texture = new Texture2D(SIZE, SIZE, name);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                // Pixel centres in a -1..1 square, y up.
                var p = new Vector2((x + 0.5f) / SIZE * 2f - 1f, 1f - (y + 0.5f) / SIZE * 2f);
                var c = Color.Clear;
                foreach (var s in strokes)
                {
                    // SIZE * 0.5 turns units into pixels, 64 to the unit. The added 0.5 spreads
                    // the edge over one pixel: a pixel centre right on the edge gets 0.5, half a
                    // pixel inside gets 1, and half a pixel outside gets 0.
                    var coverage = Math.Clamp((s.Radius - Distance(p, s.A, s.B)) * SIZE * 0.5f + 0.5f, 0f, 1f);
                    if (coverage > 0f)
                    {
                        c = Over(c, s.Color.WithAlpha(s.Color.a * coverage));
                    }
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        return new Sprite(texture, name);
    }

    /// <summary>
    /// Blends straight, not premultiplied, colours, hence the division by the resulting alpha. A
    /// half-transparent top over an opaque base gives a = 0.5 + 1 * 0.5 = 1 and the mean of the two
    /// colours.
    /// </summary>
    private static Color Over(Color under, Color top)
    {
        var a = top.a + under.a * (1f - top.a);
        // Two fully transparent colours would otherwise divide by zero.
        if (a <= 0f)
        {
            return Color.Clear;
        }

        return new Color(
            (top.r * top.a + under.r * under.a * (1f - top.a)) / a,
            (top.g * top.a + under.g * under.a * (1f - top.a)) / a,
            (top.b * top.a + under.b * under.a * (1f - top.a)) / a,
            a);
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for a = (0,0), b = (1,0), p = (2,0) the
        // raw 2 becomes 1 and the distance is 1. A segment of no length uses its start point.
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A stroke with a darker rim: the rim first, the fill over it.</summary>
    private static void Outlined(List<Stroke> strokes, Vector2 a, Vector2 b, float radius, Color fill, Color edge)
    {
        // The extra 0.06 is a rim of about 3.8 pixels at 64 pixels to the unit.
        strokes.Add(new Stroke(a, b, radius + 0.06f, edge));
        strokes.Add(new Stroke(a, b, radius, fill));
    }

    private static void DrawSnowflake(List<Stroke> s)
    {
        var rims = new List<Stroke>();
        var fills = new List<Stroke>();
        for (var i = 0; i < 3; i++)
        {
            // Gives 90, 150 and 210 degrees. Each line runs through the centre to both sides, so
            // three lines make six arms.
            var angle = MathF.PI / 3f * i + MathF.PI / 2f;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.78f;
            Add(-d, d, 0.075f);
            foreach (var end in new[] { d, -d })
            {
                var along = end * 0.62f;
                var n = Vector2.Normalize(end);
                var side = new Vector2(-n.Y, n.X);
                // n - side and n + side lean 45 degrees either way from the arm and are about 1.41
                // long, so a branch measures about 0.31.
                Add(along, along + (n - side) * 0.22f, 0.055f);
                Add(along, along + (n + side) * 0.22f, 0.055f);
            }
        }

        // The rims of all arms go under all fills; arm by arm, a later rim would cut a dark line
        // across the fills at the centre.
        s.AddRange(rims);
        s.AddRange(fills);

        void Add(Vector2 a, Vector2 b, float r)
        {
            rims.Add(new Stroke(a, b, r + 0.06f, IceEdge));
            fills.Add(new Stroke(a, b, r, Ice));
        }
    }

    private static void DrawHammer(List<Stroke> s)
    {
        Outlined(s, new Vector2(-0.55f, -0.7f), new Vector2(0.2f, 0.25f), 0.09f, Wood, WoodEdge);
        // The head lies across the handle's end.
        var dir = Vector2.Normalize(new Vector2(0.75f, 0.95f));
        // The handle runs along (0.75, 0.95), the same direction as dir, so the head stays square
        // to it only while both are changed together.
        var across = new Vector2(-dir.Y, dir.X);
        var centre = new Vector2(0.27f, 0.34f);
        Outlined(s, centre - across * 0.42f, centre + across * 0.42f, 0.19f, Steel, SteelEdge);
        // A translucent highlight, last so that it lies on the steel. Its far side is 0.08 + 0.04
        // = 0.12 from the head's axis, within the radius of 0.19.
        s.Add(new Stroke(centre - across * 0.38f + dir * 0.08f, centre + across * 0.3f + dir * 0.08f, 0.04f, new Color(1f, 1f, 1f, 0.55f)));
    }

    private static void DrawMagnet(List<Stroke> s)
    {
        // A U: an arc of short strokes at the bottom and two legs with steel tips.
        const int segments = 14;
        const float r = 0.42f;
        var centre = new Vector2(0f, -0.05f);
        var rims = new List<Stroke>();
        var fills = new List<Stroke>();
        for (var i = 0; i < segments; i++)
        {
            // From 180 to 360 degrees the sine is not positive, so with y up this is the lower
            // half circle. It ends at x = -0.42 and 0.42, y = -0.05, where the legs start.
            var a0 = MathF.PI + MathF.PI * i / segments;
            var a1 = MathF.PI + MathF.PI * (i + 1) / segments;
            var p0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            var p1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
            rims.Add(new Stroke(p0, p1, 0.21f, MagnetEdge));
            fills.Add(new Stroke(p0, p1, 0.15f, MagnetRed));
        }

        foreach (var x in new[] { -r, r })
        {
            // One rim spans the whole leg. The red fill ends at 0.3 and the steel starts at 0.45,
            // but with round ends of 0.15 they overlap between, and the steel, added later, wins
            // there.
            rims.Add(new Stroke(new Vector2(x, -0.05f), new Vector2(x, 0.58f), 0.21f, MagnetEdge));
            fills.Add(new Stroke(new Vector2(x, -0.05f), new Vector2(x, 0.3f), 0.15f, MagnetRed));
            fills.Add(new Stroke(new Vector2(x, 0.45f), new Vector2(x, 0.58f), 0.15f, Steel));
        }

        s.AddRange(rims);
        s.AddRange(fills);
    }
}
