using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// Hints as the game answers them: the board's snapshot taken in the running game scene, then the solver
/// within the hint's state cap. On the largest shipped level, at the start of every shipped level, and on the
/// level whose start hint is the slowest. The budget is <see cref="HintSearch.BUDGET_SECONDS"/>.
/// </summary>
[MemoryDiagnoser]
public class HintBenchmark
{
    private HeadlessHost host = null!;
    private LevelRepresentation board = null!;
    private LevelData[] starts = [];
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
    /// Every shipped level's board as its scene stands at the start, and a table of each start hint's time (the
    /// best of three runs): the worst ten, the median and the total, with any level that misses the budget or
    /// the state cap named.
    /// </summary>
    [GlobalSetup(Targets = [nameof(HintsAtTheStartOfEveryShippedLevel), nameof(HintOnTheSlowestShippedLevel)])]
    public void SetupShipped()
    {
        var database = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database
            ?? throw new InvalidOperationException("no shipped levels");
        starts = new LevelData[database.AmountOfLevels];
        for (var i = 0; i < starts.Length; i++)
        {
            using var scene = Open(database.Levels[i]);
            starts[i] = BoardSnapshot.Capture(LevelController.LevelRepresentation ?? throw new InvalidOperationException($"level {i + 1} has no board"));
        }

        var times = new (int level, double ms, SolverResult result)[starts.Length];
        for (var i = 0; i < starts.Length; i++)
        {
            var best = double.MaxValue;
            SolverResult? result = null;
            for (var run = 0; run < 3; run++)
            {
                var watch = Stopwatch.StartNew();
                result = HintSearch.Solve(starts[i]);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }

            times[i] = (i + 1, best, result!);
        }

        var byTime = times.OrderByDescending(t => t.ms).ToArray();
        slowest = starts[byTime[0].level - 1];
        var sorted = times.Select(t => t.ms).Order().ToArray();
        var median = (sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2;
        var report = new List<string> { "// Start hints, slowest first (best of three): level, ms, boards, drags" };
        report.AddRange(byTime.Take(10).Select(t => string.Create(CultureInfo.InvariantCulture,
            $"//   level {t.level,3}: {t.ms,8:0.00} ms, {t.result.StatesExplored,6} boards, {t.result.SolutionLength,2} drags")));
        report.Add(string.Create(CultureInfo.InvariantCulture, $"// Median {median:0.00} ms, total {sorted.Sum():0.0} ms over {starts.Length} levels"));
        foreach (var (level, ms, result) in times)
        {
            if (result.Status != SolverStatus.Solved || ms > HintSearch.BUDGET_SECONDS * 1000)
            {
                report.Add(string.Create(CultureInfo.InvariantCulture, $"// Level {level} misses: {result.Status} in {ms:0} ms: {result.Message}"));
            }
        }

        Console.WriteLine(string.Join(Environment.NewLine, report));
    }

    [Benchmark]
    public int HintsAtTheStartOfEveryShippedLevel()
    {
        var drags = 0;
        foreach (var start in starts)
        {
            drags += HintSearch.Solve(start).SolutionLength;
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
        GameScene.UseDatabase(new LevelDatabase { levels = [level] });
        GameScene.SelectLevel(0);
        var scene = new HeadlessHost(1f / 60f, 540, 960);
        scene.Start([GameScene.Definition]);
        scene.RunFrames(5);
        return scene;
    }
}
