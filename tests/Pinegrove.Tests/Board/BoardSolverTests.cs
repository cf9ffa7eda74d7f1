/*
 * Checks BoardSolver on boards without block or gate effects, through its three verdicts: solved,
 * proved unsolvable, and given up at the state cap. Each test draws a map, places blocks by cell
 * and asserts the status, the number of drags or the moves themselves. One drag may turn corners
 * and still counts as one move, which the expected lengths rely on.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class BoardSolverTests
{
    [Fact]
    public void BlocksThatCanLeaveTakeOneMoveEach()
    {
        // Red slides along y = 2 to its gate at (4, 2) and blue rises along x = 2 to (2, 4), so
        // neither needs a drag just to make room.
        var level = BoardFixtures.Level(["##b##", "#...#", "#...r", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.LightBlue, 2, 1));
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        Assert.Equal(2, result.SolutionLength);
        Assert.All(result.Moves, m => Assert.True(m.IsExit));
    }

    [Fact]
    public void ABlockInTheWayIsSetAsideFirst()
    {
        // An open board: each block goes round the other.
        var level = BoardFixtures.Level(
            ["##r##",
             "#...#",
             "#.#.#",
             "b...#",
             "#####"],
            (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 3));
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        // Blue stands on (2, 3), the only cell before red's gate, so it leaves first, down the
        // left side to (0, 1). Red then goes round the middle wall.
        Assert.Equal(2, result.SolutionLength);

        // One corridor: blue stands above red, red's gate is above blue and blue's gate is past red, so
        // red steps into a side pocket first: three moves.
        var corridor = BoardFixtures.Level(
            ["###r###",
             "#.#.#.#",
             "#.#.#.#",
             "b.....#",
             "#######"],
            (BlockType.Single, BlockColor.Red, 3, 1), (BlockType.Single, BlockColor.LightBlue, 3, 3));
        var set = BoardSolver.Solve(corridor);
        Assert.Equal(SolverStatus.Solved, set.Status);
        Assert.Equal(3, set.SolutionLength);
        // Blue must come down through (3, 1) to reach its gate at (0, 1), so red's first drag only
        // clears that cell.
        Assert.False(set.Moves[0].IsExit);
        Assert.Equal(BlockColor.Red, set.Moves[0].BlockColor);
        Assert.Equal(BlockColor.LightBlue, set.Moves[1].BlockColor);
        Assert.True(set.AverageBranching > 0);
    }

    [Fact]
    public void AGateTooNarrowForTheBlockIsProvedUnsolvable()
    {
        var level = BoardFixtures.Level(["##rr##", "#....#", "#....#", "######"], (BlockType.Triple_Horizontal, BlockColor.Red, 1, 1));
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Unsolvable, result.Status);
        // A proof of unsolvability carries no path: the length is -1 and the move list is empty.
        Assert.Equal(-1, result.SolutionLength);
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void ColourBarriersPassOnlyTheirColour()
    {
        var map = new[] { "#####", "#...r", "#...#", "#...#", "#####" };
        var blocked = BoardFixtures.Level(map, [(BlockType.Single, BlockColor.Red, 1, 1)], [(1, 2, BlockColor.Blue), (2, 2, BlockColor.Blue), (3, 2, BlockColor.Blue)]);
        Assert.Equal(SolverStatus.Unsolvable, BoardSolver.Solve(blocked).Status);
        // The red cell at (2, 2) opens the barrier: red goes by (2, 1), (2, 2) and (2, 3) to the
        // gate at (4, 3) in one drag.
        var open = BoardFixtures.Level(map, [(BlockType.Single, BlockColor.Red, 1, 1)], [(1, 2, BlockColor.Blue), (2, 2, BlockColor.Red), (3, 2, BlockColor.Blue)]);
        Assert.Equal(1, BoardSolver.Solve(open).SolutionLength);
    }

    [Fact]
    public void TheStateCapGivesUpClearly()
    {
        var corridor = BoardFixtures.Level(
            ["###r###", "#.#.#.#", "#.#.#.#", "b.....#", "#######"],
            (BlockType.Single, BlockColor.Red, 3, 1), (BlockType.Single, BlockColor.LightBlue, 3, 3));
        // This corridor can be solved in three moves, so stopping at two states must not be
        // reported as Unsolvable.
        var result = BoardSolver.Solve(corridor, stateCap: 2);
        Assert.Equal(SolverStatus.GaveUp, result.Status);
        Assert.Contains("Gave up", result.Message);
    }
}
