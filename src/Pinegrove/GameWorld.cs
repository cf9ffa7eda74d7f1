using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Everything the game holds for one run: built where the host composes the game, reached through the runtime,
/// and disposed with it, so nothing of one run (or one test) reaches the next. Each area keeps its state in its
/// own part of this class; the static names the rest of the code calls forward here and hold nothing.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    private bool disposed;

    /// <summary>The current run's world; a runtime that nobody composed gets a fresh one on first use.</summary>
    public static GameWorld Current
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is running");
            if (runtime.World is GameWorld world)
            {
                return world;
            }

            return Attach(runtime);
        }
    }

    /// <summary>Makes a fresh world the runtime's own; a host calls this once as it composes the game.</summary>
    public static GameWorld Attach(Runtime runtime)
    {
        runtime.World?.Dispose();
        var world = new GameWorld();
        runtime.World = world;
        return world;
    }

    public bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        DisposePlay();
        DisposeMeta();
        DisposeScreens();
    }

    partial void DisposePlay();

    partial void DisposeMeta();

    partial void DisposeScreens();
}
