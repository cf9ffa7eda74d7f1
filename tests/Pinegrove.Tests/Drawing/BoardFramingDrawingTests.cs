using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// The level page around the board in the real window: levels whose gates the hint button and the power-up bar
/// used to hide, played from the menu at the three window shapes, show every gate in its own colour. The headless
/// twin of the game says where each gate lands at each shape.
/// </summary>
[Parallel]
public sealed class BoardFramingDrawingTests : IDisposable
{
    // Levels 3, 5 and 7 as shown: gates by the frame's corners and under the hint's place; no power-up lesson on them.
    private static readonly int[] DisplayIndices = [2, 4, 6];

    private const int PLAY_FRAME = 200;
    private const int SHOT_FRAME = 330;

    private readonly ScratchFolder folder = new("pinegrove-framing-draw");

    public void Dispose() => folder.Dispose();

    private sealed record Probe(string What, (int x, int y) Pixel, BlockColor Colour);

    /// <summary>The whole game on the headless host, where the saves are made and the gates are found.</summary>
    private sealed class Twin() : FullGameRun(1f / 60f)
    {
        /// <summary>A save standing on each level, written as a window close writes it.</summary>
        public Dictionary<int, string> Saves(string folder)
        {
            var saves = new Dictionary<int, string>();
            foreach (var index in DisplayIndices)
            {
                ToMenu();
                ActiveSession.Current.SetLevelIndex(index);
                Restart();
                var data = Path.Combine(folder, FormattableString.Invariant($"save-{index}"));
                Directory.CreateDirectory(data);
                foreach (var file in Directory.EnumerateFiles(Application.PersistentDataPath))
                {
                    File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
                }

                saves[index] = data;
            }

            return saves;
        }

        /// <summary>Each level at each window shape, played from the menu: where its gates land.</summary>
        public List<(string name, int index, int width, int height, List<Probe> probes)> Runs()
        {
            ToMenu();
            PlayFromMenu();
            var runs = new List<(string name, int index, int width, int height, List<Probe> probes)>();
            foreach (var (width, height) in BoardFrameCheck.Shapes)
            {
                Host.Resize(width, height);
                foreach (var index in DisplayIndices)
                {
                    BoardFrameCheck.OpenLevel(Host, index);
                    runs.Add((FormattableString.Invariant($"level{index + 1}-{width}x{height}"), index, width, height, GateProbes(height)));
                }
            }

            return runs;
        }
    }

    /// <summary>Where the twin draws the middle of each gate's slab, beside its arrow, with the gate's colour.</summary>
    private static List<Probe> GateProbes(int height)
    {
        var probes = new List<Probe>();
        foreach (var gate in LevelController.LevelRepresentation!.EnvironmentSpawner!.Gates)
        {
            var p = gate.Transform.Position + gate.Transform.Forward * 0.3f + new Vector3(0, FrameMeshBuilder.GATE_HEIGHT, 0);
            var s = Camera.Main!.WorldToScreenPoint(p);
            probes.Add(new Probe("gate " + gate.Data!.Position, ((int)MathF.Round(s.X), (int)MathF.Round(height - s.Y)), gate.Color));
        }

        return probes;
    }

    private PngImage Shot(string save, string name, int width, int height)
    {
        var copy = Path.Combine(folder.Path, name + "-data");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.EnumerateFiles(save))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        var script = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(script, FormattableString.Invariant($"{PLAY_FRAME} key enter\n"));
        var png = Path.Combine(folder.Path, name + ".png");
        string[] args = ["--skip-loading-wait", "--screenshot", png, "--frames", SHOT_FRAME.ToString(CultureInfo.InvariantCulture), "--size", FormattableString.Invariant($"{width}x{height}"),
            "--data-dir", copy, "--pointer-script", script];
        var result = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(180));
        Assert.True(result.ExitCode == 0, $"The desktop executable exited with {result.ExitCode}:\n{result.StdErr}");
        return PngImage.Load(png);
    }

    [DisplayFact]
    public void Every_gate_shows_its_colour_beside_the_level_page_at_each_window_shape()
    {
        Dictionary<int, string> saves;
        List<(string name, int index, int width, int height, List<Probe> probes)> runs;
        using (GameStatics.Hold())
        using (var twin = new Twin())
        {
            saves = twin.Saves(folder.Path);
            runs = twin.Runs();
        }

        // Each window is its own process, so they may draw side by side.
        var shots = new PngImage[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
            shots[i] = Shot(saves[runs[i].index], runs[i].name, runs[i].width, runs[i].height));

        var faults = new List<string>();
        for (var i = 0; i < runs.Count; i++)
        {
            var (name, _, _, _, probes) = runs[i];
            Assert.NotEmpty(probes);
            var used = probes.Select(p => p.Colour).Distinct().ToArray();
            foreach (var (what, (x, y), colour) in probes)
            {
                var seen = shots[i].Average(x, y, 2);
                var saturation = MathF.Max(seen.r, MathF.Max(seen.g, seen.b)) - MathF.Min(seen.r, MathF.Min(seen.g, seen.b));
                var nearest = GameDrawingTests.NearestPaletteColour(seen, used);
                if (nearest != colour || saturation < 0.3f)
                {
                    faults.Add($"{name}: {what} at ({x}, {y}) shows {seen}, nearest {nearest}, not its {colour}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
