using System.Diagnostics;
using System.Globalization;

namespace Pinegrove.RaylibFloor;

/// <summary>
/// One program's figures: first frame from launch; per frame, the mean wall time, the time until it is handed
/// to the driver and the CPU time its thread ran; draw calls; peak resident memory.
/// </summary>
public sealed record Measurement(string Name, double FirstFrameSeconds, int Frames, double WallMs, double SubmitMs, double CpuMs, int DrawCalls, int Vertices, double PeakRssMiB, int Samples)
{
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: first frame {FirstFrameSeconds:F3} s, {Frames} frames, {WallMs:F3} ms a frame ({1000.0 / Math.Max(1e-9, WallMs):F0} fps), submit {SubmitMs:F3} ms, cpu {CpuMs:F3} ms, {DrawCalls} draw calls, {Vertices} vertices, peak {PeakRssMiB:F1} MiB, {Samples} samples");

    /// <summary>Seconds from the launch of this process.</summary>
    public static double SinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>The most this process has held resident (VmHWM), in MiB; 0 where /proc does not say.</summary>
    public static double PeakResidentMiB() => Engine.Raylib.FrameStretch.PeakResidentMiB();
}
