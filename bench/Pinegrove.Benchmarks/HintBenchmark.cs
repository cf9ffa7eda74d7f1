using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// A hint on the largest shipped level as the game answers it: the board's snapshot taken in the running
/// game scene, then the solver within the hint's state cap. The budget is <see cref="HintSearch.BUDGET_SECONDS"/>.
/// </summary>
[MemoryDiagnoser]
public class HintBenchmark
{
    private HeadlessHost host = null!;
    private LevelRepresentation board = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameScene.UseDatabase(new LevelDatabase { levels = [BoardBenchmarks.LargestShipped()] });
        GameScene.SelectLevel(0);
        host = new HeadlessHost(1f / 60f, 540, 960);
        host.Start([GameScene.Definition]);
        host.RunFrames(5);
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

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
