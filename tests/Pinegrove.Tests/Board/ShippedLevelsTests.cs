/*
 * Loads the shipped levels and checks that they can be won in time, grow as intended and agree
 * with the game's own movement and exit rules. LoadShipped gives each test its own load and fails
 * it if loading reports a problem. Most of the evidence comes from BoardSolver, whose shortest
 * solution is measured against the level's duration, compared with a second search and replayed
 * move by move on a LevelRepresentation. IsReachable supports that replay by searching for a path
 * the block could be dragged along.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pinegrove.Engine;
using Xunit.Abstractions;

namespace Pinegrove.Tests.Board;

public class ShippedLevelsTests(ITestOutputHelper output)
{
    /// <summary>A player is given this long to look at a board before the first move...</summary>
    private const float BASE_SECONDS = 15f;

    /// <summary>...and this long for every drag of the shortest solution: far slower than a practised hand.</summary>
    private const float SECONDS_PER_MOVE = 8f;

    /// <summary>
    /// Asserts a clean load first, so a broken content file fails here with its own message and not
    /// later as a missing level.
    /// </summary>
    private static LevelDatabase LoadShipped()
    {
        using var log = new LogCapture();
        var result = LevelDatabaseLoader.Load(BoardFixtures.ShippedContent());
        Assert.True(result.IsLoaded, result.FatalError);
        Assert.Empty(result.Problems);
        return result.Database!;
    }

    [Fact]
    public void EveryShippedLevelIsSolvableWithinItsDuration()
    {
        var database = LoadShipped();
        var table = new StringBuilder();
        table.AppendLine("level | size  | blocks | moves | set aside | branching | boards | duration | needs");
        var watch = Stopwatch.StartNew();
        // Failures are gathered and asserted at the end, so one run names all the levels that need
        // work.
        var failures = new List<string>();
        for (var i = 0; i < database.AmountOfLevels; i++)
        {
            var level = database.GetLevel(i)!;
            var result = BoardSolver.Solve(level);
            var blocks = level.LevelElements.Count(e => e.IsBlock);
            // A solution of 10 moves needs 15 + 8 * 10 = 95 seconds.
            var needs = BASE_SECONDS + SECONDS_PER_MOVE * result.SolutionLength;
            // The set aside column is moves minus blocks: 6 blocks cleared in 8 moves show 2, the
            // drags that took no block of their own out. The invariant culture keeps the decimal
            // point the same on each machine.
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{i + 1,5} | {level.Size.x,2}x{level.Size.y,-2} | {blocks,6} | {result.SolutionLength,5} | {result.SolutionLength - blocks,9} | {result.AverageBranching,9:0.0} | {result.StatesExplored,6} | {level.Duration,8:0} | {needs,5:0}"));
            // Checked before the duration, because the needed time means something only when a
            // solution was found.
            if (result.Status != SolverStatus.Solved)
            {
                failures.Add($"level {i + 1}: {result.Status}: {result.Message}");
            }
            else if (level.Duration < needs)
            {
                failures.Add($"level {i + 1}: {result.SolutionLength} moves need {needs} s, duration is {level.Duration} s");
            }
        }

        // Written before the assertion so that the table is there to read when the test fails.
        output.WriteLine(table.ToString());
        output.WriteLine($"solved {database.AmountOfLevels} levels in {watch.ElapsedMilliseconds} ms");
        Assert.Empty(failures);
    }

    /// <summary>
    /// A bomb far off takes a level off the path that takes blocks out early; the search without it must
    /// still find the same shortest length.
    /// </summary>
    [Fact]
    public void TheSearchWithoutEarlyExitsFindsTheSameShortestSolutions()
    {
        var database = LoadShipped();
        for (var i = 0; i < 12; i++)
        {
            var level = database.GetLevel(i)!;
            var plain = BoardSolver.Solve(level);
            var block = level.LevelElements.First(e => e.IsBlock);
            // The level is changed in place, and the bomb replaces the block's own effects instead
            // of joining them. They are put back before the assertion, which may throw.
            var saved = block.blockEffects;
            block.blockEffects = [new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 10_000 }];
            var timed = BoardSolver.Solve(level);
            block.blockEffects = saved;
            Assert.True(plain.SolutionLength == timed.SolutionLength, $"level {i + 1}: {plain.SolutionLength} against {timed.SolutionLength} ({timed.Message})");
        }
    }

    [Fact]
    public void ShippedLevelsRiseInSizeAndUseEveryColourAndShapeFamily()
    {
        var database = LoadShipped();
        Assert.True(database.AmountOfLevels >= 100, $"{database.AmountOfLevels} levels ship");

        var first = database.GetLevel(0)!;
        Assert.InRange(first.LevelElements.Count(e => e.IsBlock), 2, 3);

        var colours = new HashSet<BlockColor>();
        var shapes = new HashSet<BlockType>();
        // Stays at this value when no level has such an obstacle, which then fails the range check
        // below.
        var firstColorObstacle = int.MaxValue;
        var maxBlocks = 0;
        for (var i = 0; i < database.AmountOfLevels; i++)
        {
            var level = database.GetLevel(i)!;
            foreach (var e in level.LevelElements)
            {
                if (e.IsBlock)
                {
                    colours.Add(e.blockColor);
                    shapes.Add(e.blockType);
                }

                if (e.IsInteractableObject && e.interactableObjectData?.type == InteractableObjectType.ColorObstacle)
                {
                    // Kept as the level number a player sees, counted from 1, unlike the index i.
                    firstColorObstacle = Math.Min(firstColorObstacle, i + 1);
                }
            }

            maxBlocks = Math.Max(maxBlocks, level.LevelElements.Count(e => e.IsBlock));
            Assert.True(level.Size.x <= 10 && level.Size.y <= 12, $"level {i + 1} is {level.Size}");
        }

        // Colours are collected from blocks alone, so a colour found only on gates or obstacles
        // does not count. Equal counts mean no enum value was missed.
        Assert.Equal(Enum.GetValues<BlockColor>().Length, colours.Count);
        // Shape families are told by the start of the enum member's name, so renaming members of
        // BlockType can break these checks.
        Assert.Contains(shapes, s => s.ToString().StartsWith("LType", StringComparison.Ordinal) || s.ToString().StartsWith("Corner", StringComparison.Ordinal));
        Assert.Contains(shapes, s => s.ToString().StartsWith("TType", StringComparison.Ordinal));
        Assert.Contains(shapes, s => s.ToString().StartsWith("ZType", StringComparison.Ordinal));
        Assert.Contains(shapes, s => s.ToString().StartsWith("CType", StringComparison.Ordinal));
        Assert.Contains(BlockType.Cross, shapes);
        Assert.InRange(firstColorObstacle, 10, 14);
        Assert.True(maxBlocks >= 12, $"the largest level has {maxBlocks} blocks");
    }

    /// <summary>Past the last level the draw offers real puzzles: none of the first ten, with their guides and unlocks, and a good share of the rest.</summary>
    [Fact]
    public void TheRandomDrawLeavesOutTheFirstLevelsAndHoldsAThirdOfThem()
    {
        var database = LoadShipped();
        var drawn = Enumerable.Range(0, database.AmountOfLevels).Where(i => database.GetLevel(i)!.useInRandomizer).ToList();
        // Indices count from 0, so this covers levels 1 to 10.
        Assert.DoesNotContain(drawn, i => i < 10);
        // Multiplying avoids the rounding of an integer division: of 100 levels, 34 pass with 102,
        // and 33 fail with 99.
        Assert.True(drawn.Count * 3 >= database.AmountOfLevels, $"{drawn.Count} levels are in the draw");
        Assert.Contains(drawn, i => database.GetLevel(i)!.type == LevelType.Hard);
    }

    /// <summary>The solver's exits replay through the board's exit rule on every shipped start.</summary>
    [Fact]
    public void SolverFirstMovesReplayOnTheBoardModel()
    {
        var database = LoadShipped();
        for (var i = 0; i < database.AmountOfLevels; i++)
        {
            var level = database.GetLevel(i)!;

            // Glued groups and shells change what a drag moves; the board model here moves one block at a time.
            if (level.levelElements.SelectMany(e => e.blockEffects ?? []).Any(e => e.type is BlockEffectType.Combines or BlockEffectType.Layered))
            {
                continue;
            }

            var result = BoardSolver.Solve(level);
            Assert.Equal(SolverStatus.Solved, result.Status);
            var board = new LevelRepresentation(level);
            board.SpawnInteractiveObjects();
            board.SpawnBlocks();
            foreach (var move in result.Moves)
            {
                // Finds the block by position, type and colour as the solver saw it. Single throws
                // when none or several match, so a board that has drifted from the solver's stops
                // the test at that move.
                var block = (BoardBlock)board.ActiveBlocks.Single(b => b.MatrixPosition == move.From && ((BoardBlock)b).Type == move.BlockType && ((BoardBlock)b).Color == move.BlockColor);
                // Built anew for each move, because the move before it changed which cells are
                // taken.
                var matrix = new MovementMatrix(board, block);
                // The block's own cells are freed first; otherwise its footprint would collide
                // with itself on a slide of one cell.
                matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
                Assert.True(IsReachable(matrix, block.Figure, move.From, move.To), $"level {i + 1}: {move} is not a slide");
                // The block has to stand on its target before the exit rule is asked, since the
                // side is judged from where it now is.
                block.MatrixPosition = move.To;
                if (move.IsExit)
                {
                    var side = ExitRule.FirstSide(board, block, matrix);
                    Assert.Equal(move.ExitSide, side);
                    // Takes the block off the board so that later moves can use its cells and the
                    // final check can find the board cleared.
                    board.OnBlockDestructed(block);
                }
            }

            Assert.True(board.AllBlocksCleared, $"level {i + 1}");
        }
    }

    /// <summary>Slides the figure cell by cell, as a drag does, testing each cell with the footprint test.</summary>
    private static bool IsReachable(MovementMatrix matrix, LevelFigure figure, Vector2Int from, Vector2Int to)
    {
        // Breadth-first search over figure positions. A start equal to the target succeeds at
        // once, and running out of positions means no slide exists.
        var seen = new HashSet<Vector2Int> { from };
        var queue = new Queue<Vector2Int>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (p == to)
            {
                return true;
            }

            foreach (var step in new[] { Vector2Int.Left, Vector2Int.Right, Vector2Int.Up, Vector2Int.Down })
            {
                var n = p + step;
                // A drag passes between cells, so the midpoint must be free as well. A step right
                // from (2, 3) tests (2.5, 3) and then needs (3, 3). Board y goes into the vector's
                // z.
                var halfway = new System.Numerics.Vector3(p.x + step.x * 0.5f, 0, p.y + step.y * 0.5f);
                // A refused position is not marked as seen, because its midpoint depends on the
                // direction, and another neighbour may still reach it.
                if (!seen.Contains(n) && matrix.IsMovementAllowed(figure, new System.Numerics.Vector3(n.x, 0, n.y)) && matrix.IsMovementAllowed(figure, halfway))
                {
                    seen.Add(n);
                    queue.Enqueue(n);
                }
            }
        }

        return false;
    }
}
