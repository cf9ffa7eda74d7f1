
namespace Pinegrove.Board;

/// <summary>A fixed-direction block slides only along its own rows (horizontal) or its own columns (vertical).</summary>
public static class FixedDirectionRule
{
    /// <summary>
    /// Closes every free cell of the grid outside the block's rows or columns; occupied and blocked cells
    /// keep their status. Leaving is not closed: the exit rule's slide-out path ignores blocked cells.
    /// </summary>
    public static void CloseCellsOutside(MovementMatrix matrix, Vector2Int position, Vector2Int figureSize, bool horizontal)
    {
        var grid = matrix.Matrix;
        var low = horizontal ? Math.Max(position.y, 0) : Math.Max(position.x, 0);
        var high = horizontal ? Math.Min(matrix.Height - 1, position.y + figureSize.y - 1) : Math.Min(matrix.Width - 1, position.x + figureSize.x - 1);
        for (var x = 0; x < matrix.Width; x++)
        {
            for (var y = 0; y < matrix.Height; y++)
            {
                var line = horizontal ? y : x;
                if (grid[x, y] == MovementMatrix.STATUS_FREE && (line < low || line > high))
                {
                    grid[x, y] = MovementMatrix.STATUS_BLOCKED;
                }
            }
        }
    }

    /// <summary>Whether an origin keeps the block on the line it started on: the rows or columns it may slide along.</summary>
    public static bool KeepsLine(Vector2Int start, Vector2Int origin, bool horizontal) => horizontal ? origin.y == start.y : origin.x == start.x;
}
