using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// The game scene on the largest shipped level, and on the one heaviest with effects (most block and gate
/// effects, then most blocks): one frame while a block is dragged back and forth (bytes allocated per frame,
/// goal 0), and loading the level into a board together with the frame that frees the
/// board it replaces (destroyed objects go at the end of a frame, so without it old boards pile up).
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private HeadlessHost host = null!;
    private Vector3 near;
    private Vector3 far;
    private int frame;

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupDrag()
    {
        host = DragScenario.StartDragging(out near, out far);
        DragScenario.WarmUp(DragFrame);
    }

    [Benchmark]
    public void DragFrame()
    {
        host.MoveTo((frame++ & 16) == 0 ? near : far);
        host.RunFrame();
    }

    [GlobalSetup(Target = nameof(DragFrameOnEffects))]
    public void SetupDragOnEffects()
    {
        host = DragScenario.StartDragging(out near, out far, DragScenario.HeaviestEffectLevelIndex);
        DragScenario.WarmUp(DragFrameOnEffects);
    }

    [Benchmark]
    public void DragFrameOnEffects() => DragFrame();

    [GlobalSetup(Target = nameof(LoadLevel))]
    public void SetupLoad()
    {
        host = DragScenario.StartDragging(out near, out far);
    }

    [Benchmark]
    public bool LoadLevel()
    {
        var loaded = LevelController.LoadLevel(0, LevelController.LevelIndex, false);
        host.RunFrame();
        return loaded;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
