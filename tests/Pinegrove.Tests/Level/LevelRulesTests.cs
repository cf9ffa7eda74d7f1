/*
 * Checks how a level behaves at its edges: a release onto a taken cell, the clock running out
 * around the last exit, and level data with missing or impossible entries. The play tests put the
 * scene into a precise state by setting a block's position, shortening the timer or calling
 * LevelController directly, then run a few frames and read the session. The data tests change the
 * level or the visuals before the scene is built, because problems are logged and skipped during
 * loading, and then compare the captured logs with what was still built.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

public class LevelRulesTests
{
    /// <summary>
    /// The floor spans x 1 to 3 and y 1 to 2, with one red gate at (4, 2), so a red block at (3, 2)
    /// touches it and one on the lower row does not.
    /// </summary>
    private static readonly string[] Exit =
    [
        "#####",
        "#...r",
        "#...#",
        "#####",
    ];

    [Fact]
    public void WhenTheHeldBlockCannotSnapItRestsOnTheTestedTargetCell()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Exit, (BlockType.Single, BlockColor.Blue, 1, 1), (BlockType.Single, BlockColor.Blue, 2, 2)));
        var block = game.BlockAt(1, 1);
        var manager = LevelController.MovementManager!;
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();
        Assert.True(manager.IsBlockPicked);

        // Pushed onto the other block from outside the prediction: the cell under it is taken.
        block.Transform.Position = new Vector3(2.1f, 0f, 1.8f);
        // Called directly, with no frame in between, so no movement step can pull the block back
        // first. Its position rounds to (2, 2), where the other blue block stands, while the
        // tested target is still (1, 1).
        LevelController.OnObjectReleased();

        Assert.Contains(game.Logs.Warnings, w => w.StartsWith("Can't snap figure ", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1, 0, 1), block.Transform.Position);
        // The cell it falls back to must be marked as taken again, or another block could be moved
        // into it.
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, manager.MovementMatrix!.Matrix[1, 1]);
        Assert.False(manager.IsBlockPicked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLastBlocksSlideEndWinsWhenTheTimeRunsOut(bool heldWhenTimeRunsOut)
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Exit, (BlockType.Single, BlockColor.Red, 3, 2)));
        var red = game.BlockAt(3, 2);
        var timer = LevelController.GameplayTimer!;
        var scenarios = new List<LevelScenario>();
        GameWorld.Current.Level.LevelScenarioChanged += scenarios.Add;
        // Stops on a check frame, say 30. The pick then happens on frame 31 and the next check
        // falls on 33, which leaves one free frame for the time to run out while the block is
        // still held.
        while (Time.FrameCount % LevelController.GATE_CHECK_FRAMES != 0)
        {
            game.Host.RunFrame();
        }

        // Picked on a frame after a gate check, beside its gate.
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        Assert.True(timer.IsActive);

        if (heldWhenTimeRunsOut)
        {
            // The time runs out while the block is held beside its gate, before a gate check took it:
            // the level fails, the end lets the block go, and it leaves through the gate it touches.
            Assert.True(LevelController.IsBlockHeld);
            Assert.False(red.IsCollected);
            // The adjustment is added to the time left: with 60 seconds on the clock it adds
            // -59.999, and the next frame uses up the remaining 0.001.
            timer.AdjustTime(-timer.CurrentTime + 0.001f);
            game.Host.RunFrame();
            Assert.True(game.Session.IsFailed);
            Assert.True(red.IsCollected);
        }
        else
        {
            // It leaves first; the time runs out during its slide.
            game.Host.RunFrames(3);
            Assert.True(red.IsCollected);
            timer.AdjustTime(-timer.CurrentTime + 0.001f);
            game.Host.RunFrame();
            // A collected last block shields the level from failing, even though its slide is not
            // over.
            Assert.False(game.Session.IsFailed);
        }

        // Long enough for the slide to end. In the held case the win then replaces the failure
        // already shown.
        game.Host.RunSeconds(1f);
        Assert.True(red.IsCollected);
        Assert.True(game.Session.IsCompleted);
        Assert.False(game.Session.IsFailed);
        Assert.Equal(LevelSession.COMPLETE_TITLE, game.Session.TitleText!.Value);
        // Only the last entry is compared, since the held case goes through a failure before the
        // win.
        Assert.Equal(LevelScenario.LevelCompleted, scenarios[^1]);
    }

    [Fact]
    public void TimeRunningOutWithBlocksLeftFailsTheLevel()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(Exit, (BlockType.Single, BlockColor.Red, 1, 1)));
        // Starts the game without a touch, so no block is held when the time ends and nothing can
        // leave through the gate.
        LevelController.OnGameActivated();
        var timer = LevelController.GameplayTimer!;
        timer.AdjustTime(-timer.CurrentTime + 0.05f);
        game.Host.RunFrames(5);
        Assert.True(game.Session.IsFailed);
        Assert.Equal(LevelSession.FAILED_TITLE, game.Session.TitleText!.Value);
        // Failing also has to switch off the input and pause the timer under its default reason.
        Assert.False(RaycastController.IsActive);
        Assert.True(timer.IsPausedBy(GameplayTimer.REASON_DEFAULT));
    }

    [Fact]
    public void MissingEntriesAreLoggedAndSkipped()
    {
        var level = GameSceneFixture.Small(
            ["#####", "#...r", "#...#", "##r##"],
            (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 2, 2));
        var red = level.levelElements.Single(e => e.IsBlock && e.blockColor == BlockColor.Red);
        // A type no stock entry serves.
        red.blockEffects = [new BlockEffectData { type = (BlockEffectType)98 }];
        // The level has a second gate at (2, 0), so the position is needed to single out this one.
        var gate = level.levelElements.Single(e => e.IsGate && e.position == new Vector2Int(4, 2));
        // A type no database entry is registered for, as every stock gate effect now has one.
        gate.gateEffects = [new GateEffectData { type = (GateEffectType)99 }];

        // The effects are read while the board is built, so both unknown types have to be set
        // before this line.
        using var game = new GameSceneFixture(level);
        Assert.NotNull(game.Board.LevelTransform);

        Assert.Contains(game.Logs.Errors, e => e.Contains("Effect data for 98 not found in level database", StringComparison.Ordinal));
        Assert.Contains(game.Logs.Errors, e => e.Contains("Effect data for 99 not found in level database", StringComparison.Ordinal));
        // The unknown effect is dropped but its block stays on the board, and the same holds for
        // the gates.
        var redBlock = Assert.Single(game.Blocks, b => b.ColorData!.type == BlockColor.Red);
        Assert.False(redBlock.HasActiveEffect());
        Assert.All(game.Board.EnvironmentSpawner!.Gates, g => Assert.Empty(g.Effects));
    }

    [Fact]
    public void AGateCellWithNoOpenSideIsBuiltAsAWall()
    {
        // The gate cell at (2, 2) has floor on every side.
        var level = GameSceneFixture.Small(["#####", "#...#", "#.r.#", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 1));
        using var game = new GameSceneFixture(level);
        Assert.Contains(game.Logs.Errors, e => e.Contains("has no side open to the outside; it is built as a wall", StringComparison.Ordinal));
        Assert.Empty(game.Board.EnvironmentSpawner!.Gates);
        // The border entry at this cell still exists; it just carries no gate.
        Assert.Null(game.Board.EnvironmentSpawner.BordersMatrix[2, 2]!.GateBehavior);
    }

    [Fact]
    public void AMissingColourSkipsTheBlockAndAMissingDatabaseStopsLoading()
    {
        // Opened outside both hosts, so one capture collects the errors of the two set-ups.
        using var logs = new LogCapture();
        using (var host = new HeadlessHost())
        {
            var obj = new SceneObject("[GAME]");
            obj.AddComponent<LevelController>();
            Assert.False(LevelController.Init(null, LevelVisuals.CreateSkin()));
            Assert.Contains(LevelController.MISSING_DATABASE, logs.Errors);
            // After a failed Init, loading has to report false as well instead of throwing.
            Assert.False(LevelController.LoadLevel(0, 0, false));
        }

        using (var host = new HeadlessHost())
        {
            // The scene is put together by hand here because Init needs its own database and a
            // skin with a colour taken out.
            new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            var obj = new SceneObject("[GAME]");
            obj.AddComponent<LevelController>().environmentData = EnvironmentTemplates.Standard;
            var visuals = LevelVisuals.CreateBlocksVisualsData();
            visuals.colors = visuals.colors.Where(c => c.type != BlockColor.Blue).ToArray();
            var level = GameSceneFixture.Small(Exit, (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 2, 2));
            // Init accepts visuals without Blue: the gap only shows when a block asks for that
            // colour, so loading still succeeds and leaves out that one block.
            Assert.True(LevelController.Init(new LevelDatabase { levels = [level] }, new LevelSkinData(visuals)));
            Assert.True(LevelController.LoadLevel(0, 0, false));
            Assert.Contains("Block color data for Blue not found.", logs.Errors);
            var block = Assert.Single(LevelController.LevelRepresentation!.ActiveBlocks);
            Assert.Equal(BlockColor.Red, block.GetActiveBlockColor());
        }
    }
}
