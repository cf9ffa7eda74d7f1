using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// Screenshots of the real desktop executable: level 1 with every block and gate in its colour, a block cut at
/// the gate plane while it slides out, the loading screen and the menu. Where things must land is worked out
/// by running the same scene, with the same pointer events, on the headless host at the same frame step.
/// </summary>
[Parallel]
public sealed class GameDrawingTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-game-draw-" + Guid.NewGuid().ToString("N"));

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

    private PngImage Shot(string name, int frames, params string[] extra)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        string[] args = ["--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", $"{WIDTH}x{HEIGHT}",
            "--data-dir", Path.Combine(folder, name + "-data"), .. extra];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(file);
    }

    /// <summary>Top-left pixel of a world point in the headless twin of the scene.</summary>
    internal static (int x, int y) Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(HEIGHT - s.Y));
    }

    /// <summary>The colour, of those given, a pixel is nearest to, judged on hue and saturation so lighting does not matter.</summary>
    internal static BlockColor NearestPaletteColour(Color c, IReadOnlyCollection<BlockColor>? among = null)
    {
        static Vector3 Chroma(Color c)
        {
            var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
            return max <= 0 ? Vector3.Zero : new Vector3(c.r, c.g, c.b) / max;
        }

        var best = BlockColor.Red;
        var bestDistance = float.MaxValue;
        foreach (var colour in among ?? Enum.GetValues<BlockColor>())
        {
            var d = Vector3.Distance(Chroma(c), Chroma(BlockColorPalette.GetColor(colour)));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = colour;
            }
        }

        return best;
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [DisplayFact]
    public void Level_one_shows_every_block_and_gate_in_its_colour()
    {
        var expected = new List<(string what, (int x, int y) pixel, BlockColor colour)>();
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(shippedIndex: 0))
        {
            twin.Host.RunFrames(29);
            foreach (var block in twin.Blocks)
            {
                expected.Add(("block " + block.MatrixPosition, Pixel(GameSceneFixture.TouchPoint(block)), block.ColorData!.type));
            }

            foreach (var gate in LevelController.LevelRepresentation!.EnvironmentSpawner!.Gates)
            {
                // The middle of the slab, beside the arrow.
                var p = gate.Transform.Position + gate.Transform.Forward * 0.3f + new Vector3(0, FrameMeshBuilder.GATE_HEIGHT, 0);
                expected.Add(("gate " + gate.Data!.Position, Pixel(p), gate.Data.LevelElementData!.blockColor));
            }
        }

        var image = Shot("level1", 30, "--level", "1");
        Assert.NotEmpty(expected);
        var used = expected.Select(e => e.colour).Distinct().ToArray();
        Assert.True(used.Length >= 2, "level 1 should show more than one colour");
        foreach (var (what, (x, y), colour) in expected)
        {
            var seen = image.Average(x, y, 2);
            var nearest = NearestPaletteColour(seen, used);
            Assert.True(nearest == colour, $"{what} at ({x}, {y}) is {seen}, nearest {nearest}, expected {colour}");
            // Not the white frame or the sky behind it: a saturated colour.
            Assert.True(MathF.Max(seen.r, MathF.Max(seen.g, seen.b)) - MathF.Min(seen.r, MathF.Min(seen.g, seen.b)) > 0.3f, $"{what} at ({x}, {y}) is {seen}");
        }
    }

    [DisplayFact]
    public void A_block_leaving_through_its_gate_is_cut_at_the_gate_plane()
    {
        // Level 1's red block slides right into the red gate: press on it and pull it past the gate.
        var script = new List<string>();
        int shotFrame;
        Vector3 inside, beyond;
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(shippedIndex: 0))
        {
            var host = twin.Host;
            host.FrameStep = 1f / 60f;
            var block = twin.Blocks.Single(b => b.ColorData!.type == BlockColor.Red);
            var start = Time.FrameCount;
            var from = Pixel(GameSceneFixture.TouchPoint(block));
            var to = Pixel(GameSceneFixture.TouchPoint(block) + new Vector3(3.6f, 0, 0));
            void At(int frame, string type, (int x, int y) p, Action<Vector2> apply)
            {
                script.Add(FormattableString.Invariant($"{frame} {type} {p.x} {p.y}"));
                apply(new Vector2(p.x, HEIGHT - p.y));
            }

            host.RunFrames(9);
            At(Time.FrameCount + 1, "press", from, host.Press);
            host.RunFrame();
            for (var i = 1; i <= 12; i++)
            {
                var p = ((int)MathF.Round(from.x + (to.x - from.x) * i / 12f), (int)MathF.Round(from.y + (to.y - from.y) * i / 12f));
                At(Time.FrameCount + 1, "move", p, host.Move);
                host.RunFrame();
            }

            Assert.True(host.RunUntil(() => block.IsCollected, 120), "the block did not leave");
            var renderer = block.MeshRenderer!;
            var plane = renderer.ResolveVector(Material.CLIP_PLANE_POSITION, default);
            var normal = renderer.ResolveVector(Material.CLIP_PLANE_NORMAL, default);
            // The block's near side (towards the camera), half way up: one point on the board side of the plane,
            // one past it and past the frame's outer edge, where only the sky can show through.
            var z = block.Transform.Position.Z - 0.43f;
            inside = new Vector3(plane.X + normal.X * 0.15f, 0.3f, z);
            beyond = new Vector3(plane.X - normal.X * 0.55f, 0.3f, z);
            Assert.True(host.RunUntil(() => block.Transform.Position.X + 0.4f > beyond.X, 30), "the block never crossed the plane");
            Assert.True(block.Transform.Position.X - 0.4f < inside.X, "the block passed the plane before the shot");
            Assert.Equal(1f, renderer.ResolveFloat(Material.CLIPPING_ENABLED, 0));
            shotFrame = Time.FrameCount;
            var insidePixel = Pixel(inside);
            var beyondPixel = Pixel(beyond);
            File.WriteAllLines(Path.Combine(Directory.CreateDirectory(folder).FullName, "drag.txt"), script);
            var image = Shot("exit", shotFrame, "--level", "1", "--pointer-script", Path.Combine(folder, "drag.txt"));
            var kept = image.Average(insidePixel.x, insidePixel.y, 1);
            var cut = image.Average(beyondPixel.x, beyondPixel.y, 1);
            Assert.True(kept.r > 0.6f && kept.r > kept.g + 0.3f && kept.r > kept.b + 0.3f, $"the kept part at {insidePixel} is {kept}");
            Assert.False(cut.r > cut.g + 0.3f && cut.r > cut.b + 0.3f, $"past the plane at {beyondPixel} the block still shows: {cut}");
        }
    }

    [DisplayFact]
    public void Asked_to_skip_the_loading_wait_the_menu_is_up_while_the_loading_screen_would_still_show()
    {
        // Frame 40 is well inside the loading screen's 2 s minimum (see the test below).
        var menu = Shot("quick", 40, "--skip-loading-wait");
        var play = menu.Average(WIDTH / 2 - 130, 850, 3);
        Assert.True(play.g > play.r + 0.2f && play.g > play.b + 0.2f, $"the play button is {play}");
        var bar = menu.Average(110, 736, 2);
        Assert.False(bar.r > 0.85f && bar.g > 0.7f && bar.b < 0.6f, $"the loading bar still shows: {bar}");
    }

    [DisplayFact]
    public void The_loading_screen_and_the_menu_are_drawn()
    {
        var loading = Shot("loading", 40);
        // A title of light letters on the green gradient, and the bar's yellow fill on the left.
        var transitions = 0;
        for (var x = 60; x < WIDTH - 60; x++)
        {
            if (MathF.Abs(loading[x, 500].Luminance - loading[x - 1, 500].Luminance) > 0.3f)
            {
                transitions++;
            }
        }

        Assert.True(transitions > 12, $"the title row has {transitions} light/dark changes");
        var fill = loading.Average(110, 736, 2);
        Assert.True(fill.r > 0.85f && fill.g > 0.7f && fill.b < 0.6f, $"the bar fill is {fill}");

        var menu = Shot("menu", 260);
        var play = menu.Average(WIDTH / 2 - 130, 850, 3);
        Assert.True(play.g > play.r + 0.2f && play.g > play.b + 0.2f, $"the play button is {play}");
        // The current level's plate on the map: green, with its number in white.
        var plate = menu.Average(WIDTH / 2 - 35, 625, 3);
        Assert.True(plate.g > plate.r + 0.2f && plate.g > plate.b + 0.15f, $"the current level's plate is {plate}");
        var number = 0;
        for (var x = WIDTH / 2 - 30; x < WIDTH / 2 + 30; x++)
        {
            if (menu[x, 608].Luminance > 0.9f)
            {
                number++;
            }
        }

        Assert.True(number > 4, "the level number is not drawn on its plate");
    }

    [DisplayFact]
    public void Past_the_frames_rounded_outer_corners_the_background_shows_and_it_has_depth()
    {
        // Level 20 has four outer corners; the two nearer the camera show their outside (the far ones hide it
        // behind their own wall). Just outside the rounded side, inside the square the corner piece fills,
        // nothing of the board may show: the pixel matches one a little further out.
        var probes = new List<(string what, (int x, int y) at, (int x, int y) further)>();
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(shippedIndex: 19))
        {
            twin.Host.RunFrames(29);
            foreach (var record in twin.Board.EnvironmentSpawner!.BordersMatrix)
            {
                if (record is not { IsCorner: true, IsConvex: true })
                {
                    continue;
                }

                var turn = Mathf.Euler(record.Rotation);
                var centre = new Vector3(record.Position.x + record.Offset.X, 0.04f, record.Position.y + record.Offset.Z);
                Vector3 Local(float outward) => centre + Vector3.Transform(new Vector3(outward, 0f, -outward), turn);
                if (Local(1f).Z > centre.Z)
                {
                    continue;
                }

                probes.Add(("corner " + record.Position, Pixel(Local(0.21f)), Pixel(Local(0.3f))));
            }
        }

        Assert.Equal(2, probes.Count);
        var image = Shot("corners", 30, "--level", "20");
        foreach (var (what, at, further) in probes)
        {
            var seen = image.Average(at.x, at.y, 1);
            var outside = image.Average(further.x, further.y, 1);
            Assert.True(Distance(seen, outside) < 0.12f, $"{what}: {seen} at {at} is not the background {outside} beside it");
        }

        // Not a flat colour: sky at the top, green country at the bottom, and the sky itself a gradient.
        var top = image.Average(WIDTH / 2, 4, 2);
        var lowerSky = image.Average(WIDTH / 2, 170, 2);
        var bottom = image.Average(WIDTH / 2, HEIGHT - 4, 2);
        Assert.True(top.b > top.r + 0.2f, $"the sky is {top}");
        Assert.True(bottom.g > bottom.r + 0.1f && bottom.g > bottom.b + 0.1f, $"the bottom of the view is {bottom}, not hills");
        Assert.True(Distance(top, lowerSky) > 0.04f, $"the sky is flat: {top} at the top, {lowerSky} lower down");
    }
}
