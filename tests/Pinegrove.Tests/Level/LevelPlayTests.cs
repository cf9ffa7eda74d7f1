/*
 * Plays whole levels and single drags on the headless game scene with pointer input, and checks
 * what the block, the session and the countdown do. A typical test builds a GameSceneFixture,
 * presses at a block's touch point, runs a frame so the press is read, moves the pointer over the
 * ground and runs more frames before it looks at the result. Input and movement take effect only
 * as frames run, so the number of frames between steps is part of each test. The held block, the
 * movement manager and the timer are reached through static members of LevelController, so each
 * test opens its own fixture and disposes it at the end.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

public class LevelPlayTests
{
    /// <summary>Plays the solver's shortest solution with pointer drags on the real scene.</summary>
    private static void PlaySolution(GameSceneFixture game, LevelData level)
    {
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        foreach (var move in result.Moves)
        {
            // Blocks have shifted since the solver started, so each move finds its block again by
            // current cell, type and colour. Single throws if the scene and the solver no longer
            // agree on the board.
            var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
            var extra = Vector3.Zero;
            if (move.IsExit)
            {
                // Pull on past the last cell towards the gate: the block is let go as soon as it fits.
                extra = GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f;
            }

            game.DragThrough(block, game.PathTo(block, move.To), extra);
            // Three frames in a row include one whose count divides by three, the frame on which
            // the gate check runs.
            game.Host.RunFrames(3);
            if (move.IsExit)
            {
                Assert.True(block.IsCollected, $"{move} did not leave the board");
            }
            else
            {
                Assert.Equal(move.To, block.MatrixPosition);
            }
        }

        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200), "the level did not complete");
        Assert.True(game.Board.AllBlocksCleared);
    }

    /// <summary>
    /// Index -1 is no level: it asks for the largest shipped one, which is looked up below.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void ScriptedDragsClearShippedLevels(int index)
    {
        var database = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!;
        if (index < 0)
        {
            // The area counts a hundredfold, so the number of blocks only settles ties while it
            // stays below 100: a 7x9 level with 12 blocks scores 6312, ahead of any 7x8 level at
            // 5600 plus its blocks.
            index = Array.IndexOf(database.Levels, database.Levels.MaxBy(l => l.Size.x * l.Size.y * 100 + l.LevelElements.Count(e => e.IsBlock)));
        }

        using var game = new GameSceneFixture(shippedIndex: index);
        var scenarios = new List<LevelScenario>();
        // Subscribed once the scene is up, so changes raised while loading are not recorded. From
        // here on the list must hold one completion and nothing else.
        GameWorld.Current.Level.LevelScenarioChanged += scenarios.Add;
        PlaySolution(game, database.Levels[index]);
        Assert.Equal([LevelScenario.LevelCompleted], scenarios);
        Assert.Equal(LevelSession.COMPLETE_TITLE, game.Session.TitleText!.Value);
        Assert.True(game.Session.Banner!.ActiveSelf);
    }

    /// <summary>
    /// With no block to leave, no collection can trigger the win; it has to come within three
    /// frames and without input.
    /// </summary>
    [Fact]
    public void ALevelWithoutBlocksCompletesAtOnceWhenOpenedDirectly()
    {
        // As --level N opens it: the game scene alone, with the quick in-scene flow.
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#####", "#...r", "#...#", "#####"]));
        game.Host.RunFrames(3);
        Assert.True(game.Session.IsCompleted, "an empty board must be won as soon as it is shown");
        Assert.False(game.Session.IsFailed);
    }

    [Fact]
    public void TheCountdownStartsAtTheFirstTouchAndShowsMinutesAndSeconds()
    {
        using var game = new GameSceneFixture(shippedIndex: 0);
        var timer = LevelController.GameplayTimer!;
        // Two seconds pass untouched, so a countdown that started with the scene would be caught
        // here.
        game.Host.RunSeconds(2f);
        Assert.False(timer.IsActive);
        var shown = game.Session.TimerVisualiser!.timerText!.Value;
        // The text must still show the full time, as minutes and seconds of two digits each: 95
        // seconds read 01:35.
        Assert.Equal(TimeSpan.FromSeconds(timer.MaxTime).ToString("mm\\:ss", System.Globalization.CultureInfo.InvariantCulture), shown);

        var block = game.Blocks.First();
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        // The press is read when the frame runs. No drag follows, so the touch alone has to start
        // the timer.
        game.Host.RunFrame();
        Assert.True(timer.IsActive);
        Assert.True(game.Session.IsGameActivated);
    }

    /// <summary>
    /// The floor spans x 1 to 7 and y 1 to 2. Rows are written from the top down while y grows
    /// upwards, so the last string is y = 0.
    /// </summary>
    internal static readonly string[] Corridor =
    [
        "#########",
        "#.......#",
        "#.......#",
        "#########",
    ];

    /// <summary>A flick far across the board moves the prediction at most 1.5 per physics step and never through a block.</summary>
    [Fact]
    public void AFastFlickIsFollowedInStepsThatNeverCrossAnOccupiedCell()
    {
        // Blue fills x = 5, so the farthest cell red can reach in this row is x = 4, three cells
        // from its start.
        using var game = new GameSceneFixture(GameSceneFixture.Small(Corridor,
            (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 5, 1)));
        var red = game.BlockAt(1, 1);
        var manager = LevelController.MovementManager!;
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        Assert.Same(red, manager.BlockBehavior);

        // Beyond the blue block at x = 5, in one move.
        game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(7, 1)));
        var last = manager.TargetPosition;
        var maxStep = 0f;
        for (var i = 0; i < 30; i++)
        {
            game.Host.RunFrame();
            var step = Vector3.Distance(last, manager.TargetPosition);
            maxStep = MathF.Max(maxStep, step);
            last = manager.TargetPosition;
            // Checked on every frame, since a block that passed through blue and came back would
            // look right at the end. The small allowances cover the body and the predicted target
            // overshooting slightly.
            Assert.True(red.Transform.Position.X < 4f + 0.02f, $"the red block reached {red.Transform.Position.X}");
            Assert.True(manager.TargetPosition.X <= 4f + 0.011f);
        }

        // The lower bound shows that the target really moved in sizeable steps; without it a
        // target that crept or stood still would pass the upper limit.
        Assert.InRange(maxStep, 0.5f, BlockMovementManager.MAX_STEP_DISTANCE + 1e-4f);
        Assert.Equal(4f, MathF.Round(manager.TargetPosition.X, 1));
    }

    /// <summary>
    /// The two distances bracket the reach of the pull: 0.15 beside the cell ends on x = 3, while
    /// 0.25 stays under the finger at x = 3.25.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.25f, false)]
    public void NearACellTheBlockIsPulledOntoIt(float distance, bool pulled)
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Corridor, (BlockType.Single, BlockColor.Red, 2, 1)));
        var red = game.BlockAt(2, 1);
        var manager = LevelController.MovementManager!;
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        var finger = GameSceneFixture.GroundFor(red, new Vector2Int(3, 1)) + new Vector3(distance, 0f, 0f);
        game.Host.MoveTo(finger);
        game.Host.RunFrames(40);
        var expected = pulled ? 3f : 3f + distance;
        Assert.Equal(expected, red.Transform.Position.X, 2);
    }

    [Fact]
    public void DraggingDiagonallyIntoAWallSlidesAlongTheFreeAxis()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Corridor, (BlockType.Single, BlockColor.Red, 2, 1)));
        var red = game.BlockAt(2, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        // Up and right: the wall above stops z at row 2, x goes on.
        for (var i = 1; i <= 10; i++)
        {
            // Ten steps of 0.4 take the finger from (2, 1) to (6, 5). Row 2 is the last floor row,
            // so only x can follow all the way.
            game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(2, 1)) + new Vector3(0.4f * i, 0f, 0.4f * i));
            game.Host.RunFrames(2);
        }

        game.Host.RunFrames(20);
        // The button is still down here, so the block's cell has to follow the drag and not wait
        // for the release.
        Assert.Equal(new Vector2Int(6, 2), red.MatrixPosition);
    }

    public static TheoryData<string> ReleaseCases => new() { "button up", "input switched off", "button up lost" };

    /// <summary>A held block is always let go: on the button, when input goes off, and when the button-up never arrived.</summary>
    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void AHeldBlockIsAlwaysReleased(string how)
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Corridor, (BlockType.Single, BlockColor.Red, 2, 1)));
        var red = game.BlockAt(2, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        // The finger stops 0.4 beside the cell centre, farther out than the 0.25 that the pull
        // leaves alone, so the whole-cell position checked below is owed to letting go.
        game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(4, 1)) + new Vector3(0.4f, 0f, 0f));
        game.Host.RunFrames(5);
        Assert.True(LevelController.IsBlockHeld);

        // "button up lost" has no case of its own and runs the default branch, so a new entry in
        // ReleaseCases needs a case here.
        switch (how)
        {
            case "button up":
                game.Host.ReleaseAt(GameSceneFixture.GroundFor(red, new Vector2Int(4, 1)));
                break;
            case "input switched off":
                RaycastController.Disable();
                break;
            default:
                // The click action stops reporting the press (focus lost) without a release event.
                InputController.ClickAction!.Disable();
                break;
        }

        game.Host.RunFrame();
        Assert.False(LevelController.IsBlockHeld);
        // Compared without tolerance: the block must stand exactly on its cell one frame after it
        // was let go. The cell's y is the world's z.
        Assert.Equal(red.Transform.Position, new Vector3(red.MatrixPosition.x, 0f, red.MatrixPosition.y));

        // The pointer moving on no longer moves the block.
        var rest = red.Transform.Position;
        game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(1, 2)));
        game.Host.RunFrames(10);
        Assert.Equal(rest, red.Transform.Position);
    }

    [Fact]
    public void ReleasingBesideAGateOfAnotherColourLeavesTheBlockSnapped()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(
            ["#####", "#...b", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2)));
        var red = game.BlockAt(1, 2);
        // The drag aims at the gate cell itself, x = 4. The gate does not take red, so the block
        // has to end on the last floor cell, x = 3.
        game.Drag(red, new Vector2Int(4, 2));
        game.Host.RunFrames(10);
        Assert.False(red.IsCollected);
        Assert.Equal(new Vector2Int(3, 2), red.MatrixPosition);
        Assert.Equal(new Vector3(3, 0, 2), red.Transform.Position);
    }

    [Fact]
    public void ABlockBesideTwoFittingGatesLeavesByTheFirstSideOnce()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(
            ["#rr#", "r..#", "####"], (BlockType.Single, BlockColor.Red, 2, 1)));
        var red = game.BlockAt(2, 1);
        var collected = 0;
        red.BlockCollected += () => collected++;
        var matrix = new MovementMatrix(game.Board, red);
        // The block's own cell is freed in this separate matrix, or it would stand in its own way
        // when the gates are tested.
        matrix.OverrideFigureStatus(red.Figure, red.MatrixPosition, MovementMatrix.STATUS_FREE);

        // Only Top fits where it stands; one cell to the left both Left and Top fit, and Left comes first.
        red.Transform.Position = new Vector3(1, 0, 1);
        var sides = new List<GateDirection.Type>();
        foreach (var (side, _) in game.Board.EnvironmentSpawner!.NearGates(red, matrix))
        {
            sides.Add(side);
        }

        Assert.Equal([GateDirection.Type.Left, GateDirection.Type.Top], sides);
        // The first call collects the block and the second must refuse it, which keeps
        // BlockCollected at one call.
        Assert.True(LevelController.TryToCollectBlock(red, matrix, null));
        Assert.False(LevelController.TryToCollectBlock(red, matrix, null));
        game.Host.RunSeconds(0.5f);
        Assert.Equal(1, collected);
        // The position tells which gate was used: leaving by the top would have kept x at 1.
        Assert.True(red.Transform.Position.X < 0.5f, "it slid out to the left");
        Assert.False(red.SceneObject.ActiveSelf);
    }

    /// <summary>The gate check runs every third frame only: a block held against its gate leaves at the next check.</summary>
    [Fact]
    public void TheGateCheckRunsOnEveryThirdFrame()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(
            ["#####", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 1, 1)));
        var red = game.BlockAt(1, 1);
        var manager = LevelController.MovementManager!;
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        Assert.True(manager.IsBlockPicked);

        // Place it beside the gate between two checks.
        while (Time.FrameCount % LevelController.GATE_CHECK_FRAMES != 1)
        {
            game.Host.RunFrame();
        }

        // The frame count is now one past a check. The next frame, with remainder 2, must leave
        // the block on the board, and the one after, with remainder 0, takes it.
        red.Transform.Position = new Vector3(3, 0, 1);
        game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(3, 1)));
        var frames = 0;
        // Six frames span two checks, so a block that is not taken ends the loop and fails the
        // assertion below instead of hanging the test.
        while (!red.IsCollected && frames < 6)
        {
            game.Host.RunFrame();
            frames++;
            if (!red.IsCollected)
            {
                Assert.NotEqual(0, Time.FrameCount % LevelController.GATE_CHECK_FRAMES);
            }
        }

        Assert.True(red.IsCollected);
        Assert.Equal(0, Time.FrameCount % LevelController.GATE_CHECK_FRAMES);
    }
}
