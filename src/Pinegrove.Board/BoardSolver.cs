using System.Numerics;
using System.Text.Json;

namespace Pinegrove.Board;

public enum SolverStatus
{
    /// <summary>A shortest solution was found.</summary>
    Solved,

    /// <summary>Every reachable board was searched, or a quick proof shows, that none clears the level.</summary>
    Unsolvable,

    /// <summary>The state cap was reached before the search ended.</summary>
    GaveUp,

    /// <summary>The level is larger than the solver handles (more than 256 cells or 16 blocks) or not sound.</summary>
    Unsupported,
}

/// <summary>
/// One drag: a block moved to another cell, or taken out through a gate from a cell it can reach. A glued
/// group moves with the dragged block. <see cref="ShedsShell"/>: the drag ends where the block's shell
/// leaves through a gate of its colour, the block staying.
/// </summary>
public readonly record struct SolverMove(int BlockIndex, BlockType BlockType, BlockColor BlockColor, Vector2Int From, Vector2Int To, GateDirection.Type ExitSide, bool ShedsShell = false)
{
    public bool IsExit => ExitSide != GateDirection.Type.None;

    public override string ToString() => IsExit
        ? $"{BlockColor} {BlockType} from {From} out {ExitSide} at {To}"
        : ShedsShell ? $"{BlockColor} {BlockType} from {From} to {To}, its shell leaves" : $"{BlockColor} {BlockType} from {From} to {To}";
}

public sealed class SolverResult
{
    public SolverResult(SolverStatus status, IReadOnlyList<SolverMove> moves, int statesExplored, double averageBranching, string message, int refusedBlock = -1)
    {
        Status = status;
        Moves = moves;
        StatesExplored = statesExplored;
        AverageBranching = averageBranching;
        Message = message;
        RefusedBlock = refusedBlock;
    }

    public SolverStatus Status { get; }

    /// <summary>The shortest solution, when solved: every drag in order.</summary>
    public IReadOnlyList<SolverMove> Moves { get; }

    public int SolutionLength => Status == SolverStatus.Solved ? Moves.Count : -1;

    /// <summary>Distinct boards met.</summary>
    public int StatesExplored { get; }

    /// <summary>Average number of different drags available on the boards that were expanded.</summary>
    public double AverageBranching { get; }

    public string Message { get; }

    /// <summary>When unsolvable: the index (among the level's blocks, in file order) of a block that can never leave; −1 when none is named.</summary>
    public int RefusedBlock { get; }
}

/// <summary>
/// Finds the fewest drags that clear a level on the board model, every block and gate effect included. A
/// drag picks a block that may be picked (no ice, chain or rope holds it), moves it, with its glued group,
/// over free cells, and ends on a cell or where a member may leave (or shed its shell) through a gate by
/// the board's <see cref="ExitRule"/>, the effects answering for the gate. Breadth-first over boards, so
/// the first clear board is a shortest solution and an exhausted search proves there is none.
/// On levels where leaving early never costs anything (no doors, shells, glue or bombs), a block that can
/// leave is taken out at once, which keeps the search to the drags that move blocks aside.
/// </summary>
public sealed class BoardSolver
{
    public const int DEFAULT_STATE_CAP = 250_000;

    /// <summary>How long the solver gives a player for a drag when it times bombs.</summary>
    public const float DEFAULT_SECONDS_PER_MOVE = 8f;

    public const int MAX_BLOCKS = 16;
    public const int MAX_CELLS = 256;
    private const int MAX_ROPES = 16;
    private const int MAX_STATE_BYTES = 32;
    private const byte GONE = 255;

    private readonly int width;
    private readonly int height;
    private readonly int blockCount;
    private readonly LevelElementData?[,] cells;
    private readonly Slot[] slots;
    private readonly int plainCount;
    private readonly List<(int start, int end)> plainSegments = new();
    private readonly List<Gate> gates = new();
    private readonly List<Group> groups = new();
    private readonly int chainCount;
    private readonly List<(int slot, BlockColor color)> ropes = new();
    private readonly float secondsPerMove;
    private readonly bool eager;

    private readonly int shellOffset;
    private readonly int chainOffset;
    private readonly int ropeOffset;
    private readonly int doorOffset;
    private readonly int stateLength;
    private readonly byte[] initial;

    private readonly int[] queue;
    private readonly int[] seenStamp;
    private readonly int[] unitOf;
    private readonly List<int>[] units;
    private int unitCount;
    private int stamp;

    private BoardSolver(LevelData level, List<(int index, LevelElementData element)> blocks, float secondsPerMove)
    {
        width = level.size.x;
        height = level.size.y;
        this.secondsPerMove = secondsPerMove;
        var cellCount = width * height;
        queue = new int[cellCount];
        seenStamp = new int[cellCount];
        cells = new LevelElementData?[width, height];
        foreach (var element in level.levelElements)
        {
            cells[element.position.x, element.position.y] = element;
        }

        var gateOf = FindGates();
        var kinds = new Dictionary<(BlockType, BlockColor), BlockKind>();
        BlockKind KindFor(BlockType type, BlockColor color)
        {
            if (!kinds.TryGetValue((type, color), out var kind))
            {
                kind = new BlockKind(type, color, cells, gateOf, width, height);
                kinds[(type, color)] = kind;
            }

            return kind;
        }

        // Blocks without effects of the same shape and colour are interchangeable: keep them first, side by
        // side, so boards that differ only by swapping them are one board.
        var plain = blocks.Where(b => !HasEffects(b.element)).ToList();
        plain.Sort((a, b) =>
        {
            var byType = a.element.blockType.CompareTo(b.element.blockType);
            return byType != 0 ? byType : a.element.blockColor.CompareTo(b.element.blockColor);
        });
        var ordered = plain.Concat(blocks.Where(b => HasEffects(b.element))).ToList();
        plainCount = plain.Count;
        blockCount = ordered.Count;
        slots = new Slot[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            var (index, element) = ordered[i];
            var figure = BlockShapes.GetFigure(element.blockType);
            var origin = element.position - figure.pivotPoint;
            slots[i] = new Slot(index, element, figure, origin.y * width + origin.x, KindFor(element.blockType, element.blockColor));
            if (i < plainCount)
            {
                if (plainSegments.Count == 0 || slots[plainSegments[^1].start].Kind != slots[i].Kind)
                {
                    plainSegments.Add((i, i + 1));
                }
                else
                {
                    plainSegments[^1] = (plainSegments[^1].start, i + 1);
                }
            }
        }

        // Locks register gates first (built with the board), then blocks in spawn order; ropes in spawn order.
        var chains = 0;
        foreach (var gate in gates)
        {
            if (gate.ChainKeys > 0)
            {
                gate.Chain = chains++;
            }
        }

        var bySpawn = Enumerable.Range(0, blockCount).OrderBy(s => slots[s].Index).ToArray();
        var groupIds = new List<int>();
        foreach (var s in bySpawn)
        {
            var slot = slots[s];
            foreach (var effect in slot.Element.blockEffects ?? [])
            {
                switch (effect.type)
                {
                    case BlockEffectType.FixedDirection:
                        slot.FixedAxis = effect.horizontalDirection ? 1 : 2;
                        break;
                    case BlockEffectType.Layered:
                        slot.Shell = KindFor(slot.Element.blockType, effect.layeredBlockColor);
                        break;
                    case BlockEffectType.Ice:
                        slot.IceTurns = Math.Max(slot.IceTurns, effect.iceTurnsAmount);
                        break;
                    case BlockEffectType.Stars:
                        slot.Star = true;
                        break;
                    case BlockEffectType.Chain when effect.keysAmount > 0 && slot.Chain < 0:
                        slot.Chain = chains++;
                        slot.ChainKeys = effect.keysAmount;
                        break;
                    case BlockEffectType.Key:
                        slot.Key = true;
                        break;
                    case BlockEffectType.Combines:
                        var g = groupIds.IndexOf(effect.combineGroupID);
                        if (g < 0)
                        {
                            groupIds.Add(effect.combineGroupID);
                            groups.Add(new Group());
                            g = groups.Count - 1;
                        }

                        groups[g].Members.Add(s);
                        break;
                    case BlockEffectType.Bomb:
                        slot.BombDuration = Math.Max(1, effect.bombDuration);
                        break;
                    case BlockEffectType.Ropes:
                        foreach (var color in effect.ropesColors)
                        {
                            slot.Ropes |= 1 << ropes.Count;
                            ropes.Add((s, color));
                        }

                        break;
                    case BlockEffectType.Scissors:
                        slot.Scissors = effect.scissorsColor;
                        break;
                }
            }
        }

        chainCount = chains;
        groups.RemoveAll(g => g.Members.Count < 2);
        foreach (var group in groups)
        {
            var members = group.Members.Select(m => (slots[m].Figure, Cell(slots[m].Start))).ToList();
            foreach (var (a, b, _, _) in GlueRule.Pairs(members))
            {
                if (!group.Pairs.Contains((a, b)))
                {
                    group.Pairs.Add((a, b));
                }
            }
        }

        shellOffset = blockCount;
        chainOffset = shellOffset + 2;
        ropeOffset = chainOffset + chainCount;
        var bombOffset = ropeOffset + 2;
        for (var s = 0; s < blockCount; s++)
        {
            if (slots[s].BombDuration > 0)
            {
                slots[s].BombByte = bombOffset++;
            }
        }

        doorOffset = bombOffset;
        stateLength = doorOffset + 1;
        var hasDoors = gates.Any(g => g.Doors);
        foreach (var slot in slots)
        {
            slot.MeetsDoors = gates.Any(g => g.Doors && g.Color == slot.Color);
        }

        eager = !hasDoors && groups.Count == 0 && !slots.Any(s => s.Shell != null || s.BombDuration > 0);

        initial = new byte[stateLength];
        for (var s = 0; s < blockCount; s++)
        {
            initial[s] = (byte)slots[s].Start;
            if (slots[s].Shell != null)
            {
                initial[shellOffset + (s >> 3)] |= (byte)(1 << (s & 7));
            }

            if (slots[s].Chain >= 0)
            {
                initial[chainOffset + slots[s].Chain] = (byte)Math.Min(254, slots[s].ChainKeys);
            }
        }

        foreach (var gate in gates.Where(g => g.Chain >= 0))
        {
            initial[chainOffset + gate.Chain] = (byte)Math.Min(254, gate.ChainKeys);
        }

        unitOf = new int[blockCount];
        units = new List<int>[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            units[i] = new List<int>(blockCount);
        }
    }

    private static bool HasEffects(LevelElementData element) => element.blockEffects?.Any(e => e.type != BlockEffectType.None) == true;

    /// <summary>
    /// Solves the level, giving up after <paramref name="stateCap"/> distinct boards or once <paramref name="cancel"/>
    /// is cancelled; bombs are timed at <paramref name="secondsPerMove"/>.
    /// </summary>
    public static SolverResult Solve(LevelData level, int stateCap = DEFAULT_STATE_CAP, float secondsPerMove = DEFAULT_SECONDS_PER_MOVE, CancellationToken cancel = default)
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

        var solver = new BoardSolver(level, blocks, secondsPerMove);
        if (solver.ropes.Count > MAX_ROPES || solver.stateLength > MAX_STATE_BYTES)
        {
            return new SolverResult(SolverStatus.Unsupported, [], 0, 0, "The level has more ropes, locks and bombs than the solver tracks.");
        }

        if (solver.QuickRefusal() is { } refusal)
        {
            return refusal;
        }

        // Doors and bombs only ever refuse or end a level: one that cannot be cleared with every door open and
        // no bomb cannot be cleared with them either, and without them it is searched on the eager path, where
        // a proof of none takes a handful of boards in place of every door state and bomb time.
        if (!solver.eager && solver.groups.Count == 0 && !solver.slots.Any(s => s.Shell != null))
        {
            var relaxed = Solve(WithoutDoorsAndBombs(level), stateCap, secondsPerMove, cancel);
            if (relaxed.Status == SolverStatus.Unsolvable)
            {
                return new SolverResult(SolverStatus.Unsolvable, [], relaxed.StatesExplored, relaxed.AverageBranching,
                    relaxed.Message.Replace("No solution:", "No solution, even with every door open and no bomb:", StringComparison.Ordinal), relaxed.RefusedBlock);
            }
        }

        return solver.Search(stateCap, cancel);
    }

    private static LevelData WithoutDoorsAndBombs(LevelData level)
    {
        var copy = JsonSerializer.Deserialize<LevelData>(JsonSerializer.Serialize(level, LevelJson.Options), LevelJson.Options)!;
        foreach (var element in copy.levelElements)
        {
            element.blockEffects = element.blockEffects?.Where(e => e.type != BlockEffectType.Bomb).ToArray();
            element.gateEffects = element.gateEffects?.Where(e => e.type != GateEffectType.Doors).ToArray();
        }

        return copy;
    }

    /// <summary>Proofs that need no search: a block, shell or lock that nothing on the board can ever free.</summary>
    private SolverResult? QuickRefusal()
    {
        // Every key goes where the chain rule sends it, whatever the order: a lock left locked after all
        // keys are given never opens. Nor does gate ice of more turns than there are blocks to leave first.
        var keysLeft = new int[chainCount];
        foreach (var gate in gates.Where(g => g.Chain >= 0))
        {
            keysLeft[gate.Chain] = gate.ChainKeys;
        }

        foreach (var slot in slots.Where(s => s.Chain >= 0))
        {
            keysLeft[slot.Chain] = slot.ChainKeys;
        }

        foreach (var _ in slots.Where(s => s.Key))
        {
            var e = ChainRule.PickElement(keysLeft);
            if (e >= 0)
            {
                keysLeft[e]--;
            }
        }

        var shut = gates.Select(g => (g.Chain >= 0 && keysLeft[g.Chain] > 0) || g.IceTurns > blockCount - 1).ToArray();
        for (var s = 0; s < blockCount; s++)
        {
            var slot = slots[s];
            if (!CanEverLeave(slot, slot.Kind, null))
            {
                return Refuse(s, slot.Star ? $"fits no star gate of its colour {slot.Color}" : $"fits no {slot.Color} gate anywhere on the board");
            }

            if (!CanEverLeave(slot, slot.Kind, shut))
            {
                return Refuse(s, $"fits only {slot.Color} gates that never open: chained for keys that never come or iced for more turns than blocks can leave");
            }

            if (slot.Shell != null && !CanEverLeave(slot, slot.Shell, shut))
            {
                return Refuse(s, $"has a {slot.Shell.Color} shell that fits no {slot.Shell.Color} gate anywhere on the board that opens");
            }

            if (slot.IceTurns > blockCount - 1)
            {
                return Refuse(s, $"is frozen for {slot.IceTurns} turns but only {blockCount - 1} other blocks can leave");
            }

            if (slot.BombDuration > 0 && !BombClock.IsOutInTime(slot.BombDuration, 1, secondsPerMove))
            {
                return Refuse(s, $"carries a bomb of {slot.BombDuration} s, less than a drag ({secondsPerMove} s)");
            }

            if (slot.Chain >= 0 && keysLeft[slot.Chain] > 0)
            {
                return Refuse(s, $"is chained and {keysLeft[slot.Chain]} of its keys never come");
            }
        }

        // Scissors of a colour cut that colour's ropes in registration order.
        var cut = 0;
        foreach (var slot in slots.Where(s => s.Scissors != null))
        {
            var r = FirstUncutRope(cut, slot.Scissors!.Value);
            if (r >= 0)
            {
                cut |= 1 << r;
            }
        }

        for (var r = 0; r < ropes.Count; r++)
        {
            if ((cut & (1 << r)) == 0)
            {
                return Refuse(ropes[r].slot, $"is tied by a {ropes[r].color} rope that no scissors cut");
            }
        }

        return null;
    }

    private SolverResult Refuse(int slot, string why) =>
        new(SolverStatus.Unsolvable, [], 0, 0, $"No solution: the {Describe(slot)} {why}.", slots[slot].Index);

    private string Describe(int slot) => $"{slots[slot].Color} {slots[slot].Type} at {Cell(slots[slot].Start)}";

    /// <summary>
    /// Whether the block, alone on the board, has an origin it fits on from which a gate of the kind's colour
    /// lines a side; gates marked shut do not count.
    /// </summary>
    private bool CanEverLeave(Slot slot, BlockKind kind, bool[]? shut)
    {
        for (var o = 0; o < width * height; o++)
        {
            if (!kind.Fits[o] || !OnFixedLine(slot, o))
            {
                continue;
            }

            for (var d = 0; d < 4; d++)
            {
                var g = kind.ExitGate[o * 4 + d];
                if (g >= 0 && (!slot.Star || gates[g].Stars) && (shut == null || !shut[g]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool OnFixedLine(Slot slot, int origin) =>
        slot.FixedAxis == 0 || FixedDirectionRule.KeepsLine(Cell(slot.Start), Cell(origin), slot.FixedAxis == 1);

    private SolverResult Search(int stateCap, CancellationToken cancel)
    {
        var start = (byte[])initial.Clone();
        var startExits = EarlyExitsAreSafe(start) ? LeaveWhilePossible(start, null) : 0;
        Canonicalize(start);
        var states = new List<byte[]> { start };
        var parents = new List<int> { -1 };
        var drags = new List<Step> { default };
        var cost = new List<int> { eager ? 0 : startExits };
        var closed = new List<bool> { false };
        var index = new Dictionary<(UInt128, UInt128), int> { [Key(start)] = 0 };
        var everGone = GoneMask(start);
        if (IsClear(start))
        {
            return Solved(states, parents, drags, 0, 0, 0);
        }

        // Best first by drags so far plus a bound on the drags still needed, deepest first among equals.
        // The bound is consistent (a drag, with the blocks it lets out early, takes off at most as many
        // units as it costs), so a board is never met cheaper after it was expanded. A clear board met at
        // no more than the expanded board's bound is shortest; one met dearer waits its turn in the queue.
        var open = new PriorityQueue<int, int>();
        open.Enqueue(0, Priority(0, start));
        var targets = new List<(int origin, bool ends)>();
        long branches = 0;
        var expanded = 0;
        while (open.TryDequeue(out var head, out _))
        {
            if (closed[head])
            {
                continue;
            }

            closed[head] = true;
            var state = states[head];
            if (IsClear(state))
            {
                return Solved(states, parents, drags, head, branches, expanded);
            }

            if ((expanded & 255) == 255 && cancel.IsCancellationRequested)
            {
                return new SolverResult(SolverStatus.GaveUp, [], states.Count, Average(branches, expanded), "Stopped: out of time.");
            }

            // No clear board left to find can cost less than this (one drag more on the eager path).
            var bound = cost[head] + DragsStillNeeded(state) + (eager ? 1 : 0);
            expanded++;
            BuildUnits(state);
            var occupied = Occupancy(state);
            for (var u = 0; u < unitCount; u++)
            {
                var members = units[u];
                if (!AnyClickable(state, members))
                {
                    continue;
                }

                var others = occupied;
                foreach (var m in members)
                {
                    others = others.AndNot(KindOf(state, m).Cells[state[m]]);
                }

                Reach(state, members, others, targets);
                var anchor = members[0];
                for (var t = 0; t < targets.Count; t++)
                {
                    var (target, ends) = targets[t];
                    if (target == state[anchor] && !ends)
                    {
                        continue;
                    }

                    branches++;
                    var next = (byte[])state.Clone();
                    if (!Drag(next, members, target - state[anchor], others, out var drag))
                    {
                        continue;
                    }

                    var exits = EarlyExitsAreSafe(next) ? LeaveWhilePossible(next, null) : 0;
                    Canonicalize(next);
                    var key = Key(next);
                    var g = cost[head] + 1 + (eager ? 0 : exits);
                    if (index.TryGetValue(key, out var known))
                    {
                        if (cost[known] > g && !closed[known])
                        {
                            cost[known] = g;
                            parents[known] = head;
                            drags[known] = drag;
                            open.Enqueue(known, Priority(g, next));
                        }

                        continue;
                    }

                    index[key] = states.Count;
                    states.Add(next);
                    parents.Add(head);
                    drags.Add(drag);
                    cost.Add(g);
                    closed.Add(false);
                    everGone |= GoneMask(next);
                    if (IsClear(next) && g <= bound)
                    {
                        return Solved(states, parents, drags, states.Count - 1, branches, expanded);
                    }

                    if (states.Count >= stateCap)
                    {
                        return new SolverResult(SolverStatus.GaveUp, [], states.Count, Average(branches, expanded),
                            $"Gave up after {states.Count} boards without a solution.");
                    }

                    open.Enqueue(states.Count - 1, Priority(g, next));
                }
            }
        }

        // Name a block that never left; one with effects first, as those are what usually hold it.
        var stuck = -1;
        for (var s = 0; s < blockCount; s++)
        {
            if ((everGone & (1 << s)) == 0 && (stuck < 0 || (stuck < plainCount && s >= plainCount)))
            {
                stuck = s;
            }
        }

        var why = stuck < 0 ? "" : $" the {Describe(stuck)}{EffectsOf(stuck)} never leaves, whatever is done.";
        return new SolverResult(SolverStatus.Unsolvable, [], states.Count, Average(branches, expanded),
            $"No solution: all {states.Count} reachable boards were searched;{(why.Length == 0 ? " no order of drags clears them all." : why)}",
            stuck < 0 ? -1 : slots[stuck].Index);
    }

    /// <summary>Min-heap order: drags plus the bound first, then the deeper board.</summary>
    private int Priority(int drags, byte[] state) => ((drags + DragsStillNeeded(state)) << 8) + (255 - Math.Min(drags, 255));

    /// <summary>
    /// A lower bound on the drags left: off the eager path one per unit still on the board, and one more for
    /// a lone block that still wears its shell. On the eager path leaving is free, so none.
    /// </summary>
    private int DragsStillNeeded(byte[] state)
    {
        if (eager)
        {
            return 0;
        }

        Span<bool> glued = stackalloc bool[MAX_BLOCKS];
        Span<bool> inGroup = stackalloc bool[MAX_BLOCKS];
        inGroup.Clear();
        var needed = 0;
        foreach (var group in groups)
        {
            StillGlued(state, group, glued);
            var any = false;
            for (var i = 0; i < group.Members.Count; i++)
            {
                if (glued[i])
                {
                    inGroup[group.Members[i]] = true;
                    any = true;
                }
            }

            needed += any ? 1 : 0;
        }

        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] != GONE && !inGroup[s])
            {
                needed += IsShelled(state, s) ? 2 : 1;
            }
        }

        return needed;
    }

    private string EffectsOf(int slot)
    {
        var effects = slots[slot].Element.blockEffects?.Where(e => e.type != BlockEffectType.None).Select(e => e.type.ToString()).ToArray() ?? [];
        return effects.Length == 0 ? "" : $" ({string.Join(", ", effects)})";
    }

    private static double Average(long branches, int expanded) => expanded == 0 ? 0 : (double)branches / expanded;

    private SolverResult Solved(List<byte[]> states, List<int> parents, List<Step> drags, int goal, long branches, int expanded)
    {
        var chain = new List<int>();
        for (var s = goal; s > 0; s = parents[s])
        {
            chain.Add(s);
        }

        chain.Reverse();

        // Replay on the real blocks: boards were stored with interchangeable blocks sorted, so a drag names
        // the block by its kind and cell.
        var moves = new List<SolverMove>();
        var actual = (byte[])initial.Clone();
        if (EarlyExitsAreSafe(actual))
        {
            LeaveWhilePossible(actual, moves);
        }

        foreach (var s in chain)
        {
            var drag = drags[s];
            var real = drag.Slot;
            if (real < plainCount)
            {
                var (start, end) = plainSegments.First(seg => seg.start <= drag.Slot && drag.Slot < seg.end);
                for (var i = start; i < end; i++)
                {
                    if (actual[i] == drag.From)
                    {
                        real = i;
                        break;
                    }
                }
            }

            BuildUnits(actual);
            var members = units[unitOf[real]];
            var others = Occupancy(actual);
            foreach (var m in members)
            {
                others = others.AndNot(KindOf(actual, m).Cells[actual[m]]);
            }

            Drag(actual, members, drag.To - drag.From, others, out var done);
            var slot = slots[done.Slot];
            moves.Add(new SolverMove(slot.Index, slot.Type, slot.Color, Cell(done.From), Cell(done.To), done.Side, done.Shed));
            if (EarlyExitsAreSafe(actual))
            {
                LeaveWhilePossible(actual, moves);
            }
        }

        return new SolverResult(SolverStatus.Solved, moves, states.Count, Average(branches, expanded), $"Solved in {moves.Count} moves.");
    }

    private Vector2Int Cell(int index) => new(index % width, index / width);

    private BlockKind KindOf(byte[] state, int slot) => IsShelled(state, slot) ? slots[slot].Shell! : slots[slot].Kind;

    private bool IsShelled(byte[] state, int slot) => (state[shellOffset + (slot >> 3)] & (1 << (slot & 7))) != 0;

    private static int Collected(byte[] state, int blockCount)
    {
        var count = 0;
        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] == GONE)
            {
                count++;
            }
        }

        return count;
    }

    private bool IsFrozen(byte[] state, int slot, int collected) => slots[slot].IceTurns > collected;

    private bool IsClickable(byte[] state, int slot, int collected)
    {
        var info = slots[slot];
        return !IsFrozen(state, slot, collected)
            && (info.Chain < 0 || state[chainOffset + info.Chain] == 0)
            && (info.Ropes & ~RopesCut(state)) == 0;
    }

    private bool AnyClickable(byte[] state, List<int> members)
    {
        var collected = Collected(state, blockCount);
        foreach (var m in members)
        {
            if (IsClickable(state, m, collected))
            {
                return true;
            }
        }

        return false;
    }

    private int RopesCut(byte[] state) => state[ropeOffset] | (state[ropeOffset + 1] << 8);

    /// <summary>The gate's effects answer: doors open, no keys still owed, ice thawed; and a star block takes only star gates.</summary>
    private bool GateTakes(byte[] state, int gate, int slot, int collected)
    {
        var g = gates[gate];
        // The doors stand as they started after an even number of toggles.
        if (g.Doors && g.DoorsOpen == (state[doorOffset] != 0))
        {
            return false;
        }

        if (g.Chain >= 0 && state[chainOffset + g.Chain] > 0)
        {
            return false;
        }

        return g.IceTurns <= collected && (!slots[slot].Star || g.Stars);
    }

    /// <summary>The side the block at the origin may leave (or shed its shell) through now, −1 when none.</summary>
    private int ExitSide(byte[] state, int slot, int origin, Bits256 others, int collected)
    {
        var kind = KindOf(state, slot);
        var stopping = others.Or(kind.Stoppers);
        for (var d = 0; d < 4; d++)
        {
            var g = kind.ExitGate[origin * 4 + d];
            if (g >= 0 && !kind.ExitPaths[origin * 4 + d].Intersects(stopping) && GateTakes(state, g, slot, collected))
            {
                return d;
            }
        }

        return -1;
    }

    /// <summary>Which members of the group are still glued on this board, by the glue rule.</summary>
    private static void StillGlued(byte[] state, Group group, Span<bool> glued)
    {
        Span<bool> gone = stackalloc bool[MAX_BLOCKS];
        for (var i = 0; i < group.Members.Count; i++)
        {
            gone[i] = state[group.Members[i]] == GONE;
        }

        GlueRule.StillGlued(group.Members.Count, group.Pairs, gone, glued);
    }

    /// <summary>
    /// Groups the blocks on the board into what one drag moves: a glued group (as the glue rule keeps it
    /// after the members gone so far) or a single block.
    /// </summary>
    private void BuildUnits(byte[] state)
    {
        unitCount = 0;
        for (var s = 0; s < blockCount; s++)
        {
            unitOf[s] = -1;
        }

        Span<bool> glued = stackalloc bool[MAX_BLOCKS];
        foreach (var group in groups)
        {
            StillGlued(state, group, glued);
            var unit = -1;
            for (var i = 0; i < group.Members.Count; i++)
            {
                if (!glued[i])
                {
                    continue;
                }

                if (unit < 0)
                {
                    unit = unitCount++;
                    units[unit].Clear();
                }

                units[unit].Add(group.Members[i]);
                unitOf[group.Members[i]] = unit;
            }
        }

        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] == GONE || unitOf[s] >= 0)
            {
                continue;
            }

            unitOf[s] = unitCount;
            units[unitCount].Clear();
            units[unitCount++].Add(s);
        }
    }

    /// <summary>
    /// The origins of the first member reachable by sliding the unit, breadth-first. Off the eager path a
    /// position where a member may leave or shed its shell ends the drag: it is listed and not passed.
    /// </summary>
    private void Reach(byte[] state, List<int> members, Bits256 others, List<(int origin, bool ends)> targets)
    {
        targets.Clear();
        stamp++;
        var anchor = state[members[0]];
        var collected = Collected(state, blockCount);
        var head = 0;
        var tail = 0;
        queue[tail++] = anchor;
        seenStamp[anchor] = stamp;
        while (head < tail)
        {
            var o = queue[head++];
            var ends = !eager && EndsDrag(state, members, o - anchor, others, collected);
            targets.Add((o, ends));
            if (ends)
            {
                continue;
            }

            var x = o % width;
            if (x > 0)
            {
                Visit(state, members, o - 1, anchor, others, ref tail);
            }

            if (x < width - 1)
            {
                Visit(state, members, o + 1, anchor, others, ref tail);
            }

            if (o >= width)
            {
                Visit(state, members, o - width, anchor, others, ref tail);
            }

            if (o + width < width * height)
            {
                Visit(state, members, o + width, anchor, others, ref tail);
            }
        }
    }

    private bool EndsDrag(byte[] state, List<int> members, int shift, Bits256 others, int collected)
    {
        foreach (var m in members)
        {
            if (ExitSide(state, m, state[m] + shift, others, collected) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void Visit(byte[] state, List<int> members, int o, int anchor, Bits256 others, ref int tail)
    {
        if (seenStamp[o] == stamp || !Fits(state, members, o - anchor, anchor, others))
        {
            return;
        }

        seenStamp[o] = stamp;
        queue[tail++] = o;
    }

    /// <summary>Whether every member fits, shifted as the anchor moves from its cell by <paramref name="shift"/>.</summary>
    private bool Fits(byte[] state, List<int> members, int shift, int anchor, Bits256 others)
    {
        var dx = (anchor + shift) % width - anchor % width;
        var dy = (anchor + shift) / width - anchor / width;
        foreach (var m in members)
        {
            var x = state[m] % width + dx;
            var y = state[m] / width + dy;
            if (x < 0 || y < 0 || x >= width || y >= height)
            {
                return false;
            }

            var o = y * width + x;
            var kind = KindOf(state, m);
            if (!kind.Fits[o] || !OnFixedLine(slots[m], o) || kind.Cells[o].Intersects(others))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Moves the unit by the shift and, where a member may leave or shed, lets it: the board after one drag,
    /// effects applied. False when a bomb goes off.
    /// </summary>
    private bool Drag(byte[] state, List<int> members, int shift, Bits256 others, out Step drag)
    {
        var collected = Collected(state, blockCount);
        var dx = (state[members[0]] + shift) % width - state[members[0]] % width;
        var dy = (state[members[0]] + shift) / width - state[members[0]] / width;
        Span<bool> ticks = stackalloc bool[MAX_BLOCKS];
        for (var s = 0; s < blockCount; s++)
        {
            ticks[s] = state[s] != GONE && slots[s].BombDuration > 0 && !IsFrozen(state, s, collected);
        }

        // The dragged block is the first member that leaves or sheds and may be picked, else the first that may be picked.
        var picked = -1;
        var pickedSide = -1;
        var shed = false;
        var left = 0;
        Span<int> origins = stackalloc int[MAX_BLOCKS];
        Span<int> sides = stackalloc int[MAX_BLOCKS];
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            origins[i] = (state[m] / width + dy) * width + state[m] % width + dx;
            sides[i] = eager ? -1 : ExitSide(state, m, origins[i], others, collected);
        }

        for (var i = 0; i < members.Count && picked < 0; i++)
        {
            if (sides[i] >= 0 && IsClickable(state, members[i], collected))
            {
                picked = i;
            }
        }

        for (var i = 0; i < members.Count && picked < 0; i++)
        {
            if (IsClickable(state, members[i], collected))
            {
                picked = i;
            }
        }

        var from = state[members[picked]];
        for (var i = 0; i < members.Count; i++)
        {
            state[members[i]] = (byte)origins[i];
        }

        // Let out as play does on release: the dragged block first, then the rest in group order, each
        // meeting the gates as the ones before left them (doors toggled, keys given, ice counted).
        if (!eager)
        {
            for (var k = -1; k < members.Count; k++)
            {
                var i = k < 0 ? picked : k;
                if (k == picked)
                {
                    continue;
                }

                var m = members[i];
                var side = ExitSide(state, m, origins[i], others, collected);
                if (side < 0)
                {
                    continue;
                }

                if (i == picked)
                {
                    pickedSide = side;
                }

                if (IsShelled(state, m))
                {
                    state[shellOffset + (m >> 3)] &= (byte)~(1 << (m & 7));
                    shed |= i == picked;
                    continue;
                }

                state[m] = GONE;
                Collect(state, m);
                collected++;
                if (left++ == 0)
                {
                    // Doors toggle on the first block let out; the others fall within their cooldown.
                    state[doorOffset] ^= 1;
                }
            }
        }

        drag = new Step(members[picked], from, origins[picked], shed || pickedSide < 0 ? GateDirection.Type.None : (GateDirection.Type)pickedSide, shed);
        return TickBombs(state, ticks);
    }

    /// <summary>What a block's leaving does to the others: its key goes to a lock, its scissors cut a rope.</summary>
    private void Collect(byte[] state, int slot)
    {
        var info = slots[slot];
        if (info.Key)
        {
            Span<int> keysLeft = stackalloc int[chainCount];
            for (var e = 0; e < chainCount; e++)
            {
                keysLeft[e] = state[chainOffset + e];
            }

            var element = ChainRule.PickElement(keysLeft);
            if (element >= 0)
            {
                state[chainOffset + element]--;
            }
        }

        if (info.Scissors is { } color)
        {
            var cut = RopesCut(state);
            var rope = FirstUncutRope(cut, color);
            if (rope >= 0)
            {
                cut |= 1 << rope;
                state[ropeOffset] = (byte)cut;
                state[ropeOffset + 1] = (byte)(cut >> 8);
            }
        }
    }

    private int FirstUncutRope(int cut, BlockColor color)
    {
        for (var r = 0; r < ropes.Count; r++)
        {
            if ((cut & (1 << r)) == 0 && ropes[r].color == color)
            {
                return r;
            }
        }

        return -1;
    }

    /// <summary>A drag takes its seconds off every bomb that was ticking; a bomb still on the board at zero goes off.</summary>
    private bool TickBombs(byte[] state, ReadOnlySpan<bool> ticked)
    {
        for (var s = 0; s < blockCount; s++)
        {
            var info = slots[s];
            if (info.BombDuration == 0 || !ticked[s])
            {
                continue;
            }

            // A byte of drags is far past any bomb a level gives.
            state[info.BombByte] = (byte)Math.Min(254, state[info.BombByte] + 1);
            var elapsed = state[info.BombByte] * secondsPerMove;
            var inTime = state[s] == GONE ? BombClock.IsOutInTime(info.BombDuration, state[info.BombByte], secondsPerMove) : elapsed < info.BombDuration;
            if (!inTime)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether taking a block out as soon as it can leave never costs a drag from this board on: no bomb
    /// still ticking, no shell, no glue, and no block whose colour has doors, as those are all that the
    /// order of leaving changes (ice, keys and scissors only ever open more).
    /// </summary>
    private bool EarlyExitsAreSafe(byte[] state)
    {
        if (eager)
        {
            return true;
        }

        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] != GONE && (slots[s].BombDuration > 0 || IsShelled(state, s) || slots[s].MeetsDoors))
            {
                return false;
            }
        }

        Span<bool> glued = stackalloc bool[MAX_BLOCKS];
        foreach (var group in groups)
        {
            StillGlued(state, group, glued);
            foreach (var g in glued[..group.Members.Count])
            {
                if (g)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Takes out every block that can leave, again and again until none can; how many left.</summary>
    private int LeaveWhilePossible(byte[] state, List<SolverMove>? moves)
    {
        var count = 0;
        var left = true;
        while (left)
        {
            left = false;
            var occupied = Occupancy(state);
            var collected = Collected(state, blockCount);
            for (var slot = 0; slot < blockCount; slot++)
            {
                if (state[slot] == GONE || !IsClickable(state, slot, collected))
                {
                    continue;
                }

                var others = occupied.AndNot(KindOf(state, slot).Cells[state[slot]]);
                if (!FirstExit(state, slot, others, collected, out var exitOrigin, out var side))
                {
                    continue;
                }

                var info = slots[slot];
                moves?.Add(new SolverMove(info.Index, info.Type, info.Color, Cell(state[slot]), Cell(exitOrigin), (GateDirection.Type)side));
                state[slot] = GONE;
                Collect(state, slot);
                occupied = others;
                collected++;
                count++;
                left = true;
            }
        }

        return count;
    }

    /// <summary>The first origin, breadth-first from the block's cell, from which it may leave.</summary>
    private bool FirstExit(byte[] state, int slot, Bits256 others, int collected, out int exitOrigin, out int side)
    {
        stamp++;
        var kind = KindOf(state, slot);
        var origin = state[slot];
        var head = 0;
        var tail = 0;
        queue[tail++] = origin;
        seenStamp[origin] = stamp;
        while (head < tail)
        {
            var o = queue[head++];
            if (kind.HasExit[o])
            {
                side = ExitSide(state, slot, o, others, collected);
                if (side >= 0)
                {
                    exitOrigin = o;
                    return true;
                }
            }

            var x = o % width;
            if (x > 0)
            {
                VisitOne(kind, slot, o - 1, others, ref tail);
            }

            if (x < width - 1)
            {
                VisitOne(kind, slot, o + 1, others, ref tail);
            }

            if (o >= width)
            {
                VisitOne(kind, slot, o - width, others, ref tail);
            }

            if (o + width < width * height)
            {
                VisitOne(kind, slot, o + width, others, ref tail);
            }
        }

        exitOrigin = -1;
        side = -1;
        return false;
    }

    private void VisitOne(BlockKind kind, int slot, int o, Bits256 others, ref int tail)
    {
        if (seenStamp[o] == stamp || !kind.Fits[o] || !OnFixedLine(slots[slot], o) || kind.Cells[o].Intersects(others))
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
                occupied = occupied.Or(KindOf(state, slot).Cells[state[slot]]);
            }
        }

        return occupied;
    }

    private void Canonicalize(byte[] state)
    {
        foreach (var (start, end) in plainSegments)
        {
            if (end - start > 1)
            {
                Array.Sort(state, start, end - start);
            }
        }
    }

    private bool IsClear(byte[] state)
    {
        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] != GONE)
            {
                return false;
            }
        }

        return true;
    }

    private int GoneMask(byte[] state)
    {
        var mask = 0;
        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] == GONE)
            {
                mask |= 1 << s;
            }
        }

        return mask;
    }

    private static (UInt128, UInt128) Key(byte[] state)
    {
        UInt128 a = 0;
        UInt128 b = 0;
        for (var i = 0; i < state.Length; i++)
        {
            if (i < 16)
            {
                a = (a << 8) | state[i];
            }
            else
            {
                b = (b << 8) | state[i];
            }
        }

        return (a, b);
    }

    /// <summary>The gate runs: same-coloured gate cells side by side along the frame, carried by the lowest cell, effects read from it alone.</summary>
    private int[,] FindGates()
    {
        var gateOf = new int[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                gateOf[x, y] = -1;
            }
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var element = cells[x, y];
                if (element is not { type: ElementType.Gate } || gateOf[x, y] >= 0)
                {
                    continue;
                }

                var id = gates.Count;
                gates.Add(new Gate(element));
                gateOf[x, y] = id;
                var step = IsHorizontal(x, y) ? new Vector2Int(1, 0) : new Vector2Int(0, 1);
                foreach (var d in new[] { step, new Vector2Int(-step.x, -step.y) })
                {
                    for (var p = new Vector2Int(x, y) + d; p.x >= 0 && p.y >= 0 && p.x < width && p.y < height; p += d)
                    {
                        if (cells[p.x, p.y] is not { type: ElementType.Gate } next || next.blockColor != element.blockColor || gateOf[p.x, p.y] >= 0)
                        {
                            break;
                        }

                        gateOf[p.x, p.y] = id;
                    }
                }
            }
        }

        return gateOf;
    }

    /// <summary>A frame piece runs along x when the playfield does not end to its right or left.</summary>
    private bool IsHorizontal(int x, int y)
    {
        bool Filled(int cx, int cy) => cx >= 0 && cy >= 0 && cx < width && cy < height && cells[cx, cy] is { type: not ElementType.Empty };
        return Filled(x + 1, y) && Filled(x - 1, y);
    }

    private readonly record struct Step(int Slot, int From, int To, GateDirection.Type Side, bool Shed);

    private sealed class Slot(int index, LevelElementData element, LevelFigure figure, int start, BlockKind kind)
    {
        public int Index { get; } = index;

        public LevelElementData Element { get; } = element;

        public BlockType Type => Element.blockType;

        public BlockColor Color => Element.blockColor;

        public LevelFigure Figure { get; } = figure;

        public int Start { get; } = start;

        public BlockKind Kind { get; } = kind;

        /// <summary>The kind in the shell's colour while the block wears one.</summary>
        public BlockKind? Shell { get; set; }

        /// <summary>0 free, 1 only along its rows, 2 only along its columns.</summary>
        public int FixedAxis { get; set; }

        public int IceTurns { get; set; }

        public bool Star { get; set; }

        public int Chain { get; set; } = -1;

        public int ChainKeys { get; set; }

        public bool Key { get; set; }

        public int BombDuration { get; set; }

        public int BombByte { get; set; } = -1;

        public int Ropes { get; set; }

        public BlockColor? Scissors { get; set; }

        /// <summary>A gate of its own colour has doors, so when it leaves matters to them.</summary>
        public bool MeetsDoors { get; set; }
    }

    private sealed class Gate
    {
        public Gate(LevelElementData carrier)
        {
            Color = carrier.blockColor;
            foreach (var effect in carrier.gateEffects ?? [])
            {
                switch (effect.type)
                {
                    case GateEffectType.Stars:
                        Stars = true;
                        break;
                    case GateEffectType.Doors when !Doors:
                        Doors = true;
                        DoorsOpen = effect.isOpened;
                        break;
                    case GateEffectType.Chains when effect.keysAmount > 0 && ChainKeys == 0:
                        ChainKeys = effect.keysAmount;
                        break;
                    case GateEffectType.Ice:
                        IceTurns = Math.Max(IceTurns, effect.iceTurnsAmount);
                        break;
                }
            }
        }

        public BlockColor Color { get; }

        public bool Stars { get; }

        public bool Doors { get; }

        /// <summary>How the doors start; they toggle after every drag that lets blocks out.</summary>
        public bool DoorsOpen { get; }

        public int ChainKeys { get; }

        public int Chain { get; set; } = -1;

        public int IceTurns { get; }
    }

    private sealed class Group
    {
        public List<int> Members { get; } = new();

        public List<(int a, int b)> Pairs { get; } = new();
    }

    /// <summary>What a shape in one colour can do on this board, for every origin cell.</summary>
    private sealed class BlockKind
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
    }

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
