using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// Hints as the game answers them: the board's snapshot taken in the running game scene, then the solver
/// within the hint's state cap. On the largest shipped level, at the start of every shipped level and after its
/// first hinted drag, and on the level whose start hint is the slowest. The budget is <see cref="HintSearch.BUDGET_SECONDS"/>.
/// </summary>
[MemoryDiagnoser]
public class HintBenchmark
{
    private HeadlessHost host = null!;
    private LevelRepresentation board = null!;
    private LevelData[] starts = [];
    private LevelData[] afterFirst = [];
    private LevelData slowest = null!;

    [GlobalSetup(Targets = [nameof(Snapshot), nameof(HintOnTheLargestLevel)])]
    public void Setup()
    {
        host = Open(BoardBenchmarks.LargestShipped());
        board = LevelController.LevelRepresentation ?? throw new InvalidOperationException("no board");
        var first = HintSearch.Solve(BoardSnapshot.Capture(board));
        if (first.Status != SolverStatus.Solved)
        {
            throw new InvalidOperationException("the largest level has no hint: " + first.Message);
        }
    }

    [Benchmark]
    public LevelData Snapshot() => BoardSnapshot.Capture(board);

    [Benchmark]
    public int HintOnTheLargestLevel() => HintSearch.Solve(BoardSnapshot.Capture(board)).SolutionLength;

    /// <summary>
    /// Every shipped level's board as its scene stands at the start and after the first hinted drag (played with
    /// the keys, as a player without a mouse would), with a table of each set's hint times (the best of three
    /// runs): the slowest ten, the median and the total, and any level that misses the budget or the state cap.
    /// </summary>
    [GlobalSetup(Targets = [nameof(HintsAtTheStartOfEveryShippedLevel), nameof(HintsAfterTheFirstDragOfEveryShippedLevel), nameof(HintOnTheSlowestShippedLevel)])]
    public void SetupShipped()
    {
        var database = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database
            ?? throw new InvalidOperationException("no shipped levels");
        starts = new LevelData[database.AmountOfLevels];
        afterFirst = new LevelData[database.AmountOfLevels];
        for (var i = 0; i < starts.Length; i++)
        {
            using var scene = Open(database.Levels[i]);
            var board = LevelController.LevelRepresentation ?? throw new InvalidOperationException($"level {i + 1} has no board");
            starts[i] = BoardSnapshot.Capture(board);
            var hint = HintSearch.Solve(starts[i]);
            PlayByKeys(scene, board, hint.Moves[0]);
            afterFirst[i] = BoardSnapshot.Capture(board);
        }

        slowest = starts[Report("Start hints", starts)[0] - 1];
        Report("Hints after the first drag", afterFirst);
    }

    /// <summary>Prints the table of one set; answers its level numbers, slowest first.</summary>
    private static int[] Report(string name, LevelData[] boards)
    {
        var times = new (int level, double ms, SolverResult result)[boards.Length];
        for (var i = 0; i < boards.Length; i++)
        {
            var best = double.MaxValue;
            SolverResult? result = null;
            for (var run = 0; run < 3; run++)
            {
                var watch = Stopwatch.StartNew();
                result = HintSearch.Solve(boards[i]);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }

            times[i] = (i + 1, best, result!);
        }

        var byTime = times.OrderByDescending(t => t.ms).ToArray();
        var sorted = times.Select(t => t.ms).Order().ToArray();
        var median = (sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2;
        var report = new List<string> { $"// {name}, slowest first (best of three): level, ms, boards, drags" };
        report.AddRange(byTime.Take(10).Select(t => string.Create(CultureInfo.InvariantCulture,
            $"//   level {t.level,3}: {t.ms,8:0.00} ms, {t.result.StatesExplored,6} boards, {t.result.SolutionLength,2} drags")));
        report.Add(string.Create(CultureInfo.InvariantCulture, $"// Median {median:0.00} ms, total {sorted.Sum():0.0} ms over {boards.Length} levels"));
        foreach (var (level, ms, result) in times)
        {
            if (result.Status != SolverStatus.Solved || ms > HintSearch.BUDGET_SECONDS * 1000)
            {
                report.Add(string.Create(CultureInfo.InvariantCulture, $"// Level {level} misses: {result.Status} in {ms:0} ms: {result.Message}"));
            }
        }

        Console.WriteLine(string.Join(Environment.NewLine, report));
        return byTime.Select(t => t.level).ToArray();
    }

    /// <summary>Tabs to the hinted block, picks it with Enter, walks it along the hint's route and lets the board settle.</summary>
    private static void PlayByKeys(HeadlessHost scene, LevelRepresentation board, SolverMove move)
    {
        var block = board.ActiveBlocks.OfType<LevelBlockBehavior>().Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
        var keys = SceneManager.FindObjectOfType<KeyboardPlay>() ?? throw new InvalidOperationException("no keyboard play");
        for (var i = 0; i < 40 && keys.Selected != block; i++)
        {
            scene.PressKey(InputKey.Tab);
        }

        scene.PressKey(InputKey.Enter);
        var at = move.From;
        foreach (var cell in HintPath.Find(board, block, move.To) ?? throw new InvalidOperationException($"{move} has no route"))
        {
            var step = cell - at;
            scene.PressKey(step.x > 0 ? InputKey.Right : step.x < 0 ? InputKey.Left : step.y > 0 ? InputKey.Up : InputKey.Down);
            scene.RunFrames(8);
            at = cell;
        }

        if (!move.IsExit)
        {
            scene.PressKey(InputKey.Enter);
        }

        // Keys in flight, shells and ropes leaving.
        scene.RunFrames(120);
        if (move.IsExit ? !block.IsCollected : block.MatrixPosition != move.To)
        {
            throw new InvalidOperationException($"{move} was not played: the block stands at {block.MatrixPosition}");
        }
    }

    [Benchmark]
    public int HintsAtTheStartOfEveryShippedLevel() => SolveAll(starts);

    [Benchmark]
    public int HintsAfterTheFirstDragOfEveryShippedLevel() => SolveAll(afterFirst);

    private static int SolveAll(LevelData[] boards)
    {
        var drags = 0;
        foreach (var board in boards)
        {
            drags += HintSearch.Solve(board).SolutionLength;
        }

        return drags;
    }

    [Benchmark]
    public int HintOnTheSlowestShippedLevel() => HintSearch.Solve(slowest).SolutionLength;

    [GlobalCleanup(Targets = [nameof(Snapshot), nameof(HintOnTheLargestLevel)])]
    public void Cleanup() => host.Dispose();

    /// <summary>The game scene on the headless host with this one level loaded.</summary>
    private static HeadlessHost Open(LevelData level)
    {
        var scene = new HeadlessHost(1f / 60f, 540, 960);
        GameScene.UseDatabase(new LevelDatabase { levels = [level] });
        GameScene.SelectLevel(0);
        scene.Start([GameScene.Definition]);
        scene.RunFrames(5);
        return scene;
    }
}
