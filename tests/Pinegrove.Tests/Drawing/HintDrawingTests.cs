using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A hint in the real window: level 3 played from the menu of a save that stands on it, the hint button pressed
/// by the pointer script, and the ghost of the block seen where the hinted drag ends. The headless twin of the
/// game gives the button's place, the hint and where its target lies on the screen.
/// </summary>
[Parallel]
public sealed class HintDrawingTests : IDisposable
{
    private const int WIDTH = FixtureGame.WIDTH;
    private const int HEIGHT = FixtureGame.HEIGHT;
    // Level 3 as shown: past the first level's guide, before the first power-up's lesson.
    private const int DISPLAY_INDEX = 2;

    // Play in the menu as the other window tests press it; the level is up and still long before the hint.
    private const int PLAY_FRAME = 200;
    private const int HINT_FRAME = 340;
    private const int SHOT_FRAME = HINT_FRAME + 60;

    private readonly ScratchFolder folder = new("pinegrove-hint-draw");

    public void Dispose() => folder.Dispose();

    private static (int x, int y) TopLeft(Vector2 screen) => ((int)MathF.Round(screen.X), (int)MathF.Round(HEIGHT - screen.Y));

    private PngImage Shot(string data, string name, int frames, string script)
    {
        var copy = Path.Combine(folder.Path, name + "-data");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.EnumerateFiles(data))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        var scriptFile = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var png = Path.Combine(folder.Path, name + ".png");
        string[] args = ["--screenshot", png, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}",
            "--data-dir", copy, "--pointer-script", scriptFile, "--visible"];
        // The hint's search runs beside the frames in real time: a shown window keeps a player's pace, where a hidden
        // one would race to the shot before the search is done. Shown, it takes a display of its own.
        using var display = TestDisplay.Own();
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(png);
    }

    /// <summary>What the window must show, worked out on the headless twin of the game.</summary>
    private sealed record Look(string Data, string Script, List<(int x, int y)> Probes, (int x, int y) ArrowStart, BlockColor Colour, Rect InkArea);

    /// <summary>The whole game on the headless host: the save, the places to press and where the ghost lies.</summary>
    private sealed class Twin() : FullGameRun(1f / 60f)
    {
        public Look Work(string folder)
        {
            // A save that stands on the level, written as a window close writes it.
            ToMenu();
            ActiveSession.Current.SetLevelIndex(DISPLAY_INDEX);
            Restart();
            var data = Path.Combine(folder, "save");
            Directory.CreateDirectory(data);
            foreach (var file in Directory.EnumerateFiles(Application.PersistentDataPath))
            {
                File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
            }

            // The twin: the same level from the menu, the hint asked, and where the ghost's target lies.
            ToMenu();
            var play = TopLeft(Centre(UIController.GetPage<UIMainMenu>()!.PlayButton!.RectTransform));
            PlayFromMenu();
            var hintButton = UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<HintButton>()!;
            var press = TopLeft(Centre(hintButton.button!.RectTransform));
            var hints = SceneManager.FindObjectOfType<HintController>()!;
            Tap(hintButton.button);
            Assert.True(Host.RunUntil(() => !hints.WaitsForBoard, 200), "the board never came to rest");
            Assert.True(SpinWait.SpinUntil(() => hints.SearchDone, 20_000), "the search never ended");
            Host.RunFrames(2);
            Assert.Equal(HintState.Showing, hints.State);
            var move = hints.Move;
            var block = hints.HintedBlock!;
            var colour = block.ColorData!.type;
            var label = hintButton.label!.Value;
            var inkArea = hintButton.label.RectTransform.ScreenRect;

            // The cells the block covers where the drag ends and not where it stands: only the ghost can colour them.
            var shift = new Vector3(move.To.x - move.From.x, 0f, move.To.y - move.From.y);
            var figure = block.Figure;
            var probes = new List<(int x, int y)>();
            for (var r = 0; r < figure.size.y; r++)
            {
                for (var c = 0; c < figure.size.x; c++)
                {
                    var (fc, fr) = (c + (int)shift.X, r + (int)shift.Z);
                    var coveredNow = fc >= 0 && fr >= 0 && fc < figure.size.x && fr < figure.size.y && figure.IsFilled(fc, fr);
                    if (figure.IsFilled(c, r) && !coveredNow)
                    {
                        // Off the cell's middle, clear of the arrow that runs through the middles.
                        probes.Add(TopLeft(Host.WorldToScreen(block.Transform.Position + shift + new Vector3(c + 0.28f, BlockMeshBuilder.DEFAULT_HEIGHT, r + 0.28f))));
                    }
                }
            }

            Assert.NotEmpty(probes);
            var arrowStart = TopLeft(Host.WorldToScreen(block.Transform.Position + HintController.MiddleCell(block) + new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT, 0f)));
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, HintButton.LABEL_FORMAT, GameData.Data!.HintPrice), label);

            var script = FormattableString.Invariant($"{PLAY_FRAME} press {play.x} {play.y}\n{PLAY_FRAME + 3} release {play.x} {play.y}\n{HINT_FRAME} press {press.x} {press.y}\n{HINT_FRAME + 3} release {press.x} {press.y}\n");
            return new Look(data, script, probes, arrowStart, colour, inkArea);
        }
    }

    [DisplayFact]
    public void A_hint_shows_a_ghost_of_the_block_where_its_drag_ends_and_the_button_its_price()
    {
        Look look;
        using (GameStatics.Hold())
        using (var twin = new Twin())
        {
            look = twin.Work(folder.Path);
        }

        var (data, script, probes, arrowStart, colour, inkArea) = look;
        var before = Shot(data, "before", HINT_FRAME - 1, script);
        var after = Shot(data, "after", SHOT_FRAME, script);
        foreach (var (x, y) in probes)
        {
            var floor = before.Average(x, y, 2);
            var ghost = after.Average(x, y, 2);
            Assert.True(Saturation(floor) < 0.2f, $"before the hint ({x}, {y}) should be bare floor, not {floor}");
            Assert.True(Saturation(ghost) > Saturation(floor) + 0.15f, $"the ghost does not show at ({x}, {y}): {floor} before, {ghost} after");
            Assert.Equal(colour, GameDrawingTests.NearestPaletteColour(ghost));
        }

        // The arrow starts white on the block that moves, where before the hint its own colour showed.
        Assert.Equal(colour, GameDrawingTests.NearestPaletteColour(before.Average(arrowStart.x, arrowStart.y, 1)));
        var band = after.Average(arrowStart.x, arrowStart.y, 1);
        Assert.True(band.r > 0.85f && band.g > 0.85f && band.b > 0.85f, $"no white arrow on the hinted block at {arrowStart}: {band}");

        // "Hint: free" became the price, narrower: the ink of the label starts further right and ends further left.
        var (freeFrom, freeTo) = InkSpan(before, inkArea);
        var (priceFrom, priceTo) = InkSpan(after, inkArea);
        Assert.True(freeTo - freeFrom > 40, $"the free label's ink spans only {freeFrom}..{freeTo}");
        Assert.True(priceFrom > freeFrom + 3 && priceTo < freeTo - 3, $"the label did not change: {freeFrom}..{freeTo} before, {priceFrom}..{priceTo} after");
    }

    private static float Saturation(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    /// <summary>The first and last columns of dark letters in the label's rectangle (screen rectangle, origin bottom-left).</summary>
    private static (int from, int to) InkSpan(PngImage image, Rect area)
    {
        int from = int.MaxValue, to = -1;
        for (var y = (int)(HEIGHT - area.Y - area.Height); y < HEIGHT - area.Y; y++)
        {
            for (var x = (int)area.X; x < area.X + area.Width; x++)
            {
                if (image[x, y].Luminance < 0.35f)
                {
                    from = Math.Min(from, x);
                    to = Math.Max(to, x);
                }
            }
        }

        return (from, to);
    }
}
