using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;
using Pinegrove.Engine.Tweening;

namespace Pinegrove.Benchmarks;

/// <summary>
/// One frame with 1,000 running moves, in steady state (no case starts or ends inside the measurement);
/// the run with none is the engine's own frame cost.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{

    private HeadlessHost? host;
    private SceneObject? owner;
    private readonly List<SceneObject> objects = new();

    [Params(0, 1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost(1f / 60f);
        owner = new SceneObject("Initializer");
        new TweenInitModule { tweensUpdateCount = 1024 }.Create(owner);
        for (var i = 0; i < Tweens; i++)
        {
            var obj = new SceneObject("Box " + i);
            objects.Add(obj);

            // Long enough that no case completes during the run.
            obj.Transform.DOMove(new Vector3(i, 1, 0), 1_000_000f).SetEasing(Ease.Type.SineInOut);
        }

        host.RunFrames(3);
    }

    [Benchmark]
    public void Frame() => host!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneObject.DestroyImmediate(owner);
        host?.Dispose();
    }
}
