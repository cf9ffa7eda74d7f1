using System.Numerics;

namespace Pinegrove.Board;

/// <summary>
/// The shape of a block: a box of points, row by row (index = row × size.x + column), and the pivot cell
/// that a level element's position names.
/// </summary>
public sealed class LevelFigure
{
    public Vector2Int size = new(3, 3);
    public PointData[] points = [];
    public int activePoints = -1;
    public Vector2Int pivotPoint;

    public Vector2Int Size => size;

    public PointData[] Points => points;

    public int ActivePoints => activePoints;

    public Vector2Int PivotPoint => pivotPoint;

    public LevelFigure Clone()
    {
        var copy = new PointData[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            copy[i] = points[i].Clone();
        }

        return new LevelFigure { size = size, points = copy, activePoints = activePoints, pivotPoint = pivotPoint };
    }

    /// <summary>Whether the point at (column, row) is part of the block; cells outside the box are not.</summary>
    public bool IsFilled(int column, int row)
    {
        if (column < 0 || row < 0 || column >= size.x || row >= size.y)
        {
            return false;
        }

        var index = row * size.x + column;
        return index < points.Length && points[index].isFilled;
    }

    /// <summary>A filled point picked at random: the scan starts at a random index and wraps around.</summary>
    public PointData? GetRegularPoint(Random random)
    {
        if (points.Length == 0)
        {
            return null;
        }

        var start = random.Next(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            var point = points[(start + i) % points.Length];
            if (point.isFilled)
            {
                return point;
            }
        }

        return null;
    }

    /// <summary>
    /// The box around the points flagged for centring one way, on the board plane (y = 0): its centre and extent
    /// relative to the figure's origin; zero for a figure with no such point.
    /// </summary>
    public void GetCenterBox(bool horizontal, out Vector3 center, out Vector3 extent)
    {
        var minColumn = int.MaxValue;
        var maxColumn = int.MinValue;
        var minRow = int.MaxValue;
        var maxRow = int.MinValue;
        var width = Math.Max(size.x, 1);
        for (var i = 0; i < points.Length; i++)
        {
            var point = points[i];
            if (!(horizontal ? point.useInHorizontalCenteredBounds : point.useInVerticalCenteredBounds))
            {
                continue;
            }

            var column = i % width;
            var row = i / width;
            minColumn = Math.Min(minColumn, column);
            maxColumn = Math.Max(maxColumn, column);
            minRow = Math.Min(minRow, row);
            maxRow = Math.Max(maxRow, row);
        }

        if (minColumn == int.MaxValue)
        {
            center = Vector3.Zero;
            extent = Vector3.Zero;
            return;
        }

        center = new Vector3((minColumn + maxColumn) / 2f, 0f, (minRow + maxRow) / 2f);
        var halfSize = new Vector3((maxColumn - minColumn + 1) / 2f, 0f, (maxRow - minRow + 1) / 2f);
        extent = halfSize * 2f;
    }
}
