using System.Numerics;
using System.Text;

namespace Pinegrove.Board;

/// <summary>
/// The occupancy grid a dragged block is tested against, built when the block is picked: which cells of
/// the level the block may enter, and whether its figure may stand at a world position.
/// </summary>
public sealed class MovementMatrix
{
    public const int STATUS_BLOCKED = -1;
    public const int STATUS_FREE = 0;
    public const int STATUS_OCCUPIED = 1;
    public const float BLOCK_HALF_SIZE = 0.5f;
    public const float BLOCK_SIZE_PERCENT = 0.97f;

    private const float CORNER = BLOCK_HALF_SIZE * BLOCK_SIZE_PERCENT;

    /// <summary>The corners of a cell's footprint shrunk to 97 %, in this order.</summary>
    public static readonly Vector3[] OFFSETS =
    [
        new(CORNER, 0f, CORNER),
        new(-CORNER, 0f, CORNER),
        new(-CORNER, 0f, -CORNER),
        new(CORNER, 0f, -CORNER),
    ];

    private int[,] matrix;
    private int width;
    private int height;

    /// <summary>Builds the grid for the picked block on the board.</summary>
    public MovementMatrix(IBoardLayout level, IBoardBlock pickedBlock)
    {
        width = level.Size.x;
        height = level.Size.y;
        matrix = new int[width, height];
        Rebuild(level, pickedBlock);
    }

    public MovementMatrix(int[,] matrix)
    {
        this.matrix = matrix;
        width = matrix.GetLength(0);
        height = matrix.GetLength(1);
    }

    public int[,] Matrix => matrix;

    public int Width => width;

    public int Height => height;

    /// <summary>The status every element type gives a cell before objects and blocks are counted.</summary>
    public static int GetBaseStatus(LevelElementData? element) => element?.type switch
    {
        ElementType.InnerTile or ElementType.Block or ElementType.InteractableObject => STATUS_FREE,
        _ => STATUS_BLOCKED,
    };

    /// <summary>
    /// Fills the grid again for a block picked on the same board, reusing its storage: base statuses,
    /// then interactable objects, then every block's cells, then the picked block's effects.
    /// </summary>
    public void Rebuild(IBoardLayout level, IBoardBlock pickedBlock)
    {
        if (level.Size.x != width || level.Size.y != height)
        {
            width = level.Size.x;
            height = level.Size.y;
            matrix = new int[width, height];
        }

        var cells = level.LevelMatrix;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                matrix[x, y] = GetBaseStatus(cells[x, y]);
            }
        }

        var objects = level.InteractableObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var p = obj.Position;
            if (IsInside(p))
            {
                matrix[p.x, p.y] = obj.IsMovable(pickedBlock) ? STATUS_FREE : STATUS_OCCUPIED;
            }
        }

        var blocks = level.ActiveBlocks;
        for (var i = 0; i < blocks.Count; i++)
        {
            OverrideFigureStatus(blocks[i].Figure, blocks[i].MatrixPosition, STATUS_OCCUPIED);
        }

        if (pickedBlock.HasActiveEffect())
        {
            pickedBlock.OverrideMovementMatrix(this);
        }
    }

    /// <summary>Lets an effect put a grid of its own in place of this one.</summary>
    public void ReplaceMatrix(int[,] replacement)
    {
        matrix = replacement;
        width = replacement.GetLength(0);
        height = replacement.GetLength(1);
    }

    public bool IsInside(Vector2Int cell) => cell.x >= 0 && cell.y >= 0 && cell.x < width && cell.y < height;

    public int GetStatus(Vector2Int cell) => IsInside(cell) ? matrix[cell.x, cell.y] : STATUS_BLOCKED;

    public bool IsFree(Vector2Int cell) => IsInside(cell) && matrix[cell.x, cell.y] == STATUS_FREE;

    /// <summary>The cell under a world point (x and z rounded, halves to even), or (−1, −1) outside the grid.</summary>
    public Vector2Int WorldToGridPosition(Vector3 world)
    {
        WorldToGridPosition(world, out var cell);
        return cell;
    }

    public void WorldToGridPosition(Vector3 world, out Vector2Int cell)
    {
        var x = MathF.Round(world.X, MidpointRounding.ToEven);
        var z = MathF.Round(world.Z, MidpointRounding.ToEven);
        if (x >= 0f && z >= 0f && x < width && z < height)
        {
            cell = new Vector2Int((int)x, (int)z);
        }
        else
        {
            cell = new Vector2Int(-1, -1);
        }
    }

    /// <summary>
    /// Whether the figure, with its origin cell centre at the world position, stands on free cells only.
    /// Each filled point is tested under all four shrunk footprint corners, so a block between cells is
    /// tested against every cell it overlaps.
    /// </summary>
    public bool IsMovementAllowed(LevelFigure figure, Vector3 position)
    {
        WorldToGridPosition(position + OFFSETS[0], out var s0);
        WorldToGridPosition(position + OFFSETS[1], out var s1);
        WorldToGridPosition(position + OFFSETS[2], out var s2);
        WorldToGridPosition(position + OFFSETS[3], out var s3);
        if (s0.x < 0 || s1.x < 0 || s2.x < 0 || s3.x < 0)
        {
            return false;
        }

        var points = figure.points;
        var figureWidth = figure.size.x;
        for (var c = 0; c < figureWidth; c++)
        {
            for (var r = 0; r < figure.size.y; r++)
            {
                var index = r * figureWidth + c;
                if (index >= points.Length || !points[index].isFilled)
                {
                    continue;
                }

                if (!IsFreeAt(s0, c, r) || !IsFreeAt(s1, c, r) || !IsFreeAt(s2, c, r) || !IsFreeAt(s3, c, r))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The linked blocks first, each with its own figure at position + offset, then the picked figure.</summary>
    public bool IsMovementAllowed(LevelFigure figure, Vector3 position, IReadOnlyList<LinkedObjectData> linkedObjects)
    {
        for (var i = 0; i < linkedObjects.Count; i++)
        {
            var linked = linkedObjects[i];
            if (!IsMovementAllowed(linked.Block.Figure, position + linked.Offset))
            {
                return false;
            }
        }

        return IsMovementAllowed(figure, position);
    }

    /// <summary>Writes the status into every cell the figure covers with its origin on the cell; cells outside are skipped.</summary>
    public void OverrideFigureStatus(LevelFigure figure, Vector2Int cell, int status)
    {
        var points = figure.points;
        var figureWidth = figure.size.x;
        for (var i = 0; i < points.Length; i++)
        {
            if (!points[i].isFilled)
            {
                continue;
            }

            var x = cell.x + i % figureWidth;
            var y = cell.y + i / figureWidth;
            if (x >= 0 && y >= 0 && x < width && y < height)
            {
                matrix[x, y] = status;
            }
        }
    }

    public string ToText()
    {
        var text = new StringBuilder("Movement Matrix:");
        for (var y = height - 1; y >= 0; y--)
        {
            text.Append('\n');
            for (var x = 0; x < width; x++)
            {
                text.Append(matrix[x, y].ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(2)).Append(' ');
            }
        }

        return text.ToString();
    }

    private bool IsFreeAt(Vector2Int sample, int column, int row)
    {
        var x = sample.x + column;
        var y = sample.y + row;
        return x >= 0 && y >= 0 && x < width && y < height && matrix[x, y] == STATUS_FREE;
    }
}
