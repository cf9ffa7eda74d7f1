/*
 * Checks how a label resolves its font size, wraps its lines and reads colour markup. The sizing
 * and wrapping tests go through MakeText, which puts a label in a rect of known size under a fresh
 * canvas, so the expected results follow from arithmetic on estimated glyph sizes. The markup
 * tests call the parser directly with a colour list they own, then compare a rich label with a
 * plain one.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

public sealed class TextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host,
    /// released by Dispose.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Text MakeText(string value, Vector2 size, float fontSize = 40)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var text = UIFactory.Label(canvas.Transform, "Text", value, fontSize, Color.White);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return text;
    }

    [Fact]
    public void Auto_size_shrinks_to_fit_and_stops_at_the_minimum()
    {
        // Estimated glyphs: 0.55 em wide, lines 1.2 em high. 10 characters at 40 need 220 units.
        var text = MakeText("ABCDEFGHIJ", new Vector2(110, 100));
        text.WordWrap = false;
        Assert.Equal(40, text.ResolvedFontSize);

        text.AutoSize = true;
        // At 20 the ten characters take 10 * 0.55 * 20 = 110 units, exactly the rect's width. The
        // tolerance lets the result fall a little short, and the next assertion rules out ending
        // above.
        Assert.Equal(20, text.ResolvedFontSize, 0.15);
        Assert.True(text.ResolvedFontSize <= 20);
        Assert.Same(text.Value, text.DisplayText);

        // At 30 the line needs 165 units but has 110: the minimum wins over fitting.
        text.MinFontSize = 30;
        Assert.Equal(30, text.ResolvedFontSize);

        // A roomier rect lets it grow back to the full size.
        text.MinFontSize = 10;
        text.RectTransform.Size = new Vector2(400, 100);
        Assert.Equal(40, text.ResolvedFontSize);
    }

    [Fact]
    public void Auto_size_with_wrapping_fits_both_width_and_height()
    {
        // At 40 only 9 characters fit a line, which gives four lines and 192 units of height
        // against 100. Two lines of 13 characters fit once the size drops to about 27.97.
        var text = MakeText("one two three four five six", new Vector2(200, 100));
        text.AutoSize = true;
        text.MinFontSize = 5;
        var size = text.ResolvedFontSize;
        var shown = text.DisplayText.Split('\n');
        Assert.True(size < 40);
        Assert.True(shown.Length * size * 1.2f <= 100.01f);
        foreach (var line in shown)
        {
            Assert.True(line.Length * size * 0.55f <= 200.01f, line);
        }
    }

    /// <summary>
    /// The newline replaces the space at a break, and line breaks already in the value are kept.
    /// </summary>
    [Theory]
    [InlineData("alpha beta gamma", 40, 200, "alpha\nbeta\ngamma")] // 22 units a character: 9 fit
    [InlineData("alpha beta gamma", 40, 250, "alpha beta\ngamma")] // 11 fit
    [InlineData("first\nsecond line here", 40, 1000, "first\nsecond line here")]
    [InlineData("abcdefghijkl", 40, 110, "abcde\nfghij\nkl")] // a word longer than the line breaks inside
    public void Word_wrap_breaks_at_spaces_inside_the_rect_width(string value, float size, float width, string expected)
    {
        var text = MakeText(value, new Vector2(width, 1000), size);
        Assert.Equal(expected, text.DisplayText);
    }

    [Fact]
    public void Display_text_is_cached_until_something_changes()
    {
        var text = MakeText("short", new Vector2(600, 100));
        var first = text.DisplayText;
        Assert.Same(text.Value, first);
        text.Value = "a much longer text that wraps";
        text.RectTransform.Size = new Vector2(300, 100);
        var wrapped = text.DisplayText;
        Assert.Contains('\n', wrapped);
        // Compares references: a rebuilt string with equal text would fail.
        Assert.Same(wrapped, text.DisplayText);
    }
}

/// <summary>The rich-text markup of labels: colour runs and line breaks.</summary>
public sealed class RichTextTests
{
    /// <summary>
    /// A named colour opens no run, so its tag stays as text, yet the closing tag is still removed.
    /// Six and eight hex digits both count as a run.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Tap</color> to go", "Tap to go", 1)]
    [InlineData("Use this booster to<br>freeze the timer.", "Use this booster to\nfreeze the timer.", 0)]
    [InlineData("<color=#00FF0080>a</color><color=#0000FF>b</color>", "ab", 2)]
    [InlineData("<b>bold</b> <color=red>x</color> 3 < 4", "<b>bold</b> <color=red>x 3 < 4", 0)]
    [InlineData("no tags at all", "no tags at all", 0)]
    [InlineData("stray \uE001 marker", "stray  marker", 0)]
    public void Markup_parses_into_text_and_colour_runs(string markup, string plain, int runs)
    {
        var colors = new List<Color>();
        var marked = RichText.Parse(markup, colors);
        Assert.Equal(plain, RichText.Plain(marked));
        Assert.Equal(runs, colors.Count);
    }

    [Fact]
    public void Colour_values_are_read_and_the_markers_take_no_room()
    {
        var colors = new List<Color>();
        RichText.Parse("<color=#FF8000>x</color>", colors);
        // Hex 80 is 128, so green is 128/255; with only six digits, alpha becomes 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), colors[0]);

        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas("Canvas");
        var rich = UIFactory.Label(canvas.Transform, "Rich", "<color=#FF0000>Tap</color> to unscrew!", 40, Color.White);
        rich.RichText = true;
        var plain = UIFactory.Label(canvas.Transform, "Plain", "Tap to unscrew!", 40, Color.White);
        Assert.Equal(plain.PreferredWidth, rich.PreferredWidth);
        Assert.Single(rich.RichColors);
        Assert.Equal("Tap to unscrew!", RichText.Plain(rich.DisplayText));

        // Switched off, the markup is shown as written.
        rich.RichText = false;
        Assert.Empty(rich.RichColors);
        Assert.Equal("<color=#FF0000>Tap</color> to unscrew!", rich.DisplayText);
    }
}
