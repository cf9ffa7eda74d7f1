namespace Pinegrove.Engine;

/// <summary>What both hosts share: the runtime, the scenes of the build, start-up and quit.</summary>
public abstract class GameHost : IDisposable
{
    private readonly Action beforeUpdate;
    // Set from a signal handler's thread too.
    private volatile bool quitRequested;
    private bool disposed;

    protected GameHost(IClock clock)
    {
        Runtime = Runtime.Create(clock);
        beforeUpdate = BeforeUpdate;
        Runtime.Application.QuitRequested += OnQuitRequested;
    }

    public Runtime Runtime { get; }

    public bool QuitRequested => quitRequested;

    public int Frame => Runtime.Time.FrameCount;

    /// <summary>Registers the scenes of the build and loads the first one now.</summary>
    public void Start(IReadOnlyList<SceneDefinition> scenes, int firstScene = 0)
    {
        Runtime.Scenes.SetBuild(scenes);
        if (scenes.Count > 0)
        {
            Runtime.Scenes.LoadSceneImmediate(firstScene);
        }
    }

    /// <summary>Runs one frame of the given real length.</summary>
    public void Step(float realDeltaSeconds) => Runtime.RunFrame(realDeltaSeconds, beforeUpdate);

    /// <summary>Polls the host's input into the runtime; called at the start of a frame.</summary>
    protected virtual void BeforeUpdate()
    {
    }

    private void OnQuitRequested() => quitRequested = true;

    /// <summary>The application closes: components hear of it and services write what they must.</summary>
    public void Quit()
    {
        Runtime.SendApplicationQuit();
        Runtime.Preferences.SaveIfDirty();
    }

    public virtual void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Runtime.Application.QuitRequested -= OnQuitRequested;
        Runtime.Shutdown();
        GC.SuppressFinalize(this);
    }
}
