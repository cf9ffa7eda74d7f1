using System.Diagnostics;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Seconds from the launch of the process to named moments of start-up (window open, first frame shown,
/// menu ready), written one line each to the error stream when asked for, so start-up can be compared with
/// other programs measured the same way.
/// </summary>
public sealed class StartupTimeline
{
    private readonly DateTime processStart;
    private readonly List<(string name, double seconds)> marks = new();

    public StartupTimeline()
    {
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
    }

    /// <summary>When set, every mark is written to the error stream as it is made.</summary>
    public bool Report { get; set; }

    public IReadOnlyList<(string name, double seconds)> Marks => marks;

    public double SinceLaunch => (DateTime.UtcNow - processStart).TotalSeconds;

    public void Mark(string name)
    {
        var seconds = SinceLaunch;
        marks.Add((name, seconds));
        if (Report)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"[Startup]: {name} {seconds:F3} s"));
        }
    }
}
