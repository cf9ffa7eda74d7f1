/*
 * Keeps the current lives, infinite-mode and refill-timer values, along with a flag saying that
 * something changed. Every setter stores its value and raises the flag, so the lives system can
 * make several changes and then announce them in one event.
 */
namespace Pinegrove;

/// <summary>The live lives state that screens observe; the lives system is its only writer. Dates are UTC instants.</summary>
public sealed class LivesStatus
{
    public int LivesCount { get; private set; }

    public bool InfiniteMode { get; private set; }

    public DateTime InfiniteModeDate { get; private set; }

    /// <summary>
    /// Time left as of the last write; InfiniteModeDate is the fixed end it is measured from.
    /// </summary>
    public TimeSpan InfiniteModeTime { get; private set; }

    public bool NewLifeTimerEnabled { get; private set; }

    public DateTime NewLifeDate { get; private set; }

    public TimeSpan NewLifeTime { get; private set; }

    public bool RequireUpdate { get; private set; }

    public void SetLives(int value)
    {
        // The value is stored as given; keeping it within bounds is up to the caller.
        LivesCount = value;
        // Raised even when the value is unchanged.
        RequireUpdate = true;
    }

    public void SetInfiniteModeState(bool value)
    {
        InfiniteMode = value;
        RequireUpdate = true;
    }

    public void SetInfiniteModeDate(DateTime value)
    {
        InfiniteModeDate = value;
        RequireUpdate = true;
    }

    public void SetInfiniteModeTime(TimeSpan value)
    {
        InfiniteModeTime = value;
        RequireUpdate = true;
    }

    public void SetNewLifeTimerState(bool value)
    {
        NewLifeTimerEnabled = value;
        RequireUpdate = true;
    }

    public void SetNewLifeDate(DateTime value)
    {
        NewLifeDate = value;
        RequireUpdate = true;
    }

    public void SetNewLifeTime(TimeSpan value)
    {
        NewLifeTime = value;
        RequireUpdate = true;
    }

    /// <summary>
    /// For changes held outside this object, such as a new maximum.
    /// </summary>
    public void RequestUpdate() => RequireUpdate = true;

    public void MarkAsUpdated() => RequireUpdate = false;
}
