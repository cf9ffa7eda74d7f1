using System.Globalization;
using Pinegrove.Engine;
using Pinegrove.Tests.Skins;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The skin store in the real window at three window shapes, on each tab: the preview is a board in the level's
/// backdrop with every block in the previewed skin's colours, and the open tab is filled in a bright colour the
/// others lack. A copy of each shot stays in the temp folder for a look.
/// </summary>
[Parallel]
public sealed class SkinStoreDrawingTests : IDisposable
{
    private const int OPENED = 200;
    private const int SETTLED = 260;

    private static readonly string Keep = Path.Combine(Path.GetTempPath(), "pinegrove-skin-store-shots");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-skin-store-draw-" + Guid.NewGuid().ToString("N"));

    /// <summary>A window shape, where the menu's skins button and the two tabs stand in it, and a tab's width, in pixels from the top-left.</summary>
    private sealed record Layout(int Width, int Height, (int x, int y) Skins, (int x, int y) Classic, (int x, int y) Crafted, int TabWidth);

    private static readonly Layout[] Layouts =
    [
        new(540, 960, (485, 292), (190, 162), (350, 162), 150),
        new(800, 800, (754, 245), (333, 135), (466, 135), 125),
        new(960, 600, (925, 185), (430, 101), (530, 101), 95),
    ];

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

    private PngImage Shot(Layout layout, string name, IEnumerable<string> script, int frames)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        var scriptFile = Path.Combine(folder, name + ".txt");
        File.WriteAllLines(scriptFile, script);
        var args = new List<string>
        {
            "--skip-loading-wait", "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{layout.Width}x{layout.Height}",
            "--data-dir", Path.Combine(folder, name + "-data"), "--pointer-script", scriptFile,
        };
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        Directory.CreateDirectory(Keep);
        File.Copy(file, Path.Combine(Keep, name + ".png"), true);
        return PngImage.Load(file);
    }

    private static IEnumerable<string> Tap(int frame, (int x, int y) at) => [$"{frame} press {at.x} {at.y}", $"{frame + 3} release {at.x} {at.y}"];

    /// <summary>
    /// The bounds of the rows where the level backdrop's colour spans a good part of the window: the preview's
    /// board picture (a button's soft edge can mix to that colour, but only over a pixel or two).
    /// </summary>
    private static (int x0, int y0, int x1, int y1, int count) Backdrop(PngImage image)
    {
        int x0 = image.Width, y0 = image.Height, x1 = -1, y1 = -1, count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            int first = -1, last = -1, inRow = 0;
            for (var x = 0; x < image.Width; x++)
            {
                if (SkinColours.Near(image[x, y], GameScene.BackgroundColor, 0.04f))
                {
                    inRow++;
                    first = first < 0 ? x : first;
                    last = x;
                }
            }

            if (inRow > image.Width / 10)
            {
                count += inRow;
                x0 = Math.Min(x0, first);
                x1 = Math.Max(x1, last);
                y0 = Math.Min(y0, y);
                y1 = Math.Max(y1, y);
            }
        }

        return (x0, y0, x1, y1, count);
    }

    private static void AssertPreview(PngImage shot, LevelSkins.Look look, string where)
    {
        var (x0, y0, x1, y1, count) = Backdrop(shot);
        Assert.True(count > shot.Width * shot.Height / 80, $"{where}: the preview's board backdrop covers only {count} pixels");
        Assert.True(y1 - y0 < shot.Height * 0.4f, $"{where}: the backdrop's colour runs from {y0} to {y1}, past the preview");
        foreach (var (_, color, _, _) in SkinBoardPreview.Blocks)
        {
            var albedo = look.Material(color).Color;
            var found = 0;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (SkinColours.SameHue(shot[x, y], albedo))
                    {
                        found++;
                    }
                }
            }

            Assert.True(found > 60, $"{where}: the {color} block of {look.Id} shows on {found} preview pixels");
        }
    }

    private static float Chroma(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    private static void AssertTabs(PngImage shot, Layout layout, (int x, int y) open, (int x, int y) other, string where)
    {
        // Left of the label, inside the pill.
        var inset = (int)(layout.TabWidth * 0.36f);
        var filled = shot.Average(open.x - inset, open.y);
        var pale = shot.Average(other.x - inset, other.y);
        Assert.True(Chroma(filled) > Chroma(pale) + 0.2f, $"{where}: the open tab {filled} is filled brighter than the other {pale}");
    }

    [DisplayFact]
    public void Each_tab_previews_a_skin_on_a_board_and_fills_its_own_tab_at_every_window_shape()
    {
        foreach (var layout in Layouts)
        {
            var size = $"{layout.Width}x{layout.Height}";
            var classic = Shot(layout, "classic-" + size, Tap(OPENED, layout.Skins), SETTLED);
            AssertPreview(classic, LevelSkins.Glossy, "Classic at " + size);
            AssertTabs(classic, layout, layout.Classic, layout.Crafted, "Classic at " + size);

            var crafted = Shot(layout, "crafted-" + size, Tap(OPENED, layout.Skins).Concat(Tap(SETTLED, layout.Crafted)), SETTLED + 40);
            AssertPreview(crafted, LevelSkins.Wood, "Crafted at " + size);
            AssertTabs(crafted, layout, layout.Crafted, layout.Classic, "Crafted at " + size);
        }
    }
}
