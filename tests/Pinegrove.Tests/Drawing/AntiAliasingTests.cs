/*
 * Checks the --msaa option at three levels: parsing of the argument, telling software renderers
 * from hardware by name, and the sample count of a real window. The parsing and naming tests call
 * their methods directly and touch no files. The window test launches the desktop executable
 * repeatedly against one data folder, so each start sees what the one before it saved, and the
 * order of its starts matters.
 */
using System.Text.Json;
using Pinegrove.Desktop;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The multisampling setting: read from the command line, saved for later starts, and honoured by the window
/// (the framebuffer's samples as the driver reports them). On a software renderer it is off by default.
/// </summary>
[Parallel]
public sealed class AntiAliasingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-msaa-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Only the window test fills this folder. After the other tests it does not exist, and
            // the resulting DirectoryNotFoundException is an IOException, so the catch below
            // covers it.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("2", 2)]
    [InlineData("4", 4)]
    public void The_option_takes_the_sample_counts_offered(string value, int samples)
    {
        var o = DesktopOptions.Parse(["--msaa", value], out var error);
        Assert.Null(error);
        Assert.Equal(samples, o!.Msaa);
    }

    [Theory]
    [InlineData("3")]
    [InlineData("8")]
    [InlineData("on")]
    public void Other_values_are_refused(string value)
    {
        Assert.Null(DesktopOptions.Parse(["--msaa", value], out var error));
        Assert.Contains("--msaa", error);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23)", false)]
    public void Software_renderers_are_told_apart(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    /// <summary>One start after another in the same data folder: the default, a setting, the setting kept, and off again.</summary>
    [DisplayFact]
    public void The_window_is_created_with_the_chosen_samples_and_the_choice_is_kept()
    {
        var first = Start();
        // The default of 0 expected next holds for a software renderer, so the renderer is
        // confirmed first.
        Assert.Contains("llvmpipe", first.renderer, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, first.samples);

        Assert.Equal(4, Start("--msaa", "4").samples);
        Assert.Equal("4", SavedSetting());
        Assert.Equal(4, Start().samples);

        // An explicit 0 has to replace the saved 4; if it were treated as no choice, the plain
        // start below would come up with 4 again.
        Assert.Equal(0, Start("--msaa", "0").samples);
        Assert.Equal("0", SavedSetting());
        Assert.Equal(0, Start().samples);
    }

    private (string renderer, int samples) Start(params string[] extra)
    {
        string[] args = ["--screenshot", Path.Combine(folder, "shot.png"), "--frames", "2", "--level", "1", "--timing",
            "--data-dir", Path.Combine(folder, "data"), .. extra];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        // Single throws unless exactly one line of stderr matches, so a missing or repeated report
        // fails the test too.
        var line = result.StdErr.Split('\n').Single(l => l.StartsWith("[Renderer]: ", StringComparison.Ordinal) && l.EndsWith(" samples", StringComparison.Ordinal));
        var renderer = line["[Renderer]: ".Length..line.IndexOf(';')];
        // The count is cut from after the last comma because a renderer name may hold commas
        // itself: "llvmpipe (LLVM 15.0.6, 256 bits); …, 4 samples" gives 4.
        var samples = int.Parse(line[(line.LastIndexOf(", ", StringComparison.Ordinal) + 2)..line.IndexOf(" samples", StringComparison.Ordinal)]);
        return (renderer, samples);
    }

    private string? SavedSetting()
    {
        var text = File.ReadAllText(Path.Combine(folder, "data", "preferences.json"));
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
        return values.GetValueOrDefault(AntiAliasing.MSAA_KEY);
    }
}
