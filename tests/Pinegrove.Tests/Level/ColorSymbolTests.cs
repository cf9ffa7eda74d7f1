/*
 * Checks the colour-blind symbols on a running board and as bare outlines. The board tests open a
 * GameSceneFixture, fetch a piece's symbols through SymbolsOf and compare colour, mesh and
 * visibility in AssertShows. The outline test opens no scene: Rasterise and Inside turn the
 * polygons into masks, which are compared pair by pair. ColorSymbolMode.IsOn is static, so it is
 * switched off before and after each test to keep one from affecting the next.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Level;

/// <summary>The colour-blind symbols on the headless host: which symbol each piece shows, and the setting reaching the board.</summary>
public sealed class ColorSymbolTests : IDisposable
{
    public ColorSymbolTests()
    {
        TestDataFolder.Init();
        ColorSymbolMode.IsOn = false;
    }

    public void Dispose() => ColorSymbolMode.IsOn = false;

    private static ColorSymbolBehavior SymbolsOf(Component piece) => piece.GetComponentInChildren<ColorSymbolBehavior>(true)!;

    private static void AssertShows(ColorSymbolBehavior symbols, BlockColor color, bool shown, string what)
    {
        Assert.True(symbols.SymbolColor == color, $"{what} shows the symbol of {symbols.SymbolColor}, not {color}");
        Assert.All(symbols.Renderers, r =>
        {
            Assert.Same(ColorSymbols.GetMesh(color), r.Mesh);
            Assert.Equal(shown, r.Enabled);
        });
    }

    [Fact]
    public void AShelledBlockShowsTheShellsSymbolUntilTheShellLeavesThenItsOwn()
    {
        ColorSymbolMode.IsOn = true;
        using var game = new GameSceneFixture(BoardFixtures.Level(["#####", "b...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1))
            .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue }));
        game.Host.RunFrames(2);
        var red = game.BlockAt(2, 1);
        var symbols = SymbolsOf(red);
        var layer = red.GetEffect<LayerEffectBehavior>(BlockEffectType.Layered)!;
        AssertShows(symbols, BlockColor.LightBlue, true, "the shelled block");

        // On the plate of the block's own colour, above the shell's top, inked for red.
        var plateTop = symbols.Transform.Position.Y;
        Assert.True(plateTop > red.Transform.Position.Y + BlockMeshBuilder.DEFAULT_HEIGHT + 0.05f, $"the symbol lies at {plateTop}, under the plate");
        Assert.Same(ColorSymbols.GetInkMaterial(BlockColor.Red), symbols.Renderers[0].SharedMaterial);

        // The pointer travels one cell to (1, 1) and 0.6 further into the left edge, 1.6 cells in
        // all. At 25 cells and 50 frames a second a sample covers 0.125 cells, which makes 13
        // samples over 4 frames.
        game.DragAlong(red, game.PathTo(red, new Vector2Int(1, 1)), new Vector3(-0.6f, 0f, 0f), cellsPerSecond: 25f);
        game.Host.RunFrames(3);
        // IsCollected turns true while the layer is still active, and the symbol has to change
        // colour then, not once the layer has gone.
        Assert.True(layer.IsCollected, "the shell should be leaving");
        AssertShows(symbols, BlockColor.Red, true, "the block whose shell is leaving");
        Assert.True(game.Host.RunUntil(() => !layer.IsActive, 100), "the shell never finished leaving");
        game.Host.RunFrame();
        AssertShows(symbols, BlockColor.Red, true, "the block after its shell left");
        Assert.True(symbols.Transform.Position.Y < plateTop - 0.05f, "the symbol should come down onto the block's own top");
    }

    [Fact]
    public void TheSettingReachesEveryBlockGateAndObstacleAtOnceAndIsKept()
    {
        var level = BoardFixtures.Level(["##B###", "#....#", "#....k", "#....#"],
            [(BlockType.Single, BlockColor.Pink, 1, 1), (BlockType.Double_Horizontal, BlockColor.Blue, 2, 2)], [(3, 0, BlockColor.Pink)]);
        using var game = new GameSceneFixture(level);
        game.Host.RunFrames(2);
        var pieces = new List<(string what, ColorSymbolBehavior symbols, BlockColor color)>
        {
            ("pink block", SymbolsOf(game.BlockAt(1, 1)), BlockColor.Pink),
            ("blue block", SymbolsOf(game.BlockAt(2, 2)), BlockColor.Blue),
            ("pink obstacle", SymbolsOf(SceneManager.FindObjectOfType<ColorInteractableObjectBehavior>()!), BlockColor.Pink),
        };
        foreach (var gate in game.Board.EnvironmentSpawner!.Gates)
        {
            pieces.Add(($"{gate.Color} gate", SymbolsOf(gate), gate.Color));
        }

        // Three entries are fixed, so five means exactly two gates were found and the loop above
        // did not run empty.
        Assert.Equal(5, pieces.Count);
        foreach (var (what, symbols, color) in pieces)
        {
            AssertShows(symbols, color, false, what + " with the setting off");
        }

        // No frame runs between the toggle and the look: the board hears the change itself.
        ColorSymbolMode.IsOn = true;
        foreach (var (what, symbols, color) in pieces)
        {
            AssertShows(symbols, color, true, what + " once the setting is on");
        }

        // Nothing here saves explicitly, so the setter itself must have stored the value for it to
        // outlast the reload.
        Preferences.Reload();
        Assert.True(ColorSymbolMode.IsOn, "the setting should be read back from the preferences file");
        // This board is built with the setting already on, which covers the starting state where
        // the toggle above covered the change.
        using var next = new GameSceneFixture(level);
        next.Host.RunFrames(2);
        AssertShows(SymbolsOf(next.BlockAt(1, 1)), BlockColor.Pink, true, "a block of the next board");

        ColorSymbolMode.IsOn = false;
        AssertShows(SymbolsOf(next.BlockAt(1, 1)), BlockColor.Pink, false, "a block once the setting is off again");
    }

    /// <summary>Each outline scaled to fill the same box and laid over every other: none covers another, so they differ in shape, not size.</summary>
    [Fact]
    public void TheElevenSymbolsDifferInOutlineNotOnlyInSize()
    {
        const int n = 48;
        var masks = Enum.GetValues<BlockColor>().Select(c => (c, mask: Rasterise(ColorSymbols.GetOutline(c), n))).ToList();
        Assert.Equal(11, masks.Count);
        foreach (var (a, ma) in masks)
        {
            foreach (var (b, mb) in masks.Where(m => m.c > a))
            {
                var both = 0;
                var either = 0;
                for (var i = 0; i < ma.Length; i++)
                {
                    both += ma[i] && mb[i] ? 1 : 0;
                    either += ma[i] || mb[i] ? 1 : 0;
                }

                // Shared cells are weighed against cells filled in either mask: with 2000 in
                // either, 1500 shared (0.75) passes and 1800 (0.9) fails.
                Assert.True(both < 0.85f * either, $"the symbols of {a} and {b} overlap {both}/{either} once scaled alike");
            }
        }
    }

    /// <summary>The polygon scaled to fill an n-by-n grid, a cell filled when its centre is inside.</summary>
    internal static bool[] Rasterise(IReadOnlyList<Vector2> outline, int n)
    {
        // The box is taken per axis, so width and height stretch separately and a long thin
        // outline spans the grid just as a square one does.
        var min = new Vector2(outline.Min(p => p.X), outline.Min(p => p.Y));
        var max = new Vector2(outline.Max(p => p.X), outline.Max(p => p.Y));
        var mask = new bool[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Adding 0.5 samples cell centres, off the box's border: with n = 48 they run from
                // about 0.01 to 0.99 of its width.
                var p = min + (max - min) * new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                mask[y * n + x] = Inside(outline, p);
            }
        }

        return mask;
    }

    /// <summary>
    /// Even-odd rule: a ray runs from p towards greater X and each edge it crosses flips the
    /// answer. For the unit square and p = (0.5, 0.5) only the edge at X = 1 lies ahead, so one
    /// flip gives true.
    /// </summary>
    internal static bool Inside(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            // The edge's ends must lie on different sides of p.Y, so a horizontal edge is skipped
            // before the division could meet a zero height. Both ends use the same strict
            // comparison, which counts a vertex shared by two edges once where the outline passes
            // through it.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
