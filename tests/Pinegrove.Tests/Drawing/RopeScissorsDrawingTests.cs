/*
 * Finds out on a headless twin where ropes and scissors should appear, then checks those pixels in
 * a real screenshot. The test first collects a pixel and a colour for each effect, and only then
 * does Shot build the scratch game, run it on the same level and load the picture. Both runs must
 * use the same level and about the same frame, or the pixels miss their targets.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A fixture level with a roped block and two scissors blocks, drawn by the desktop executable from a scratch copy
/// whose content folder holds only that level: each rope and each pair of scissors shows in its colour where it stands.
/// </summary>
public sealed class RopeScissorsDrawingTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-ropes-draw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The built executable copied beside a content folder with the one level in it.</summary>
    private string ScratchGame(LevelData level)
    {
        // The tests' own output folder is the source, so the executable and the files it needs are
        // taken from there.
        var from = AppContext.BaseDirectory;
        var to = Path.Combine(folder, "game");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // The separator belongs to the prefix, so that a file such as content.json beside the
            // folder is still copied.
            if (relative.StartsWith("content" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copying without overwrite throws if the target exists, so this can run once per
            // folder; the folder's random name gives each test instance its own.
            File.Copy(file, target);
        }

        var levels = Path.Combine(to, "content", "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(from, "content", "levels", "database.json"), Path.Combine(levels, "database.json"));
        // Takes the first level's file name, so that --level 1 opens the test's level, while
        // database.json goes along unchanged.
        File.WriteAllText(Path.Combine(levels, "level_001.json"), JsonSerializer.Serialize(level, LevelJson.IndentedOptions));
        return to;
    }

    private PngImage Shot(LevelData level, int frames)
    {
        var game = ScratchGame(level);
        var file = Path.Combine(folder, "ropes.png");
        string[] args = ["--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}",
            "--data-dir", Path.Combine(folder, "data"), "--level", "1"];
        // The last argument points the run at the scratch copy, whose content folder has the
        // test's level.
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120), game);
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    [DisplayFact]
    public void Each_rope_and_pair_of_scissors_is_drawn_in_its_colour_on_its_block()
    {
        var level = RopeScissorsTests.SolvedLevel("two colours, two ropes");
        var expected = new List<(string what, (int x, int y) pixel, BlockColor colour)>();
        using (var twin = new GameSceneFixture(level))
        {
            // Goes with the 30 frames given to Shot below; change the two together, so that the
            // effects stand where they were measured.
            twin.Host.RunFrames(29);
            foreach (var block in twin.Blocks)
            {
                var ropes = block.GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes);
                // A block without the rope effect gives null, which becomes an empty list and adds
                // nothing.
                foreach (var rope in ropes?.Ropes ?? [])
                {
                    // On the strap beyond the badge, on its top.
                    var along = rope.RopeType == RopeType.SingleBlock ? 0.38f : 0.75f;
                    expected.Add(("rope " + rope.RopeColor, GameDrawingTests.Pixel(rope.Transform.TransformPoint(new Vector3(0f, 0.05f, along))), rope.RopeColor));
                }

                var scissors = block.GetEffect<ScissorsEffectBehavior>(BlockEffectType.Scissors);
                if (scissors != null)
                {
                    // The point is given in the blade's own space, so it follows the blade's
                    // position and turn at this frame.
                    var blade = scissors.scissorsMovementBehavior!.rightHalfMeshRenderer!.Transform;
                    expected.Add(("scissors on " + block, GameDrawingTests.Pixel(blade.TransformPoint(new Vector3(0f, 0.03f, 0.3f))), scissors.ScissorsColor));
                }
            }
        }

        // Without this count, an effect missing from the twin would only shorten the loop below
        // and the test would still pass.
        Assert.Equal(4, expected.Count);
        var image = Shot(level, 30);
        BlockColor[] among = [BlockColor.Red, BlockColor.Yellow, BlockColor.LightBlue, BlockColor.Pink];
        foreach (var (what, (x, y), colour) in expected)
        {
            // A radius of 1 averages nine pixels, which keeps the sample on narrow parts.
            var seen = image.Average(x, y, 1);
            Assert.True(GameDrawingTests.NearestPaletteColour(seen, among) == colour, $"{what} at ({x}, {y}) is {seen}, expected {colour}");
            // Even a grey has a nearest palette colour, so the pixel must also be clearly tinted:
            // (0.5, 0.45, 0.4) has a spread of 0.1 and fails.
            Assert.True(MathF.Max(seen.r, MathF.Max(seen.g, seen.b)) - MathF.Min(seen.r, MathF.Min(seen.g, seen.b)) > 0.25f, $"{what} at ({x}, {y}) is {seen}");
        }
    }
}
