/*
 * Runs levels in a headless scene and holds three things against each other: the snapshot captured
 * from the live board, the solver's plan for it, and the hint the controller shows. The theories
 * take case names from BoardSolverEffectTests, PartWay and WrongMoves and look the level up by
 * name. AskForHint carries one request through to its answer, and FollowHintsToWin repeats it,
 * making each hinted drag, until no block is left. Slides and effects run over several frames, so
 * the board must settle before it is captured.
 */
using System.Text.Json;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Hints;

/// <summary>Hints on the headless game: the board's snapshot, and hints that, followed, win the level.</summary>
public class HintTests
{
    /// <summary>
    /// The rows run from the top down, so the last one is y = 0. The r gate is at (2, 3) and the b
    /// gate at (4, 2).
    /// </summary>
    private static readonly string[] Corridor = ["##r##", "#...b", "#...#", "#####"];

    /// <summary>
    /// Red at (2, 1) has light blue at (2, 2) between it and its gate at (2, 3). The shortest win
    /// is two drags: blue to (3, 2) and out on the right, then red up and out. The effects passed
    /// in go on red.
    /// </summary>
    private static LevelData RedUnderBlue(params BlockEffectData[] onRed) =>
        BoardFixtures.Level(Corridor, (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2))
            .WithBlockEffects(2, 1, onRed);

    /// <summary>
    /// Searched for on each use, because every test builds its own scene and a kept reference would
    /// point into an earlier one.
    /// </summary>
    private static HintController Hints => SceneManager.FindObjectOfType<HintController>()!;

    public static TheoryData<string> EffectCases() => new(BoardSolverEffectTests.Cases.Keys);

    /// <summary>
    /// Only cases expected to be solved: the tests that use these follow a plan to its end, and the
    /// other cases have none to follow.
    /// </summary>
    public static TheoryData<string> SolvedCases() =>
        new(BoardSolverEffectTests.Cases.Where(c => c.Value.status == SolverStatus.Solved).Select(c => c.Key));

    // Elements in a fixed order, so two levels that list the same cells differently compare equal.
    private static string Canonical(LevelData level)
    {
        // The round trip through JSON makes a deep copy, so the sorting and clearing below leave
        // the caller's level as it was.
        var copy = JsonSerializer.Deserialize<LevelData>(JsonSerializer.Serialize(level, LevelJson.Options), LevelJson.Options)!;
        copy.levelElements = copy.levelElements.OrderBy(e => e.position.x).ThenBy(e => e.position.y).ThenBy(e => e.type).ToArray();
        foreach (var e in copy.levelElements)
        {
            // No effects may be written as null or as an empty array. The two serialize
            // differently, so both become null here and for gates below.
            if (e.blockEffects is { Length: 0 })
            {
                e.blockEffects = null;
            }

            if (e.gateEffects is { Length: 0 })
            {
                e.gateEffects = null;
            }
        }

        return JsonSerializer.Serialize(copy, LevelJson.Options);
    }

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void TheSnapshotOfAFreshLevelIsTheLevel(string name)
    {
        var level = BoardSolverEffectTests.Cases[name].level();
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        var snapshot = BoardSnapshot.Capture(game.Board);
        Assert.Equal(Canonical(level), Canonical(snapshot));
    }

    [Theory]
    [MemberData(nameof(SolvedCases))]
    public void AfterADragTheSnapshotIsSolvedInOneDragLess(string name)
    {
        var level = BoardSolverEffectTests.Cases[name].level();
        var whole = BoardSolver.Solve(level);
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        var first = whole.Moves[0];
        // Single throws unless exactly one block of that type stands on the move's starting cell,
        // so a plan that does not fit the scene fails here.
        game.PlayMove(game.Blocks.Single(b => b.MatrixPosition == first.From && b.BlockData!.type == first.BlockType), first, name);
        // Captured any earlier, the snapshot could hold a block half way out or an effect not yet
        // counted down.
        Assert.True(game.Host.RunUntil(() => SolutionReplay.EffectsSettled() && LevelController.SlidingBlocks == 0, 300));
        var rest = HintSearch.Solve(BoardSnapshot.Capture(game.Board));
        Assert.True(rest.Status == SolverStatus.Solved, $"{name}: {rest.Status}: {rest.Message}");
        // The plan is a shortest one, so making its first drag must leave exactly one fewer: a
        // level of two drags has one left. A longer rest would mean the snapshot lost or changed
        // something.
        Assert.Equal(whole.SolutionLength - 1, rest.SolutionLength);
    }

    /// <summary>
    /// Exactly one red block must be in the snapshot, or Single throws. A null effect list is read
    /// as empty, which lets the shell case check for a length of 0.
    /// </summary>
    private static BlockEffectData[] RedEffects(LevelData snapshot) =>
        snapshot.levelElements.Single(e => e.IsBlock && e.blockColor == BlockColor.Red).blockEffects ?? [];

    private static GateEffectData[] RedGateEffects(LevelData snapshot) =>
        snapshot.levelElements.Single(e => e.IsGate && e.blockColor == BlockColor.Red).gateEffects ?? [];

    /// <summary>Effects part way: blue leaves first, and the snapshot holds what is left of each effect on red or its gate.</summary>
    public static readonly Dictionary<string, (Func<LevelData> level, Func<LevelData, bool> holds)> PartWay = new()
    {
        ["ice has a turn less"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 3 }),
            s => RedEffects(s).Single().iceTurnsAmount == 2),
        ["a chain waits for one key less"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 2 })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Key }),
            s => RedEffects(s).Single().keysAmount == 1),
        ["the rope the scissors cut is gone"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Ropes, ropesColors = [BlockColor.LightBlue, BlockColor.Red] })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Scissors, scissorsColor = BlockColor.LightBlue }),
            s => RedEffects(s).Single().ropesColors.SequenceEqual([BlockColor.Red])),
        ["the bomb has ticked"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 30 }),
            s => RedEffects(s).Single().bombDuration is < 30 and >= 25),
        ["gate ice has a turn less"] = (() => RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 3 }),
            s => RedGateEffects(s).Single().iceTurnsAmount == 2),
        ["a chained gate waits for one key less"] = (() => RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Chains, keysAmount = 2 })
                .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.Key }),
            s => RedGateEffects(s).Single().keysAmount == 1),
        ["closed doors are open"] = (() => RedUnderBlue().WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Doors }),
            s => RedGateEffects(s).Single().isOpened),
        ["a shell that left is off the block"] = (() => BoardFixtures.Level(["##b##", "#...#", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1))
                .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue }),
            s => RedEffects(s).Length == 0),
    };

    /// <summary>
    /// The checks count one step from the start values: ice of 3 turns is down to 2 once blue has
    /// left, and a chain of 2 keys waits for 1 because the blue that left carried a key.
    /// </summary>
    public static TheoryData<string> PartWayCases() => new(PartWay.Keys);

    [Theory]
    [MemberData(nameof(PartWayCases))]
    public void TheSnapshotHoldsWhatIsLeftOfEachEffect(string name)
    {
        var (level, holds) = PartWay[name];
        using var game = new GameSceneFixture(level(), frameStep: 1f / 60f);
        // The case name picks the drag, so a case whose block sheds a shell must keep a name
        // starting with "a shell". Its lone block goes from (2, 1) up to (2, 2) and on into the
        // top gate. In the other cases blue goes from (2, 2) to (3, 2) and out on the right.
        var shelled = name.StartsWith("a shell", StringComparison.Ordinal);
        var block = shelled ? game.BlockAt(2, 1) : game.BlockAt(2, 2);
        var move = shelled
            ? new SolverMove(0, BlockType.Single, BlockColor.Red, new Vector2Int(2, 1), new Vector2Int(2, 2), GateDirection.Type.Top, ShedsShell: true)
            : new SolverMove(0, BlockType.Single, BlockColor.LightBlue, new Vector2Int(2, 2), new Vector2Int(3, 2), GateDirection.Type.Right);
        // Carries the drag 0.6 of a direction step beyond the last cell, into the gate. The exit
        // side is used as an index into the table of directions, and only it and the target cell
        // are read from the move.
        var extra = GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f;
        game.DragAlong(block, game.PathTo(block, move.To), extra, cellsPerSecond: 25f);
        // The wait is at most 300 frames of 1/60 s, which is 5 s. That agrees with the bomb case,
        // where 30 s may fall to 25 but no lower.
        Assert.True(game.Host.RunUntil(() => SolutionReplay.EffectsSettled() && LevelController.SlidingBlocks == 0, 300), name);
        var snapshot = BoardSnapshot.Capture(game.Board);
        Assert.True(holds(snapshot), $"{name}: {Canonical(snapshot)}");
    }

    /// <summary>Asks for a hint, waits off the frame loop for the search, and takes the answer on the next frame.</summary>
    internal static void AskForHint(GameSceneFixture game, string label)
    {
        // A request is made only when no effect is running, no block slides and none is held, so
        // the hint is for a board that will not change by itself.
        Assert.True(game.Host.RunUntil(() => SolutionReplay.EffectsSettled() && LevelController.SlidingBlocks == 0 && !LevelController.IsBlockHeld, 300), label);
        var answered = Hints.Answered;
        Hints.Request();
        Assert.True(game.Host.RunUntil(() => !Hints.WaitsForBoard, 200), $"{label}: the board never came to rest");
        // This wait runs no frames, so game time stands still and a slow search does not use up a
        // bomb's seconds.
        Assert.True(SpinWait.SpinUntil(() => Hints.SearchDone, 20_000), $"{label}: the search never ended");
        game.Host.RunFrame();
        // The count is compared and not the state, because the state may still be left from an
        // earlier hint, and a refusal is an answer too.
        Assert.True(Hints.Answered > answered, $"{label}: no answer");
    }

    private static void FollowHintsToWin(GameSceneFixture game, string label)
    {
        // The limit of 40 drags ends a run in which hints go round in circles. The check for
        // completion after the loop then fails it.
        for (var step = 0; step < 40 && game.Board.ActiveBlocks.Count > 0; step++)
        {
            AskForHint(game, label);
            Assert.True(Hints.State == HintState.Showing, $"{label}: {Hints.State}: {Hints.Message}");
            Assert.NotNull(Hints.Ghost);
            // Block, move and landing are read before the drag, since making it ends the hint they
            // belong to.
            var block = Hints.HintedBlock!;
            var move = Hints.Move;
            var landing = Hints.Landing!.Transform.Position;
            game.PlayMove(block, move, label);
            // A block that leaves has no resting place on the board to compare with the landing.
            // For the others only X and Z are compared, so a difference in height does not matter.
            if (!move.IsExit)
            {
                // The still copy stood where the drag put the block.
                var stands = block.MeshRenderer!.Transform.Position;
                Assert.True(MathF.Abs(stands.X - landing.X) < 0.01f && MathF.Abs(stands.Z - landing.Z) < 0.01f, $"{label}: {move} ended at {stands}, the hint showed {landing}");
            }
        }

        // The last block being gone does not yet mean the level is complete, so the session gets
        // up to 200 more frames.
        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200), $"{label} did not complete");
    }

    [Theory]
    [MemberData(nameof(SolvedCases))]
    public void HintsFollowedFromAFreshBoardWin(string name)
    {
        using var game = new GameSceneFixture(BoardSolverEffectTests.Cases[name].level(), frameStep: 1f / 60f);
        FollowHintsToWin(game, name);
    }

    /// <summary>A drag the shortest solution does not make, then hints from where it left the board.</summary>
    public static readonly Dictionary<string, (Func<LevelData> level, Vector2Int block, Vector2Int to)> WrongMoves = new()
    {
        ["blue aside instead of out"] = (() => RedUnderBlue(), new Vector2Int(2, 2), new Vector2Int(1, 2)),
        ["blue aside while red is frozen"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 }),
            new Vector2Int(2, 2), new Vector2Int(1, 2)),
        ["red down and blue aside with a bomb on red"] = (() => RedUnderBlue(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 30 }),
            new Vector2Int(2, 1), new Vector2Int(1, 1)),
    };

    /// <summary>
    /// Each case makes a single drag. The first two move blue from (2, 2) to (1, 2), and the third
    /// moves only red, from (2, 1) to (1, 1).
    /// </summary>
    public static TheoryData<string> WrongMoveCases() => new(WrongMoves.Keys);

    [Theory]
    [MemberData(nameof(WrongMoveCases))]
    public void HintsFollowedAfterAWrongMoveWin(string name)
    {
        var (level, from, to) = WrongMoves[name];
        using var game = new GameSceneFixture(level(), frameStep: 1f / 60f);
        var block = game.BlockAt(from.x, from.y);
        // Type and colour come from the live block, so the table needs only the two cells. With an
        // exit of None the block stays on the board, and the hints have to start from its new
        // cell.
        game.PlayMove(block, new SolverMove(0, block.BlockData!.type, block.ColorData!.type, from, to, GateDirection.Type.None), name);
        FollowHintsToWin(game, name);
    }

    [Fact]
    public void TheGhostSlidesAlongTheLinesOfCellsADragFollowsAndReachesItsLanding()
    {
        // Level 14's first hint takes the red block from (1, 8) round the others to (4, 3): a straight line cuts through them.
        using var game = new GameSceneFixture(shippedIndex: 13, frameStep: 1f / 60f);
        AskForHint(game, "level 14");
        Assert.Equal(HintState.Showing, Hints.State);
        var move = Hints.Move;
        // Guards the test itself: if only one coordinate changed, a straight slide would pass the
        // checks below and prove nothing.
        Assert.True(move.From.x != move.To.x && move.From.y != move.To.y, $"{move} is a straight slide");
        var start = Hints.Ghost!.Transform.Position;
        var landing = Hints.Landing!.Transform.Position;
        var nearest = float.MaxValue;
        // Covers one whole loop of the ghost, at 60 frames to the second to match the frame step.
        for (var frame = 0; frame < HintController.GHOST_LOOP_SECONDS * 60f; frame++)
        {
            game.Host.RunFrame();
            var at = Hints.Ghost.Transform.Position;
            var d = at - start;
            // Takes the distance to the nearest line of cells along either axis. An offset of (1,
            // 0.4) gives 0, as X is whole, while (0.5, 0.5), half way through a diagonal cut,
            // gives 0.5 and fails.
            var offLine = MathF.Min(MathF.Abs(d.X - MathF.Round(d.X)), MathF.Abs(d.Z - MathF.Round(d.Z)));
            Assert.True(offLine < 0.01f, $"frame {frame}: the ghost at {d} from its start is off the lines of cells");
            // The smallest distance over the loop is kept, because the last frame need not be the
            // one where the ghost is at its landing.
            nearest = MathF.Min(nearest, MathF.Abs(at.X - landing.X) + MathF.Abs(at.Z - landing.Z));
        }

        Assert.True(nearest < 0.05f, $"the ghost came no nearer than {nearest} to its landing");
    }

    [Fact]
    public void ABombTooCloseForAnUnhurriedPlanIsStillBeatenAtTheQuickPace()
    {
        // Red leaves on the second drag: 16 s at the unhurried pace, 6 s at the quick one, and the bomb has 10.
        var level = RedUnderBlue(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 10 });
        // Proves the premise first: with the unhurried time counted for each drag the solver finds
        // no win. Without this, the hints below could win with no need of the quick pace.
        Assert.Equal(SolverStatus.Unsolvable, BoardSolver.Solve(level, HintSearch.STATE_CAP, HintSearch.UNHURRIED_SECONDS_PER_DRAG).Status);
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        FollowHintsToWin(game, "close bomb");
    }

    /// <summary>
    /// The player plays on while the hint thinks: the answer for the board before is dropped, and the board as it
    /// stands is searched (held back here until the drag is done). Answered as it was, it named a block already gone.
    /// </summary>
    [Theory]
    [InlineData("the hinted block leaves meanwhile", 2, 2, 3, 2, GateDirection.Type.Right)]
    [InlineData("the hinted block slides aside meanwhile", 2, 2, 1, 2, GateDirection.Type.None)]
    [InlineData("another block slides meanwhile", 2, 1, 1, 1, GateDirection.Type.None)]
    public void ADragMadeWhileTheHintThinksIsAnsweredFromTheBoardAfterIt(string name, int fromX, int fromY, int toX, int toY, GateDirection.Type exit)
    {
        using var game = new GameSceneFixture(RedUnderBlue(), frameStep: 1f / 60f);
        using var release = new ManualResetEventSlim();
        var searches = 0;
        // Replaces the controller's search to hold back the first call and count them all. The
        // count goes up through Interlocked because the calls come from worker threads.
        Hints.Search = (snapshot, cancel) =>
        {
            if (Interlocked.Increment(ref searches) == 1)
            {
                // The time limit lets the worker go on even if the test fails before it sets the
                // event.
                release.Wait(TimeSpan.FromSeconds(20));
            }

            return HintSearch.Solve(snapshot, cancel);
        };
        var coins = CurrencyController.Get(CurrencyType.Coins);
        Hints.Request();
        // One frame is enough to reach Thinking, as the fresh board has nothing to wait for.
        game.Host.RunFrame();
        Assert.Equal(HintState.Thinking, Hints.State);

        var moved = game.BlockAt(fromX, fromY);
        // The drag is finished while the first search is still held, so the snapshot that search
        // was given is out of date before it can answer.
        game.PlayMove(moved, new SolverMove(0, moved.BlockData!.type, moved.ColorData!.type, moved.MatrixPosition, new Vector2Int(toX, toY), exit), name);
        release.Set();
        // The searches run on worker threads in real time, however fast the frames run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Hints.State == HintState.Thinking && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Host.RunFrame();
            // Gives the worker threads time to run between frames. The loop ends as soon as the
            // state leaves Thinking, or after 20 s.
            Thread.Sleep(1);
        }

        Assert.True(Hints.State == HintState.Showing, $"{name}: {Hints.State}: {Hints.Message}");
        // One held search and one for the board after the drag. A third would mean that the search
        // was started again without need.
        Assert.Equal(2, searches);
        var rest = HintSearch.Solve(BoardSnapshot.Capture(game.Board));
        // Solving the present board independently must give the same first drag, which an answer
        // worked out for the board before would not be sure to match.
        Assert.Equal(rest.Moves[0], Hints.Move);
        // Dropping one search and starting another must not cost the player anything.
        Assert.Equal(coins, CurrencyController.Get(CurrencyType.Coins));
        // Making the drag shows that the hinted block is still on the board and can go where the
        // hint says.
        game.PlayMove(Hints.HintedBlock!, Hints.Move, name);
    }

    [Fact]
    public void ABoardThatCannotBeWonSaysSoAndShowsNothing()
    {
        // Two drags at least, and the bomb has less than one hint drag left.
        using var game = new GameSceneFixture(RedUnderBlue(new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 2 }), frameStep: 1f / 60f);
        // The helper fits a refusal as well, since it waits for the count of answers to rise and
        // not for a hint to show.
        AskForHint(game, "bomb");
        Assert.Equal(HintState.CannotWin, Hints.State);
        Assert.Equal(HintController.CANNOT_WIN_MESSAGE, Hints.Message);
        Assert.Null(Hints.Ghost);
    }
}
