using System.Diagnostics;
using System.Globalization;

namespace Pinegrove.Tests.Drawing;

/// <summary>xdotool on the test display: input sent through X as a player's, and what X says of the windows.</summary>
public static class Xdo
{
    public static string Run(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start (apt-get install -y xdotool)");
        Assert.True(p.WaitForExit(20_000), "xdotool " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
        return p.StandardOutput.ReadToEnd().Trim();
    }

    /// <summary>
    /// Presses keys (xdotool names, held in order) and lets them go after a moment: sent at once, as "xdotool key"
    /// does, the press and release can fall between two of the game's looks at the keyboard and be missed.
    /// </summary>
    public static void Press(string display, string window, params string[] keys)
    {
        foreach (var key in keys)
        {
            Run(display, "keydown", "--window", window, key);
        }

        // Long enough for a frame of a game slowed by a busy machine to fall between them.
        Thread.Sleep(250);
        foreach (var key in keys.Reverse())
        {
            Run(display, "keyup", "--window", window, key);
        }
    }

    /// <summary>The size of a window as X has it, from "getwindowgeometry --shell".</summary>
    public static (int width, int height) Size(string display, string window) => Pair(Run(display, "getwindowgeometry", "--shell", window), "WIDTH", "HEIGHT");

    /// <summary>Where a window stands, from "getwindowgeometry --shell".</summary>
    public static (int x, int y) Position(string display, string window) => Pair(Run(display, "getwindowgeometry", "--shell", window), "X", "Y");

    /// <summary>The screen's size.</summary>
    public static (int width, int height) Screen(string display)
    {
        var parts = Run(display, "getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the window has the size, and says the last size seen.</summary>
    public static (int width, int height) AwaitSize(string display, string window, (int width, int height) wanted, TimeSpan timeout) =>
        Await(() => Size(display, window), wanted, timeout);

    /// <summary>The window's place once it is <paramref name="wanted"/> or the time is up: a resize and its move land apart.</summary>
    public static (int x, int y) AwaitPosition(string display, string window, (int x, int y) wanted, TimeSpan timeout) =>
        Await(() => Position(display, window), wanted, timeout);

    private static (int, int) Await(Func<(int, int)> read, (int, int) wanted, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var seen = read();
        while (seen != wanted && watch.Elapsed < timeout)
        {
            Thread.Sleep(50);
            seen = read();
        }

        return seen;
    }

    private static (int, int) Pair(string shell, string first, string second)
    {
        var values = shell.Split('\n').Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim());
        return (int.Parse(values[first], CultureInfo.InvariantCulture), int.Parse(values[second], CultureInfo.InvariantCulture));
    }
}
