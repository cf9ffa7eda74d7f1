
namespace Pinegrove.Board;

/// <summary>
/// Asked for every gate cell along the side a block would leave through: whether that cell's gate takes
/// the block now. This is where block and gate effects answer; the plain answer is the colour test.
/// </summary>
public interface IGateJudge
{
    bool Accepts(Vector2Int gateCell, LevelElementData gate);
}

/// <summary>Asked for every grid cell a leaving figure crosses: whether that cell stops it.</summary>
public interface IExitPath
{
    bool Stops(int x, int y);
}

/// <summary>
/// The one rule for "may this block leave through this side now", over the board's cells. A side qualifies
/// when gate cells line the whole side of the figure's box and each of them accepts the block, and the
/// figure can slide one cell less than its depth towards it without being stopped. Sides are tried Left,
/// Right, Top, Bottom. Play, the solver and the tools all ask it; they differ only in their judge and path.
/// </summary>
public static class ExitRule
{
    /// <summary>Whether accepting gate cells line the whole side; <paramref name="gateCell"/> is the last one tested.</summary>
    public static bool LinesSide<TJudge>(LevelElementData?[,] cells, LevelFigure figure, Vector2Int origin, GateDirection.Type side, ref TJudge judge, out Vector2Int gateCell)
        where TJudge : IGateJudge
    {
        var width = cells.GetLength(0);
        var height = cells.GetLength(1);
        var direction = GateDirection.DIRECTIONS[(int)side];
        var aligned = direction.GetAlignedSize(figure);
        gateCell = default;
        for (var i = 0; i < aligned; i++)
        {
            var cell = direction.CalculateAlignedPosition(origin, figure, i);
            if (cell.x < 0 || cell.y < 0 || cell.x >= width || cell.y >= height)
            {
                return false;
            }

            var element = cells[cell.x, cell.y];
            if (element == null || element.type != ElementType.Gate)
            {
                return false;
            }

            gateCell = cell;
            if (!judge.Accepts(cell, element))
            {
                return false;
            }
        }

        return aligned > 0;
    }

    /// <summary>
    /// Whether a cell inside the grid that the figure covers at origin + k·offset, k = 1 .. depth − 1, stops
    /// it. Tested in increasing k; stops at the first answer yes.
    /// </summary>
    public static bool IsPathBlocked<TPath>(LevelFigure figure, Vector2Int origin, GateDirection.Type side, int width, int height, ref TPath path)
        where TPath : IExitPath
    {
        var direction = GateDirection.DIRECTIONS[(int)side];
        var steps = direction.GetNonAlignedSize(figure) - 1;
        var points = figure.points;
        var figureWidth = figure.size.x;
        for (var k = 1; k <= steps; k++)
        {
            var shifted = origin + direction.PositionOffset * k;
            for (var i = 0; i < points.Length; i++)
            {
                if (!points[i].isFilled)
                {
                    continue;
                }

                var x = shifted.x + i % figureWidth;
                var y = shifted.y + i / figureWidth;
                if (x >= 0 && y >= 0 && x < width && y < height && path.Stops(x, y))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The whole rule for one side against a movement grid, where only occupied cells stop a leaving block.</summary>
    public static bool CanLeave<TJudge>(LevelElementData?[,] cells, LevelFigure figure, Vector2Int origin, GateDirection.Type side, MovementMatrix matrix, ref TJudge judge, out Vector2Int gateCell)
        where TJudge : IGateJudge
    {
        if (!LinesSide(cells, figure, origin, side, ref judge, out gateCell))
        {
            return false;
        }

        var path = new OccupiedPath(matrix);
        return !IsPathBlocked(figure, origin, side, matrix.Width, matrix.Height, ref path);
    }

    /// <summary>The first side the block may leave through now, or <see cref="GateDirection.Type.None"/>.</summary>
    public static GateDirection.Type FirstSide<TJudge>(LevelElementData?[,] cells, LevelFigure figure, Vector2Int origin, MovementMatrix matrix, ref TJudge judge, out Vector2Int gateCell)
        where TJudge : IGateJudge
    {
        for (var d = 0; d < GateDirection.DIRECTIONS.Count; d++)
        {
            if (CanLeave(cells, figure, origin, (GateDirection.Type)d, matrix, ref judge, out gateCell))
            {
                return (GateDirection.Type)d;
            }
        }

        gateCell = default;
        return GateDirection.Type.None;
    }

    /// <summary>The rule for a block of the board model, judged by its active colour alone.</summary>
    public static GateDirection.Type FirstSide(IBoardLayout level, IBoardBlock block, MovementMatrix matrix)
    {
        var judge = new ColourJudge(block.GetActiveBlockColor());
        return FirstSide(level.LevelMatrix, block.Figure, block.MatrixPosition, matrix, ref judge, out _);
    }

    /// <summary>Whether a filled point of the figure at the position covers a cell occupied in the movement grid.</summary>
    public static bool IsFigureBlocked(LevelFigure figure, Vector2Int position, MovementMatrix matrix)
    {
        var points = figure.points;
        var figureWidth = figure.size.x;
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i].isFilled && matrix.GetStatus(new Vector2Int(position.x + i % figureWidth, position.y + i / figureWidth)) == MovementMatrix.STATUS_OCCUPIED)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the figure is blocked at position + k·offset for some k in 1..steps; false when steps ≤ 0.</summary>
    public static bool IsMovementBlocked(Vector2Int position, LevelFigure figure, Vector2Int offsetPosition, int steps, MovementMatrix matrix)
    {
        for (var k = 1; k <= steps; k++)
        {
            if (IsFigureBlocked(figure, position + offsetPosition * k, matrix))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A gate takes blocks of its own colour.</summary>
    public readonly struct ColourJudge(BlockColor color) : IGateJudge
    {
        public bool Accepts(Vector2Int gateCell, LevelElementData gate) => gate.blockColor == color;
    }

    /// <summary>Occupied cells of a movement grid stop a leaving block; blocked ones (walls, gates, closed cells) do not.</summary>
    public readonly struct OccupiedPath(MovementMatrix matrix) : IExitPath
    {
        public bool Stops(int x, int y) => matrix.Matrix[x, y] == MovementMatrix.STATUS_OCCUPIED;
    }
}
