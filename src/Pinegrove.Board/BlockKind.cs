namespace Pinegrove.Board;

/// <summary>What a shape in one colour can do on this board, for every origin cell.</summary>
internal sealed class BlockKind
{
    public BlockKind(BlockType type, BlockColor color, LevelElementData?[,] cells, int[,] gateOf, int width, int height)
    {
        Type = type;
        Color = color;
        var figure = BlockShapes.GetFigure(type);
        var count = width * height;
        Cells = new Bits256[count];
        Fits = new bool[count];
        HasExit = new bool[count];
        ExitGate = new int[count * 4];
        ExitPaths = new Bits256[count * 4];
        Array.Fill(ExitGate, -1);

        // Interactable objects that do not let this colour pass hold the cell as occupied.
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var element = cells[x, y];
                if (element is { type: ElementType.InteractableObject } && !LetsPass(element, color))
                {
                    Stoppers = Stoppers.With(y * width + x);
                }
            }
        }

        var judge = new ExitRule.ColourJudge(color);
        for (var oy = 0; oy < height; oy++)
        {
            for (var ox = 0; ox < width; ox++)
            {
                var o = oy * width + ox;
                var origin = new Vector2Int(ox, oy);
                var fits = true;
                var mask = default(Bits256);
                for (var i = 0; i < figure.points.Length; i++)
                {
                    if (!figure.points[i].isFilled)
                    {
                        continue;
                    }

                    var x = ox + i % figure.size.x;
                    var y = oy + i / figure.size.x;
                    if (x >= width || y >= height || MovementMatrix.GetBaseStatus(cells[x, y]) != MovementMatrix.STATUS_FREE)
                    {
                        fits = false;
                        break;
                    }

                    mask = mask.With(y * width + x);
                }

                fits = fits && !mask.Intersects(Stoppers);
                Fits[o] = fits;
                Cells[o] = fits ? mask : default;
                if (!fits)
                {
                    continue;
                }

                // The board's exit rule, its colour part; the gates' and the block's effects answer per board.
                for (var d = 0; d < 4; d++)
                {
                    if (!ExitRule.LinesSide(cells, figure, origin, (GateDirection.Type)d, ref judge, out var gateCell))
                    {
                        continue;
                    }

                    var path = new PathCollector(width);
                    ExitRule.IsPathBlocked(figure, origin, (GateDirection.Type)d, width, height, ref path);
                    ExitGate[o * 4 + d] = gateOf[gateCell.x, gateCell.y];
                    ExitPaths[o * 4 + d] = path.Cells;
                    HasExit[o] = true;
                }
            }
        }
    }

    public BlockType Type { get; }

    public BlockColor Color { get; }

    /// <summary>The cells the figure covers with its origin on each cell; empty where it does not fit.</summary>
    public Bits256[] Cells { get; }

    /// <summary>The figure stands on floor cells it may enter, whatever the other blocks.</summary>
    public bool[] Fits { get; }

    public bool[] HasExit { get; }

    /// <summary>Per origin and side, the gate whose cells line the figure's box in its colour; −1 when none.</summary>
    public int[] ExitGate { get; }

    /// <summary>Per origin and side, the cells the figure crosses while it slides out.</summary>
    public Bits256[] ExitPaths { get; }

    public Bits256 Stoppers { get; }

    private static bool LetsPass(LevelElementData element, BlockColor color) =>
        element.interactableObjectData is not { type: not InteractableObjectType.None } data
            || (data.type == InteractableObjectType.ColorObstacle && data.obstacleColor == color);

    /// <summary>Gathers the cells of a slide-out path, stopping at none of them.</summary>
    private struct PathCollector(int width) : IExitPath
    {
        public Bits256 Cells;

        public bool Stops(int x, int y)
        {
            Cells = Cells.With(y * width + x);
            return false;
        }
    }
}
