/*
 * Starts the desktop game as a separate process against ALSA's null device and checks its exit
 * code, its output and the screenshot it leaves. The test writes an ALSA configuration into a
 * temporary folder and passes that folder as the child's HOME, so the device choice does not touch
 * the user's own settings. AlsaFactAttribute decides beforehand whether the machine can run this,
 * and Dispose removes the folder afterwards.
 */
using Pinegrove.Engine.Raylib;
using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Audio;

/// <summary>The game with a sound device: ALSA's null device stands in for a sound card.</summary>
[Parallel]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-audio-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup cannot hide the test's own result.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [AlsaFact]
    public void With_a_device_the_game_mixes_into_its_stream_through_loading_and_the_menu_and_exits_cleanly()
    {
        Directory.CreateDirectory(folder);
        // Must be written before the process starts: ALSA reads .asoundrc from HOME when the
        // default device is opened.
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var shot = Path.Combine(folder, "shot.png");
        string[] args = ["--screenshot", shot, "--frames", "120", "--data-dir", Path.Combine(folder, "data")];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get(), ["HOME"] = folder }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        // Without this check a run that opened no audio stream could still exit with 0 and pass.
        Assert.Contains(RaylibAudioBackend.STREAM_OPENED, result.StdOut + result.StdErr);
        Assert.True(File.Exists(shot));
    }
}

/// <summary>A test that needs a display and ALSA's library (for its null device); skipped, with the reason, without them.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    private static readonly string[] LibraryFolders = ["/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu"];

    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !TestDisplay.CanProvide)
        {
            Skip = "Needs Linux and a display (Xvfb).";
        }
        else if (!LibraryFolders.Any(d => File.Exists(Path.Combine(d, "libasound.so.2"))))
        {
            Skip = "Needs ALSA's library for a null sound device: apt-get install -y libasound2.";
        }
    }
}
