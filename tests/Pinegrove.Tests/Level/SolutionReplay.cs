using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>Plays a solver solution as pointer drags in the headless game, so the solver and the runtime cannot drift apart.</summary>
public static class SolutionReplay
{
    /// <summary>Each drag at 25 cells a second (2.4 frames a cell at 60 fps), released as soon as the pointer arrives; the level must then be won.</summary>
    public static void PlayAndWin(this GameSceneFixture game, SolverResult result, string label)
    {
        Assert.True(result.Status == SolverStatus.Solved, $"{label}: {result.Status}: {result.Message}");
        var level = game.Board.LevelData;
        foreach (var move in result.Moves)
        {
            var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
            game.PlayMove(block, move, label);
        }

        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200), $"{label} did not complete");

        // What play recorded is what a server replays: the same drags clear the board model too.
        var model = BoardModel.Create(level, 0);
        foreach (var drag in LevelController.Drags)
        {
            Assert.True(model.TryApply(drag), $"{label}: the recorded {drag} does not replay");
        }

        Assert.True(model.IsCleared, $"{label}: the recorded drags do not clear the board model");
    }

    /// <summary>Drags one solver move in the game and checks the block ended where the move says.</summary>
    public static void PlayMove(this GameSceneFixture game, LevelBlockBehavior block, SolverMove move, string label)
    {
        // A block an effect lets go of a moment later (ropes shrinking away) is dragged once it may be picked, and
        // once keys have reached their padlocks and shells have left, as the solver counts them done at once.
        Assert.True(game.Host.RunUntil(() => block.CanBeClicked() && EffectsSettled(), 300), $"{label}: {move} cannot be picked");
        var extra = move.IsExit ? GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f : System.Numerics.Vector3.Zero;
        game.DragAlong(block, game.PathTo(block, move.To), extra, cellsPerSecond: 25f);
        game.Host.RunFrames(3);
        if (move.IsExit)
        {
            Assert.True(block.IsCollected, $"{label}: {move} did not leave the board (stopped at {block.MatrixPosition})");
        }
        else
        {
            Assert.True(move.To == block.MatrixPosition, $"{label}: {move} stopped at {block.MatrixPosition}");
        }
    }

    internal static bool EffectsSettled()
    {
        foreach (var key in SceneManager.FindObjectsOfType<KeyMovementBehavior>())
        {
            if (key.IsLinked)
            {
                return false;
            }
        }

        // An opening padlock has come off its element.
        foreach (var element in ChainManager.RegisteredElements)
        {
            if (element.ChainVisualsBehavior is { } padlock && padlock.Transform.Parent == null)
            {
                return false;
            }
        }

        foreach (var shell in SceneManager.FindObjectsOfType<LayerEffectBehavior>())
        {
            if (shell.Ghost != null)
            {
                return false;
            }
        }

        return true;
    }
}
