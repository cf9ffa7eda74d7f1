using System.Diagnostics;

namespace Pinegrove.Engine;

/// <summary>The host's source of real time: a stopwatch on the desktop, a counter in the headless host.</summary>
public interface IClock
{
    float RealSeconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public float RealSeconds => (float)watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public float RealSeconds { get; private set; }
    public void Advance(float seconds) => RealSeconds += seconds;
}
