/*
 * Draws UI command lists with the real window host and checks the pixels that come out. Each test
 * hands Draw a callback that fills a UIDrawList; Draw runs a host for it on a new thread, waits,
 * loads the PNG and deletes its folder. Expected positions are worked out by hand from the
 * rectangles, with y growing downwards. The host's render settings and the DISPLAY variable are
 * process-wide, so what Draw sets stays set after it returns.
 */
using System.Runtime.InteropServices;
using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// Hand-built UI commands drawn by the desktop host inside this process, on one dedicated thread (GL calls
/// only work on the thread that opened the window), written to a PNG and read back.
/// </summary>
public sealed class UIDrawingTests
{
    private const int WIDTH = 400;
    private const int HEIGHT = 300;

    private static readonly Color Background = new(0.1f, 0.1f, 0.15f);
    private static readonly Color Ink = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// The C library's setenv; a non-zero overwrite replaces a value that is already there.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DisplayFact]
    public void Sprites_fills_rotation_outlines_and_clips_are_drawn_where_asked()
    {
        // With smoothing off, each texel becomes a flat 40 by 40 block of the 80-pixel sprite, so
        // the samples at 30 and 70 fall well inside the quadrants.
        var checker = new Texture2D(2, 2, "checker") { FilterSmooth = false };
        checker.SetPixel(0, 0, Color.Red);
        checker.SetPixel(1, 0, Color.Blue);
        checker.SetPixel(0, 1, Color.Blue);
        checker.SetPixel(1, 1, Color.Red);
        checker.Apply();
        var sprite = new Sprite(checker);

        var image = Draw(list =>
        {
            // Add returns a reference to the new command, so the fields are set on the list's own
            // entry. Each reference is filled in before the next Add.
            ref var s = ref list.Add(UIDrawKind.Sprite);
            s.rect = new Rect(10, 10, 80, 80);
            s.color = Color.White;
            s.sprite = sprite;

            ref var f = ref list.Add(UIDrawKind.RoundedRect);
            f.rect = new Rect(110, 10, 100, 40);
            f.color = Ink;
            // Half of the 100-pixel width inks x 110 to 160, which puts the sample at 130 in the
            // ink and the one at 190 outside it.
            f.fillAmount = 0.5f;
            f.fillHorizontal = true;

            ref var r = ref list.Add(UIDrawKind.RoundedRect);
            r.rect = new Rect(250, 90, 120, 16); // centre (310, 98), turned upright
            r.color = Ink;
            // Turned about its centre, the bar covers x 302 to 318 and y 38 to 158. Left unturned
            // it would cover x 250 to 370, so background at (350, 98) is what proves the turn.
            r.rotation = 90f;

            ref var o = ref list.Add(UIDrawKind.RoundedRectOutline);
            o.rect = new Rect(110, 70, 100, 80);
            o.color = Ink;
            o.cornerRadius = 20f;
            // The sample at (160, 72) is two pixels below the top edge and so within the band;
            // (160, 110) is the centre of the rectangle.
            o.thickness = 6f;

            ref var clip = ref list.Add(UIDrawKind.PushClip);
            // Lets through x 0 to 200 and y 200 to 300. The next bar is 400 wide, so its right
            // half must be cut off.
            clip.rect = new Rect(0, 200, 200, 100);
            ref var wide = ref list.Add(UIDrawKind.RoundedRect);
            wide.rect = new Rect(0, 220, 400, 20);
            wide.color = Ink;
            list.Add(UIDrawKind.PopClip);
            ref var after = ref list.Add(UIDrawKind.RoundedRect);
            after.rect = new Rect(0, 260, 400, 20);
            after.color = Ink;
        });

        Assert.Equal((WIDTH, HEIGHT), (image.Width, image.Height));
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.12f;

        // The sprite's texels land in its quadrants, top row first.
        Assert.True(Near(image[30, 30], Color.Red) && Near(image[70, 30], Color.Blue), "sprite top row");
        Assert.True(Near(image[30, 70], Color.Blue) && Near(image[70, 70], Color.Red), "sprite bottom row");

        // Half filled from the left.
        Assert.True(Near(image[130, 30], Ink) && Near(image[190, 30], Background), "fill amount");

        // Turned a quarter: tall and thin about its centre.
        Assert.True(Near(image[310, 50], Ink) && Near(image[310, 145], Ink) && Near(image[350, 98], Background), "rotation");

        // An outline: the band is drawn, the middle is not.
        Assert.True(Near(image[160, 72], Ink) && Near(image[160, 110], Background), "outline");

        // Clipped at x = 200, and the clip ends with its pop.
        Assert.True(Near(image[100, 230], Ink) && Near(image[300, 230], Background), "clip");
        // The later bar is sampled beyond x = 200 too, where ink can appear only if the pop lifted
        // the clip.
        Assert.True(Near(image[300, 270], Ink), "drawing after the clip was popped");
    }

    /// <summary>Shapes and glyphs share one batch: many of them cost a draw call for the shapes and one for the text's atlas.</summary>
    [DisplayFact]
    public void Shapes_and_text_are_drawn_in_a_few_batched_calls()
    {
        // Filled on the drawing thread by the callback at the end of Draw's arguments. Draw joins
        // that thread before it returns, so the value can be read here.
        RenderStats? stats = null;
        var image = Draw(list =>
        {
            for (var i = 0; i < 12; i++)
            {
                ref var plate = ref list.Add(UIDrawKind.RoundedRect);
                plate.rect = new Rect(10 + i * 30, 200, 26, 40);
                plate.color = Ink;
                plate.cornerRadius = 6f;
                ref var label = ref list.Add(UIDrawKind.Text);
                label.rect = new Rect(10 + i * 30, 250, 26, 30);
                label.text = "A";
                label.fontSize = 20f;
                label.color = Color.White;
                label.alignment = TextAnchor.MiddleCenter;
            }
        }, s => stats = s);

        // Adds up the three channel differences and allows less than 0.12 in total; Ink and
        // Background are 1.65 apart.
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.12f;
        // Plate i starts at x = 10 + 30i and is 26 wide, so these are the centres of plate 0 (10
        // to 36) and plate 11 (340 to 366).
        Assert.True(Near(image[23, 220], Ink) && Near(image[353, 220], Ink), "the first and last plates");
        Assert.NotNull(stats);
        // The host starts with no scenes, so nothing but UI is drawn.
        Assert.Equal(0, stats.MeshDraws);
        Assert.InRange(stats.UIDraws, 1, 2);
        // Twelve plates and twelve single-letter labels, each a quad of four vertices: 96.
        Assert.Equal(12 * 4 * 2, stats.Vertices);
    }

    /// <summary>A rich-text run draws in its own colour, the rest in the text's, and over a line break the run goes on.</summary>
    [DisplayFact]
    public void A_coloured_run_draws_in_its_colour_and_carries_over_a_line_break()
    {
        // Parse fills this list, and the label gets the same list along with the marked text, so
        // the two have to be passed together.
        var colors = new List<Color>();
        var marked = RichText.Parse("<color=#FF2020>MMMM<br>MMMM</color> MMMM", colors);
        var image = Draw(list =>
        {
            ref var label = ref list.Add(UIDrawKind.Text);
            label.rect = new Rect(20, 40, 360, 200);
            label.text = marked;
            label.fontSize = 60f;
            label.color = Color.White;
            label.alignment = TextAnchor.UpperLeft;
            label.richColors = colors;
        });

        // Counts nearly pure pixels in a half-open rectangle. #FF2020 is about (1, 0.13, 0.13) and
        // passes as red; blended glyph edges pass as neither colour.
        static (int red, int white) Count(PngImage image, int x0, int y0, int x1, int y1)
        {
            var (red, white) = (0, 0);
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var c = image[x, y];
                    if (c.r > 0.8f && c.g < 0.35f && c.b < 0.35f)
                    {
                        red++;
                    }
                    else if (c.r > 0.85f && c.g > 0.85f && c.b > 0.85f)
                    {
                        white++;
                    }
                }
            }

            return (red, white);
        }

        // First line: all red; second line: red, then the plain word in white after the run closes.
        var first = Count(image, 20, 40, 380, 110);
        // Starts two rows below the end of the first band, so no row is counted for both lines.
        var second = Count(image, 20, 112, 380, 180);
        Assert.True(first.red > 200 && first.white < 10, $"first line red {first.red} white {first.white}");
        Assert.True(second.red > 200 && second.white > 200, $"second line red {second.red} white {second.white}");
    }

    /// <summary>
    /// Runs build on a fresh host and returns the picture. The optional afterRun receives the last
    /// frame's statistics while the host still exists.
    /// </summary>
    private static PngImage Draw(Action<UIDrawList> build, Action<RenderStats>? afterRun = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinegrove-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "ui.png");
        Exception? failure = null;
        // Starts at a failing value, so a run that never gets as far as setting it cannot pass for
        // success.
        var exit = -1;
        var thread = new Thread(() =>
        {
            // An exception that escaped from this thread would bring down the whole test process,
            // so it is stored and asserted after the join.
            try
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
                {
                    // The window library reads the native environment, not .NET's copy of it.
                    var display = TestDisplay.Get();
                    SetNativeEnvironment("DISPLAY", display, 1);
                    Environment.SetEnvironmentVariable("DISPLAY", display);
                }

                // Set before the host is created, since the tests compare empty areas with this
                // colour.
                RenderSettings.BackgroundColor = Background;
                using var host = new RaylibHost(new RaylibHostOptions
                {
                    Width = WIDTH,
                    Height = HEIGHT,
                    ScreenshotPath = file,
                    ScreenshotFrames = 2,
                });
                host.BuildUI = build;
                host.Start([]);
                exit = host.Run();
                afterRun?.Invoke(host.LastFrame);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "drawing did not finish");
        try
        {
            // Checked before the exit code, so that a stored exception is what gets reported. The
            // image is loaded before the finally block deletes the folder.
            Assert.Null(failure);
            Assert.Equal(0, exit);
            return PngImage.Load(file);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
