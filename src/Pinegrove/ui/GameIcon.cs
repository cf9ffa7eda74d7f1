using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The game's icon, painted in code as the board is drawn: a framed three-by-three floor with glossy blocks of
/// the game's colours on it and a red gate on the frame beside the red block, on transparent corners.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes handed to the window, largest first: the system takes the one that fits its taskbar or title bar.</summary>
    public static readonly int[] Sizes = [128, 64, 32];

    private const float FLOOR_START = 0.17f;
    private const float CELL = (1f - 2f * FLOOR_START) / 3f;

    // Cells (column, row from the top) and colours of the blocks: a row pair, a column pair, a single and a row pair.
    private static readonly (int x, int y, int w, int h, BlockColor color)[] Blocks =
    [
        (0, 0, 2, 1, BlockColor.Red),
        (2, 0, 1, 2, BlockColor.LightBlue),
        (1, 1, 1, 1, BlockColor.Yellow),
        (0, 2, 2, 1, BlockColor.LightGreen),
    ];

    /// <summary>The icon at every size of <see cref="Sizes"/>.</summary>
    public static IReadOnlyList<Texture2D> PaintSizes() => Array.ConvertAll(Sizes, Paint);

    public static Texture2D Paint(int size)
    {
        var texture = new Texture2D(size, size, "Game Icon " + size) { FilterSmooth = true };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, Shade(new Vector2((x + 0.5f) / size, (y + 0.5f) / size), size));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>One pixel at <paramref name="p"/> (0..1, y down) of an icon <paramref name="size"/> pixels wide.</summary>
    private static Color Shade(Vector2 p, int size)
    {
        var c = Color.Clear;
        var px = 1f / size;

        // The frame: the walls' warm white, a shade darker along its lower edge as the board's side.
        c = Over(c, EnvironmentTemplates.WallColor * 0.82f, Coverage(RoundedBox(p, new Vector2(0.5f, 0.52f), new Vector2(0.47f, 0.46f), 0.2f), px));
        c = Over(c, EnvironmentTemplates.WallColor, Coverage(RoundedBox(p, new Vector2(0.5f, 0.49f), new Vector2(0.47f, 0.46f), 0.2f), px));

        // The gate the red block leaves through, on the left wall beside the top row.
        var gateY = FLOOR_START + CELL * 0.5f;
        c = Over(c, BlockColorPalette.GetColor(BlockColor.Red), Coverage(RoundedBox(p, new Vector2(FLOOR_START * 0.55f, gateY), new Vector2(0.035f, CELL * 0.42f), 0.03f), px));

        // The floor, checked like the board's.
        var floor = RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.5f - FLOOR_START, 0.5f - FLOOR_START), 0.05f);
        var col = (int)MathF.Floor((p.X - FLOOR_START) / CELL);
        var row = (int)MathF.Floor((p.Y - FLOOR_START) / CELL);
        var tile = ((col + row) & 1) == 0 ? EnvironmentTemplates.FloorLight : EnvironmentTemplates.FloorDark;
        c = Over(c, tile, Coverage(floor, px));

        foreach (var (bx, by, bw, bh, color) in Blocks)
        {
            c = Block(c, p, px, bx, by, bw, bh, BlockColorPalette.GetColor(color));
        }

        return c;
    }

    /// <summary>A glossy block: a darker base under a lit top that brightens upwards, with a soft highlight.</summary>
    private static Color Block(Color under, Vector2 p, float px, int x, int y, int w, int h, Color colour)
    {
        var gap = CELL * 0.07f;
        var min = new Vector2(FLOOR_START + x * CELL + gap, FLOOR_START + y * CELL + gap);
        var max = new Vector2(FLOOR_START + (x + w) * CELL - gap, FLOOR_START + (y + h) * CELL - gap);
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var radius = CELL * 0.24f;
        var side = CELL * 0.08f;
        var c = Over(under, colour * 0.62f, Coverage(RoundedBox(p, centre, half, radius), px));
        var topCentre = centre - new Vector2(0f, side * 0.5f);
        var topHalf = half - new Vector2(0f, side * 0.5f);
        var t = Math.Clamp((p.Y - (topCentre.Y - topHalf.Y)) / (topHalf.Y * 2f), 0f, 1f);
        var body = Color.Lerp(Color.Lerp(colour, Color.White, 0.22f), colour * 0.88f, t);
        var dx = (p.X - (min.X + CELL * 0.32f)) / (CELL * 0.26f);
        var dy = (p.Y - (min.Y + CELL * 0.22f)) / (CELL * 0.12f);
        var glow = MathF.Max(0f, 1f - (dx * dx + dy * dy));
        body = Color.Lerp(body, Color.White, glow * 0.55f);
        return Over(c, body, Coverage(RoundedBox(p, topCentre, topHalf, radius * 0.9f), px));
    }

    /// <summary>Signed distance from a rounded box; negative inside.</summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel an edge at signed distance <paramref name="d"/> covers: one pixel of soft edge.</summary>
    private static float Coverage(float d, float px) => Math.Clamp(0.5f - d / px, 0f, 1f);

    private static Color Over(Color under, Color colour, float alpha)
    {
        if (alpha <= 0f)
        {
            return under;
        }

        var a = alpha + under.a * (1f - alpha);
        if (a <= 0f)
        {
            return Color.Clear;
        }

        return new Color(
            (colour.r * alpha + under.r * under.a * (1f - alpha)) / a,
            (colour.g * alpha + under.g * under.a * (1f - alpha)) / a,
            (colour.b * alpha + under.b * under.a * (1f - alpha)) / a,
            a);
    }
}
