using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>Plays a solver solution as pointer drags in the headless game, so the solver and the runtime cannot drift apart.</summary>
public static class SolutionReplay
{
    /// <summary>Each drag at 25 cells a second (2.4 frames a cell at 60 fps), released as soon as the pointer arrives; the level must then be won.</summary>
    public static void PlayAndWin(this GameSceneFixture game, SolverResult result, string label)
    {
        Assert.True(result.Status == SolverStatus.Solved, $"{label}: {result.Status}: {result.Message}");
        foreach (var move in result.Moves)
        {
            var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);

            // A block an effect lets go of a moment later (ropes shrinking away) is dragged once it may be picked.
            Assert.True(game.Host.RunUntil(block.CanBeClicked, 300), $"{label}: {move} cannot be picked");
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

        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200), $"{label} did not complete");
    }
}
