using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The solver's solution of a level dragged in the headless game: every move must land and every exit must leave.</summary>
public static class SolutionReplay
{
    /// <summary>Drags each move at the given speed, released as soon as the pointer arrives, and checks where each block ends.</summary>
    public static void Play(GameSceneFixture game, LevelData level, string label, float cellsPerSecond = 25f)
    {
        var result = BoardSolver.Solve(level);
        Assert.True(result.Status == SolverStatus.Solved, $"{label}: the solver says {result.Status}");
        foreach (var move in result.Moves)
        {
            var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
            var extra = move.IsExit ? GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f : Vector3.Zero;
            game.DragAlong(block, game.PathTo(block, move.To), extra, cellsPerSecond);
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
    }
}
