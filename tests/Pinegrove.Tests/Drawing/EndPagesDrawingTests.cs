using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The level pages in the real desktop executable, driven by pointer scripts at 540x960: the completion page with its
/// coins mid-flight over the card, the quit confirmation and the lives panel.
/// </summary>
[Parallel]
public sealed class EndPagesDrawingTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    // Play in the menu, then level 1 won with two drags: the red block right, the blue one up.
    private const string PLAY = "200 press 270 850\n203 release 270 850\n";
    private const int PAGE_OPENS = 420;

    private readonly ScratchFolder folder = new("pinegrove-end-pages");

    public void Dispose() => folder.Dispose();

    private PngImage Shot(string name, int frames, string script)
    {
        Directory.CreateDirectory(folder.Path);
        var scriptFile = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var file = Path.Combine(folder.Path, name + ".png");
        string[] args = ["--skip-loading-wait", "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}",
            "--data-dir", Path.Combine(folder.Path, name + "-data"), "--pointer-script", scriptFile];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    private static string Drag(int frame, int x0, int y0, int x1, int y1)
    {
        var lines = new List<string> { $"{frame} press {x0} {y0}" };
        for (var i = 1; i <= 12; i++)
        {
            lines.Add($"{frame + i * 2} move {x0 + (x1 - x0) * i / 12} {y0 + (y1 - y0) * i / 12}");
        }

        lines.Add($"{frame + 30} release {x1} {y1}");
        return string.Join('\n', lines) + "\n";
    }

    // Coin gold, not the orange of the video button.
    private static bool IsCoinGold(Color c) => c.r > 0.85f && c.g is > 0.7f and < 0.92f && c.b < 0.45f;

    private static bool Near(Color c, Color target) => MathF.Abs(c.r - target.r) < 0.08f && MathF.Abs(c.g - target.g) < 0.08f && MathF.Abs(c.b - target.b) < 0.08f;

    /// <summary>Gold around the reward, leaving out its own coin icon (centred at 210, 410, 65 pixels wide).</summary>
    private static int FlyingGold(PngImage image)
    {
        var count = 0;
        for (var y = 290; y < 470; y += 2)
        {
            for (var x = 110; x < 430; x += 2)
            {
                var away = (x - 210) * (x - 210) + (y - 410) * (y - 410) > 40 * 40;
                count += away && IsCoinGold(image[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    [DisplayFact]
    public void The_completion_page_flies_its_coins_over_the_card_to_the_counter()
    {
        var win = PLAY + Drag(300, 150, 470, 530, 470) + Drag(380, 270, 585, 270, 200);
        var counting = Shot("complete-count", PAGE_OPENS + 25, win);
        var flying = Shot("complete-flight", PAGE_OPENS + 75, win);

        // While the amount counts up only the reward's own coin is gold; then the burst spreads over the card.
        Assert.True(FlyingGold(counting) < 40, $"{FlyingGold(counting)} gold samples before the flight");
        Assert.True(FlyingGold(flying) > 300, $"only {FlyingGold(flying)} gold samples mid-flight");

        // The card is up, with its next-level button.
        Assert.True(Near(flying[270, 606], UIArt.PLAY_GREEN), "the next-level button: " + flying[270, 606]);
    }

    [DisplayFact]
    public void Leaving_a_level_asks_first_and_the_menu_then_offers_the_lost_life_back_in_the_lives_panel()
    {
        // Home, then "Leave" on the question; back in the menu the "+" beside the lives opens the panel.
        const string script = PLAY + "300 press 47 47\n303 release 47 47\n360 press 270 591\n363 release 270 591\n520 press 492 47\n523 release 492 47\n";
        var question = Shot("quit", 345, script);
        Assert.True(Near(question[180, 591], EndPageKit.FAIL_RED), "the leave button: " + question[180, 591]);
        Assert.True(Near(question[250, 420], UIArt.HEART), "the heart of the life it costs: " + question[250, 420]);

        var panel = Shot("lives-panel", 580, script);
        Assert.True(Near(panel[250, 660], EndPageKit.VIDEO_ORANGE), "the video button: " + panel[250, 660]);
        Assert.True(Near(panel[450, 660], UIArt.PLAY_GREEN), "the refill button: " + panel[450, 660]);
        Assert.True(Near(panel[245, 370], UIArt.HEART), "the heart with the lives: " + panel[245, 370]);
    }
}
