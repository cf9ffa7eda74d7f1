using System.Diagnostics;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The X display drawing tests use: the one in DISPLAY, or a private Xvfb started on first use and
/// stopped when the test process ends.
/// </summary>
public static class TestDisplay
{
    private static readonly object Gate = new();
    private static Process? xvfb;
    private static string? display;

    public const string SKIP_REASON = "No display for drawing tests: DISPLAY is unset and Xvfb is not installed (apt-get install -y xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri).";

    public static bool CanProvide =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        FindOnPath("Xvfb") != null;

    /// <summary>The display name to hand to a child process; starts Xvfb when needed.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (display != null)
            {
                return display;
            }

            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) || !OperatingSystem.IsLinux())
            {
                display = existing ?? string.Empty;
                return display;
            }

            display = StartXvfb();
            return display;
        }
    }

    private static string StartXvfb()
    {
        var exe = FindOnPath("Xvfb") ?? throw new InvalidOperationException(SKIP_REASON);
        for (var n = 91; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var p = Process.Start(psi);
            if (p == null)
            {
                continue;
            }

            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(50);
            }

            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(p);
                continue;
            }

            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb);
            return $":{n}";
        }

        throw new InvalidOperationException("Xvfb could not be started on any display from :91 to :159.");
    }

    private static void Stop(Process? p)
    {
        if (p == null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                // A polite SIGTERM lets Xvfb remove its lock file and socket; SIGKILL only if it lingers.
                if (!OperatingSystem.IsWindows())
                {
                    _ = SendSignal(p.Id, SIGTERM);
                }

                if (!p.WaitForExit(3000))
                {
                    p.Kill();
                    p.WaitForExit(2000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }

    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A test that draws: skipped, with the reason, only when no display can be had at all.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!TestDisplay.CanProvide)
        {
            Skip = TestDisplay.SKIP_REASON;
        }
    }
}

/// <summary>Cases that draw: skipped, with the reason, only when no display can be had at all.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!TestDisplay.CanProvide)
        {
            Skip = TestDisplay.SKIP_REASON;
        }
    }
}

/// <summary>A test of behaviour only Linux has (needing an X or Wayland display).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only Linux needs a display variable to open a window.";
        }
    }
}

/// <summary>Cases that run the desktop game and send it POSIX signals: Linux with a display (or Xvfb) only.</summary>
public sealed class DesktopSignalTheoryAttribute : TheoryAttribute
{
    public DesktopSignalTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only Linux is tried with POSIX signals here.";
        }
        else if (!TestDisplay.CanProvide)
        {
            Skip = TestDisplay.SKIP_REASON;
        }
    }
}
