/*
 * Runs BoardSolver on small hand-drawn boards and checks the verdict, the number of drags and the
 * text that a refusal gives. One theory walks the Cases table by name, builds each board through
 * its delegate and compares the result; the separate facts check what the table has no column for,
 * such as the order of moves, exit sides, positions and the count of explored states. Boards start
 * as text maps, and helpers then lay block or gate effects on a given cell. Maps list the top row
 * first while y counts from the bottom, so the first row of a four-row map is y = 3.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

/// <summary>The solver on small boards, one or a few per block and gate effect.</summary>
[Parallel]
public class BoardSolverEffectTests
{
    // A corridor: red's gate is above red, and the blue block stands between them with its gate on the right.
    private static readonly string[] Corridor = ["##r##", "#...b", "#...#", "#####"];

    /// <summary>
    /// One lane from (1, 1) to (3, 1) with the red gate at (4, 1). A lone red block has nothing in
    /// its way here, so the effect put on it or on the gate decides the outcome.
    /// </summary>
    private static readonly string[] Row = ["#####", "#...r", "#####"];

    /// <summary>
    /// Sets the type and nothing else, which is enough for Stars and Key on these boards. Effects
    /// that need turns, keys, colours or a duration are built in full where they are used.
    /// </summary>
    private static BlockEffectData Effect(BlockEffectType type) => new() { type = type };

    /// <summary>
    /// Leaves isOpened unset, which is how the closed-door cases get doors that start shut; boards
    /// with open doors set the flag themselves.
    /// </summary>
    private static GateEffectData GateEffect(GateEffectType type) => new() { type = type };

    /// <summary>
    /// Red at (2, 1) must pass through (2, 2) to reach its gate at (2, 3), and blue stands there.
    /// Blue can slide to (3, 2) and out at (4, 2), so without effects the answer is two drags, blue
    /// and then red. The cases built on this board are to be read against that baseline.
    /// </summary>
    private static LevelData RedUnderBlue() =>
        BoardFixtures.Level(Corridor, (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2));

    /// <summary>
    /// Puts the effects on red, the block that has to leave last. Only blue can go before it, so
    /// ice of one turn is thawed by blue's exit and the board still takes two drags, while ice of
    /// two turns waits for a second exit that no block can give.
    /// </summary>
    private static LevelData OnRed(params BlockEffectData[] effects) => RedUnderBlue().WithBlockEffects(2, 1, effects);

    /// <summary>
    /// Puts the effects on blue, the block that has to leave first. Ice of one turn is then a
    /// deadlock: blue waits for another block to leave, and red, the only other, cannot get past
    /// blue's cell.
    /// </summary>
    private static LevelData OnBlue(params BlockEffectData[] effects) => RedUnderBlue().WithBlockEffects(2, 2, effects);

    /// <summary>Each case: a board, whether it is solved, in how many drags, and what a refusal names.</summary>
    public static readonly Dictionary<string, (Func<LevelData> level, SolverStatus status, int moves, string reason)> Cases = new()
    {
        ["plain corridor"] = (RedUnderBlue, SolverStatus.Solved, 2, ""),
        ["horizontal fixed direction cannot move up"] = (() =>
            BoardFixtures.Level(["##r##", "#...#", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 1))
                .WithBlockEffects(1, 1, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true }),
            SolverStatus.Unsolvable, -1, "fits no Red gate"),
        ["horizontal fixed direction leaves through a gate above its row"] = (() =>
            BoardFixtures.Level(["#r###", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 3, 1))
                .WithBlockEffects(3, 1, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true }),
            SolverStatus.Solved, 1, ""),
        ["vertical fixed direction cannot slide along its row"] = (() =>
            BoardFixtures.Level(["#r###", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 3, 1))
                .WithBlockEffects(3, 1, new BlockEffectData { type = BlockEffectType.FixedDirection }),
            SolverStatus.Unsolvable, -1, "fits no Red gate"),
        ["ice of one turn waits for one block"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }),
            SolverStatus.Solved, 2, ""),
        ["ice that outlasts the other blocks"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 2 }),
            SolverStatus.Unsolvable, -1, "frozen for 2 turns"),
        ["frozen block in the way of the only other"] = (() =>
            OnBlue(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }),
            SolverStatus.Unsolvable, -1, "LightBlue Single at (2, 2) (Ice) never leaves"),
        ["star block beside a plain gate"] = (() =>
            BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 3, 1)).WithBlockEffects(3, 1, Effect(BlockEffectType.Stars)),
            SolverStatus.Unsolvable, -1, "fits no star gate"),
        ["star block through a star gate"] = (() =>
            BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 3, 1)).WithBlockEffects(3, 1, Effect(BlockEffectType.Stars))
                .WithGateEffects(4, 1, GateEffect(GateEffectType.Stars)),
            SolverStatus.Solved, 1, ""),
        ["plain block through a star gate"] = (() =>
            BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 3, 1)).WithGateEffects(4, 1, GateEffect(GateEffectType.Stars)),
            SolverStatus.Solved, 1, ""),
        ["bomb that needs two drags of eight seconds in sixteen"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 16 }),
            SolverStatus.Solved, 2, ""),
        ["bomb that needs two drags in eight seconds"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 8 }),
            SolverStatus.Unsolvable, -1, "Red Single at (2, 1) (Bomb) never leaves"),
        ["bomb under ice does not tick while frozen"] = (() =>
            RedUnderBlue().WithBlockEffects(2, 1,
                new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 8 },
                new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }),
            SolverStatus.Solved, 2, ""),
        ["chained block opened by a key"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 1 })
                .WithBlockEffects(2, 2, Effect(BlockEffectType.Key)),
            SolverStatus.Solved, 2, ""),
        ["chained block without a key"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 1 }),
            SolverStatus.Unsolvable, -1, "is chained and 1 of its keys never come"),
        ["a tie sends the key to the chained gate, registered first"] = (() => Locks(gateKeys: 1, blockKeys: 1, keyBlocks: 1),
            SolverStatus.Unsolvable, -1, "Red Single at (2, 1) is chained"),
        ["the key goes to the lock with fewer keys left"] = (() => Locks(gateKeys: 2, blockKeys: 1, keyBlocks: 1),
            SolverStatus.Unsolvable, -1, "LightBlue Single at (3, 1) fits only LightBlue gates that never open"),
        ["a key for each lock"] = (() => Locks(gateKeys: 1, blockKeys: 1, keyBlocks: 2), SolverStatus.Solved, 4, ""),
        ["shell leaves through its gate, block through its own"] = (() =>
            BoardFixtures.Level(["#####", "b...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1))
                .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue }),
            SolverStatus.Solved, 2, ""),
        ["shell without a gate of its colour"] = (() =>
            BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 2, 1))
                .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue }),
            SolverStatus.Unsolvable, -1, "LightBlue shell that fits no LightBlue gate"),
        ["scissors cut the rope"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.LightBlue] })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = BlockColor.LightBlue }),
            SolverStatus.Solved, 2, ""),
        ["scissors of another colour"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.LightBlue] })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = BlockColor.Red }),
            SolverStatus.Unsolvable, -1, "tied by a LightBlue rope that no scissors cut"),
        ["scissors count as a collected block for ice"] = (() =>
            OnRed(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = BlockColor.Red }),
            SolverStatus.Solved, 2, ""),
        ["closed doors open after another block leaves"] = (() =>
            RedUnderBlue().WithGateEffects(2, 3, GateEffect(GateEffectType.Doors)),
            SolverStatus.Solved, 2, ""),
        ["closed doors with nothing else to leave"] = (() =>
            BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 2, 1)).WithGateEffects(4, 1, GateEffect(GateEffectType.Doors)),
            SolverStatus.Unsolvable, -1, "Red Single at (2, 1) never leaves"),
        ["a glued pair leaves in one drag"] = (() => GluedPairAtItsGate(), SolverStatus.Solved, 1, ""),
        ["the second of a glued pair meets the doors the first closed"] = (() =>
            GluedPairAtItsGate().WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Doors, isOpened = true }),
            SolverStatus.Unsolvable, -1, "(Combines) never leaves"),
        ["chained gate opened by a key"] = (() =>
            RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Chains, keysAmount = 1 })
                .WithBlockEffects(2, 2, Effect(BlockEffectType.Key)),
            SolverStatus.Solved, 2, ""),
        ["gate ice thaws after one block"] = (() =>
            RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 1 }),
            SolverStatus.Solved, 2, ""),
        ["gate ice of two turns with one other block"] = (() =>
            RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 2 }),
            SolverStatus.Unsolvable, -1, "Red Single at (2, 1) fits only Red gates that never open"),
        ["gate chained for a key that never comes"] = (() =>
            RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Chains, keysAmount = 1 }),
            SolverStatus.Unsolvable, -1, "Red Single at (2, 1) fits only Red gates that never open"),
    };

    /// <summary>
    /// Hands over only the keys, so each board is reported under its own name and a new entry in
    /// Cases runs without further wiring.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// The bomb cases rest on a drag costing eight seconds. Red's bomb has to outlast blue's drag
    /// and its own, so 16 is just enough and 8 is too short. Under ice of one turn 8 is enough
    /// again, because blue's drag passes while the bomb is frozen and only red's own drag counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void SolvesEachEffectBoard(string name)
    {
        var (level, status, moves, reason) = Cases[name];
        // The delegate builds the level here and not while the table is initialised, so a board
        // that cannot be built fails its own case and not the whole class.
        var result = BoardSolver.Solve(level());
        // Assert.True takes a message, so a wrong verdict prints the case name and the solver's
        // own explanation, which Assert.Equal would not.
        Assert.True(status == result.Status, $"{name}: {result.Status}: {result.Message}");
        // An unsolvable board reports a length of -1, not 0, which is why the refusal cases list
        // -1.
        Assert.Equal(moves, result.SolutionLength);
        // Matches only a fragment, so the rest of a message may be reworded. The fragments do hold
        // colours, shapes and coordinates, so a change to how the solver names a block breaks the
        // refusal cases.
        Assert.Contains(reason, result.Message);
        if (status == SolverStatus.Unsolvable)
        {
            // RefusedBlock is an index among the level's blocks, so 0 is a valid answer and the
            // check has to admit it.
            Assert.True(result.RefusedBlock >= 0, result.Message);
        }
    }

    /// <summary>Two red blocks glued one above the other, beside a red gate as tall as both.</summary>
    private static LevelData GluedPairAtItsGate() =>
        BoardFixtures.Level(["#####", "#...r", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 3, 1), (BlockType.Single, BlockColor.Red, 3, 2))
            .WithBlockEffects(3, 1, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 1 })
            .WithBlockEffects(3, 2, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 1 });

    /// <summary>Red is chained (unless it needs no keys), the blue gate is chained, and yellow key blocks stand by the yellow gate.</summary>
    internal static LevelData Locks(int gateKeys, int blockKeys, int keyBlocks)
    {
        // Yellow's gate is at (0, 2), red's at (2, 3) and blue's at (4, 2). The first key block
        // already stands at its exit and no block has to wait for another to make room, so only
        // the chains decide the outcome.
        var blocks = new List<(BlockType, BlockColor, int, int)>
        {
            (BlockType.Single, BlockColor.Red, 2, 1),
            (BlockType.Single, BlockColor.LightBlue, 3, 1),
            (BlockType.Single, BlockColor.Yellow, 1, 2),
        };
        if (keyBlocks > 1)
        {
            // The second key block starts below the first and follows it through the same gate.
            // That makes four blocks, hence the four drags of the case with a key for each lock.
            blocks.Add((BlockType.Single, BlockColor.Yellow, 1, 1));
        }

        // With one key and one key needed by each lock, the counts tie and the gate, registered
        // first, takes it, so red stays chained. If the gate needs two, the key goes to red, which
        // has only one left to get, and blue's gate stays shut.
        var level = BoardFixtures.Level(["##r##", "y...b", "#...#", "#####"], blocks.ToArray())
            .WithGateEffects(4, 2, new GateEffectData { type = GateEffectType.Chains, keysAmount = gateKeys })
            .WithBlockEffects(1, 2, Effect(BlockEffectType.Key));
        // Zero means no chain effect at all, not a chain that needs zero keys; the blue gate is
        // then the only lock.
        if (blockKeys > 0)
        {
            level = level.WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Chain, keysAmount = blockKeys });
        }

        // Cell (1, 1) holds a block only if the second yellow one was added above, so both tests
        // of keyBlocks must stay in step.
        return keyBlocks > 1 ? level.WithBlockEffects(1, 1, Effect(BlockEffectType.Key)) : level;
    }

    [Fact]
    public void AShelledBlockShedsItsShellOnTheFirstDragAndLeavesOnTheSecond()
    {
        // Looks the board up by its case name, so renaming that entry in Cases breaks this test
        // too.
        var result = BoardSolver.Solve(Cases["shell leaves through its gate, block through its own"].level());
        Assert.True(result.Moves[0].ShedsShell);
        // Shedding is not an exit: the light blue shell goes, but the red block stays on the
        // board, so the first drag has no exit side.
        Assert.Equal(GateDirection.Type.None, result.Moves[0].ExitSide);
        Assert.Equal(GateDirection.Type.Right, result.Moves[1].ExitSide);
    }

    [Fact]
    public void OpenDoorsCloseBehindTheFirstBlockSoAnotherMustLeaveBetweenTwoOfOneColour()
    {
        // The red at (3, 1) leaves through the open doors and they shut behind it. Blue's exit at
        // (0, 1) opens them again, and the red from (2, 1) goes last.
        var level = BoardFixtures.Level(["#####", "b...r", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.Red, 3, 1), (BlockType.Single, BlockColor.LightBlue, 1, 1))
            .WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Doors, isOpened = true });
        var result = BoardSolver.Solve(level);
        Assert.Equal(3, result.SolutionLength);
        // Since blue has to leave between the two reds, this is the only possible order of the
        // three, so the exact sequence can be asserted.
        Assert.Equal([BlockColor.Red, BlockColor.LightBlue, BlockColor.Red], result.Moves.Select(m => m.BlockColor));
    }

    [Fact]
    public void AGluedPairMovesTogetherUntilOneOfItLeaves()
    {
        // Glued side by side, red cannot fit up the one-cell gap to its gate; blue leaves first, and the drag
        // that took it out moved red along.
        var level = BoardFixtures.Level(["###r###", "###.###", "#.....b", "#.....#", "#######"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 3, 1))
            .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 4 })
            .WithBlockEffects(3, 1, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 4 });
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        Assert.Equal(BlockColor.LightBlue, result.Moves[0].BlockColor);
        // Blue ends beside its gate at (6, 2), a shift of (+2, +1) from its start at (3, 1).
        Assert.Equal(new Vector2Int(5, 2), result.Moves[0].To);
        // The same shift takes red from (2, 1) to (4, 2). A start at (2, 1) would mean that the
        // first drag left its glued partner behind.
        Assert.Equal(new Vector2Int(4, 2), result.Moves[1].From);
    }

    [Fact]
    public void ABoardWithAColourThatHasNoGateIsRefusedWithoutSearching()
    {
        // 16×16 with thirteen loose blocks: the purple one has no gate anywhere.
        var rows = new string[16];
        for (var row = 0; row < 16; row++)
        {
            // The first and last rows are solid wall; the others leave floor from x = 1 to x = 14.
            rows[row] = row is 0 or 15 ? new string('#', 16) : "#" + new string('.', 14) + "#";
        }

        // Swaps the top wall for one with gates. It has no 'p', the letter that draws purple
        // gates.
        rows[0] = "#rroyyggGGttTT##";
        var blocks = new List<(BlockType, BlockColor, int, int)>();
        var colours = new[] { BlockColor.Red, BlockColor.Orange, BlockColor.Yellow, BlockColor.LightGreen, BlockColor.DarkGreen, BlockColor.LightTurquoise, BlockColor.DarkTurquoise };
        for (var i = 0; i < 12; i++)
        {
            // Each block has its own column, x from 2 to 13, while y cycles through 3 to 7, so no
            // two share a cell and none meets the purple one at (7, 10). Colours repeat after
            // seven: i = 7 is red again, at (9, 5).
            blocks.Add((BlockType.Single, colours[i % colours.Length], 2 + i, 3 + i % 5));
        }

        blocks.Add((BlockType.Single, BlockColor.Purple, 7, 10));
        var level = BoardFixtures.Level(rows, blocks.ToArray());
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Unsolvable, result.Status);
        // Zero explored states shows that the missing gate was found before any search began.
        Assert.Equal(0, result.StatesExplored);
        Assert.Contains("Purple Single at (7, 10) fits no Purple gate", result.Message);
        // Numbers the blocks alone, skipping other elements, because RefusedBlock counts that way.
        // Single also requires that the level has exactly one purple block.
        var purple = level.levelElements.Where(e => e.IsBlock).Select((e, i) => (e, i)).Single(p => p.e.blockColor == BlockColor.Purple).i;
        Assert.Equal(purple, result.RefusedBlock);
    }

    /// <summary>
    /// A purple block walled in among loose blocks, doors and a bomb: doors and bombs only refuse, so the
    /// board without them proves on the quick path that the purple one never leaves, in place of searching
    /// every door state and bomb time.
    /// </summary>
    [Fact]
    public void ABoardThatCannotBeClearedWithTheDoorsOpenAndNoBombIsRefusedOnTheQuickPath()
    {
        // The O cells close a ring round (3, 4), so purple cannot reach its gate at (2, 7) and (3,
        // 7). That gate has the right colour and is wide enough, so a check of gates alone cannot
        // refuse the board and some search is needed.
        var level = BoardFixtures.Level(["##pp####", "#......#", "#.OOO..r", "#.O.O..r", "#.OOO..#", "#......b", "#......b", "########"],
                (BlockType.Single, BlockColor.Purple, 3, 4), (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Red, 6, 6),
                (BlockType.Single, BlockColor.LightBlue, 1, 6), (BlockType.Single, BlockColor.LightBlue, 5, 1))
            .WithGateEffects(7, 4, new GateEffectData { type = GateEffectType.Doors })
            .WithBlockEffects(5, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 200 });
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Unsolvable, result.Status);
        // The lower bound shows that a search did run; the upper one fails the test if door states
        // and bomb times start to multiply it.
        Assert.InRange(result.StatesExplored, 1, 50);
        Assert.Contains("even with every door open and no bomb", result.Message);
        Assert.Contains("Purple Single at (3, 4)", result.Message);
        var purple = level.levelElements.Where(e => e.IsBlock).Select((e, i) => (e, i)).Single(p => p.e.blockColor == BlockColor.Purple).i;
        Assert.Equal(purple, result.RefusedBlock);
    }
}
