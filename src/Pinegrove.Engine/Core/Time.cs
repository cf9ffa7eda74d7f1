namespace Pinegrove.Engine;

/// <summary>Frame timing of the current runtime, set by it at the start of every frame and physics step.</summary>
public static class Time
{
    /// <summary>The physics step length in seconds.</summary>
    public const float FIXED_DELTA_TIME = 0.02f;

    private static TimeState State => Runtime.EnsureCurrent().Time;

    /// <summary>Scaled seconds of this frame (or of the current physics step inside a physics step).</summary>
    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime => FIXED_DELTA_TIME;

    public static float FixedUnscaledDeltaTime => FIXED_DELTA_TIME;

    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime => State.GameTime;

    public static float UnscaledTime => State.UnscaledTime;

    /// <summary>Scaled time at the current physics step.</summary>
    public static float FixedTime => State.FixedTime;

    /// <summary>Real seconds since the runtime started, read from the host's clock.</summary>
    public static float RealtimeSinceStartup => Runtime.Current?.Clock.RealSeconds ?? 0f;

    public static int FrameCount => State.FrameCount;

    public static bool InFixedTimeStep => State.InFixedTimeStep;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}

/// <summary>One runtime's clock readings: each run starts at frame zero with a time scale of one.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float GameTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    public bool InFixedTimeStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Log.Warning("[Time]: Time scale must be zero or positive; ignored " + value);
                return;
            }

            timeScale = value;
        }
    }
}
