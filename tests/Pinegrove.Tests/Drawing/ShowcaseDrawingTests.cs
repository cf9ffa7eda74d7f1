/*
 * Checks lighting, clipping, blending, text and button edges on one screenshot that the class
 * fixture shares between the tests. Scene checks name an object and a local point, which the
 * fixture turns into a pixel, and then compare averaged colours with each other. UI checks look up
 * a draw command by kind and by text or colour, and use its rect directly as image coordinates.
 * None of them changes the shot, so their order does not matter.
 */
using System.Numerics;
using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

/// <summary>Reads the showcase back from a real screenshot of the desktop executable.</summary>
[Parallel]
public sealed class ShowcaseDrawingTests : IClassFixture<ShowcaseShot>
{
    private readonly ShowcaseShot shot;

    public ShowcaseDrawingTests(ShowcaseShot shot) => this.shot = shot;

    /// <summary>
    /// The point must be listed in ShowcaseShot.SamplePoints for that object, as only those are
    /// projected; another one throws on lookup.
    /// </summary>
    private Color At(string name, Vector3 local, int radius = 2)
    {
        var (x, y) = shot.Pixel(name, local);
        return shot.Image.Average(x, y, radius);
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha left out: black to white is about 1.73, so a limit
    /// of 0.1 is a small difference.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [DisplayFact]
    public void The_window_is_drawn_at_its_size_with_the_scene_behind_the_ui()
    {
        Assert.Equal(ShowcaseShot.WIDTH, shot.Image.Width);
        Assert.Equal(ShowcaseShot.HEIGHT, shot.Image.Height);
        var floor = At("Floor", new Vector3(0f, 0f, -2.3f));

        // The floor is lit sage green, not the clear colour and not black.
        Assert.True(floor.g > floor.r && floor.g > floor.b && floor.Luminance > 0.5f, $"floor {floor}");
        // Compared with the clear colour because a floor that was not drawn would leave just that
        // colour at the pixel.
        Assert.True(Distance(floor, ShowcaseScene.BackgroundColor) > 0.1f, $"floor {floor} looks like the background");
    }

    [DisplayFact]
    public void The_lit_block_is_shaded_its_top_and_side_differ()
    {
        var top = At(ShowcaseScene.LIT_BLOCK, new Vector3(0f, 0.5f, 0f));
        var side = At(ShowcaseScene.LIT_BLOCK, new Vector3(0f, -0.05f, -0.65f));

        // Both faces show the block's coral, lit differently by the sun.
        Assert.True(top.r > top.g + 0.2f && side.r > side.g + 0.15f, $"top {top}, side {side}");
        // The hue check above would also pass on flat, unlit colour; a luminance gap between two
        // faces of one block shows the shading.
        Assert.True(MathF.Abs(top.Luminance - side.Luminance) > 0.06f, $"top {top} and side {side} are lit alike");
    }

    [DisplayFact]
    public void The_clipped_block_shows_only_its_kept_half_with_a_solid_cut_face()
    {
        var floor = At("Floor", new Vector3(0f, 0f, -2.3f));
        var kept = At(ShowcaseScene.CLIPPED_BLOCK, new Vector3(0.35f, 0.5f, 0f));
        // The kept and removed points lie on either side of x = 0, where the cut face is sampled.
        // Here the view passes on to a different spot of the floor than the floor sample, so the
        // match has a tolerance.
        var removed = At(ShowcaseScene.CLIPPED_BLOCK, new Vector3(-0.4f, 0.5f, 0f));
        var cut = At(ShowcaseScene.CLIPPED_BLOCK, new Vector3(0f, 0.05f, -0.25f));

        Assert.True(kept.g > kept.r + 0.2f && kept.b > kept.r + 0.15f, $"kept half {kept} is not the block's teal");
        Assert.True(Distance(removed, floor) < 0.08f, $"where the cut-away half was: {removed}, floor {floor}");

        // The cut shows a closed face of the block's colour, shaded darker than its top, not the floor through it.
        Assert.True(cut.g > cut.r + 0.1f && cut.Luminance < kept.Luminance - 0.05f, $"cut face {cut}, top {kept}");
        // Holds the cut apart from the floor as well, which a hollow block would let through.
        Assert.True(Distance(cut, floor) > 0.2f, $"cut face {cut} shows the floor");
    }

    [DisplayFact]
    public void The_translucent_block_blends_with_what_lies_behind_it()
    {
        var floor = At("Floor", new Vector3(0f, 0f, -2.3f));
        var stripe = At(ShowcaseScene.STRIPE, new Vector3(0f, 0.5f, -0.2f));
        var overStripe = At(ShowcaseScene.TRANSLUCENT_BLOCK, new Vector3(0f, 0.5f, -0.05f));
        // Same face, height and depth as the point over the stripe, moved only along x, so the
        // difference between the two comes mainly from what lies behind.
        var overFloor = At(ShowcaseScene.TRANSLUCENT_BLOCK, new Vector3(0.6f, 0.5f, -0.05f));
        var glass = ShowcaseScene.TranslucentColor;

        // Over the floor the colour lies between the floor and the glass's blue, channel by channel.
        Assert.True(overFloor.r < floor.r - 0.1f && overFloor.r > glass.r + 0.1f, $"over floor {overFloor}, floor {floor}");
        Assert.True(overFloor.b > floor.b + 0.1f, $"over floor {overFloor} is not tinted blue (floor {floor})");

        // The same face over the dark stripe is darker: what is behind shows through.
        Assert.True(overStripe.Luminance < overFloor.Luminance - 0.1f, $"over stripe {overStripe}, over floor {overFloor}");
        // The bound from the other side: a block that added no colour of its own would leave the
        // bare stripe's luminance here.
        Assert.True(overStripe.Luminance > stripe.Luminance + 0.1f && overStripe.b > stripe.b, $"over stripe {overStripe}, stripe {stripe}");
    }

    [DisplayFact]
    public void The_title_text_is_drawn_in_its_rect()
    {
        var title = Find(c => c.kind == UIDrawKind.Text && c.text == "Pinegrove");
        var card = Find(c => c.kind == UIDrawKind.RoundedRect && c.color == ShowcaseScene.CardColor);
        var rowY = (int)(title.rect.Y + title.rect.Height * 0.5f);
        var x0 = (int)title.rect.XMin;
        var x1 = (int)title.rect.XMax;
        // Halfway between ink and card, so a blended edge pixel falls to one side or the other.
        var threshold = (ShowcaseScene.TitleColor.Luminance + ShowcaseScene.CardColor.Luminance) * 0.5f;

        // Two rows six pixels apart are summed, so the count does not hang on the strokes that one
        // row happens to cross.
        var textTransitions = Transitions(rowY, x0, x1, threshold) + Transitions(rowY - 6, x0, x1, threshold);
        // The control row: same columns and threshold, but ten pixels above the card's bottom
        // edge, where no letters stand. A count of zero there shows that the changes in the title
        // rows come from the text.
        var plainTransitions = Transitions((int)(card.rect.YMax - 10), x0, x1, threshold);

        Assert.True(textTransitions >= 14, $"only {textTransitions} dark/light changes across the title");
        Assert.True(plainTransitions == 0, $"{plainTransitions} changes across plain card");

        // The letters are the title colour, anti-aliased: some pixels fall between ink and card.
        var darkest = 1f;
        var between = 0;
        for (var x = x0; x < x1; x++)
        {
            var l = shot.Image[x, rowY].Luminance;
            darkest = MathF.Min(darkest, l);
            // The 0.1 margin at both ends keeps solid ink and plain card out of the count, leaving
            // only mixed pixels.
            if (l > ShowcaseScene.TitleColor.Luminance + 0.1f && l < ShowcaseScene.CardColor.Luminance - 0.1f)
            {
                between++;
            }
        }

        Assert.True(darkest < ShowcaseScene.TitleColor.Luminance + 0.08f, $"darkest title pixel {darkest}");
        Assert.True(between >= 4, $"{between} edge pixels between ink and card: no anti-aliasing");
    }

    [DisplayFact]
    public void The_button_is_drawn_with_a_smooth_edge_and_its_label()
    {
        var face = Find(c => c.kind == UIDrawKind.RoundedRect && c.color == ShowcaseScene.ButtonColor);
        var label = Find(c => c.kind == UIDrawKind.Text && c.text == "Play");
        var cy = (int)face.rect.Center.Y;
        // Twelve percent in from the left edge at mid-height, beside the label rather than on it.
        var inside = shot.Image.Average((int)(face.rect.X + face.rect.Width * 0.12f), cy, 2);
        Assert.True(Distance(inside, ShowcaseScene.ButtonColor) < 0.04f, $"button face {inside}");

        // The white label breaks the green face.
        var labelRow = (int)label.rect.Center.Y;
        // The 30 pixel inset keeps the button's rounded ends out of the row. Starting on the face,
        // each letter stroke crossed counts twice, in and out, so six changes mean three strokes.
        Assert.True(Transitions(labelRow, (int)face.rect.XMin + 30, (int)face.rect.XMax - 30, 0.75f) >= 6, "no label on the button");

        // Down the middle of the top edge: from the floor to the face through blended pixels.
        var cx = (int)face.rect.Center.X;
        var blended = 0;
        // Nine rows around the edge: with the top at 100 it reads 96 to 104 and takes row 92 as
        // the outside colour. A row counts as blended when it is far from both colours, so zero
        // means a hard step and more than four a smeared edge.
        for (var y = (int)face.rect.YMin - 4; y <= (int)face.rect.YMin + 4; y++)
        {
            var p = shot.Image[cx, y];
            var toFace = Distance(p, ShowcaseScene.ButtonColor);
            var toOutside = Distance(p, shot.Image[cx, (int)face.rect.YMin - 8]);
            if (toFace > 0.05f && toOutside > 0.05f)
            {
                blended++;
            }
        }

        Assert.InRange(blended, 1, 4);
    }

    /// <summary>
    /// Returns the first match in draw-list order and throws when there is none, so a changed text
    /// or colour fails here by name rather than as a wrong pixel.
    /// </summary>
    private UIDrawCommand Find(Func<UIDrawCommand, bool> match)
    {
        foreach (var c in shot.UI)
        {
            if (match(c))
            {
                return c;
            }
        }

        throw new InvalidOperationException("The showcase UI lacks an expected command.");
    }

    /// <summary>Dark/light changes along a row, with a little hysteresis so anti-aliased edges count once.</summary>
    private int Transitions(int y, int x0, int x1, float threshold)
    {
        var count = 0;
        // The starting side is decided without the margin; x0 is read here and x1 is excluded.
        var dark = shot.Image[x0, y].Luminance < threshold;
        for (var x = x0 + 1; x < x1; x++)
        {
            var l = shot.Image[x, y].Luminance;
            // With a threshold of 0.5, a dark run followed by 0.53 stays dark and 0.56 flips it;
            // going back needs a value below 0.45.
            if (dark && l > threshold + 0.05f)
            {
                dark = false;
                count++;
            }
            else if (!dark && l < threshold - 0.05f)
            {
                dark = true;
                count++;
            }
        }

        return count;
    }
}
