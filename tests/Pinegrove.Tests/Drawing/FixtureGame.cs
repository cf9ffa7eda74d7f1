using System.Globalization;
using System.Text.Json;

namespace Pinegrove.Tests.Drawing;

/// <summary>The desktop executable drawing a board of the test's own: the build copied beside a content folder holding only that level.</summary>
public static class FixtureGame
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;

    /// <summary>The built executable copied under <paramref name="folder"/> with the one level as its content.</summary>
    public static string Copy(LevelData level, string folder)
    {
        var from = AppContext.BaseDirectory;
        var to = Path.Combine(folder, "game");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("content" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var levels = Path.Combine(to, "content", "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(from, "content", "levels", "database.json"), Path.Combine(levels, "database.json"));
        File.WriteAllText(Path.Combine(levels, "level_001.json"), JsonSerializer.Serialize(level, LevelJson.IndentedOptions));
        return to;
    }

    /// <summary>A screenshot of the level after the given frames at 540x960, from a fresh copy under <paramref name="folder"/>.</summary>
    public static PngImage Shot(LevelData level, string folder, string name, int frames, params string[] extra)
    {
        var game = Copy(level, folder);
        var file = Path.Combine(folder, name + ".png");
        string[] args = ["--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}",
            "--data-dir", Path.Combine(folder, name + "-data"), "--level", "1", .. extra];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120), game);
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }
}
