using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A board with a block and a gate of every colour drawn by the real executable with the colour-blind symbols on,
/// looked at in grey: every block's and gate's symbol is found where the headless twin puts it, by its outline.
/// </summary>
[Parallel]
public sealed class ColorSymbolDrawingTests : IDisposable
{
    private const int HEIGHT = FixtureGame.HEIGHT;
    private readonly ScratchFolder folder = new("pinegrove-symbols-draw");

    public void Dispose() => folder.Dispose();

    /// <summary>The setting is a static the twin reads: on only while the statics are this test's.</summary>
    private sealed class SymbolsOn : IDisposable
    {
        public SymbolsOn()
        {
            TestDataFolder.Init();
            ColorSymbolMode.IsOn = true;
        }

        public void Dispose() => ColorSymbolMode.IsOn = false;
    }

    /// <summary>Eleven gates around the frame and a single block of each colour inside.</summary>
    private static LevelData Board()
    {
        var colors = Enum.GetValues<BlockColor>();
        var blocks = new (BlockType, BlockColor, int, int)[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            blocks[i] = (BlockType.Single, colors[i], 1 + 2 * (i % 4), 1 + 2 * (i / 4));
        }

        return BoardFixtures.Level(
            ["##r#o#y##", "#.......#", "G.......t", "#.......#", "T.......b", "#.......#", "B.......p", "#.......#", "###k#g###"], blocks);
    }

    private static Vector2 Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, HEIGHT - s.Y);
    }

    private static float Grey(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    [DisplayFact]
    public void EveryBlockAndGateShowsItsOwnSymbolWhereItStands()
    {
        var level = Board();

        // Per symbol: what it is on, its colour, the ink's side, and each colour's outline projected where it lies.
        var expected = new List<(string what, BlockColor color, bool darkInk, Vector2[][] outlines)>();
        using (GameStatics.Hold())
        using (new SymbolsOn())
        using (var twin = new GameSceneFixture(level))
        {
            twin.Host.RunFrames(29);
            var pieces = twin.Blocks.Select(b => ($"{b.ColorData!.type} block", b as Component))
                .Concat(twin.Board.EnvironmentSpawner!.Gates.Select(g => ($"{g.Color} gate", g as Component)));
            foreach (var (what, piece) in pieces)
            {
                var symbols = piece.GetComponentInChildren<ColorSymbolBehavior>(true)!;
                Assert.True(symbols.IsShown, what + " should show its symbol");
                foreach (var mark in symbols.Renderers)
                {
                    var outlines = Enum.GetValues<BlockColor>()
                        .Select(c => ColorSymbols.GetOutline(c).Select(p => Pixel(mark.Transform.TransformPoint(new Vector3(p.X, 0f, p.Y)))).ToArray())
                        .ToArray();
                    expected.Add((what, symbols.SymbolColor, ColorSymbols.IsLight(symbols.SymbolColor), outlines));
                }
            }
        }

        // Two beside each top and bottom gate's arrow, one at the far end of each side gate.
        Assert.Equal(11 + 5 * 2 + 6, expected.Count);
        var image = FixtureGame.Shot(level, folder.Path, "symbols", 30, "--colour-blind");
        var misses = new List<string>();
        foreach (var (what, color, darkInk, outlines) in expected)
        {
            var scores = outlines.Select(o => Overlap(image, outlines, o, darkInk)).ToArray();
            var best = (BlockColor)Array.IndexOf(scores, scores.Max());
            var runnerUp = scores.Where((_, i) => i != (int)color).Max();
            if (best != color || scores[(int)color] < 0.5f || scores[(int)color] < runnerUp + 0.1f)
            {
                var detail = string.Join(", ", scores.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{(BlockColor)i} {s:0.00}")));
                misses.Add($"{what}: the grey picture matches {best} best, not {color} ({detail})");
            }
        }

        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>
    /// How well the inked pixels around a symbol fill one outline and nothing else (intersection over union), over
    /// the pixels some symbol could cover there, so the arrow and the walls beside a gate stay out. The ink is told
    /// from the surface by grey alone, split half way between the darkest and lightest of those pixels.
    /// </summary>
    private static float Overlap(PngImage image, Vector2[][] all, Vector2[] outline, bool darkInk)
    {
        var points = all.SelectMany(o => o).ToArray();
        int x0 = (int)MathF.Floor(points.Min(p => p.X)), x1 = (int)MathF.Ceiling(points.Max(p => p.X));
        int y0 = (int)MathF.Floor(points.Min(p => p.Y)), y1 = (int)MathF.Ceiling(points.Max(p => p.Y));
        var area = new List<(float grey, bool inside)>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                if (all.Any(o => ColorSymbolTests.Inside(o, centre)))
                {
                    area.Add((Grey(image[x, y]), ColorSymbolTests.Inside(outline, centre)));
                }
            }
        }

        var split = (area.Min(a => a.grey) + area.Max(a => a.grey)) * 0.5f;
        int both = 0, either = 0;
        foreach (var (grey, inside) in area)
        {
            var ink = darkInk ? grey < split : grey > split;
            both += ink && inside ? 1 : 0;
            either += ink || inside ? 1 : 0;
        }

        return either == 0 ? 0f : both / (float)either;
    }
}
