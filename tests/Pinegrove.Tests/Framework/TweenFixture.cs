using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

/// <summary>A headless world with a live tween service, torn down after the test.</summary>
public sealed class TweenFixture : IDisposable
{
    public TweenFixture(float frameStep = 0.1f)
    {
        Log.SetSinks();
        Host = new HeadlessHost(frameStep);
        Owner = new SceneObject("Initializer");
        Module = new TweenInitModule();
        Service = Module.Create(Owner);

        // Starts the service component.
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SceneObject Owner { get; }

    public TweenInitModule Module { get; }

    public Tween Service { get; }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(Owner);
        Time.TimeScale = 1f;
        Host.Dispose();
        Log.SetSinks(Log.ConsoleSink);
    }
}
