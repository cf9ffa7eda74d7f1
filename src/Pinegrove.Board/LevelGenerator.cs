/*
 * Searches for a playable level by drawing random boards and letting BoardSolver judge them.
 * Propose seeds one Random and loops: Draft checks the options, Build places gates, obstacles and
 * blocks on a Board, AddMechanics attaches the effects, ToLevel turns the result into LevelData,
 * and the solver's figures decide. The steps before the solver give up early by returning null or
 * false, which costs one attempt. They draw from the same Random, so adding, removing or
 * reordering a draw changes what a seed produces.
 */
using System.Globalization;

namespace Pinegrove.Board;

/// <summary>What a proposal must be: its grid, the mechanics it uses (all of them, and no others) and its figures.</summary>
public sealed class LevelGeneratorOptions
{
    /// <summary>
    /// At 5x5 the floor inside the frame is 3x3, nine cells, which Build turns into at most three
    /// blocks.
    /// </summary>
    public const int MIN_SIDE = 5;

    /// <summary>The largest board that still reads well on a portrait phone.</summary>
    public const int MAX_WIDTH = 10;
    public const int MAX_HEIGHT = 12;

    public Vector2Int size = new(8, 9);
    public LevelMechanic[] mechanics = [];
    public int minMoves = 3;
    public int maxMoves = 8;
    public double minBranching;
    public double maxBranching = 1000;

    /// <summary>Boards built and solved before the search for one proposal gives up.</summary>
    public int attempts = 400;

    /// <summary>The solver's cap for each board tried: a proposal is proven within it.</summary>
    public int stateCap = 30_000;

    /// <summary>The first fault of the options, or null when a search can start.</summary>
    public string? Validate()
    {
        if (size.x < MIN_SIDE || size.y < MIN_SIDE || size.x > MAX_WIDTH || size.y > MAX_HEIGHT)
        {
            return $"the size {size.x}x{size.y} is outside {MIN_SIDE}x{MIN_SIDE} .. {MAX_WIDTH}x{MAX_HEIGHT}";
        }

        if (minMoves < 1 || maxMoves < minMoves)
        {
            return $"the moves {minMoves}-{maxMoves} are not a range of at least one move";
        }

        // NaN needs its own test, because comparisons with it are false and would let it through.
        if (minBranching < 0 || maxBranching < minBranching || double.IsNaN(minBranching) || double.IsNaN(maxBranching))
        {
            return $"the branching {minBranching}-{maxBranching} is not a range of positive numbers";
        }

        if (attempts < 1 || stateCap < 1)
        {
            return "the attempts and the state cap must be positive";
        }

        return null;
    }
}

/// <summary>A generated level with the solver's figures for it and the seed that reproduces it.</summary>
public sealed record LevelProposal(LevelData Level, SolverResult Result, int Seed, int Attempts);

/// <summary>
/// Proposes levels the solver proves: it builds random boards (frame, a gate run for each colour, blocks of
/// shapes that fit their gate, then the asked mechanics) from a seeded source and keeps the first whose
/// shortest solution and branching fall in the asked ranges. The same seed and options give the same level.
/// </summary>
public static class LevelGenerator
{
    private const int MAX_BLOCKS = 14;
    private const int MAX_BLOCK_CELLS = 6;
    /// <summary>
    /// Random positions tried for each gate, obstacle or block. A gate that finds no place rejects
    /// the board; an obstacle or block that finds none is left out in silence.
    /// </summary>
    private const int PLACEMENT_TRIES = 40;

    /// <summary>The countdown a proposal gets: time to read the board and a generous pace per drag.</summary>
    public static int DurationFor(int moves) => 30 + 10 * moves;

    /// <summary>
    /// Returns null when no attempt fits the options; invalid options throw instead. A draft that
    /// came out null counts as an attempt too, so the proposal's Attempts is the number of the draw
    /// that succeeded.
    /// </summary>
    public static LevelProposal? Propose(LevelGeneratorOptions options, int seed)
    {
        var fault = options.Validate();
        if (fault != null)
        {
            throw new ArgumentException(fault, nameof(options));
        }

        // One source serves all attempts, so attempt 7 depends on the draws of the six before it
        // and cannot be rebuilt alone from the seed.
        var random = new Random(seed);
        for (var attempt = 1; attempt <= options.attempts; attempt++)
        {
            var level = Draft(options, random);
            if (level == null)
            {
                continue;
            }

            var result = BoardSolver.Solve(level, options.stateCap);
            // Any status but Solved drops the board, whatever the reason, so a different state cap
            // can change which attempt a seed ends on. Both ends of the move and branching ranges
            // are accepted.
            if (result.Status != SolverStatus.Solved
                || result.SolutionLength < options.minMoves || result.SolutionLength > options.maxMoves
                || result.AverageBranching < options.minBranching || result.AverageBranching > options.maxBranching)
            {
                continue;
            }

            level.duration = DurationFor(result.SolutionLength);
            var mechanics = options.mechanics.Distinct().Order().ToArray();
            var names = mechanics.Length == 0 ? "plain" : string.Join(",", mechanics.Select(LevelMechanics.NameOf));
            level.specialNote = string.Create(CultureInfo.InvariantCulture,
                $"Proposed from seed {seed} ({level.size.x}x{level.size.y}, {names}): shortest solution {result.SolutionLength} moves, branching {result.AverageBranching:0.0}, {result.StatesExplored} boards.");
            return new LevelProposal(level, result, seed, attempt);
        }

        return null;
    }

    /// <summary>
    /// One random board as a proposal starts, before the solver is asked: a sound level with exactly the asked
    /// mechanics, solvable or not; null when this draw does not make one. Each call draws on <paramref name="random"/>.
    /// </summary>
    public static LevelData? Draft(LevelGeneratorOptions options, Random random)
    {
        if (options.Validate() is { } fault)
        {
            throw new ArgumentException(fault, nameof(options));
        }

        var mechanics = options.mechanics.Distinct().Order().ToArray();
        var level = Build(options, mechanics, random);
        // The level must show exactly the asked mechanics. This also catches a board whose
        // obstacles found no free cell: the placement reports nothing, but the mechanic is then
        // missing from the set.
        return level == null || LevelValidator.Validate(level) != null || !LevelMechanics.Of(level).SetEquals(mechanics) ? null : level;
    }

    /// <summary>Light and dark shades of one hue are told apart poorly side by side: a board uses one of each hue.</summary>
    private static int Family(BlockColor color) => color switch
    {
        BlockColor.LightGreen or BlockColor.DarkGreen => 3,
        BlockColor.LightTurquoise or BlockColor.DarkTurquoise => 5,
        BlockColor.LightBlue or BlockColor.Blue => 7,
        _ => (int)color,
    };

    /// <summary>
    /// Order matters here: gates come first because a block's shape is chosen by its gate, and
    /// obstacles come before blocks because PlaceObstacle does not look at which cells blocks
    /// cover.
    /// </summary>
    private static LevelData? Build(LevelGeneratorOptions options, LevelMechanic[] mechanics, Random random)
    {
        var board = new Board(options.size);
        // Indexed by the mechanic's number, so LevelMechanics.Names must have an entry for each
        // enum value.
        var has = new bool[LevelMechanics.Names.Length];
        foreach (var m in mechanics)
        {
            has[(int)m] = true;
        }

        // A layered block is reckoned as one more move, so one is taken off both ends of the block
        // count.
        var shells = has[(int)LevelMechanic.Layers] ? 1 : 0;
        var interior = (options.size.x - 2) * (options.size.y - 2);
        // Allows at most one block per three floor cells. On the default 8x9 board with 3 to 8
        // moves and no layers, the interior is 6 × 7 = 42 and the limits are 14, 14 and 8, so most
        // is 8; least is 3 - 0 - 3 = 0, raised to 2.
        var most = Math.Min(Math.Min(MAX_BLOCKS, interior / 3), options.maxMoves - shells);
        var least = Math.Clamp(options.minMoves - shells - 3, 2, Math.Max(2, most));
        if (most < 2)
        {
            return null;
        }

        var blockCount = random.Next(least, most + 1);
        var colorCount = random.Next(2, Math.Min(4, blockCount) + 1);
        // The shuffle comes before DistinctBy, which keeps the first of each family, so either
        // shade of a hue can be the one that stays.
        var colors = Enumerable.Range(0, 11).Select(c => (BlockColor)c).OrderBy(_ => random.Next())
            .DistinctBy(Family).Take(colorCount).ToArray();
        foreach (var color in colors)
        {
            if (!board.PlaceGate(color, random))
            {
                return null;
            }
        }

        if (has[(int)LevelMechanic.Obstacles])
        {
            for (var i = random.Next(1, 4); i > 0; i--)
            {
                board.PlaceObstacle(null, random);
            }
        }

        if (has[(int)LevelMechanic.ColorObstacles])
        {
            for (var i = random.Next(1, 3); i > 0; i--)
            {
                board.PlaceObstacle(colors[random.Next(colors.Length)], random);
            }
        }

        for (var i = 0; i < blockCount; i++)
        {
            // Colours in turn, so no one colour crowds the board.
            board.PlaceBlock(colors[i % colors.Length], random);
        }

        // Blocks that found no room are missing here, so the count can be below blockCount. With
        // fewer than two, an iced block would have no other block whose collection could thaw it.
        if (board.Blocks.Count < 2)
        {
            return null;
        }

        return AddMechanics(board, has, colors, random) ? board.ToLevel() : null;
    }

    /// <summary>
    /// Returns false as soon as a mechanic finds no block to sit on, leaving the board half
    /// finished; Build then discards it. Effects are placed so that their parts match, not so that
    /// the board can be solved: that is left to the solver.
    /// </summary>
    private static bool AddMechanics(Board board, bool[] has, BlockColor[] colors, Random random)
    {
        var blocks = board.Blocks;
        var n = blocks.Count;
        var free = Enumerable.Range(0, n).OrderBy(_ => random.Next()).ToList();

        // Each effect goes to a block that has none yet, so every one is seen on its own.
        Block? Take()
        {
            if (free.Count == 0)
            {
                return null;
            }

            var b = blocks[free[^1]];
            free.RemoveAt(free.Count - 1);
            return b;
        }

        // Glue goes first because it needs two blocks that touch. Their indexes then leave the
        // free list, so later effects pass them by; had another effect come first, it could
        // already sit on one of the pair.
        if (has[(int)LevelMechanic.Glue])
        {
            var pair = board.TouchingPair(random);
            if (pair == null)
            {
                return false;
            }

            foreach (var b in new[] { pair.Value.a, pair.Value.b })
            {
                b.Effects.Add(new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 1 });
                free.Remove(b.Index);
            }
        }

        if (has[(int)LevelMechanic.FixedDirection])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            var side = board.GateOf(b.Color).Side;
            // Horizontal movement leads to a gate on the left or right side, vertical movement to
            // one at the top or bottom. One draw in five picks the other axis instead, the one
            // that does not lead to the gate.
            var alongGate = side is GateDirection.Type.Left or GateDirection.Type.Right;
            b.Effects.Add(new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = random.Next(5) == 0 ? !alongGate : alongGate });
        }

        if (has[(int)LevelMechanic.Ice])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            // Each collection takes one turn off, so the amount stays within the n - 1 other
            // blocks: 1 with two blocks, 1 to 3 from four blocks on.
            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = random.Next(1, Math.Min(3, n - 1) + 1) });
        }

        if (has[(int)LevelMechanic.Stars])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Stars });
            board.GateOf(b.Color).Effects.Add(new GateEffectData { type = GateEffectType.Stars });
        }

        if (has[(int)LevelMechanic.Bomb])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            // The upper bound is exclusive: six blocks give 3 to 8 moves' worth of seconds, two
            // blocks give 2 to 4. Five seconds are added on top.
            var moves = random.Next(Math.Max(2, n / 2), n + 3);
            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = (int)(BoardSolver.DEFAULT_SECONDS_PER_MOVE * moves) + 5 });
        }

        if (has[(int)LevelMechanic.Layers])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            // Never empty, as Build picks at least two colours, and each of them has a gate for
            // the layer to match.
            var others = colors.Where(c => c != b.Color).ToArray();
            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = others[random.Next(others.Length)] });
        }

        // Counts the keys that block and gate chains ask for together, so the loop below hands out
        // exactly that many. A chain of 2 plus a gate chain needs three key blocks besides the
        // chained one, four free blocks in all.
        var keys = 0;
        if (has[(int)LevelMechanic.Chains])
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            var amount = n > 3 ? random.Next(1, 3) : 1;
            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Chain, keysAmount = amount });
            keys += amount;
        }

        if (has[(int)LevelMechanic.GateChains])
        {
            board.Gates[random.Next(board.Gates.Count)].Effects.Add(new GateEffectData { type = GateEffectType.Chains, keysAmount = 1 });
            keys++;
        }

        for (var k = 0; k < keys; k++)
        {
            var b = Take();
            if (b == null)
            {
                return false;
            }

            b.Effects.Add(new BlockEffectData { type = BlockEffectType.Key });
        }

        if (has[(int)LevelMechanic.Ropes])
        {
            var tied = Take();
            // Both blocks come from Take, so the scissors do not sit on the block they must free;
            // the shared colour is what matches them.
            var cutter = Take();
            if (tied == null || cutter == null)
            {
                return false;
            }

            var color = colors[random.Next(colors.Length)];
            tied.Effects.Add(new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [color] });
            cutter.Effects.Add(new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = color });
        }

        // Gates, unlike blocks, are drawn without a free list, so one gate can carry doors,
        // chains, ice and stars together.
        if (has[(int)LevelMechanic.Doors])
        {
            board.Gates[random.Next(board.Gates.Count)].Effects.Add(new GateEffectData { type = GateEffectType.Doors, isOpened = random.Next(2) == 0 });
        }

        if (has[(int)LevelMechanic.GateIce])
        {
            var gate = board.Gates[random.Next(board.Gates.Count)];
            gate.Effects.Add(new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = random.Next(1, Math.Min(2, n - 1) + 1) });
        }

        return true;
    }

    private sealed class Block(int index, BlockType type, BlockColor color, Vector2Int origin)
    {
        public int Index { get; } = index;
        public BlockType Type { get; } = type;
        public BlockColor Color { get; } = color;
        /// <summary>
        /// Board cell of the figure's point (0, 0); ToLevel adds the pivot to get the position the
        /// level stores.
        /// </summary>
        public Vector2Int Origin { get; } = origin;
        public List<BlockEffectData> Effects { get; } = new();
    }

    private sealed class Gate(BlockColor color, GateDirection.Type side, Vector2Int carrier, int length)
    {
        public BlockColor Color { get; } = color;
        public GateDirection.Type Side { get; } = side;

        /// <summary>The lowest cell of the run, which carries its effects.</summary>
        public Vector2Int Carrier { get; } = carrier;
        public int Length { get; } = length;
        public List<GateEffectData> Effects { get; } = new();
    }

    /// <summary>The board while it is built: element types per cell, which block covers a cell, the gates.</summary>
    private sealed class Board
    {
        private readonly int width;
        private readonly int height;
        private readonly LevelElementData[,] cells;
        /// <summary>
        /// Index of the block over each cell, -1 for none. Blocks are recorded here and enter the
        /// cells grid only in ToLevel, so until then the floor under them still reads as InnerTile.
        /// </summary>
        private readonly int[,] cover;

        public Board(Vector2Int size)
        {
            width = size.x;
            height = size.y;
            cells = new LevelElementData[width, height];
            cover = new int[width, height];
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    var edge = x == 0 || y == 0 || x == width - 1 || y == height - 1;
                    cells[x, y] = new LevelElementData(edge ? ElementType.Border : ElementType.InnerTile, new Vector2Int(x, y));
                    cover[x, y] = -1;
                }
            }
        }

        public List<Block> Blocks { get; } = new();

        public List<Gate> Gates { get; } = new();

        public Gate GateOf(BlockColor color) => Gates.First(g => g.Color == color);

        /// <summary>A run of one to three gate cells on a random side, with a wall between it and any other run.</summary>
        public bool PlaceGate(BlockColor color, Random random)
        {
            for (var t = 0; t < PLACEMENT_TRIES; t++)
            {
                var side = (GateDirection.Type)random.Next(4);
                var vertical = side is GateDirection.Type.Left or GateDirection.Type.Right;
                // Excludes the two corners. For a left gate on a board of height 9 the span is 7;
                // a run of 3 starts at 1 to 5 and so ends at 7 at the latest, below the corner at
                // 8.
                var span = vertical ? height - 2 : width - 2;
                var length = random.Next(1, Math.Min(3, span) + 1);
                var start = 1 + random.Next(span - length + 1);
                Vector2Int Cell(int i) => side switch
                {
                    GateDirection.Type.Left => new Vector2Int(0, i),
                    GateDirection.Type.Right => new Vector2Int(width - 1, i),
                    GateDirection.Type.Top => new Vector2Int(i, height - 1),
                    _ => new Vector2Int(i, 0),
                };

                var clear = true;
                // Tests one cell beyond each end as well, which keeps a Border cell between
                // neighbouring runs; at the far ends that cell is the corner, so the index stays
                // on the board.
                for (var i = start - 1; i <= start + length && clear; i++)
                {
                    var c = Cell(i);
                    clear = cells[c.x, c.y].type == ElementType.Border;
                }

                if (!clear)
                {
                    continue;
                }

                for (var i = start; i < start + length; i++)
                {
                    var c = Cell(i);
                    cells[c.x, c.y] = new LevelElementData(ElementType.Gate, c, blockColor: color);
                }

                Gates.Add(new Gate(color, side, Cell(start), length));
                return true;
            }

            return false;
        }

        /// <summary>An inner obstacle, or with a colour a colour obstacle, on a free floor cell away from the frame's gates.</summary>
        public void PlaceObstacle(BlockColor? color, Random random)
        {
            for (var t = 0; t < PLACEMENT_TRIES; t++)
            {
                var p = new Vector2Int(1 + random.Next(width - 2), 1 + random.Next(height - 2));
                // Only this cell is tested, so an obstacle may stand right in front of a gate.
                if (cells[p.x, p.y].type != ElementType.InnerTile)
                {
                    continue;
                }

                cells[p.x, p.y] = color == null
                    ? new LevelElementData(ElementType.Obstacle, p)
                    : new LevelElementData(ElementType.InteractableObject, p) { interactableObjectData = new InteractableObjectData(InteractableObjectType.ColorObstacle, color.Value) };
                return;
            }
        }

        /// <summary>A block of this colour in a shape whose side fits its gate, on free floor.</summary>
        public void PlaceBlock(BlockColor color, Random random)
        {
            var gate = GateOf(color);
            var direction = GateDirection.DIRECTIONS[(int)gate.Side];
            // The position in the list is cast back to BlockType, so the enum must run from 0
            // without gaps. Shapes stay if they have at most six active points, fit inside the
            // frame and are no longer along the gate than its run.
            var shapes = Enum.GetValues<BlockType>()
                .Select(BlockShapes.GetFigure)
                .Select((figure, i) => (type: (BlockType)i, figure))
                .Where(s => s.figure.activePoints <= MAX_BLOCK_CELLS && s.figure.size.x <= width - 2 && s.figure.size.y <= height - 2
                    && direction.GetAlignedSize(s.figure) <= gate.Length)
                .Select(s => s.type)
                .ToArray();
            // Taking the lower of two draws favours the front of the list: among ten shapes the
            // first has a chance of 19 in 100, the last of 1 in 100.
            for (var t = 0; t < PLACEMENT_TRIES; t++)
            {
                // Small shapes come up more often, as on authored boards.
                var type = shapes[Math.Min(random.Next(shapes.Length), random.Next(shapes.Length))];
                var figure = BlockShapes.GetFigure(type);
                // Keeps the whole box inside the frame: a figure 3 wide on a board 8 wide starts
                // at 1 to 4 and ends at column 6 at most.
                var origin = new Vector2Int(1 + random.Next(width - 1 - figure.size.x), 1 + random.Next(height - 1 - figure.size.y));
                if (!Fits(figure, origin))
                {
                    continue;
                }

                var index = Blocks.Count;
                ForCells(figure, origin, c => cover[c.x, c.y] = index);
                Blocks.Add(new Block(index, type, color, origin));
                return;
            }
        }

        /// <summary>Two blocks with cells side by side, picked at random among all such pairs.</summary>
        public (Block a, Block b)? TouchingPair(Random random)
        {
            // Sorted, so that a random index means the same pair for the same seed, and a set, so
            // that two blocks touching along several cells count once.
            var pairs = new SortedSet<(int, int)>();
            for (var x = 1; x < width - 1; x++)
            {
                for (var y = 1; y < height - 1; y++)
                {
                    var here = cover[x, y];
                    if (here < 0)
                    {
                        continue;
                    }

                    // Looking right and up is enough, as each shared edge is met from its left or
                    // lower cell.
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x, y + 1) })
                    {
                        var there = cover[nx, ny];
                        if (there >= 0 && there != here)
                        {
                            pairs.Add((Math.Min(here, there), Math.Max(here, there)));
                        }
                    }
                }
            }

            if (pairs.Count == 0)
            {
                return null;
            }

            var (a, b) = pairs.ElementAt(random.Next(pairs.Count));
            return (Blocks[a], Blocks[b]);
        }

        public LevelData ToLevel()
        {
            foreach (var gate in Gates)
            {
                cells[gate.Carrier.x, gate.Carrier.y].gateEffects = gate.Effects.ToArray();
            }

            foreach (var cell in cells)
            {
                if (cell.IsGate)
                {
                    cell.gateEffects ??= [];
                }
            }

            foreach (var block in Blocks)
            {
                var figure = BlockShapes.GetFigure(block.Type);
                // Only the pivot cell becomes a Block element; the other cells the block covers
                // stay InnerTile, and the block type tells the shape.
                var anchor = block.Origin + figure.pivotPoint;
                cells[anchor.x, anchor.y] = new LevelElementData(ElementType.Block, anchor, block.Type, block.Color) { blockEffects = block.Effects.ToArray() };
            }

            var elements = new LevelElementData[width * height];
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    // Column by column: on a board of height 9, cell (2, 3) lands at 2 × 9 + 3 =
                    // 21.
                    elements[x * height + y] = cells[x, y];
                }
            }

            return new LevelData { size = new Vector2Int(width, height), levelElements = elements, type = LevelType.Normal, useInRandomizer = true };
        }

        private bool Fits(LevelFigure figure, Vector2Int origin)
        {
            var fits = true;
            // The bounds come first so that the grids are not read outside their range. Only
            // filled points are visited, so a neighbour may stand in an empty corner of another
            // figure's box.
            ForCells(figure, origin, c => fits &= c.x > 0 && c.y > 0 && c.x < width - 1 && c.y < height - 1 && cells[c.x, c.y].type == ElementType.InnerTile && cover[c.x, c.y] < 0);
            return fits;
        }

        private static void ForCells(LevelFigure figure, Vector2Int origin, Action<Vector2Int> visit)
        {
            for (var column = 0; column < figure.size.x; column++)
            {
                for (var row = 0; row < figure.size.y; row++)
                {
                    if (figure.IsFilled(column, row))
                    {
                        visit(new Vector2Int(origin.x + column, origin.y + row));
                    }
                }
            }
        }
    }
}
