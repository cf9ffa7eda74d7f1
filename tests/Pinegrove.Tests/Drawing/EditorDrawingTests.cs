using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The level editor in a real window: a shipped level on the board with its verdict above the palette, and
/// the difficulty chart opened by a tap. Where things stand is worked out on the headless twin of the scene.
/// </summary>
[Parallel]
public sealed class EditorDrawingTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int LEVEL = 35;
    private readonly ScratchFolder folder = new("pinegrove-editor-draw");

    public void Dispose() => folder.Dispose();

    private static string LevelsFolder => EditorScene.FindLevelsFolder(AppContext.BaseDirectory, Path.GetTempPath());

    private PngImage Shot(string name, int frames, params string[] extra)
    {
        Directory.CreateDirectory(folder.Path);
        var file = Path.Combine(folder.Path, name + ".png");
        string[] args = ["--editor", "--level", LEVEL.ToString(CultureInfo.InvariantCulture), "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--size", $"{WIDTH}x{HEIGHT}", "--data-dir", Path.Combine(folder.Path, name + "-data"), .. extra];
        // A visible window of its own: no other test's window overlaps it or takes the pointer.
        using var display = TestDisplay.Own();
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    /// <summary>The editor scene on the headless host with the same level open, for positions.</summary>
    private static T Twin<T>(Func<HeadlessHost, EditorPanel, T> read)
    {
        using var statics = GameStatics.Hold();
        using var logs = new LogCapture();
        using var host = new HeadlessHost(1f / 60f, WIDTH, HEIGHT);
        var path = LevelEditor.LevelFiles(LevelsFolder)[LEVEL - 1];
        host.Start([EditorScene.Definition(LevelsFolder, path), GameScene.Definition]);
        host.RunFrames(2);
        var value = read(host, SceneManager.FindObjectOfType<EditorPanel>()!);
        GameScene.ResetDatabase();
        return value;
    }

    private static (int x, int y) TopLeft(Vector2 screen) => ((int)MathF.Round(screen.X), (int)MathF.Round(HEIGHT - screen.Y));

    [Fact]
    public void TheEditorDrawsTheLevelsBlocksInTheirColoursUnderAGreenVerdict()
    {
        var (blocks, verdict, mark, chosen, other) = Twin((host, panel) => (
            panel.Editor.Level.levelElements.Where(e => e.IsBlock).Select(e => (e.blockColor, TopLeft(host.WorldToScreen(new Vector3(e.position.x, BlockMeshBuilder.DEFAULT_HEIGHT, e.position.y))))).ToList(),
            SceneManager.FindObjectsOfType<Text>().Single(t => t.SceneObject.Name == EditorPanel.VERDICT_NAME).RectTransform.ScreenRect,
            SceneManager.FindObjectsOfType<Image>().Single(i => i.SceneObject.Name == "Verdict Mark").RectTransform.ScreenRect,
            ButtonRect(panel.Editor.Tool == EditorTool.Block ? "Block Button" : "Floor Button"),
            ButtonRect("Move Button")));
        Assert.NotEmpty(blocks);

        // Paced, so the verdict's worker has three seconds of real time however busy the machine is.
        var png = Shot("editor", 180, "--visible");

        foreach (var (color, (x, y)) in blocks)
        {
            Assert.Equal(color, GameDrawingTests.NearestPaletteColour(png.Average(x, y, 2), blocks.Select(b => b.blockColor).Distinct().ToList()));
        }

        // The verdict line is written in the solvable green.
        var green = Color.FromHex("#2E9E4F");
        var greenPixels = 0;
        for (var y = (int)(HEIGHT - verdict.Y - verdict.Height); y < HEIGHT - verdict.Y; y++)
        {
            for (var x = (int)verdict.X; x < verdict.X + verdict.Width; x++)
            {
                var c = png[x, y];
                greenPixels += MathF.Abs(c.r - green.r) + MathF.Abs(c.g - green.g) + MathF.Abs(c.b - green.b) < 0.15f ? 1 : 0;
            }
        }

        Assert.True(greenPixels > 200, $"only {greenPixels} green verdict pixels");

        // Beside it a green disc with a white tick: green at the disc's rim, white on the tick's stroke.
        var (mx, my) = TopLeft(new Vector2(mark.X + mark.Width * 0.5f, mark.Y + mark.Height * 0.5f));
        Assert.True(Near(png.Average(mx - (int)(mark.Width * 0.38f), my, 1), green), $"the verdict's disc is {png.Average(mx - (int)(mark.Width * 0.38f), my, 1)}");
        var white = 0;
        for (var y = my - (int)(mark.Height * 0.3f); y <= my + (int)(mark.Height * 0.3f); y++)
        {
            for (var x = mx - (int)(mark.Width * 0.3f); x <= mx + (int)(mark.Width * 0.3f); x++)
            {
                white += png[x, y].r > 0.9f && png[x, y].g > 0.9f && png[x, y].b > 0.9f ? 1 : 0;
            }
        }

        Assert.True(white > 20, $"only {white} white tick pixels in the verdict's disc");

        // The chosen tool is filled in the tools' purple; another tool stays white.
        var purple = Color.FromHex("#7B61C9");
        Assert.True(Near(png.Average(chosen.x, chosen.y - 12, 1), purple), $"the chosen tool is {png.Average(chosen.x, chosen.y - 12, 1)}");
        Assert.True(png.Average(other.x, other.y - 12, 1).g > 0.9f, $"an unchosen tool is {png.Average(other.x, other.y - 12, 1)}");
    }

    private static (int x, int y) ButtonRect(string name) => TopLeft(SceneManager.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name).RectTransform!.ScreenRect.Center);

    private static bool Near(Color c, Color want) => MathF.Abs(c.r - want.r) + MathF.Abs(c.g - want.g) + MathF.Abs(c.b - want.b) < 0.15f;

    [Fact]
    public void TheChartDrawsABarForEveryShippedLevel()
    {
        var (button, levels, hard) = Twin((host, panel) => (
            TopLeft(SceneManager.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Chart Button").RectTransform!.ScreenRect.Center),
            panel.Workspace.Shipped!.AmountOfLevels,
            panel.Workspace.Shipped!.levels.Count(l => l.type == LevelType.Hard)));
        var script = Path.Combine(folder.Path, "chart.txt");
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(script, $"20 press {button.Item1} {button.Item2}\n22 release {button.Item1} {button.Item2}\n");

        // Paced at the window's rate, so the worker solving the list has ten seconds of real time, as a busy machine needs.
        var png = Shot("chart", 600, "--pointer-script", script, "--visible");

        // Every bar stands on the plot's floor: a row just above it crosses one run of bar colour per level.
        var best = 0;
        var bestRow = string.Empty;
        for (var y = HEIGHT / 4; y < HEIGHT * 3 / 4; y++)
        {
            // A bar is a run at least two pixels wide; the rounded ends of a mark leave one-pixel slivers.
            var runs = 0;
            var width = 0;
            var row = new char[WIDTH];
            for (var x = 0; x <= WIDTH; x++)
            {
                var bar = x < WIDTH && IsBarColour(png[x, y]);
                if (x < WIDTH)
                {
                    row[x] = bar ? '#' : '.';
                }

                runs += !bar && width >= 2 ? 1 : 0;
                width = bar ? width + 1 : 0;
            }

            if (runs > best)
            {
                (best, bestRow) = (runs, $"row {y}: " + new string(row));
            }
        }

        Assert.True(levels == best, $"{best} bars for {levels} levels; {bestRow}");

        // Each hard level wears a dark red cap over its bar.
        var capRed = Color.FromHex("#9E2F22");
        var capPixels = 0;
        for (var y = 0; y < HEIGHT; y++)
        {
            for (var x = 0; x < WIDTH; x++)
            {
                capPixels += Near(png[x, y], capRed) ? 1 : 0;
            }
        }

        Assert.True(hard > 0 && capPixels > hard * 8, $"{capPixels} cap pixels for {hard} hard levels");
    }

    [Fact]
    public void ABadCodeGivenToTheEditorIsRefusedBeforeAnyWindow()
    {
        var data = Path.Combine(folder.Path, "bad-data");
        var result = DesktopProcess.Run(["--editor", "--level-code", "not*base64!", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(30));

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("--level-code: ", line);
        Assert.Contains("Base64", line);
        Assert.False(Directory.Exists(data), "the refused code touched the data folder");
    }

    private static bool IsBarColour(Color c)
    {
        // Bars of normal and hard levels, and the branching mark drawn across a bar.
        foreach (var hex in new[] { "#4C8DF0", "#E0533D", "#F2B705" })
        {
            var b = Color.FromHex(hex);
            if (MathF.Abs(c.r - b.r) + MathF.Abs(c.g - b.g) + MathF.Abs(c.b - b.b) < 0.12f)
            {
                return true;
            }
        }

        return false;
    }
}
