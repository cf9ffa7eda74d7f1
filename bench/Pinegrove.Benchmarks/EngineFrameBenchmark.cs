/*
 * Measures the engine loop by running a headless scene of 1,000 spinning, drifting objects, each
 * with a collider. Setup builds the scene once and every measured frame continues from the state
 * the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pinegrove.Engine;

namespace Pinegrove.Benchmarks;

/// <summary>One frame of the engine loop with 1,000 objects whose components move them every frame and physics step.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Component
    {
        private float angle;

        protected override void Update()
        {
            // Turns 90 degrees a second, so a frame of 1/60 s adds 1.5 degrees.
            angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
        }

        protected override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0, 0.001f);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost(frameStep: 1f / 60f);
        var root = new SceneObject("Root");
        for (var i = 0; i < 1000; i++)
        {
            // Every tenth object gets no parent, which leaves 100 outside the hierarchy and 900
            // under Root.
            var o = new SceneObject("Object " + i, i % 10 == 0 ? null : root.Transform);
            o.AddComponent<Spinner>();
            o.AddComponent<BoxCollider>();
        }

        // Runs a few frames first so that start-up work stays out of the measurement.
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrame();
}
