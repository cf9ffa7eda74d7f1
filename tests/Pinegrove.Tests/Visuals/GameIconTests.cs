/*
 * Paints the window icon in memory at the listed sizes and checks its pixels by alpha and colour,
 * then has the desktop program write the icon as a PNG and compares that file with a fresh
 * painting. Both tests judge colour through Near, which leaves alpha to the caller. The pixel
 * checks use shares of the area, so one set of limits serves small and large icons.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Visuals;

/// <summary>The window's icon: the board's frame and floor with the game's block colours on it, on transparent corners, at every size.</summary>
[Parallel]
public sealed class GameIconTests
{
    private static readonly BlockColor[] Shown = [BlockColor.Red, BlockColor.LightBlue, BlockColor.Yellow, BlockColor.LightGreen];

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha. With a tolerance of
    /// 0.2, channels each 0.06 off pass (0.18) and channels each 0.07 off fail (0.21).
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < tolerance;

    [Fact]
    public void Every_size_shows_the_frame_the_floor_and_each_block_colour_on_transparent_corners()
    {
        var icons = GameIcon.PaintSizes();
        Assert.Equal(GameIcon.Sizes, icons.Select(i => i.Width));
        foreach (var icon in icons)
        {
            var n = icon.Width;
            Assert.Equal(n, icon.Height);
            Assert.Equal(0f, icon.GetPixel(0, 0).a);
            Assert.Equal(0f, icon.GetPixel(n - 1, n - 1).a);
            var pixels = Enumerable.Range(0, n * n).Select(i => icon.GetPixel(i % n, i / n)).ToList();
            var opaque = pixels.Count(p => p.a > 0.99f);
            Assert.True(opaque > n * n * 0.75f, $"{n} px: only {opaque} opaque pixels");
            Assert.Contains(pixels, p => p.a > 0.99f && Near(p, EnvironmentTemplates.WallColor, 0.05f));
            Assert.Contains(pixels, p => p.a > 0.99f && (Near(p, EnvironmentTemplates.FloorLight, 0.05f) || Near(p, EnvironmentTemplates.FloorDark, 0.05f)));
            foreach (var colour in Shown)
            {
                var own = BlockColorPalette.GetColor(colour);
                // The share is taken of the whole square, transparent corners included: at 100 px
                // a colour needs more than 150 of the 10,000 pixels.
                var share = pixels.Count(p => p.a > 0.99f && Near(p, own, 0.2f)) / (float)(n * n);
                Assert.True(share > 0.015f, $"{n} px: {colour} covers {share:P1} of the icon");
            }
        }
    }

    [Fact]
    public void Write_icon_writes_the_large_icon_as_a_png_without_a_window()
    {
        using var scratch = new ScratchFolder("pinegrove-icon");
        var file = Path.Combine(scratch.Path, "icons", "pinegrove.png");
        var result = DesktopProcess.Run(["--write-icon", file], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.StdErr}");
        var png = PngImage.Load(file);
        // The written file is held against the first entry of Sizes, so reordering that list
        // changes what this test expects.
        var painted = GameIcon.Paint(GameIcon.Sizes[0]);
        Assert.Equal((painted.Width, painted.Height), (png.Width, png.Height));
        // Sampling each seventh row and column reads about one pixel in 49.
        for (var y = 0; y < png.Height; y += 7)
        {
            for (var x = 0; x < png.Width; x += 7)
            {
                Color a = png[x, y], b = painted.GetPixel(x, y);
                // Alpha must match at each sampled point, but colour is skipped where the painting
                // is fully transparent, since it cannot be seen there.
                Assert.True(MathF.Abs(a.a - b.a) < 0.01f && (b.a == 0f || Near(a, b, 0.02f)), $"({x}, {y}): {a} written, {b} painted");
            }
        }
    }
}
