using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A flat, soft-edged shadow of a set of cells: black vertices whose alpha fades with the distance from them.</summary>
public static class SoftShadow
{
    private const int SAMPLES_PER_CELL = 4;

    /// <summary>
    /// Alpha is <paramref name="alpha"/> up to <paramref name="outset"/> outside the cells' unit squares and falls
    /// to zero over <paramref name="spread"/> beyond; the mesh lies at <paramref name="height"/>, moved by <paramref name="offset"/>.
    /// The part within <paramref name="covered"/> of the cells (0: the cells themselves), which the board's own
    /// floor and frame hide, is left out; a negative value keeps it all.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector2Int> cells, float outset, float spread, float alpha, float height, Vector3 offset, string name,
        float covered = -1f)
    {
        var grid = new CellGrid(cells, 0.5f + outset + spread, SAMPLES_PER_CELL);
        bool[]? hidden = null;
        if (covered >= 0f)
        {
            hidden = new bool[grid.PointCount];
            for (var k = 0; k < hidden.Length; k++)
            {
                hidden[k] = DistanceToCells(cells, grid.X(k) + offset.X, grid.Y(k) + offset.Z) <= covered;
            }
        }

        // Facing away from the light, the lit shader adds no highlight: the shadow stays pure black.
        return grid.ToMesh(name, height, offset, -Vector3.UnitY,
            (x, y) => new Color(0f, 0f, 0f, alpha * (1f - SmoothStep(-0.15f * spread, spread, DistanceToCells(cells, x, y) - outset))),
            (colors, p00, p10, p01, p11) => (Seen(colors, hidden, p00, p01, p10), Seen(colors, hidden, p10, p01, p11)));
    }

    /// <summary>The lowest and highest cell coordinates of a non-empty set of cells.</summary>
    internal static (int minX, int minY, int maxX, int maxY) CellBounds(IReadOnlyList<Vector2Int> cells)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var c in cells)
        {
            minX = Math.Min(minX, c.x);
            minY = Math.Min(minY, c.y);
            maxX = Math.Max(maxX, c.x);
            maxY = Math.Max(maxY, c.y);
        }

        return (minX, minY, maxX, maxY);
    }

    // A software rasteriser pays for every covered pixel: drop what is clear, and what the cells' own floor hides.
    private static bool Seen(Color[] colors, bool[]? hidden, int a, int b, int c) =>
        !((colors[a].a <= 0f && colors[b].a <= 0f && colors[c].a <= 0f) || (hidden != null && hidden[a] && hidden[b] && hidden[c]));

    /// <summary>Distance from (x, y) to the nearest of the unit squares centred on the cells; 0 inside one.</summary>
    internal static float DistanceToCells(IReadOnlyList<Vector2Int> cells, float x, float y)
    {
        var best = float.MaxValue;
        foreach (var c in cells)
        {
            var dx = MathF.Max(MathF.Abs(x - c.x) - 0.5f, 0f);
            var dy = MathF.Max(MathF.Abs(y - c.y) - 0.5f, 0f);
            best = MathF.Min(best, dx * dx + dy * dy);
        }

        return MathF.Sqrt(best);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
