using System.Runtime.InteropServices;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// CPU seconds the calling thread has run, so a frame's own work is told apart from time spent waiting on
/// the driver's threads. Where the system cannot say, it reads NaN.
/// </summary>
public static class ThreadCpuClock
{
    private const int CLOCK_PROCESS_CPUTIME_ID = 2;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double Seconds
    {
        get
        {
            if (!Available || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0)
            {
                return double.NaN;
            }

            return t.Seconds + t.Nanoseconds * 1e-9;
        }
    }

    /// <summary>CPU seconds every thread of the process has run (on llvmpipe the rasteriser threads do most of the work).</summary>
    public static double ProcessSeconds
    {
        get
        {
            if (!Available || ClockGetTime(CLOCK_PROCESS_CPUTIME_ID, out var t) != 0)
            {
                return double.NaN;
            }

            return t.Seconds + t.Nanoseconds * 1e-9;
        }
    }
}
