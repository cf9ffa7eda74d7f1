/*
 * Draws one board in each level skin with the game's executable and compares the screenshots pixel
 * by pixel. The same level first runs in the test's own process, only to learn where the square
 * block's middle, its left rim and the board's corners fall on the picture. Those positions are
 * then read in each screenshot, so both runs must place the camera and blocks alike. The checks go
 * from a broad difference between skins to what marks each one: matte's dark rim, wood's grain and
 * glossy's even top.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Drawing;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Skins;

/// <summary>One board drawn by the real executable in each level skin: the skins differ where the blocks are, each in its own way.</summary>
[Parallel]
public sealed class SkinDrawingTests : IDisposable
{
    private const int HEIGHT = FixtureGame.HEIGHT;
    private readonly ScratchFolder scratch = new("pinegrove-skins-draw");

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// The largest channel counts, so a pure red is as light as white and only a colour dark in all
    /// three channels reads as dark.
    /// </summary>
    private static float Lightness(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b));

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [DisplayFact]
    public void Each_skin_draws_the_blocks_its_own_way()
    {
        var level = SkinBoardTests.Board();
        (int x, int y) top;
        (int x, int y) edge;
        (int x0, int y0, int x1, int y1) board;
        // Scene and hold are both released before the executable runs; only the three pixel
        // positions outlive this block.
        using (GameStatics.Hold())
        using (var twin = new GameSceneFixture(level))
        {
            twin.Host.RunFrames(29);
            (int, int) Pixel(Vector3 world)
            {
                var s = Camera.Main!.WorldToScreenPoint(world);
                // Screen points count upwards and picture rows downwards, so y is flipped: a point
                // at height 0 lands on row HEIGHT.
                return ((int)MathF.Round(s.X), (int)MathF.Round(HEIGHT - s.Y));
            }

            var square = twin.BlockAt(1, 3).Transform.Position;
            var h = BlockMeshBuilder.DEFAULT_HEIGHT;
            top = Pixel(square + new Vector3(0.5f, h, 0.5f));
            // Just inside the square's left side on its top face: a matte block's inked rim.
            edge = Pixel(square + new Vector3(-0.5f + 0.05f + 0.03f + 0.035f, h, 0.5f));
            var (ax, ay) = Pixel(new Vector3(0.5f, 0f, 0.5f));
            var (bx, by) = Pixel(new Vector3(4.5f, 0f, 4.5f));
            // The flip gives a larger world z a smaller row, so the corners are sorted; the
            // sampling loops need x0 below x1 and y0 below y1.
            board = (Math.Min(ax, bx), Math.Min(ay, by), Math.Max(ax, bx), Math.Max(ay, by));
        }

        var shots = new Dictionary<string, PngImage>();
        foreach (var look in LevelSkins.Looks)
        {
            var own = Path.Combine(scratch.Path, look.Id);
            shots[look.Id] = FixtureGame.Shot(level, own, "skin-" + look.Id, 30, "--skin", look.Id);
            // The scratch folder goes with Dispose, so a copy is left in the temp folder to look
            // at, replacing the one from an earlier run.
            File.Copy(Path.Combine(own, "skin-" + look.Id + ".png"), Path.Combine(Path.GetTempPath(), "pinegrove-level-skin-" + look.Id + ".png"), true);
        }

        // Every pair of skins differs over a good part of the board.
        var ids = shots.Keys.ToArray();
        for (var i = 0; i < ids.Length; i++)
        {
            for (var j = i + 1; j < ids.Length; j++)
            {
                var differing = 0;
                var total = 0;
                for (var y = board.y0; y < board.y1; y += 2)
                {
                    for (var x = board.x0; x < board.x1; x += 2)
                    {
                        total++;
                        // A shift of 0.07 in all three channels is a distance of about 0.121 and
                        // just counts as different.
                        if (Distance(shots[ids[i]][x, y], shots[ids[j]][x, y]) > 0.12f)
                        {
                            differing++;
                        }
                    }
                }

                // More than a twentieth must differ: of 1000 sampled pixels, 51 pass and 50 fail.
                Assert.True(differing > total / 20, string.Create(CultureInfo.InvariantCulture, $"{ids[i]} and {ids[j]} differ at only {differing} of {total} board pixels"));
            }
        }

        // Matte inks its edges; the glossy block is its own colour there.
        Assert.True(Lightness(shots[LevelSkins.MATTE_ID].Average(edge.x, edge.y, 1)) < 0.3f, "the matte block's rim is dark");
        Assert.True(Lightness(shots[LevelSkins.GLOSSY_ID].Average(edge.x, edge.y, 1)) > 0.5f, "the glossy block is bright at the same place");

        // Wood shows grain across the top: dark lines crossing a column through the block, the others are even.
        int Lines(PngImage image)
        {
            var values = new List<float>();
            for (var y = top.y - 40; y <= top.y + 40; y++)
            {
                values.Add(Lightness(image[top.x, y]));
            }

            // Sorting yields a new sequence, so values keeps its top-to-bottom order for the walk
            // below. With 81 samples the median is the one at index 40.
            var median = values.Order().ElementAt(values.Count / 2);
            var lines = 0;
            var inLine = false;
            foreach (var v in values)
            {
                var dark = v < median * 0.85f;
                // Only the step from light to dark counts, so a grain line several pixels thick is
                // one line.
                if (dark && !inLine)
                {
                    lines++;
                }

                inLine = dark;
            }

            return lines;
        }

        Assert.True(Lines(shots[LevelSkins.WOOD_ID]) >= 2, "wood grain crosses the block's top");
        Assert.Equal(0, Lines(shots[LevelSkins.GLOSSY_ID]));
        Assert.Equal(0, Lines(shots[LevelSkins.MATTE_ID]));
    }
}
