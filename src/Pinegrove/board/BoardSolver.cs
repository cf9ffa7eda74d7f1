using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

public enum SolverStatus
{
    /// <summary>A shortest solution was found.</summary>
    Solved,

    /// <summary>Every reachable board was searched and none clears the level.</summary>
    Unsolvable,

    /// <summary>The state cap was reached before the search ended.</summary>
    GaveUp,

    /// <summary>The level is larger than the solver handles (more than 256 cells or 16 blocks) or not sound.</summary>
    Unsupported,
}

/// <summary>One drag: a block moved to another cell, or taken out through a gate from a cell it can reach.</summary>
public readonly record struct SolverMove(int BlockIndex, BlockType BlockType, BlockColor BlockColor, Vector2Int From, Vector2Int To, GateDirection.Type ExitSide)
{
    public bool IsExit => ExitSide != GateDirection.Type.None;

    public override string ToString() => IsExit
        ? $"{BlockColor} {BlockType} from {From} out {ExitSide} at {To}"
        : $"{BlockColor} {BlockType} from {From} to {To}";
}

public sealed class SolverResult
{
    public SolverResult(SolverStatus status, IReadOnlyList<SolverMove> moves, int statesExplored, double averageBranching, string message)
    {
        Status = status;
        Moves = moves;
        StatesExplored = statesExplored;
        AverageBranching = averageBranching;
        Message = message;
    }

    public SolverStatus Status { get; }

    /// <summary>The shortest solution, when solved: every drag in order.</summary>
    public IReadOnlyList<SolverMove> Moves { get; }

    public int SolutionLength => Status == SolverStatus.Solved ? Moves.Count : -1;

    /// <summary>Distinct boards met (after blocks that can leave have left).</summary>
    public int StatesExplored { get; }

    /// <summary>Average number of different drags available on the boards that were expanded.</summary>
    public double AverageBranching { get; }

    public string Message { get; }
}

/// <summary>
/// Finds the fewest drags that clear a level on the board model. A drag picks one block and puts it on
/// any cell it can slide to over free cells, or takes it out through a gate that the exit rule of
/// <see cref="GateSearch"/> opens from a cell it can reach. A block that can leave is taken out at once:
/// a block fewer never takes a move away from the others, so this keeps the search shortest while it
/// only branches on the drags that move a block aside. Breadth-first over those, so the first clear board
/// found is a shortest solution, and an exhausted search proves there is none.
/// </summary>
public sealed class BoardSolver
{
    public const int DEFAULT_STATE_CAP = 250_000;
    public const int MAX_BLOCKS = 16;
    public const int MAX_CELLS = 256;
    private const byte GONE = 255;

    private readonly int width;
    private readonly int height;
    private readonly int blockCount;
    private readonly BlockKind[] kinds;
    private readonly int[] kindOf;
    private readonly int[] realIndex;
    private readonly byte[] initial;
    private readonly int[] segmentStart;
    private readonly int[] segmentEnd;

    private readonly int[] queue;
    private readonly int[] seenStamp;
    private int stamp;

    private BoardSolver(LevelData level, List<(int index, LevelElementData element)> blocks)
    {
        width = level.size.x;
        height = level.size.y;
        var cellCount = width * height;
        queue = new int[cellCount];
        seenStamp = new int[cellCount];

        var cells = new LevelElementData?[width, height];
        foreach (var element in level.levelElements)
        {
            cells[element.position.x, element.position.y] = element;
        }

        // Blocks of the same shape and colour are interchangeable: keep them side by side so boards that
        // differ only by swapping them are one board.
        blocks.Sort((a, b) =>
        {
            var byType = a.element.blockType.CompareTo(b.element.blockType);
            return byType != 0 ? byType : a.element.blockColor.CompareTo(b.element.blockColor);
        });

        blockCount = blocks.Count;
        kindOf = new int[blockCount];
        realIndex = new int[blockCount];
        initial = new byte[blockCount];
        var kindList = new List<BlockKind>();
        var starts = new List<int>();
        var ends = new List<int>();
        for (var i = 0; i < blockCount; i++)
        {
            var element = blocks[i].element;
            if (kindList.Count == 0 || kindList[^1].Type != element.blockType || kindList[^1].Color != element.blockColor)
            {
                kindList.Add(new BlockKind(element.blockType, element.blockColor, cells, width, height));
                starts.Add(i);
                ends.Add(i);
            }

            kindOf[i] = kindList.Count - 1;
            ends[^1] = i + 1;
            realIndex[i] = blocks[i].index;
            var origin = element.position - BlockShapes.GetFigure(element.blockType).pivotPoint;
            initial[i] = (byte)(origin.y * width + origin.x);
        }

        kinds = kindList.ToArray();
        segmentStart = starts.ToArray();
        segmentEnd = ends.ToArray();
    }

    /// <summary>Solves the level, giving up after <paramref name="stateCap"/> distinct boards.</summary>
    public static SolverResult Solve(LevelData level, int stateCap = DEFAULT_STATE_CAP)
    {
        var fault = LevelValidator.Validate(level);
        if (fault != null)
        {
            return new SolverResult(SolverStatus.Unsupported, [], 0, 0, fault);
        }

        if (level.size.x * level.size.y > MAX_CELLS)
        {
            return new SolverResult(SolverStatus.Unsupported, [], 0, 0, $"The board has more than {MAX_CELLS} cells.");
        }

        var blocks = new List<(int, LevelElementData)>();
        var blockIndex = 0;
        foreach (var element in level.levelElements)
        {
            if (element.IsBlock)
            {
                blocks.Add((blockIndex++, element));
            }
        }

        if (blocks.Count > MAX_BLOCKS)
        {
            return new SolverResult(SolverStatus.Unsupported, [], 0, 0, $"The level has more than {MAX_BLOCKS} blocks.");
        }

        return new BoardSolver(level, blocks).Search(stateCap);
    }

    private SolverResult Search(int stateCap)
    {
        var start = (byte[])initial.Clone();
        LeaveWhilePossible(start, null);
        Canonicalize(start);

        var states = new List<byte[]> { start };
        var parents = new List<int> { -1 };
        var relocations = new List<(int slot, byte to)> { (-1, 0) };
        var index = new Dictionary<UInt128, int> { [Key(start)] = 0 };
        if (IsClear(start))
        {
            return Solved(states, parents, relocations, 0, 0, 0);
        }

        var region = new List<int>();
        long branches = 0;
        var expanded = 0;
        for (var head = 0; head < states.Count; head++)
        {
            var state = states[head];
            expanded++;
            var occupied = Occupancy(state);
            for (var slot = 0; slot < blockCount; slot++)
            {
                if (state[slot] == GONE)
                {
                    continue;
                }

                var kind = kinds[kindOf[slot]];
                var others = occupied.AndNot(kind.Cells[state[slot]]);
                Reach(kind, state[slot], others, region, out _, out _);
                for (var r = 0; r < region.Count; r++)
                {
                    var target = region[r];
                    if (target == state[slot])
                    {
                        continue;
                    }

                    branches++;
                    var next = (byte[])state.Clone();
                    next[slot] = (byte)target;
                    LeaveWhilePossible(next, null);
                    Canonicalize(next);
                    var key = Key(next);
                    if (index.ContainsKey(key))
                    {
                        continue;
                    }

                    index[key] = states.Count;
                    states.Add(next);
                    parents.Add(head);
                    relocations.Add((slot, (byte)target));
                    if (IsClear(next))
                    {
                        return Solved(states, parents, relocations, states.Count - 1, branches, expanded);
                    }

                    if (states.Count >= stateCap)
                    {
                        return new SolverResult(SolverStatus.GaveUp, [], states.Count, Average(branches, expanded),
                            $"Gave up after {states.Count} boards without a solution.");
                    }
                }
            }
        }

        return new SolverResult(SolverStatus.Unsolvable, [], states.Count, Average(branches, expanded),
            $"No solution: all {states.Count} reachable boards were searched.");
    }

    private static double Average(long branches, int expanded) => expanded == 0 ? 0 : (double)branches / expanded;

    private SolverResult Solved(List<byte[]> states, List<int> parents, List<(int slot, byte to)> relocations, int goal, long branches, int expanded)
    {
        var chain = new List<int>();
        for (var s = goal; s > 0; s = parents[s])
        {
            chain.Add(s);
        }

        chain.Reverse();

        // Replay on the real blocks: boards were stored with interchangeable blocks sorted, so a relocation
        // names the block by its kind and cell.
        var moves = new List<SolverMove>();
        var actual = (byte[])initial.Clone();
        LeaveWhilePossible(actual, moves);
        foreach (var s in chain)
        {
            var parent = states[parents[s]];
            var (slot, to) = relocations[s];
            var kind = kindOf[slot];
            var from = parent[slot];
            var real = -1;
            for (var i = segmentStart[kind]; i < segmentEnd[kind]; i++)
            {
                if (actual[i] == from)
                {
                    real = i;
                    break;
                }
            }

            moves.Add(MoveOf(real, from, to, GateDirection.Type.None));
            actual[real] = to;
            LeaveWhilePossible(actual, moves);
        }

        return new SolverResult(SolverStatus.Solved, moves, states.Count, Average(branches, expanded), $"Solved in {moves.Count} moves.");
    }

    private SolverMove MoveOf(int slot, int from, int to, GateDirection.Type side)
    {
        var kind = kinds[kindOf[slot]];
        return new SolverMove(realIndex[slot], kind.Type, kind.Color, Cell(from), Cell(to), side);
    }

    private Vector2Int Cell(int index) => new(index % width, index / width);

    /// <summary>Takes out every block that can leave, again and again until none can.</summary>
    private void LeaveWhilePossible(byte[] state, List<SolverMove>? moves)
    {
        var occupied = Occupancy(state);
        var left = true;
        while (left)
        {
            left = false;
            for (var slot = 0; slot < blockCount; slot++)
            {
                if (state[slot] == GONE)
                {
                    continue;
                }

                var kind = kinds[kindOf[slot]];
                var own = kind.Cells[state[slot]];
                var others = occupied.AndNot(own);
                if (!Reach(kind, state[slot], others, null, out var exitOrigin, out var side))
                {
                    continue;
                }

                moves?.Add(MoveOf(slot, state[slot], exitOrigin, side));
                state[slot] = GONE;
                occupied = others;
                left = true;
            }
        }
    }

    /// <summary>
    /// The origins the block reaches by sliding from <paramref name="origin"/>, breadth-first. With no
    /// region list, stops at the first origin from which it can leave and reports it.
    /// </summary>
    private bool Reach(BlockKind kind, int origin, Bits256 others, List<int>? region, out int exitOrigin, out GateDirection.Type side)
    {
        region?.Clear();
        stamp++;
        var stopping = others.Or(kind.Stoppers);
        var head = 0;
        var tail = 0;
        queue[tail++] = origin;
        seenStamp[origin] = stamp;
        while (head < tail)
        {
            var o = queue[head++];
            region?.Add(o);
            if (region == null && kind.ExitSides[o] != 0)
            {
                for (var d = 0; d < 4; d++)
                {
                    if ((kind.ExitSides[o] & (1 << d)) != 0 && !kind.ExitPaths[o * 4 + d].Intersects(stopping))
                    {
                        exitOrigin = o;
                        side = (GateDirection.Type)d;
                        return true;
                    }
                }
            }

            var x = o % width;
            if (x > 0)
            {
                Visit(kind, o - 1, others, ref tail);
            }

            if (x < width - 1)
            {
                Visit(kind, o + 1, others, ref tail);
            }

            if (o >= width)
            {
                Visit(kind, o - width, others, ref tail);
            }

            if (o + width < width * height)
            {
                Visit(kind, o + width, others, ref tail);
            }
        }

        exitOrigin = -1;
        side = GateDirection.Type.None;
        return false;
    }

    private void Visit(BlockKind kind, int o, Bits256 others, ref int tail)
    {
        if (seenStamp[o] == stamp || !kind.Fits[o] || kind.Cells[o].Intersects(others))
        {
            return;
        }

        seenStamp[o] = stamp;
        queue[tail++] = o;
    }

    private Bits256 Occupancy(byte[] state)
    {
        var occupied = default(Bits256);
        for (var slot = 0; slot < blockCount; slot++)
        {
            if (state[slot] != GONE)
            {
                occupied = occupied.Or(kinds[kindOf[slot]].Cells[state[slot]]);
            }
        }

        return occupied;
    }

    private void Canonicalize(byte[] state)
    {
        for (var k = 0; k < segmentStart.Length; k++)
        {
            if (segmentEnd[k] - segmentStart[k] > 1)
            {
                Array.Sort(state, segmentStart[k], segmentEnd[k] - segmentStart[k]);
            }
        }
    }

    private static bool IsClear(byte[] state)
    {
        foreach (var p in state)
        {
            if (p != GONE)
            {
                return false;
            }
        }

        return true;
    }

    private static UInt128 Key(byte[] state)
    {
        UInt128 key = 0;
        for (var i = 0; i < state.Length; i++)
        {
            key = (key << 8) | state[i];
        }

        return key;
    }

    /// <summary>What a shape of one colour can do on this board, for every origin cell.</summary>
    private sealed class BlockKind
    {
        public BlockKind(BlockType type, BlockColor color, LevelElementData?[,] cells, int width, int height)
        {
            Type = type;
            Color = color;
            var figure = BlockShapes.GetFigure(type);
            var count = width * height;
            Cells = new Bits256[count];
            Fits = new bool[count];
            ExitSides = new byte[count];
            ExitPaths = new Bits256[count * 4];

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

                    for (var d = 0; d < 4; d++)
                    {
                        var direction = GateDirection.DIRECTIONS[d];
                        if (!GatesLineSide(direction, figure, origin, color, cells, width, height))
                        {
                            continue;
                        }

                        ExitSides[o] |= (byte)(1 << d);
                        var path = default(Bits256);
                        var steps = direction.GetNonAlignedSize(figure) - 1;
                        for (var k = 1; k <= steps; k++)
                        {
                            var shifted = origin + direction.PositionOffset * k;
                            for (var i = 0; i < figure.points.Length; i++)
                            {
                                if (!figure.points[i].isFilled)
                                {
                                    continue;
                                }

                                var x = shifted.x + i % figure.size.x;
                                var y = shifted.y + i / figure.size.x;
                                if (x >= 0 && y >= 0 && x < width && y < height)
                                {
                                    path = path.With(y * width + x);
                                }
                            }
                        }

                        ExitPaths[o * 4 + d] = path;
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

        /// <summary>Per origin, a bit per side whose gate cells line the figure's box in its colour.</summary>
        public byte[] ExitSides { get; }

        /// <summary>Per origin and side, the cells the figure crosses while it slides out.</summary>
        public Bits256[] ExitPaths { get; }

        public Bits256 Stoppers { get; }

        private static bool LetsPass(LevelElementData element, BlockColor color) =>
            element.interactableObjectData is not { type: not InteractableObjectType.None } data
                ? true
                : data.type == InteractableObjectType.ColorObstacle && data.obstacleColor == color;

        private static bool GatesLineSide(GateDirection direction, LevelFigure figure, Vector2Int origin, BlockColor color, LevelElementData?[,] cells, int width, int height)
        {
            var aligned = direction.GetAlignedSize(figure);
            for (var k = 0; k < aligned; k++)
            {
                var cell = direction.CalculateAlignedPosition(origin, figure, k);
                if (cell.x < 0 || cell.y < 0 || cell.x >= width || cell.y >= height)
                {
                    return false;
                }

                var element = cells[cell.x, cell.y];
                if (element == null || element.type != ElementType.Gate || element.blockColor != color)
                {
                    return false;
                }
            }

            return aligned > 0;
        }
    }
}

/// <summary>A set of up to 256 cells.</summary>
internal readonly struct Bits256
{
    private readonly ulong a;
    private readonly ulong b;
    private readonly ulong c;
    private readonly ulong d;

    private Bits256(ulong a, ulong b, ulong c, ulong d)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
    }

    public Bits256 With(int bit) => (bit >> 6) switch
    {
        0 => new Bits256(a | (1UL << bit), b, c, d),
        1 => new Bits256(a, b | (1UL << (bit & 63)), c, d),
        2 => new Bits256(a, b, c | (1UL << (bit & 63)), d),
        _ => new Bits256(a, b, c, d | (1UL << (bit & 63))),
    };

    public Bits256 Or(Bits256 o) => new(a | o.a, b | o.b, c | o.c, d | o.d);

    public Bits256 AndNot(Bits256 o) => new(a & ~o.a, b & ~o.b, c & ~o.c, d & ~o.d);

    public bool Intersects(Bits256 o) => ((a & o.a) | (b & o.b) | (c & o.c) | (d & o.d)) != 0;
}
