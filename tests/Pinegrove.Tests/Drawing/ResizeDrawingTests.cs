using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The window resized during a level, in the real desktop executable: the frame after must look as a start
/// at the new size does, the board framed for the new shape and the labels centred on the new width.
/// </summary>
[Parallel]
public sealed class ResizeDrawingTests : IDisposable
{
    /// <summary>
    /// With the resize at frame 30, this leaves 60 frames for the view to settle before the shot.
    /// </summary>
    private const int FRAMES = 90;
    private const int RESIZE_FRAME = 30;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-resize-draw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A missing folder also raises an IOException, so a test that stopped before creating
            // it still ends quietly.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private PngImage Shot(string name, params string[] extra)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        string[] args = ["--screenshot", file, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--level", "5",
            "--data-dir", Path.Combine(folder, name + "-data"), .. extra];
        // A visible window of its own: no other test's window overlaps it or takes the pointer.
        using var display = TestDisplay.Own();
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    /// <summary>The share of pixels whose colour differs clearly between two shots of one size.</summary>
    internal static float DifferingShare(PngImage a, PngImage b)
    {
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                Color p = a[x, y], q = b[x, y];
                if (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.15f)
                {
                    differing++;
                }
            }
        }

        return differing / (float)(a.Width * a.Height);
    }

    [DisplayFact]
    public void ALevelResizedLiveLooksAsOneStartedAtTheNewSize()
    {
        var script = Path.Combine(folder, "resize.txt");
        foreach (var (width, height) in new[] { (900, 600), (420, 960) })
        {
            // The script is written before Shot creates the folder, so it has to exist here
            // already.
            Directory.CreateDirectory(folder);
            File.WriteAllText(script, FormattableString.Invariant($"{RESIZE_FRAME} resize {width} {height}\n"));
            // Visible, so the run is paced and polled between frames as a player's window is.
            var live = Shot($"live-{width}", "--size", "540x960", "--visible", "--pointer-script", script);
            var fresh = Shot($"fresh-{width}", "--size", FormattableString.Invariant($"{width}x{height}"));
            // DifferingShare walks the first image's size and the indexer clamps, so a wrong size
            // has to be caught before comparing.
            Assert.Equal((width, height), (live.Width, live.Height));
            var share = DifferingShare(live, fresh);
            Assert.True(share < 0.02f, $"{width}x{height}: {share:P1} of the live-resized shot differs from a start at that size");
        }
    }

    /// <summary>
    /// After the window is resized, a press lands on the block drawn under it: the same script (resize, press,
    /// drag along the solver's first move, release) played on the headless twin says where the block ends.
    /// </summary>
    [DisplayFact]
    public void APressAfterALiveResizeMovesTheBlockDrawnUnderIt()
    {
        const int width = 900, height = 600, level = 4;
        var script = new List<string>();
        (int x, int y) landed;
        BlockColor colour;
        int shotFrame;
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(shippedIndex: level, frameStep: 1f / 60f))
        {
            var host = twin.Host;
            host.RunFrames(RESIZE_FRAME - 1 - Time.FrameCount);
            script.Add(FormattableString.Invariant($"{RESIZE_FRAME} resize {width} {height}"));
            host.Resize(width, height);
            host.RunFrames(10);

            var move = BoardSolver.Solve(LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[level]).Moves[0];
            var block = twin.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType);
            var cells = twin.PathTo(block, move.IsExit ? twin.PathTo(block, move.To)[^1] : move.To);
            void At(string type, Vector3 world, Action<Vector2> apply)
            {
                var s = Camera.Main!.WorldToScreenPoint(world);
                var p = ((int)MathF.Round(s.X), (int)MathF.Round(height - s.Y));
                script.Add(FormattableString.Invariant($"{Time.FrameCount + 1} {type} {p.Item1} {p.Item2}"));
                apply(new Vector2(p.Item1, height - p.Item2));
                host.RunFrame();
            }

            At("press", GameSceneFixture.TouchPoint(block), host.Press);
            var last = GameSceneFixture.GroundFor(block, block.MatrixPosition);
            foreach (var cell in cells)
            {
                var next = GameSceneFixture.GroundFor(block, cell);
                for (var i = 1; i <= 6; i++)
                {
                    At("move", Vector3.Lerp(last, next, i / 6f), host.Move);
                }

                last = next;
            }

            At("release", last, host.Release);
            host.RunFrames(20);
            Assert.Equal(cells[^1], block.MatrixPosition);
            shotFrame = Time.FrameCount;
            colour = block.ColorData!.type;
            var top = Camera.Main!.WorldToScreenPoint(GameSceneFixture.TouchPoint(block));
            landed = ((int)MathF.Round(top.X), (int)MathF.Round(height - top.Y));
        }

        var file = Path.Combine(Directory.CreateDirectory(folder).FullName, "press.txt");
        File.WriteAllLines(file, script);
        var image = Shot("press", "--size", "540x960", "--visible", "--pointer-script", file, "--frames", shotFrame.ToString(CultureInfo.InvariantCulture));
        var seen = image.Average(landed.x, landed.y, 2);
        var expected = BlockColorPalette.GetColor(colour);
        Assert.True(MathF.Abs(seen.r - expected.r) + MathF.Abs(seen.g - expected.g) + MathF.Abs(seen.b - expected.b) < 0.45f,
            $"at {landed}, where the {colour} block should have been dragged, the shot shows {seen}");
    }
}
