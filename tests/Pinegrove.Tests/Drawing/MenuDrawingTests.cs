using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The menu's map and the settings pop-up in the real window: at start, in the middle of a drag, scrolled up to
/// the hard levels, and with the settings open. A copy of each shot stays in the temp folder for a look.
/// </summary>
[Parallel]
public sealed class MenuDrawingTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int SETTLED = 200;

    // Above the play button, below the top bar: where the map shows.
    private const int MAP_TOP = 160;
    private const int MAP_BOTTOM = 790;

    private static readonly string Keep = Path.Combine(Path.GetTempPath(), "pinegrove-menu-shots");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-menu-draw-" + Guid.NewGuid().ToString("N"));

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

    private PngImage Shot(string name, int frames, IEnumerable<string>? script = null)
    {
        // --dev: the panel is there for the shots that use it and out of the map's way for the rest.
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        var args = new List<string> { "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}", "--data-dir", Path.Combine(folder, name + "-data"), "--dev", "--skip-loading-wait" };
        if (script != null)
        {
            var path = Path.Combine(folder, name + ".txt");
            File.WriteAllLines(path, script);
            args.AddRange(["--pointer-script", path]);
        }

        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        Directory.CreateDirectory(Keep);
        File.Copy(file, Path.Combine(Keep, name + ".png"), true);
        return PngImage.Load(file);
    }

    /// <summary>Drags from one screen height to another (pixels from the top) in steps, starting at the frame.</summary>
    private static IEnumerable<string> Drag(int frame, int fromY, int toY, int steps, bool release = true)
    {
        yield return $"{frame} press 270 {fromY}";
        for (var k = 1; k <= steps; k++)
        {
            yield return $"{frame + k} move 270 {fromY + (toY - fromY) * k / steps}";
        }

        if (release)
        {
            yield return $"{frame + steps + 2} release 270 {toY}";
        }
    }

    private static bool Near(Color c, Color target, float tolerance = 0.08f) =>
        MathF.Abs(c.r - target.r) < tolerance && MathF.Abs(c.g - target.g) < tolerance && MathF.Abs(c.b - target.b) < tolerance;

    /// <summary>How many map pixels are near the colour, and their mean height (from the top).</summary>
    private static (int count, float meanY) Find(PngImage image, Color target)
    {
        var count = 0;
        var sumY = 0f;
        for (var y = MAP_TOP; y < MAP_BOTTOM; y += 2)
        {
            for (var x = 0; x < WIDTH; x += 2)
            {
                if (Near(image[x, y], target))
                {
                    count++;
                    sumY += y;
                }
            }
        }

        return (count, count == 0 ? 0 : sumY / count);
    }

    private static readonly Color CURRENT = new MapLevelBehavior().currentColor;
    private static readonly Color LOCKED = new MapLevelBehavior().closedColor;
    private static readonly Color HARD_LABEL = new(1f, 0.42f, 0.3f, 1f);

    [DisplayFact]
    public void The_map_opens_on_level_one_follows_a_drag_and_shows_the_hard_levels_further_up()
    {
        var start = Shot("map-start", SETTLED);
        var current = Find(start, CURRENT);
        Assert.True(current.count > 300, $"{current.count} pixels of the current level's green plate");
        Assert.True(Find(start, LOCKED).count > 600, "the locked levels ahead are drawn");
        Assert.True(Find(start, HARD_LABEL).count < 20, "no hard level is in view at the start");

        // The daily button carries a calendar leaf: a red band over a white page, left on the orange.
        var (band, leaf, orange) = (0, 0, 0);
        for (var y = 160; y < 212; y++)
        {
            for (var x = 20; x < 160; x++)
            {
                var c = start[x, y];
                band += x < 70 && y < 180 && Near(c, EndPageKit.FAIL_RED, 0.1f) ? 1 : 0;
                leaf += x < 70 && y >= 180 && c.r > 0.95f && c.g > 0.95f && c.b > 0.95f ? 1 : 0;
                orange += x >= 70 && Near(c, DailyButton.ORANGE, 0.1f) ? 1 : 0;
            }
        }

        Assert.True(band > 60 && leaf > 200 && orange > 1500, $"the daily button: {band} band, {leaf} leaf, {orange} orange pixels");

        // In the middle of a drag down the screen the map has followed the pointer.
        var mid = Shot("map-mid-scroll", SETTLED + 12, Drag(SETTLED, 300, 600, 15, release: false));
        var moved = Find(mid, CURRENT);
        Assert.True(moved.count < current.count || moved.meanY > current.meanY + 60,
            $"the current plate stays at {moved.meanY:F0} ({moved.count} px) from {current.meanY:F0} ({current.count} px)");

        // Four flicks bring levels 10 to 20 into view: among them the hard ones with their label.
        var script = Enumerable.Range(0, 4).SelectMany(i => Drag(SETTLED + i * 30, 200, 800, 20));
        var hard = Shot("map-hard", SETTLED + 180, script);
        Assert.True(Find(hard, HARD_LABEL).count > 150, $"{Find(hard, HARD_LABEL).count} pixels of the hard label and rim");
    }

    [DisplayFact]
    public void The_settings_pop_up_opens_over_the_dimmed_menu_with_its_switches_on()
    {
        var menu = Shot("menu-before-settings", SETTLED);
        // The gear sits below the coins at the top left.
        var shot = Shot("settings", SETTLED + 60, [$"{SETTLED} press 50 117", $"{SETTLED + 2} release 50 117"]);
        var switches = 0;
        for (var y = 250; y < 750; y += 2)
        {
            for (var x = 300; x < 480; x += 2)
            {
                if (Near(shot[x, y], SettingsToggleBase.ON_COLOR))
                {
                    switches++;
                }
            }
        }

        // Music and sound: a desktop has no vibration switch.
        Assert.True(switches > 600, $"{switches} pixels of the two green switches");
        var card = shot.Average(WIDTH / 2, 380, 3);
        Assert.True(card.Luminance > 0.85f, $"the panel at its top row is {card}");
        var before = menu.Average(10, 500, 3);
        var after = shot.Average(10, 500, 3);
        Assert.True(after.Luminance < before.Luminance - 0.15f, $"the menu behind is dimmed: {before} then {after}");
    }
}
