// The tests drive child processes and X input and wait for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The real window under X: it opens again as the player left it, and F11 or Alt+Enter fills the screen and
/// comes back, the level laid out again as a start at that size is.
/// </summary>
[Parallel]
public sealed class WindowModeDrawingTests : IDisposable
{
    private const int SIGTERM = 15;

    private readonly ScratchFolder scratch = new("pinegrove-window-mode");

    // The screen to itself: its windows are resized, moved and made full screen.
    private readonly OwnDisplay own = TestDisplay.Own();

    public void Dispose()
    {
        own.Dispose();
        scratch.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private string Data => Path.Combine(scratch.Path, "data");

    private static Dictionary<string, string?> Env(string display) => new() { ["DISPLAY"] = display };

    /// <summary>A hidden screenshot run: the size the window opened at, as the game drew it.</summary>
    private PngImage Shot(string name, int frames, params string[] extra)
    {
        var file = Path.Combine(scratch.Path, name + ".png");
        string[] args = ["--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Data, .. extra];
        var result = DesktopProcess.Run(args, Env(own.Name), TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    private JsonNode Preferences() => JsonNode.Parse(File.ReadAllText(Path.Combine(Data, Pinegrove.Engine.Preferences.FILE_NAME)))!;

    [DisplayFact]
    public void The_window_opens_at_the_size_and_place_it_was_closed_at_and_a_given_size_wins()
    {
        var display = own.Name;
        Directory.CreateDirectory(Data);
        var errors = new System.Text.StringBuilder();
        var loaded = new ManualResetEventSlim();
        using var process = DesktopProcess.StartWatched(DesktopProcess.StartInfo(["--data-dir", Data, "--skip-loading-wait"], Env(display)), GameLoading.FINISHED_LOG, loaded, errors);
        try
        {
            // Once the menu is up, the window has taken its kept place and size: a resize now is the player's.
            Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), "the game did not reach the menu:\n" + errors);
            var window = Xdo.Run(display, "search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            Xdo.Run(display, "windowsize", window, "700", "800");
            Xdo.Run(display, "windowmove", window, "120", "60");
            Assert.Equal((700, 800), Xdo.AwaitSize(display, window, (700, 800), TimeSpan.FromSeconds(30)));
            // A few frames, so the game has seen the size before it is asked to close.
            Thread.Sleep(500);
            Assert.Equal(0, SendSignal(process.Id, SIGTERM));
            Assert.True(process.WaitForExit(30_000), "the game did not quit:\n" + errors);
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{errors}");
        var prefs = Preferences();
        Assert.Equal(("700", "800", "120", "60", "0"), (
            prefs[WindowPlacement.WIDTH_KEY]?.GetValue<string>(), prefs[WindowPlacement.HEIGHT_KEY]?.GetValue<string>(),
            prefs[WindowPlacement.X_KEY]?.GetValue<string>(), prefs[WindowPlacement.Y_KEY]?.GetValue<string>(),
            prefs[WindowPlacement.FULL_SCREEN_KEY]?.GetValue<string>()));

        var again = Shot("again", 20, "--level", "3");
        Assert.Equal((700, 800), (again.Width, again.Height));
        var given = Shot("given", 20, "--level", "3", "--size", "600x640");
        Assert.Equal((600, 640), (given.Width, given.Height));

        // A screenshot run leaves the kept window alone; a kept full screen opens full screen.
        Assert.Equal("700", Preferences()[WindowPlacement.WIDTH_KEY]?.GetValue<string>());
        var text = File.ReadAllText(Path.Combine(Data, Pinegrove.Engine.Preferences.FILE_NAME)).Replace("\"window_full_screen\": \"0\"", "\"window_full_screen\": \"1\"", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(Data, Pinegrove.Engine.Preferences.FILE_NAME), text);
        var full = Shot("full", 20, "--level", "3");
        Assert.Equal(Xdo.Screen(display), (full.Width, full.Height));
    }

    [DisplayFact]
    public void F11_fills_the_screen_and_returns_and_Alt_Enter_does_the_same_with_the_level_laid_out_for_the_screen()
    {
        // Frames at 60 a second: enough to outlast the presses and waits below on a busy machine.
        const int frames = 1800;
        var display = own.Name;
        var screen = Xdo.Screen(display);
        Directory.CreateDirectory(Data);
        var file = Path.Combine(scratch.Path, "live.png");
        var errors = new System.Text.StringBuilder();
        var info = DesktopProcess.StartInfo(["--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--visible", "--level", "3", "--data-dir", Data], Env(display));
        using var process = DesktopProcess.StartWatched(info, "\u0000", new ManualResetEventSlim(), errors);
        try
        {
            var window = Xdo.Run(display, "search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            Assert.Equal((540, 960), Xdo.AwaitSize(display, window, (540, 960), TimeSpan.FromSeconds(10)));
            var before = Xdo.Position(display, window);
            Thread.Sleep(500);
            Xdo.Press(display, window, "F11");
            Assert.Equal(screen, Xdo.AwaitSize(display, window, screen, TimeSpan.FromSeconds(30)));
            Assert.Equal((0, 0), Xdo.AwaitPosition(display, window, (0, 0), TimeSpan.FromSeconds(30)));
            Xdo.Press(display, window, "F11");
            Assert.Equal((540, 960), Xdo.AwaitSize(display, window, (540, 960), TimeSpan.FromSeconds(30)));
            Assert.Equal(before, Xdo.AwaitPosition(display, window, before, TimeSpan.FromSeconds(30)));
            Xdo.Press(display, window, "Alt_L", "Return");
            Assert.Equal(screen, Xdo.AwaitSize(display, window, screen, TimeSpan.FromSeconds(30)));
            Assert.True(process.WaitForExit(120_000), "the screenshot run did not end:\n" + errors);
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{errors}");
        var live = PngImage.Load(file);
        Assert.Equal(screen, (live.Width, live.Height));
        var fresh = Shot("fresh", frames, "--level", "3", "--size", FormattableString.Invariant($"{screen.width}x{screen.height}"));
        var share = ResizeDrawingTests.DifferingShare(live, fresh);
        Assert.True(share < 0.02f, $"{share:P1} of the full-screen shot differs from a start at the screen's size");
    }
}
