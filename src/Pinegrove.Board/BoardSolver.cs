using System.Text.Json;

namespace Pinegrove.Board;

/// <summary>
/// Finds the fewest drags that clear a level, searching over the boards of its <see cref="BoardModel"/>.
/// Best-first by drags so far plus a lower bound on the drags still needed, so the first clear board taken
/// is a shortest solution and an exhausted search proves there is none. Blocks without effects of one shape
/// and colour are interchangeable, so boards that differ only by swapping them are one board.
/// On levels where leaving early never costs anything (no doors, shells, glue or bombs), a block that can
/// leave is taken out at once, which keeps the search to the drags that move blocks aside.
/// </summary>
public sealed class BoardSolver
{
    public const int DEFAULT_STATE_CAP = 250_000;

    /// <summary>How long the solver gives a player for a drag when it times bombs.</summary>
    public const float DEFAULT_SECONDS_PER_MOVE = 8f;

    public const int MAX_BLOCKS = BoardModel.MAX_BLOCKS;
    public const int MAX_CELLS = BoardModel.MAX_CELLS;

    private const byte GONE = BoardModel.GONE;

    private readonly BoardModel model;
    private readonly BoardSlot[] slots;
    private readonly int blockCount;
    private readonly bool eager;

    private BoardSolver(BoardModel model)
    {
        this.model = model;
        slots = model.slots;
        blockCount = model.blockCount;
        eager = model.eager;
    }

    /// <summary>
    /// Solves the level, giving up after <paramref name="stateCap"/> distinct boards or once <paramref name="cancel"/>
    /// is cancelled; bombs are timed at <paramref name="secondsPerMove"/>.
    /// </summary>
    public static SolverResult Solve(LevelData level, int stateCap = DEFAULT_STATE_CAP, float secondsPerMove = DEFAULT_SECONDS_PER_MOVE, CancellationToken cancel = default)
    {
        if (!BoardModel.TryCreate(level, secondsPerMove, out var model, out var reason))
        {
            return new SolverResult(SolverStatus.Unsupported, [], 0, 0, reason!);
        }

        var solver = new BoardSolver(model!);
        if (solver.QuickRefusal() is { } refusal)
        {
            return refusal;
        }

        // Doors and bombs only ever refuse or end a level: one that cannot be cleared with every door open and
        // no bomb cannot be cleared with them either, and without them it is searched on the eager path, where
        // a proof of none takes a handful of boards in place of every door state and bomb time.
        if (!solver.eager && model!.groups.Count == 0 && !solver.slots.Any(s => s.Shell != null))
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
        var gates = model.gates;
        var keysLeft = new int[model.chainCount];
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
        var secondsPerMove = model.secondsPerMove;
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
            var r = model.FirstUncutRope(cut, slot.Scissors!.Value);
            if (r >= 0)
            {
                cut |= 1 << r;
            }
        }

        var ropes = model.ropes;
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

    private string Describe(int slot) => $"{slots[slot].Color} {slots[slot].Type} at {model.Cell(slots[slot].Start)}";

    /// <summary>
    /// Whether the block, alone on the board, has an origin it fits on from which a gate of the kind's colour
    /// lines a side; gates marked shut do not count.
    /// </summary>
    private bool CanEverLeave(BoardSlot slot, BlockKind kind, bool[]? shut)
    {
        for (var o = 0; o < model.width * model.height; o++)
        {
            if (!kind.Fits[o] || !model.OnFixedLine(slot, o))
            {
                continue;
            }

            for (var d = 0; d < 4; d++)
            {
                var g = kind.ExitGate[o * 4 + d];
                if (g >= 0 && (!slot.Star || model.gates[g].Stars) && (shut == null || !shut[g]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private SolverResult Search(int stateCap, CancellationToken cancel)
    {
        var start = model.NewState();
        var startExits = model.EarlyExitsAreSafe(start) ? model.LeaveWhilePossible(start, null) : 0;
        Canonicalize(start);
        var states = new List<byte[]> { start };
        var parents = new List<int> { -1 };
        var drags = new List<DragStep> { default };
        var cost = new List<int> { eager ? 0 : startExits };
        var closed = new List<bool> { false };
        var index = new Dictionary<(UInt128, UInt128), int> { [Key(start)] = 0 };
        var everGone = GoneMask(start);
        if (model.IsClear(start))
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
            if (model.IsClear(state))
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
            model.BuildUnits(state);
            var occupied = model.Occupancy(state);
            for (var u = 0; u < model.UnitCount; u++)
            {
                var members = model.Unit(u);
                if (!model.AnyClickable(state, members))
                {
                    continue;
                }

                var others = occupied;
                foreach (var m in members)
                {
                    others = others.AndNot(model.KindOf(state, m).Cells[state[m]]);
                }

                model.Reach(state, members, others, targets, stopAtExits: !eager);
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
                    if (!model.Drag(next, members, target - state[anchor], others, out var drag, letOut: !eager))
                    {
                        continue;
                    }

                    var exits = model.EarlyExitsAreSafe(next) ? model.LeaveWhilePossible(next, null) : 0;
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
                    if (model.IsClear(next) && g <= bound)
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
            if ((everGone & (1 << s)) == 0 && (stuck < 0 || (stuck < model.plainCount && s >= model.plainCount)))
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
        foreach (var group in model.groups)
        {
            BoardModel.StillGlued(state, group, glued);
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
                needed += model.IsShelled(state, s) ? 2 : 1;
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

    private SolverResult Solved(List<byte[]> states, List<int> parents, List<DragStep> drags, int goal, long branches, int expanded)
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
        var actual = model.NewState();
        if (model.EarlyExitsAreSafe(actual))
        {
            model.LeaveWhilePossible(actual, moves);
        }

        foreach (var s in chain)
        {
            var drag = drags[s];
            var real = drag.Slot;
            if (real < model.plainCount)
            {
                var (start, end) = model.plainSegments.First(seg => seg.start <= drag.Slot && drag.Slot < seg.end);
                for (var i = start; i < end; i++)
                {
                    if (actual[i] == drag.From)
                    {
                        real = i;
                        break;
                    }
                }
            }

            model.BuildUnits(actual);
            var members = model.UnitOf(real);
            var others = model.OthersThan(actual, members);
            model.Drag(actual, members, drag.To - drag.From, others, out var done, letOut: !eager);
            var slot = slots[done.Slot];
            moves.Add(new SolverMove(slot.Index, slot.Type, slot.Color, model.Cell(done.From), model.Cell(done.To), done.Side, done.Shed));
            if (model.EarlyExitsAreSafe(actual))
            {
                model.LeaveWhilePossible(actual, moves);
            }
        }

        return new SolverResult(SolverStatus.Solved, moves, states.Count, Average(branches, expanded), $"Solved in {moves.Count} moves.");
    }

    private void Canonicalize(byte[] state)
    {
        foreach (var (start, end) in model.plainSegments)
        {
            if (end - start > 1)
            {
                Array.Sort(state, start, end - start);
            }
        }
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
}
