using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The exit rule on the board model. A block may leave on a side when gate cells line the whole side of
/// its figure's box, each of them accepts it, and the figure can slide one cell less than its depth
/// towards that side without covering an occupied cell (walls, gates and cells outside never stop it).
/// Sides are tried Left, Right, Top, Bottom.
/// </summary>
public static class GateSearch
{
    /// <summary>Whether a filled point of the figure at the position covers a cell occupied in the movement grid.</summary>
    public static bool IsFigureBlocked(LevelFigure figure, Vector2Int position, MovementMatrix movementMatrix)
    {
        var points = figure.points;
        var figureWidth = figure.size.x;
        var matrix = movementMatrix.Matrix;
        var width = movementMatrix.Width;
        var height = movementMatrix.Height;
        for (var i = 0; i < points.Length; i++)
        {
            if (!points[i].isFilled)
            {
                continue;
            }

            var x = position.x + i % figureWidth;
            var y = position.y + i / figureWidth;
            if (x >= 0 && y >= 0 && x < width && y < height && matrix[x, y] == MovementMatrix.STATUS_OCCUPIED)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the figure is blocked at position + k·offset for some k in 1..steps; false when steps ≤ 0.</summary>
    public static bool IsMovementBlocked(Vector2Int position, LevelFigure figure, Vector2Int offsetPosition, int steps, MovementMatrix movementMatrix)
    {
        for (var k = 1; k <= steps; k++)
        {
            if (IsFigureBlocked(figure, position + offsetPosition * k, movementMatrix))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first side through which a block of the colour, with its figure origin on the cell, could leave
    /// now; <see cref="GateDirection.Type.None"/> when there is none. <paramref name="gateCell"/> is the
    /// last aligned gate cell of that side.
    /// </summary>
    public static GateDirection.Type NearGate(LevelElementData?[,] cells, LevelFigure figure, Vector2Int origin, BlockColor color, MovementMatrix movementMatrix, out Vector2Int gateCell)
    {
        var width = cells.GetLength(0);
        var height = cells.GetLength(1);
        for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
        {
            var direction = GateDirection.DIRECTIONS[d];
            var aligned = direction.GetAlignedSize(figure);
            var fits = aligned > 0;
            gateCell = default;
            for (var i = 0; i < aligned; i++)
            {
                var cell = direction.CalculateAlignedPosition(origin, figure, i);
                if (cell.x < 0 || cell.y < 0 || cell.x >= width || cell.y >= height)
                {
                    fits = false;
                    break;
                }

                var element = cells[cell.x, cell.y];
                if (element == null || element.type != ElementType.Gate || element.blockColor != color)
                {
                    fits = false;
                    break;
                }

                gateCell = cell;
            }

            if (!fits || IsMovementBlocked(origin, figure, direction.PositionOffset, direction.GetNonAlignedSize(figure) - 1, movementMatrix))
            {
                continue;
            }

            return (GateDirection.Type)d;
        }

        gateCell = default;
        return GateDirection.Type.None;
    }

    public static GateDirection.Type NearGate(LevelRepresentation level, IBoardBlock block, MovementMatrix movementMatrix) =>
        NearGate(level.LevelMatrix, block.Figure, block.MatrixPosition, block.GetActiveBlockColor(), movementMatrix, out _);
}
