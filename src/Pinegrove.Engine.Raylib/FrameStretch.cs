using System.Diagnostics;
using System.Globalization;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// A measuring run's figures, written to the error stream the way the bare-raylib floor writes its own: the wall
/// and CPU time (all threads) a frame takes over frames <c>From</c> to <c>To</c>, and at the end the peak resident
/// memory. <see cref="Frame"/> is called once a frame and allocates nothing between the two marks.
/// </summary>
public sealed class FrameStretch(int from, int to)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double cpuStart;
    private double wallStart;

    public int From { get; } = from;

    public int To { get; } = to;

    /// <summary>The line written at frame <c>To</c>; null before.</summary>
    public string? Report { get; private set; }

    public void Frame(int frame)
    {
        if (frame == From)
        {
            cpuStart = ThreadCpuClock.ProcessSeconds;
            wallStart = clock.Elapsed.TotalSeconds;
        }
        else if (frame == To && To > From)
        {
            var n = To - From;
            var wall = clock.Elapsed.TotalSeconds - wallStart;
            var cpu = ThreadCpuClock.ProcessSeconds - cpuStart;
            Report = string.Create(CultureInfo.InvariantCulture, $"[Frames]: frames {From}-{To}: {wall * 1000 / n:F3} ms a frame, cpu {cpu * 1000 / n:F3} ms a frame (all threads)");
            Console.Error.WriteLine(Report);
        }
    }

    /// <summary>The most the process has held resident (VmHWM) in MiB; 0 where the system does not say.</summary>
    public static double PeakResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return 0;
    }

    /// <summary>Managed memory still reachable after a full blocking collection, and how much of it is on the large-object heap, in MiB.</summary>
    public static (double live, double largeObjects) LiveManagedMiB()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3] : default;
        return (GC.GetTotalMemory(false) / 1048576.0, (loh.SizeAfterBytes - loh.FragmentationAfterBytes) / 1048576.0);
    }
}
