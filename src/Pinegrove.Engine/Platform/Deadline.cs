using System.Diagnostics;

namespace Pinegrove.Engine;

/// <summary>
/// A point in the future on the monotonic clock, for waits that block a thread: unlike the calendar clock it
/// never jumps when the system time is set.
/// </summary>
public readonly struct Deadline
{
    private readonly long dueTimestamp;

    private Deadline(long dueTimestamp)
    {
        this.dueTimestamp = dueTimestamp;
    }

    public static Deadline After(TimeSpan span) =>
        new(Stopwatch.GetTimestamp() + (long)(Math.Max(0, span.TotalSeconds) * Stopwatch.Frequency));

    /// <summary>What is left, zero once it has passed.</summary>
    public TimeSpan Remaining
    {
        get
        {
            var left = dueTimestamp - Stopwatch.GetTimestamp();
            return left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency);
        }
    }
}
