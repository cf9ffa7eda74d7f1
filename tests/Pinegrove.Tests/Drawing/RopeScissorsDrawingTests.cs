/*
 * Draws one level twice: a headless twin gives the pixel where each rope strap and scissors blade
 * should land, and the desktop executable gives the picture read at those pixels. The test first
 * fills a list of name, pixel and colour from the twin, then takes the screenshot and checks each
 * entry against it. The twin's frame count and the screenshot's are a pair, so a change to one
 * needs the other.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A fixture level with a roped block and two scissors blocks, drawn by the desktop executable from a scratch copy
/// whose content folder holds only that level: each rope and each pair of scissors shows in its colour where it stands.
/// </summary>
[Parallel]
public sealed class RopeScissorsDrawingTests : IDisposable
{
    private const int HEIGHT = FixtureGame.HEIGHT;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pinegrove-ropes-draw-" + Guid.NewGuid().ToString("N"));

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

    private PngImage Shot(LevelData level, int frames) => FixtureGame.Shot(level, folder, "ropes", frames);

    [DisplayFact]
    public void Each_rope_and_pair_of_scissors_is_drawn_in_its_colour_on_its_block()
    {
        var level = RopeScissorsTests.SolvedLevel("two colours, two ropes");
        var expected = new List<(string what, (int x, int y) pixel, BlockColor colour)>();
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(level))
        {
            twin.Host.RunFrames(29);
            foreach (var block in twin.Blocks)
            {
                var ropes = block.GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes);
                // A block without ropes gives null here, and the empty list makes the loop run
                // zero times.
                foreach (var rope in ropes?.Ropes ?? [])
                {
                    // On the strap beyond the badge, on its top.
                    var along = rope.RopeType == RopeType.SingleBlock ? 0.38f : 0.75f;
                    expected.Add(("rope " + rope.RopeColor, GameDrawingTests.Pixel(rope.Transform.TransformPoint(new Vector3(0f, 0.05f, along))), rope.RopeColor));
                }

                var scissors = block.GetEffect<ScissorsEffectBehavior>(BlockEffectType.Scissors);
                if (scissors != null)
                {
                    var blade = scissors.scissorsMovementBehavior!.rightHalfMeshRenderer!.Transform;
                    expected.Add(("scissors on " + block, GameDrawingTests.Pixel(blade.TransformPoint(new Vector3(0f, 0.03f, 0.3f))), scissors.ScissorsColor));
                }
            }
        }

        // Guards the loop below: with an effect missing from the twin it would check fewer entries
        // and still pass.
        Assert.Equal(4, expected.Count);
        var image = Shot(level, 30);
        // The nearest colour is picked from these four alone, so an expected colour outside the
        // list could not match.
        BlockColor[] among = [BlockColor.Red, BlockColor.Yellow, BlockColor.LightBlue, BlockColor.Pink];
        foreach (var (what, (x, y), colour) in expected)
        {
            var seen = image.Average(x, y, 1);
            Assert.True(GameDrawingTests.NearestPaletteColour(seen, among) == colour, $"{what} at ({x}, {y}) is {seen}, expected {colour}");
            // Even a grey pixel has a nearest palette colour, so the spread between strongest and
            // weakest channel must also exceed 0.25: (0.5, 0.45, 0.4) spreads only 0.1 and fails.
            Assert.True(MathF.Max(seen.r, MathF.Max(seen.g, seen.b)) - MathF.Min(seen.r, MathF.Min(seen.g, seen.b)) > 0.25f, $"{what} at ({x}, {y}) is {seen}");
        }
    }
}
