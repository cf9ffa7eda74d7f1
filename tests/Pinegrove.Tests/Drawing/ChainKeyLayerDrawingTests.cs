/*
 * Compares a rendered picture of one small board with positions computed by a headless twin of the
 * same level. The twin runs first and turns chosen points on padlocks, their numbers and the
 * shelled block into pixels with expected colours. It is then disposed, and the executable draws
 * the level. Each sampled pixel must be closer to its own expected colour than to any other colour
 * in the list, so shading may shift a colour without failing the test.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A padlocked block, a padlocked gate and a shelled block drawn by the real executable from a copy of the build
/// whose only level is this board; where each visual must be is worked out on the headless twin.
/// </summary>
[Parallel]
public sealed class ChainKeyLayerDrawingTests : IDisposable
{
    private const int HEIGHT = FixtureGame.HEIGHT;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-locks-draw-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>
    /// Rows are listed from the top while coordinates count from the bottom: the purple gate in the
    /// last row, third character, is (2, 0). Both locks need 2 keys, so both show the digit 2 that
    /// the test samples.
    /// </summary>
    private static LevelData Board() =>
        BoardFixtures.Level(["##r###", "#....#", "#....y", "b....#", "#....#", "##p###"],
                (BlockType.Square, BlockColor.Red, 1, 3), (BlockType.Single, BlockColor.Yellow, 4, 3),
                (BlockType.Double_Horizontal, BlockColor.Purple, 2, 1))
            .WithBlockEffects(1, 3, new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 2 })
            .WithBlockEffects(4, 3, new BlockEffectData { type = BlockEffectType.Key })
            .WithBlockEffects(2, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue })
            .WithGateEffects(2, 0, new GateEffectData { type = GateEffectType.Chains, keysAmount = 2 });

    /// <summary>
    /// Screen points count up from the bottom edge and picture rows down from the top, hence the
    /// flip. It reads the static main camera, so it is called only while the twin is alive.
    /// </summary>
    private static (int x, int y) Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(HEIGHT - s.Y));
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [DisplayFact]
    public void Padlocks_keys_and_shells_stand_where_the_board_puts_them()
    {
        var level = Board();
        var expected = new List<(string what, (int x, int y) pixel, Color colour)>();
        // Disposal runs in reverse order, so the twin goes before the hold on the statics ends.
        // Only plain pixels and colours leave this block.
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(level))
        {
            twin.Host.RunFrames(29);
            var chained = twin.BlockAt(1, 3).GetEffect<ChainEffectBehavior>(BlockEffectType.Chain)!;
            var gateLock = twin.Board.EnvironmentSpawner!.Gates.Single(g => g.Color == BlockColor.Purple).GetEffect<ChainGateEffectBehavior>(GateEffectType.Chains)!;
            foreach (var (what, visual) in new[] { ("block padlock", chained.ChainVisualsBehavior!), ("gate padlock", gateLock.ChainVisualsBehavior!) })
            {
                // The padlock's body beside its number, and the bottom bar of the number's 2.
                var body = visual.LockObject!.Transform;
                expected.Add((what, Pixel(body.TransformPoint(new Vector3(-0.3f, 0.11f, 0f))), ChainTemplates.LockColor));
                var two = visual.AmountText!.unitsRenderer!.Transform;
                // Half a digit height down from the middle reaches the lower edge, and the small
                // offset steps back onto the stroke. A digit without a bottom bar would not have
                // ink there.
                expected.Add((what + " number", Pixel(two.TransformPoint(new Vector3(0f, 0.03f, -GateEffectMeshes.DIGIT_HEIGHT * 0.5f))), ChainTemplates.NumberColor));
            }

            var shelled = twin.BlockAt(2, 1);
            var top = BlockMeshBuilder.DEFAULT_HEIGHT;
            // The shell is sampled near the block's left side at its normal height, its own colour
            // to the right and 0.15 higher, so the two points tell the layers apart.
            expected.Add(("shell", Pixel(shelled.Transform.Position + new Vector3(-0.38f, top, 0f)), BlockColorPalette.GetColor(BlockColor.LightBlue)));
            expected.Add(("own colour on top", Pixel(shelled.Transform.Position + new Vector3(0.5f, top + 0.15f, 0f)), BlockColorPalette.GetColor(BlockColor.Purple)));
        }

        var image = FixtureGame.Shot(level, folder, "locks", 30);
        var all = expected.Select(e => e.colour).Distinct().ToArray();
        foreach (var (what, (x, y), colour) in expected)
        {
            var seen = image.Average(x, y, 1);
            // Hue weighs more than brightness because lighting changes the latter. A colour of
            // lightness 0.8 seen at half brightness has the same chroma and costs only 0.5 × 0.4 =
            // 0.2.
            var nearest = all.MinBy(c => Distance(Chroma(c), Chroma(seen)) + 0.5f * MathF.Abs(Lightness(c) - Lightness(seen)));
            Assert.True(nearest.Equals(colour), string.Create(CultureInfo.InvariantCulture, $"{what} at ({x}, {y}) is {seen}, nearer {nearest} than {colour}"));
        }
    }

    /// <summary>
    /// Dividing by the largest channel removes brightness: (0.8, 0.4, 0.2) becomes (1, 0.5, 0.25).
    /// Black has no such channel and is returned as black, avoiding a division by zero.
    /// </summary>
    private static Color Chroma(Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        return max <= 0 ? new Color(0, 0, 0, 1) : new Color(c.r / max, c.g / max, c.b / max, 1);
    }

    private static float Lightness(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b));
}
