// The test drives a child process and waits for it; there is no main loop to keep free here.
#pragma warning disable xUnit1031

using System.Diagnostics;
using System.Runtime.InteropServices;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>Logout, shutdown and Ctrl+C close the desktop game like its window: dirty files are written, exit 0.</summary>
[Parallel]
public sealed class DesktopSignalTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly ScratchFolder scratch = new("pinegrove-signal");

    private string folder => scratch.Path;

    public void Dispose() => scratch.Dispose();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>A save with lives to refill: the running lives timer marks it dirty, and only a quit writes it.</summary>
    private long SeedSave()
    {
        Directory.CreateDirectory(folder);
        var file = new SaveFile();
        file.Init();
        var lives = file.GetSaveObject<LivesSave>(LivesSave.KEY);
        lives.LivesCount = 2;
        lives.MaxLivesCount = 5;
        lives.NewLifeDateBinary = LocalBinaryDate.FromUtc(DateTime.UtcNow + TimeSpan.FromMinutes(15));
        file.MarkAsDirty();
        file.Flush(true);
        Assert.True(new DefaultSaveWrapper(folder).SaveRaw("save", file.ToJson()));
        return file.SaveCount;
    }

    [DesktopSignalTheory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public void A_signal_takes_the_quit_path_writes_the_save_and_exits_0(int signal)
    {
        var seededCount = SeedSave();
        var info = DesktopProcess.StartInfo(["--data-dir", folder, "--skip-loading-wait"], new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() });
        var loaded = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var process = DesktopProcess.StartWatched(info, "[Save Controller]: Save loaded.", loaded, errors);
        try
        {
            Assert.True(loaded.Wait(TimeSpan.FromSeconds(60)), "the game did not load its save:\n" + errors);

            // Long enough for the lives timer to tick and mark the save dirty.
            Thread.Sleep(1000);
            Assert.Equal(0, SendSignal(process.Id, signal));
            Assert.True(process.WaitForExit(30_000), "the game did not quit after the signal");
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
        var written = SaveFileText.Parse(File.ReadAllBytes(Path.Combine(folder, "save.save")));
        Assert.True(written.IsValid, written.Reason);
        Assert.True(written.SaveCount > seededCount, "the quit path did not write the dirty save");
        Assert.Equal(2, written.ToSaveFile().GetSaveObject<LivesSave>(LivesSave.KEY).LivesCount);
    }
}
