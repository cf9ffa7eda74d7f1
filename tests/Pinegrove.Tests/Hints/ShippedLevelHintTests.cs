using System.Globalization;
using System.Text;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;
using Xunit.Abstractions;

namespace Pinegrove.Tests.Hints;

/// <summary>The hint at the start of every shipped level, asked of the running scene as the button asks it.</summary>
public class ShippedLevelHintTests(ITestOutputHelper output)
{
    /// <summary>
    /// The hint's plan is as short as the level check's shortest solution, so its first drag starts a shortest
    /// solution; played in the game, that drag leaves a board the hint solves in one drag less.
    /// </summary>
    [Fact]
    public void OnEveryShippedLevelTheFirstHintStartsAShortestSolution()
    {
        var count = LevelDatabaseLoader.Load(BoardFixtures.ShippedContent()).Database!.AmountOfLevels;
        Assert.True(count >= 100, $"{count} shipped levels");
        var failures = new List<string>();
        var table = new StringBuilder("level | shortest | hint | boards\n");
        for (var i = 0; i < count; i++)
        {
            using var game = new GameSceneFixture(shippedIndex: i, frameStep: 1f / 60f);
            var label = $"level {i + 1}";
            var shortest = BoardSolver.Solve(game.Board.LevelData).SolutionLength;
            var hint = HintSearch.Solve(BoardSnapshot.Capture(game.Board));
            table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1,5} | {shortest,8} | {hint.SolutionLength,4} | {hint.StatesExplored,6}"));
            if (hint.Status != SolverStatus.Solved || hint.SolutionLength != shortest)
            {
                failures.Add($"{label}: the hint {hint.Status} in {hint.SolutionLength} ({hint.Message}), the shortest is {shortest}");
                continue;
            }

            var first = hint.Moves[0];
            var block = game.Blocks.Single(b => b.MatrixPosition == first.From && b.BlockData!.type == first.BlockType && b.ColorData!.type == first.BlockColor);
            game.PlayMove(block, first, label);
            Assert.True(game.Host.RunUntil(() => SolutionReplay.EffectsSettled() && LevelController.SlidingBlocks == 0, 300), label);
            var rest = HintSearch.Solve(BoardSnapshot.Capture(game.Board));
            if (rest.SolutionLength != shortest - 1)
            {
                failures.Add($"{label}: after {first} the hint needs {rest.SolutionLength} ({rest.Status}: {rest.Message}), not {shortest - 1}");
            }
        }

        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
