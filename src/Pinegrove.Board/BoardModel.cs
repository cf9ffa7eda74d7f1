using System.Runtime.CompilerServices;

namespace Pinegrove.Board;

/// <summary>
/// The board of a level with every block and gate effect, drag by drag. A drag picks a block that may be
/// picked (no ice, chain or rope holds it), slides it, with its glued group, over free cells, and ends on a
/// cell or where a member may leave (or shed its shell) through a gate by the board's <see cref="ExitRule"/>,
/// the effects answering for the gate; members that may leave there do, each meeting the gates as the ones
/// before left them. Bombs tick one drag's seconds per drag.
/// A board is a few bytes (<see cref="NewState"/>): the search keeps many of them and applies the same rules
/// to each; <see cref="TryApply"/> plays one drag on the board this model holds.
/// </summary>
public sealed class BoardModel
{
    public const int MAX_BLOCKS = 16;
    public const int MAX_CELLS = 256;
    private const int MAX_ROPES = 16;
    private const int MAX_STATE_BYTES = 32;
    internal const byte GONE = 255;

    internal readonly int width;
    internal readonly int height;
    internal readonly int blockCount;
    internal readonly BoardSlot[] slots;
    internal readonly int plainCount;
    internal readonly List<(int start, int end)> plainSegments;
    internal readonly List<BoardGate> gates;
    internal readonly List<GlueGroup> groups;
    internal readonly int chainCount;
    internal readonly List<(int slot, BlockColor color)> ropes;
    internal readonly float secondsPerMove;

    /// <summary>Leaving early never costs anything here (no doors, shells, glue or bombs).</summary>
    internal readonly bool eager;

    private readonly int shellOffset;
    private readonly int chainOffset;
    private readonly int ropeOffset;
    private readonly int doorOffset;
    private readonly byte[] initial;

    private readonly int[] queue;
    private readonly int[] seenStamp;
    private readonly BoardUnits units;
    private int stamp;

    private readonly byte[] current;
    private readonly List<(int origin, bool ends)> replayTargets = new();

    private BoardModel(BoardPieces pieces)
    {
        width = pieces.width;
        height = pieces.height;
        blockCount = pieces.blockCount;
        slots = pieces.slots;
        plainCount = pieces.plainCount;
        plainSegments = pieces.plainSegments;
        gates = pieces.gates;
        groups = pieces.groups;
        chainCount = pieces.chainCount;
        ropes = pieces.ropes;
        secondsPerMove = pieces.secondsPerMove;
        eager = pieces.eager;
        shellOffset = pieces.shellOffset;
        chainOffset = pieces.chainOffset;
        ropeOffset = pieces.ropeOffset;
        doorOffset = pieces.doorOffset;
        initial = pieces.initial;
        StateLength = pieces.stateLength;
        queue = new int[width * height];
        seenStamp = new int[width * height];
        units = new BoardUnits(blockCount, groups);
        current = NewState();
    }

    /// <summary>Every block that must leave has left.</summary>
    public bool IsCleared => IsClear(current);

    /// <summary>A bomb went off on the last drag applied: the level is lost and no drag applies after it.</summary>
    public bool HasExploded { get; private set; }

    public int DragsApplied { get; private set; }

    /// <summary>Bytes a board takes: block origins, shells, locks, ropes, bomb clocks and doors.</summary>
    internal int StateLength { get; }

    /// <summary>The model of a level, bombs timed at <see cref="BoardSolver.DEFAULT_SECONDS_PER_MOVE"/> a drag.</summary>
    /// <exception cref="ArgumentException">The level is not sound or larger than the model handles; the message says why.</exception>
    public static BoardModel Create(LevelData level) => Create(level, BoardSolver.DEFAULT_SECONDS_PER_MOVE);

    /// <summary>
    /// The model of a level, bombs timed at <paramref name="secondsPerMove"/> a drag (0: bombs never go off). A
    /// player's bombs ran in real time: to replay their drags, pass the seconds the play took per drag.
    /// </summary>
    /// <exception cref="ArgumentException">The level is not sound or larger than the model handles; the message says why.</exception>
    public static BoardModel Create(LevelData level, float secondsPerMove)
    {
        ArgumentNullException.ThrowIfNull(level);
        return TryCreate(level, secondsPerMove, out var model, out var reason) ? model! : throw new ArgumentException(reason, nameof(level));
    }

    /// <summary>The model, or why the level cannot be modelled.</summary>
    internal static bool TryCreate(LevelData level, float secondsPerMove, out BoardModel? model, out string? reason)
    {
        model = null;
        reason = LevelValidator.Validate(level);
        if (reason != null)
        {
            return false;
        }

        if (level.size.x * level.size.y > MAX_CELLS)
        {
            reason = $"The board has more than {MAX_CELLS} cells.";
            return false;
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
            reason = $"The level has more than {MAX_BLOCKS} blocks.";
            return false;
        }

        var built = new BoardModel(new BoardPieces(level, blocks, secondsPerMove));
        if (built.ropes.Count > MAX_ROPES || built.StateLength > MAX_STATE_BYTES)
        {
            reason = "The level has more ropes, locks and bombs than the solver tracks.";
            return false;
        }

        model = built;
        return true;
    }

    /// <summary>
    /// Plays one drag on the board. False, the board unchanged, for a drag play would not make: no block whose
    /// origin is on From, one that may not be picked, a To it cannot slide to, an exit it does not make there (a
    /// gate of another colour, too short, closed), a drag that moves nothing, or any drag once the board is
    /// cleared or a bomb went off.
    /// </summary>
    public bool TryApply(BoardDrag drag)
    {
        if (HasExploded || IsClear(current) || !IsInside(drag.From) || !IsInside(drag.To) || !Enum.IsDefined(drag.Exit))
        {
            return false;
        }

        var from = drag.From.y * width + drag.From.x;
        for (var s = 0; s < blockCount; s++)
        {
            if (current[s] == from && TryApply(s, drag))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every drag that can be played on the board now, by each block that may be picked.</summary>
    public IReadOnlyList<BoardDrag> LegalDrags()
    {
        var drags = new List<BoardDrag>();
        if (HasExploded || IsClear(current))
        {
            return drags;
        }

        BuildUnits(current);
        var collected = Collected(current);
        var targets = new List<(int origin, bool ends)>();
        for (var u = 0; u < units.Count; u++)
        {
            var members = units[u];
            var others = OthersThan(current, members);
            Reach(current, members, others, targets, stopAtExits: true);
            var anchor = current[members[0]];
            foreach (var m in members)
            {
                if (!IsClickable(current, m, collected))
                {
                    continue;
                }

                foreach (var (target, ends) in targets)
                {
                    if (target == anchor && !ends)
                    {
                        continue;
                    }

                    var next = (byte[])current.Clone();
                    Drag(next, members, target - anchor, others, out var step, letOut: true, pickedSlot: m);
                    drags.Add(new BoardDrag(Cell(step.From), Cell(step.To), step.Side));
                }
            }
        }

        return drags;
    }

    private bool TryApply(int slot, BoardDrag drag)
    {
        var collected = Collected(current);
        if (!IsClickable(current, slot, collected))
        {
            return false;
        }

        BuildUnits(current);
        var members = units.Of(slot);
        var anchor = current[members[0]];
        var anchorTo = Cell(anchor) + (drag.To - drag.From);
        if (!IsInside(anchorTo))
        {
            return false;
        }

        var target = anchorTo.y * width + anchorTo.x;
        var others = OthersThan(current, members);
        Reach(current, members, others, replayTargets, stopAtExits: true);
        var reached = replayTargets.FindIndex(t => t.origin == target);
        if (reached < 0 || (target == anchor && !replayTargets[reached].ends))
        {
            return false;
        }

        var next = (byte[])current.Clone();
        var inTime = Drag(next, members, target - anchor, others, out var step, letOut: true, pickedSlot: slot);

        // Where a block may leave by two sides, either is the drag play made.
        var kind = KindOf(current, slot);
        if (step.Side != drag.Exit && (step.Side == GateDirection.Type.None || drag.Exit == GateDirection.Type.None
            || !LeavesBy(kind, others.Or(kind.Stoppers), current, slot, step.To, collected, (int)drag.Exit)))
        {
            return false;
        }

        Array.Copy(next, current, current.Length);
        DragsApplied++;
        HasExploded = !inTime;
        return true;
    }

    private bool IsInside(Vector2Int cell) => cell.x >= 0 && cell.y >= 0 && cell.x < width && cell.y < height;

    /// <summary>The level's board before any drag.</summary>
    internal byte[] NewState() => (byte[])initial.Clone();

    internal Vector2Int Cell(int index) => new(index % width, index / width);

    internal BlockKind KindOf(byte[] state, int slot) => IsShelled(state, slot) ? slots[slot].Shell! : slots[slot].Kind;

    internal bool IsShelled(byte[] state, int slot) => (state[shellOffset + (slot >> 3)] & (1 << (slot & 7))) != 0;

    internal int Collected(byte[] state)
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

    private bool IsFrozen(int slot, int collected) => slots[slot].IceTurns > collected;

    private bool IsClickable(byte[] state, int slot, int collected)
    {
        var info = slots[slot];
        return !IsFrozen(slot, collected)
            && (info.Chain < 0 || state[chainOffset + info.Chain] == 0)
            && (info.Ropes & ~RopesCut(state)) == 0;
    }

    internal bool AnyClickable(byte[] state, List<int> members)
    {
        var collected = Collected(state);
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
            if (LeavesBy(kind, stopping, state, slot, origin, collected, d))
            {
                return d;
            }
        }

        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool LeavesBy(BlockKind kind, Bits256 stopping, byte[] state, int slot, int origin, int collected, int side)
    {
        var g = kind.ExitGate[origin * 4 + side];
        return g >= 0 && !kind.ExitPaths[origin * 4 + side].Intersects(stopping) && GateTakes(state, g, slot, collected);
    }

    internal static void StillGlued(byte[] state, GlueGroup group, Span<bool> glued) => BoardUnits.StillGlued(state, group, glued);

    /// <summary>Groups the blocks on the board into what one drag moves.</summary>
    internal void BuildUnits(byte[] state) => units.Build(state);

    internal int UnitCount => units.Count;

    internal List<int> Unit(int unit) => units[unit];

    internal List<int> UnitOf(int slot) => units.Of(slot);

    /// <summary>The cells every block but the unit's members covers.</summary>
    internal Bits256 OthersThan(byte[] state, List<int> members)
    {
        var others = Occupancy(state);
        foreach (var m in members)
        {
            others = others.AndNot(KindOf(state, m).Cells[state[m]]);
        }

        return others;
    }

    /// <summary>
    /// The origins of the first member reachable by sliding the unit, breadth-first. With
    /// <paramref name="stopAtExits"/> a position where a member may leave or shed its shell ends the drag: it is
    /// listed and not passed.
    /// </summary>
    internal void Reach(byte[] state, List<int> members, Bits256 others, List<(int origin, bool ends)> targets, bool stopAtExits)
    {
        targets.Clear();
        stamp++;
        var anchor = state[members[0]];
        var collected = Collected(state);
        var head = 0;
        var tail = 0;
        queue[tail++] = anchor;
        seenStamp[anchor] = stamp;
        while (head < tail)
        {
            var o = queue[head++];
            var ends = stopAtExits && EndsDrag(state, members, o - anchor, others, collected);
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

    internal bool OnFixedLine(BoardSlot slot, int origin) =>
        slot.FixedAxis == 0 || FixedDirectionRule.KeepsLine(Cell(slot.Start), Cell(origin), slot.FixedAxis == 1);

    /// <summary>
    /// Moves the unit by the shift and, with <paramref name="letOut"/>, where a member may leave or shed, lets it:
    /// the board after one drag, effects applied. The dragged block is <paramref name="pickedSlot"/>, or else the
    /// first member that leaves or sheds and may be picked, else the first that may be picked. False when a bomb
    /// goes off.
    /// </summary>
    internal bool Drag(byte[] state, List<int> members, int shift, Bits256 others, out DragStep drag, bool letOut, int pickedSlot = -1)
    {
        var collected = Collected(state);
        var dx = (state[members[0]] + shift) % width - state[members[0]] % width;
        var dy = (state[members[0]] + shift) / width - state[members[0]] / width;
        Span<bool> ticks = stackalloc bool[MAX_BLOCKS];
        for (var s = 0; s < blockCount; s++)
        {
            ticks[s] = state[s] != GONE && slots[s].BombDuration > 0 && !IsFrozen(s, collected);
        }

        var picked = pickedSlot < 0 ? -1 : members.IndexOf(pickedSlot);
        var pickedSide = -1;
        var shed = false;
        var left = 0;
        Span<int> origins = stackalloc int[MAX_BLOCKS];
        Span<int> sides = stackalloc int[MAX_BLOCKS];
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            origins[i] = (state[m] / width + dy) * width + state[m] % width + dx;
            sides[i] = letOut && picked < 0 ? ExitSide(state, m, origins[i], others, collected) : -1;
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
        if (letOut)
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

        drag = new DragStep(members[picked], from, origins[picked], shed || pickedSide < 0 ? GateDirection.Type.None : (GateDirection.Type)pickedSide, shed);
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

    internal int FirstUncutRope(int cut, BlockColor color)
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
    internal bool EarlyExitsAreSafe(byte[] state)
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
    internal int LeaveWhilePossible(byte[] state, List<SolverMove>? moves)
    {
        var count = 0;
        var left = true;
        while (left)
        {
            left = false;
            var occupied = Occupancy(state);
            var collected = Collected(state);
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

    internal Bits256 Occupancy(byte[] state)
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

    internal bool IsClear(byte[] state)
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


}
