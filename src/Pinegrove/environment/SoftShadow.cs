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
        var (minX, minY, maxX, maxY) = CellBounds(cells);

        var reach = 0.5f + outset + spread;
        var x0 = minX - reach;
        var y0 = minY - reach;
        var columns = Math.Max(1, (int)MathF.Ceiling((maxX - minX + 2 * reach) * SAMPLES_PER_CELL));
        var rows = Math.Max(1, (int)MathF.Ceiling((maxY - minY + 2 * reach) * SAMPLES_PER_CELL));
        var step = 1f / SAMPLES_PER_CELL;
        var vertices = new Vector3[(columns + 1) * (rows + 1)];
        var colors = new Color[vertices.Length];
        var normals = new Vector3[vertices.Length];
        var hidden = covered >= 0f ? new bool[vertices.Length] : null;

        // Facing away from the light, the lit shader adds no highlight: the shadow stays pure black.
        Array.Fill(normals, -Vector3.UnitY);
        for (var j = 0; j <= rows; j++)
        {
            for (var i = 0; i <= columns; i++)
            {
                var x = x0 + i * step;
                var y = y0 + j * step;
                var d = DistanceToCells(cells, x, y) - outset;
                var k = j * (columns + 1) + i;
                vertices[k] = new Vector3(x, height, y) + offset;
                colors[k] = new Color(0f, 0f, 0f, alpha * (1f - SmoothStep(-0.15f * spread, spread, d)));
                if (hidden != null)
                {
                    hidden[k] = DistanceToCells(cells, x + offset.X, y + offset.Z) <= covered;
                }
            }
        }

        var tris = new List<int>(columns * rows * 6);
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var p00 = j * (columns + 1) + i;
                var p10 = p00 + 1;
                var p01 = p00 + columns + 1;
                var p11 = p01 + 1;

                // A software rasteriser pays for every covered pixel: drop what is clear, and what the cells' own floor hides.
                AddUnlessUnseen(tris, colors, hidden, p00, p01, p10);
                AddUnlessUnseen(tris, colors, hidden, p10, p01, p11);
            }
        }

        return new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = tris.ToArray() };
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

    private static void AddUnlessUnseen(List<int> tris, Color[] colors, bool[]? hidden, int a, int b, int c)
    {
        if ((colors[a].a <= 0f && colors[b].a <= 0f && colors[c].a <= 0f) || (hidden != null && hidden[a] && hidden[b] && hidden[c]))
        {
            return;
        }

        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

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
