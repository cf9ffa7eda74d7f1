using System.Diagnostics;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The X displays drawing tests use: the one in DISPLAY, or a private Xvfb started on first use and stopped when
/// the test process ends, shared by the tests that only draw into windows of their own; and, for a test that sends
/// input through X or resizes to the screen, a display of its own (<see cref="Own"/>).
/// </summary>
public static class TestDisplay
{
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim SharedInput = new(1, 1);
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

            (xvfb, display) = StartXvfb();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb);
            return display;
        }
    }

    /// <summary>
    /// A display for this test alone, so its pointer, keys and window searches meet no other test's windows: a fresh
    /// Xvfb where one is installed, otherwise the DISPLAY given, held by one such test at a time.
    /// </summary>
    public static OwnDisplay Own()
    {
        if (OperatingSystem.IsLinux() && FindOnPath("Xvfb") != null)
        {
            var (process, name) = StartXvfb();
            return new OwnDisplay(name, () => Stop(process));
        }

        SharedInput.Wait();
        return new OwnDisplay(Get(), () => SharedInput.Release());
    }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself (-displayfd), so test runs side by side never race for one;
    /// it writes the number once it accepts clients.
    /// </summary>
    private static (Process process, string display) StartXvfb()
    {
        var exe = FindOnPath("Xvfb") ?? throw new InvalidOperationException(SKIP_REASON);
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb did not name the display it opened.");
        }

        return (p, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

/// <summary>A display of one test's own; disposing it closes the display.</summary>
public sealed class OwnDisplay(string name, Action close) : IDisposable
{
    private int closed;

    public string Name => name;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            close();
        }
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
