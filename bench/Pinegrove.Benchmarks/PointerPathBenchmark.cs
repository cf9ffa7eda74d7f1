using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Testing;

namespace Pinegrove.Benchmarks;

/// <summary>
/// One frame of a drag on the largest shipped level with the pointer seen as the desktop host sees a moving
/// mouse (a sample each millisecond between frames), so every physics step walks the whole path; against
/// one sample a frame.
/// </summary>
[MemoryDiagnoser]
public class PointerPathBenchmark
{
    private HeadlessHost host = null!;
    private Vector3 near;
    private Vector3 far;
    private int frame;

    [Params(1, 16)]
    public int SamplesPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = DragScenario.StartDragging(out near, out far);
        DragScenario.WarmUp(DragFrame);
    }

    [Benchmark]
    public void DragFrame()
    {
        // Back and forth over 32 frames, the samples spread evenly along each frame's stretch.
        var leg = frame++ & 31;
        var from = leg < 16 ? near : far;
        var to = leg < 16 ? far : near;
        var at = (leg & 15) / 16f;
        for (var i = 1; i <= SamplesPerFrame; i++)
        {
            host.MoveTo(Vector3.Lerp(from, to, at + i / (16f * SamplesPerFrame)));
        }

        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
