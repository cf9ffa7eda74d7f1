using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>The keyboard's focus ring in the real window at 540x960: around Play at first, around the shop after three Tabs.</summary>
[Parallel]
public sealed class FocusRingDrawingTests : IDisposable
{
    private const int FRAMES = 240;

    // Window pixels from the top-left: the play button's straight top edge and the shop button's top edge.
    private const int PLAY_TOP = 808;
    private const int PLAY_X0 = 170;
    private const int PLAY_X1 = 370;
    private const int SHOP_TOP = 88;
    private const int SHOP_X0 = 462;
    private const int SHOP_X1 = 508;

    // The shop's caption under its icon, and the top edge of the no-ads button below it.
    private const int CAPTION_Y0 = 148;
    private const int CAPTION_Y1 = 168;
    private const int NO_ADS_TOP = 176;

    private readonly ScratchFolder folder = new("pinegrove-focus-ring");

    public void Dispose() => folder.Dispose();

    private PngImage Shot(string name, string script)
    {
        Directory.CreateDirectory(folder.Path);
        var scriptFile = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var file = Path.Combine(folder.Path, name + ".png");
        string[] args = ["--skip-loading-wait", "--screenshot", file, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--size", "540x960",
            "--data-dir", Path.Combine(folder.Path, name + "-data"), "--pointer-script", scriptFile];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    private static bool IsRingGold(Color c) =>
        MathF.Abs(c.r - KeyboardFocus.BAND_COLOR.r) < 0.1f && MathF.Abs(c.g - KeyboardFocus.BAND_COLOR.g) < 0.1f && c.b < 0.3f;

    /// <summary>Columns along a top edge with ring gold in the few pixels just above it.</summary>
    private static int GoldAbove(PngImage image, int top, int x0, int x1)
    {
        var count = 0;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = top - 6; y < top; y++)
            {
                if (IsRingGold(image[x, y]))
                {
                    count++;
                    break;
                }
            }
        }

        return count;
    }

    [DisplayFact]
    public void The_ring_shows_around_the_focused_button_only()
    {
        // Any key shows the ring on the main button; three Tabs step past the coins and the settings to the shop.
        var onPlay = Shot("play", "150 key h\n");
        var onShop = Shot("shop", "150 key tab\n156 key tab\n162 key tab\n");

        var playColumns = PLAY_X1 - PLAY_X0 + 1;
        var shopColumns = SHOP_X1 - SHOP_X0 + 1;
        Assert.True(GoldAbove(onPlay, PLAY_TOP, PLAY_X0, PLAY_X1) > playColumns * 9 / 10, $"the ring over Play: {GoldAbove(onPlay, PLAY_TOP, PLAY_X0, PLAY_X1)} of {playColumns}");
        Assert.True(GoldAbove(onShop, SHOP_TOP, SHOP_X0, SHOP_X1) > shopColumns * 9 / 10, $"the ring over the shop: {GoldAbove(onShop, SHOP_TOP, SHOP_X0, SHOP_X1)} of {shopColumns}");
        Assert.Equal(0, GoldAbove(onShop, PLAY_TOP, PLAY_X0, PLAY_X1));
        Assert.Equal(0, GoldAbove(onPlay, SHOP_TOP, SHOP_X0, SHOP_X1));

        // The shop's caption reads through the ring as it does without it, and the ring keeps off the no-ads button.
        var plain = CaptionPixels(onPlay);
        var ringed = CaptionPixels(onShop);
        Assert.True(plain > 60 && ringed > plain * 85 / 100, $"caption pixels: {ringed} in the ring, {plain} without");
        Assert.Equal(0, GoldAbove(onShop, NO_ADS_TOP + 6, SHOP_X0, SHOP_X1));
    }

    /// <summary>The white letters of the shop's caption.</summary>
    private static int CaptionPixels(PngImage image)
    {
        var count = 0;
        for (var y = CAPTION_Y0; y <= CAPTION_Y1; y++)
        {
            for (var x = SHOP_X0 - 10; x <= SHOP_X1 + 10; x++)
            {
                var c = image[x, y];
                count += c.r > 0.92f && c.g > 0.92f && c.b > 0.92f ? 1 : 0;
            }
        }

        return count;
    }
}
