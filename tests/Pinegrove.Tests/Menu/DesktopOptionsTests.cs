/*
 * Runs the desktop's argument parser on sample command lines and compares its help text with the
 * option table in the manual. The comparison reads the option names from both texts with two
 * patterns, requires equal sets, and then parses each name with a sample value from ValueFor. A
 * new option therefore needs a line in the help, a row in the manual and, if it takes a value of a
 * special form, an entry in ValueFor.
 */
using System.Text.RegularExpressions;
using Pinegrove.Desktop;

namespace Pinegrove.Tests.Menu;

/// <summary>The desktop's --dev and --help, and the manual's option table kept the same as the help.</summary>
[Parallel]
public sealed partial class DesktopOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--dev" }, true, false)]
    [InlineData(new[] { "--help" }, false, true)]
    [InlineData(new[] { "-h", "--dev" }, true, true)]
    public void Dev_and_help_are_read(string[] args, bool dev, bool help)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((dev, help), (o!.Dev, o.ShowHelp));
    }

    /// <summary>
    /// Without --size the default 540 by 960 is reported as not given. The flag is needed because
    /// the numbers alone cannot tell a default from the same size typed by the user.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 540, 960)]
    [InlineData(new[] { "--size", "800x600" }, true, 800, 600)]
    public void A_size_given_is_marked_so_it_wins_over_the_kept_one(string[] args, bool given, int width, int height)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((given, width, height), (o!.SizeGiven, o.Width, o.Height));
    }

    /// <summary>
    /// The start must be at least 1 and come before the end, so 600-300 and 0-5 are refused, as are
    /// a single number and letters. A refusal returns null options and sets the error.
    /// </summary>
    [Theory]
    [InlineData("300-600", true)]
    [InlineData("600-300", false)]
    [InlineData("0-5", false)]
    [InlineData("300", false)]
    [InlineData("a-b", false)]
    public void A_measured_stretch_is_two_frames_in_order(string value, bool valid)
    {
        var o = DesktopOptions.Parse(["--measure", value], out var error);
        Assert.Equal(valid, o != null);
        Assert.Equal(valid, error == null);
        if (valid)
        {
            Assert.Equal((300, 600), o!.Measure);
        }
    }

    [Fact]
    public void The_help_and_the_manual_list_the_same_options_and_each_is_understood()
    {
        var help = HelpOption().Matches(DesktopOptions.USAGE).Select(m => m.Groups[1].Value).ToHashSet();
        // Splitting a table row at its bars leaves empty text first, so index 1 is the first cell.
        // Options mentioned in a row's description are not counted.
        var manual = File.ReadLines(FindManual())
            .Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .SelectMany(l => Option().Matches(l.Split('|')[1]).Select(m => m.Value))
            .ToHashSet();
        // Guards the comparison below, which would also pass if both patterns found nothing.
        Assert.Contains("--dev", help);
        Assert.Equal(help.Order(), manual.Order());

        // Every listed option is one the parser takes (with a value where it needs one).
        foreach (var option in help)
        {
            // A switch takes no value, so ValueFor returns "--dev" for it, which the parser
            // accepts as a further option; a plain word there would be left over.
            var o = DesktopOptions.Parse([option, ValueFor(option)], out var error);
            Assert.True(o != null, option + ": " + error);
        }
    }

    private static string ValueFor(string option) => option switch
    {
        "--size" => "540x960",
        "--frames" or "--level" => "3",
        "--measure" => "300-600",
        "--ads" => "on",
        "--skin" => "wood",
        "--msaa" => "0",
        "--safe-area" => "0,0,0,0",
        "--check-url" => "https://pinegrove.example/",
        "--cloud-url" => "http://127.0.0.1:5180/saves",
        "--help" or "--dev" or "--showcase" or "--timing" or "--visible" or "--editor" or "--colour-blind" or "--report-memory" or "--skip-loading-wait" => "--dev",
        _ => "value",
    };

    /// <summary>
    /// Walks up from the test's output folder to the repository root. The desktop source folder
    /// must be there too, so a docs folder elsewhere on the way does not match.
    /// </summary>
    private static string FindManual()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "docs", "players-guide.md");
            if (File.Exists(file) && Directory.Exists(Path.Combine(dir.FullName, "src", "Pinegrove.Desktop")))
            {
                return file;
            }
        }

        throw new FileNotFoundException("docs/players-guide.md of the repository");
    }

    /// <summary>
    /// Takes an option only where it comes first on a line after white space, so options named
    /// inside a description are ignored.
    /// </summary>
    [GeneratedRegex(@"^\s+(--[a-z-]+)", RegexOptions.Multiline)]
    private static partial Regex HelpOption();

    [GeneratedRegex(@"--[a-z-]+")]
    private static partial Regex Option();
}
