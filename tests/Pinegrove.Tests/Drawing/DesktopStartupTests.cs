/*
 * Checks what the desktop program does around start-up, without a window being opened for it. Some
 * tests launch the built executable through DesktopProcess.Run and judge it from outside, by exit
 * code 2 and its error stream. The others call the option parser, the font lookup and the WAV
 * encoder directly in the test process. Tests that need files make their own scratch folder or
 * uniquely named temp file, so they share no state and need no order.
 */
using Pinegrove.Desktop;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Drawing;

[Parallel]
public sealed class DesktopStartupTests
{
    [LinuxFact]
    public void Without_a_display_it_says_so_and_exits_before_asking_for_a_window()
    {
        // A null value makes DesktopProcess.StartInfo remove the variable, so a display inherited
        // from the test run cannot reach the child.
        var result = DesktopProcess.Run(
            ["--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromSeconds(30));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Pinegrove needs a display: set DISPLAY or run under xvfb-run -a", result.StdErr);
    }

    /// <summary>
    /// The second case puts a path beneath the file, where the folder could not be created either;
    /// the message must name the full path as given.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/below")]
    public void A_data_dir_that_is_a_file_is_named_in_one_line_and_exits_2_before_any_window(string below)
    {
        using var scratch = new ScratchFolder("pinegrove-data-dir");
        Directory.CreateDirectory(scratch.Path);
        var file = Path.Combine(scratch.Path, "not-a-folder");
        File.WriteAllText(file, "x");

        var result = DesktopProcess.Run(["--data-dir", file + below], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(30));

        Assert.Equal(2, result.ExitCode);
        // Blank entries are dropped before counting, so a stack trace or a second message fails
        // the test while a trailing newline does not.
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"--data-dir {file + below}: {file + below} is not a folder", line);
    }

    /// <summary>
    /// The second case gives only a screenshot path, which pins the defaults: 540 by 960 and 90
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "720x1280", "--frames", "5" }, 720, 1280, 5, null)]
    [InlineData(new[] { "--screenshot", "out.png" }, 540, 960, 90, "out.png")]
    public void Options_are_read(string[] args, int width, int height, int frames, string? screenshot)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((width, height, frames, screenshot), (o.Width, o.Height, o.Frames, o.ScreenshotPath));
    }

    /// <summary>A code that does not decode or validate is refused in one line, before any window or save is touched.</summary>
    [Theory]
    [InlineData("not*base64!", "Base64")]
    [InlineData("H4sIADQTLWsC/6tWKs6sSlWyqlaqULIyqq0FACKlULAQAAAA", "")]
    public void A_bad_level_code_is_refused_with_its_message_and_nothing_else_happens(string code, string expected)
    {
        using var scratch = new ScratchFolder("pinegrove-level-code");
        var result = DesktopProcess.Run(["--level-code", code, "--data-dir", scratch.Path], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(30));

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("--level-code: ", line);
        Assert.Contains(expected, line);
        // An empty folder is accepted. Existence is tested first because enumerating a missing
        // directory throws.
        Assert.False(Directory.Exists(scratch.Path) && Directory.EnumerateFileSystemEntries(scratch.Path).Any(), "the refused code touched the data folder");
    }

    /// <summary>
    /// The data-dir case shows that a following option name is not swallowed as the value.
    /// </summary>
    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus", "1")]
    [InlineData("--data-dir", "--frames")]
    [InlineData("--level-code", "")]
    public void Bad_options_are_refused_with_a_reason(string option, string value)
    {
        Assert.Null(DesktopOptions.Parse([option, value], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_font_override_that_exists_wins_and_a_missing_one_falls_back_to_the_shipped_face()
    {
        var file = Path.Combine(Path.GetTempPath(), "pinegrove-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        // Four bytes are enough, since only the returned path is compared and the font is never
        // loaded here.
        File.WriteAllBytes(file, [0, 1, 0, 0]);
        try
        {
            Assert.Equal(Path.GetFullPath(file), FontLocator.Locate(file).regular);
            var fallback = FontLocator.Locate(file + ".missing").regular;
            Assert.Equal(Path.Combine(FontLocator.BundledFolder, FontLocator.BUNDLED_REGULAR), fallback);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Wav_encoding_writes_a_pcm_header_and_clamped_samples()
    {
        var bytes = WavEncoder.Encode([0f, 1f, -2f, 0.5f], 22050, 2);
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 46));
        // Samples start at byte 44, so this is the third: -2 is clamped to -1 and scaled by 32767,
        // giving -32767 and not short.MinValue.
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(bytes, 48));
        // 0.5 times 32767 is 16383.5, so the encoder must round; truncating would give 16383.
        Assert.Equal(16384, BitConverter.ToInt16(bytes, 50));
    }
}
