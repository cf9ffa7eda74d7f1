// The test drives a child process and X input and waits for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

using System.Text.Json.Nodes;
using Pinegrove.Tests.Cloud;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The sync code typed into the window through X, key by key as a player types it: the game takes on the
/// other installation's identity and save and closes.
/// </summary>
[Parallel]
public sealed class DesktopSyncCodeTests : IDisposable
{
    private const string OTHER_ID = "0123456789abcdef0123456789abcdef";
    private const string OTHER_TOKEN = "Zq9-xY_81aBcDeFgHiJkLmNoPqRsTuVwXyZ0123456";

    private readonly ScratchFolder scratch = new("pinegrove-sync-window");
    private readonly FakeSaveServer server = new();

    public void Dispose()
    {
        server.Dispose();
        scratch.Dispose();
    }

    private static string Xdotool(string display, params string[] args) => Xdo.Run(display, args);

    /// <summary>A press and release far enough apart that raylib sees both (window pixels from the top-left).</summary>
    private static void Click(string display, string window, int x, int y)
    {
        Xdotool(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Xdotool(display, "mousedown", "1");
        Thread.Sleep(250);
        Xdotool(display, "mouseup", "1");
        // The pop-up opens in real time; a machine busy with other tests draws it slowly.
        Thread.Sleep(1500);
    }

    [DisplayFact]
    public void A_code_typed_key_by_key_adopts_the_other_installation_and_closes_the_game()
    {
        server.Put(OTHER_ID, "save", OTHER_TOKEN, ScriptedCloud.SaveText("from the other computer", 100, 5), 100, 5);
        var folder = scratch.Path;
        Directory.CreateDirectory(folder);
        // Pointer and keys go to whatever window is under the pointer: no other test's window may be there.
        using var own = TestDisplay.Own();
        var display = own.Name;
        var info = DesktopProcess.StartInfo(["--data-dir", folder, "--cloud-url", server.Base, "--skip-loading-wait"], new Dictionary<string, string?> { ["DISPLAY"] = display });
        var ready = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var process = DesktopProcess.StartWatched(info, GameLoading.FINISHED_LOG, ready, errors);
        try
        {
            // Start-up, cloud sync's among it, is done and the menu shows; its settings open the pop-up.
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the game did not reach the menu:\n" + errors);

            // The cover over the scene change fades out in real time before the menu takes a press.
            Thread.Sleep(1000);
            var window = Xdotool(display, "search", "--sync", "--name", "Pinegrove").Split('\n')[0];
            Click(display, window, 50, 117);
            Click(display, window, 270, 642);
            Click(display, window, 270, 500);
            Xdotool(display, "type", "--delay", "25", OTHER_ID + "." + OTHER_TOKEN);
            Thread.Sleep(1500);
            Click(display, window, 380, 587);
            Assert.True(process.WaitForExit(30_000), "the game did not close after taking the code:\n" + errors);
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
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Pinegrove.Engine.Preferences.FILE_NAME)))!;
        Assert.Equal(OTHER_ID, prefs[User.LocalIdKey]!.GetValue<string>());
        Assert.Equal(OTHER_TOKEN, prefs[User.TokenKey]!.GetValue<string>());
        var save = new DefaultSaveWrapper(folder).Load("save");
        Assert.Equal("from the other computer", save.GetSaveObject<SimpleStringSave>("marker").Value);
    }
}
