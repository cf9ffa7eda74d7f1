namespace Pinegrove.Engine;

/// <summary>Frame timing, set by the runtime at the start of every frame and physics step.</summary>
public static class Time
{
    /// <summary>The physics step length in seconds.</summary>
    public const float FIXED_DELTA_TIME = 0.02f;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds of this frame (or of the current physics step inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }

    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime => FIXED_DELTA_TIME;

    public static float FixedUnscaledDeltaTime => FIXED_DELTA_TIME;

    /// <summary>Scaled seconds since start.</summary>
    public static float GameTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Real seconds since the runtime started, read from the host's clock.</summary>
    public static float RealtimeSinceStartup => Runtime.Current?.Clock.RealSeconds ?? 0f;

    public static int FrameCount { get; internal set; }

    public static bool InFixedTimeStep { get; internal set; }

    public static float TimeScale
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

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        GameTime = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedTimeStep = false;
        timeScale = 1f;
    }
}
