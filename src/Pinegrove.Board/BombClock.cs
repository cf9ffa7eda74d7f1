namespace Pinegrove.Board;

/// <summary>
/// The countdown of a bomb on a block. It ticks while the game runs and the block is not frozen; it stops
/// for good once the block is let out of a gate (a gate that refuses leaves it ticking), and the end of a
/// level pauses it until a revive.
/// </summary>
public sealed class BombClock
{
    private bool started;
    private bool letOut;
    private bool ended;

    public BombClock(int durationSeconds)
    {
        Duration = durationSeconds;
        Remaining = durationSeconds;
    }

    public int Duration { get; }

    public float Remaining { get; private set; }

    public bool IsTicking => started && !letOut && !ended && !Exploded;

    public bool Exploded { get; private set; }

    /// <summary>The whole seconds shown on the bomb; the last second shows 0.</summary>
    public int ShownSeconds => (int)MathF.Floor(MathF.Max(0f, Remaining));

    public void Start() => started = true;

    /// <summary>Advances the countdown; a frozen bomb does not tick. True on the tick it explodes.</summary>
    public bool Tick(float seconds, bool frozen)
    {
        if (!IsTicking || frozen)
        {
            return false;
        }

        Remaining -= seconds;
        if (Remaining > 0f)
        {
            return false;
        }

        Remaining = 0f;
        Exploded = true;
        return true;
    }

    /// <summary>The final answer of a gate the block met: only a yes stops the bomb, and only once.</summary>
    public void OnGateAnswered(bool letOutNow) => letOut |= letOutNow;

    public void OnGameEnded() => ended = true;

    public void OnRevived() => ended = false;

    /// <summary>Whether a block that leaves after the given number of moves at the given pace is out in time.</summary>
    public static bool IsOutInTime(int durationSeconds, int moves, float secondsPerMove) => moves * secondsPerMove <= durationSeconds;
}
