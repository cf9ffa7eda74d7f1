/*
 * Computes a skin's preview pixel by pixel, without any image asset. Paint splits the texture into
 * a two by two grid and calls Shade for each pixel, which asks RoundedDistance how deep the pixel
 * lies in its block and colours it by the skin's kind.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Paints the skin store's picture of a skin: four blocks of different colours in that skin's look.</summary>
public static class SkinPreviewPainter
{
    public const int SIZE = 192;

    public enum Kind
    {
        Glossy,
        Matte,
        Wood,
    }

    private static readonly BlockColor[] Colours = [BlockColor.Red, BlockColor.LightBlue, BlockColor.Yellow, BlockColor.LightGreen];

    public static Sprite Paint(Kind kind, string name)
    {
        var texture = new Texture2D(SIZE, SIZE, "Skin Preview " + name);
        const int cell = SIZE / 2;
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                // Cells are 96 pixels wide, so x = 100, y = 10 gives 0 * 2 + 1 = 1, light blue,
                // and x = 10, y = 100 gives 2, yellow.
                var index = (y / cell) * 2 + (x / cell);
                var c = BlockColorPalette.GetColor(Colours[index]);
                texture.SetPixel(x, y, Shade(kind, c, x % cell, y % cell, cell, x, y));
            }
        }

        texture.Apply();
        return new Sprite(texture, name);
    }

    /// <summary>One pixel of a block: (u, v) inside its cell of <paramref name="cell"/> pixels, v up.</summary>
    private static Color Shade(Kind kind, Color colour, int u, int v, int cell, int x, int y)
    {
        const int gap = 6;
        var radius = kind switch { Kind.Glossy => 26, Kind.Matte => 8, _ => 10 };
        var inside = RoundedDistance(u, v, cell, gap, radius);
        if (inside < 0f)
        {
            return Color.Clear;
        }

        var t = v / (float)cell;
        switch (kind)
        {
            case Kind.Glossy:
            {
                var body = Color.Lerp(colour * 0.78f, Color.Lerp(colour, Color.White, 0.2f), t);
                // A soft highlight near the top left.
                var dx = (u - cell * 0.35f) / (cell * 0.28f);
                var dy = (v - cell * 0.72f) / (cell * 0.14f);
                // Fades from 1 at the centre of an ellipse to 0 at its rim; the clamp keeps pixels
                // beyond the rim from being darkened.
                var glow = MathF.Max(0f, 1f - (dx * dx + dy * dy));
                return Opaque(Color.Lerp(body, Color.White, glow * 0.7f));
            }

            case Kind.Matte:
                return inside < 9f ? new Color(0.1f, 0.1f, 0.12f, 1f) : Opaque(colour);

            default:
            {
                var wood = LevelSkins.Stained(colour);
                if (inside < 8f)
                {
                    return Opaque(wood * 0.7f);
                }

                // Uses whole-texture coordinates, so the grain runs on across blocks instead of
                // restarting in each. Dark lines repeat about every 20 pixels in y, and the inner
                // sine makes them waver along x.
                var grain = MathF.Sin(y * 0.32f + 2.2f * MathF.Sin(x * 0.05f)) > 0.55f ? 0.74f : 1f;
                return Opaque(wood * grain);
            }
        }
    }

    /// <summary>How far a pixel lies inside a rounded square inset by <paramref name="gap"/>; negative outside.</summary>
    private static float RoundedDistance(int u, int v, int cell, int gap, int radius)
    {
        // For a glossy block half is 42 and the radius 26. A pixel at (48, 48) gives about 41.5,
        // well inside, while the corner pixel (0, 0) gives about -18.5 and is left clear.
        var half = cell * 0.5f - gap;
        var qx = MathF.Abs(u + 0.5f - cell * 0.5f) - (half - radius);
        var qy = MathF.Abs(v + 0.5f - cell * 0.5f) - (half - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return -(outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius);
    }

    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);
}
