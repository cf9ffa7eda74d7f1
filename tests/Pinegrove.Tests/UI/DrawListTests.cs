/*
 * Builds small canvases and checks the flat list of draw commands that UISystem makes from them:
 * their order, their pixel geometry, their colours and the absence of allocations. A test changes
 * the scene and calls BuildDrawList, which replaces the former content of the shared list, and
 * then reads the commands. The default screen of 540x960 puts canvases at half scale, so pixel
 * values in the assertions are half the unit values given to UIFactory.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// Created before a test body runs, so that the canvases find a screen and a current UISystem;
    /// disposed after each test.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly UIDrawList list = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Names a text by its content and any other command by its kind and red channel. Panels
    /// therefore need distinct red values of at most two decimals to be told apart, and the
    /// invariant culture keeps the decimal point the same on any machine.
    /// </summary>
    private List<string> Names()
    {
        var names = new List<string>();
        foreach (var c in list.Commands)
        {
            names.Add(c.kind == UIDrawKind.Text ? "T:" + c.text : c.kind.ToString() + ":" + c.color.r.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        }

        return names;
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_elements_parents_first_in_sibling_order()
    {
        var high = UIFactory.Canvas("High", sortingOrder: 5);
        var low = UIFactory.Canvas("Low", sortingOrder: -2);
        UIFactory.Panel(high.Transform, "HighBg", new Color(0.9f, 0, 0));
        var bg = UIFactory.Panel(low.Transform, "LowBg", new Color(0.1f, 0, 0));
        UIFactory.Label(bg.Transform, "Title", "Hello", 40, Color.White);
        UIFactory.Panel(low.Transform, "LowFront", new Color(0.2f, 0, 0));
        var hidden = UIFactory.Panel(low.Transform, "Hidden", new Color(0.3f, 0, 0));
        hidden.SceneObject.SetActive(false);

        UISystem.Current.BuildDrawList(list);
        // The canvas with order -2 comes first although it was created second. Within it the label
        // follows its parent panel and precedes the next sibling, and the inactive panel leaves no
        // command.
        Assert.Equal(["RoundedRect:0.1", "T:Hello", "RoundedRect:0.2", "RoundedRect:0.9"], Names());

        // A nested canvas that overrides sorting draws as its own layer; a disabled one hides its subtree.
        var page = UIFactory.Canvas("Page", sortingOrder: 10, parent: low.Transform);
        UIFactory.Panel(page.Transform, "PageBg", new Color(0.5f, 0, 0));
        UISystem.Current.BuildDrawList(list);
        // The last command is the one drawn on top: the page's order 10 beats the 5 of the other
        // canvas, even though its parent canvas has -2.
        Assert.Equal("RoundedRect:0.5", Names()[^1]);
        page.Enabled = false;
        UISystem.Current.BuildDrawList(list);
        Assert.DoesNotContain("RoundedRect:0.5", Names());
    }

    [Fact]
    public void Commands_are_in_top_left_pixels_with_group_alpha_rotation_and_clips()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var image = UIFactory.Image(canvas.Transform, "Box", new Color(1, 1, 1, 0.8f), new Vector2(200, 100), radius: 20);
        // Pinned to the top-left corner 40 units in: 20 px at half scale.
        image.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 100));
        var inner = image.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;

        UISystem.Current.BuildDrawList(list);
        var c = list.Commands[0];
        Assert.Equal(UIDrawKind.RoundedRect, c.kind);
        Assert.Equal(new Rect(20, 20, 100, 50), c.rect);
        // Alphas multiply down the hierarchy: 0.8 from the colour, 0.5 from the canvas group and
        // 0.5 from the inner group give 0.2.
        Assert.Equal(0.8f * 0.25f, c.color.a, 5);
        Assert.Equal(10, c.cornerRadius, 4);

        inner.IgnoreParentGroups = true;
        image.RectTransform.LocalEulerAngles = new Vector3(0, 0, 30);
        UISystem.Current.BuildDrawList(list);
        c = list.Commands[0];
        // Ignoring the parent groups drops the canvas group's 0.5, which leaves 0.8 * 0.5 = 0.4.
        Assert.Equal(0.8f * 0.5f, c.color.a, 5);
        // The sign flips because command space has y pointing down, while the transform has y
        // pointing up.
        Assert.Equal(-30, c.rotation, 3);
        // The rectangle stays unrotated and the angle travels separately; a bounding box at 30
        // degrees would be about 112 px wide.
        Assert.Equal(100, c.rect.Width, 3);

        // A scroll view clips its content.
        var scroll = UIFactory.ScrollView(canvas.Transform, "List");
        UIFactory.Label(scroll.Content!, "Row", "row", 40, Color.White);
        UISystem.Current.BuildDrawList(list);
        var kinds = new List<UIDrawKind>();
        foreach (var cmd in list.Commands)
        {
            kinds.Add(cmd.kind);
        }

        // The clip commands must enclose the content and come in pairs, or the clip would also cut
        // whatever is drawn afterwards.
        Assert.Equal([UIDrawKind.RoundedRect, UIDrawKind.PushClip, UIDrawKind.Text, UIDrawKind.PopClip], kinds);
        Assert.Equal(new Rect(0, 0, 540, 960), list.Commands[1].rect);
    }

    [Fact]
    public void Images_emit_sprites_fills_and_outlines_and_texts_their_style()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var sprite = new Sprite(new Texture2D(4, 2, "bar"));
        var icon = UIFactory.Image(canvas.Transform, "Icon", Color.White, new Vector2(200, 200), sprite: sprite);
        icon.PreserveAspect = true;
        var fill = UIFactory.Image(canvas.Transform, "Fill", Color.Green, new Vector2(400, 40));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.25f;
        fill.FillHorizontal = false;
        var frame = UIFactory.Image(canvas.Transform, "Frame", Color.Blue, new Vector2(100, 100));
        frame.OutlineWidth = 8;
        frame.OutlineColor = Color.Red;
        var label = UIFactory.Label(canvas.Transform, "Label", "Hi", 50, Color.White, TextAnchor.UpperLeft, bold: true);
        label.OutlineColor = Color.Black;

        UISystem.Current.BuildDrawList(list);
        var cmds = list.Commands;
        Assert.Equal(UIDrawKind.Sprite, cmds[0].kind);
        Assert.Same(sprite, cmds[0].sprite);
        // The square spans x 220 to 320 around the centre (270, 480); keeping the aspect halves
        // the height to 50, which starts at 480 - 25 = 455.
        Assert.Equal(new Rect(220, 455, 100, 50), cmds[0].rect); // 2:1 sprite in a 100 px square
        Assert.Equal(0.25f, cmds[1].fillAmount);
        Assert.False(cmds[1].fillHorizontal);
        Assert.Equal(UIDrawKind.RoundedRect, cmds[2].kind);
        // An image with an outline emits two commands, the body and then the outline, so the label
        // moves to index 4. The width of 8 units becomes 4 px.
        Assert.Equal(UIDrawKind.RoundedRectOutline, cmds[3].kind);
        Assert.Equal(Color.Red, cmds[3].color);
        Assert.Equal(4, cmds[3].thickness);
        Assert.Equal(UIDrawKind.Text, cmds[4].kind);
        Assert.Equal(25, cmds[4].fontSize);
        Assert.True(cmds[4].bold);
        Assert.Equal(TextAnchor.UpperLeft, cmds[4].alignment);
        Assert.Equal(Color.Black, cmds[4].outlineColor);
        Assert.Same(label.Value, cmds[4].text);

        fill.FillAmount = 0;
        UISystem.Current.BuildDrawList(list);
        // An empty fill emits nothing, which takes the five commands down to four.
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void Building_the_draw_list_and_handling_input_do_not_allocate_in_steady_state()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var scroll = UIFactory.ScrollView(canvas.Transform, "List", spacing: 8);
        for (var i = 0; i < 30; i++)
        {
            var b = UIFactory.Button(scroll.Content!, "Item" + i, "Item " + i, new Vector2(400, 120), Color.Gray, Color.White);
            UIFactory.Preferred(b.RectTransform, height: 120);
        }

        var spinner = UIFactory.Image(canvas.Transform, "Spinner", Color.White, new Vector2(80, 80));
        // Warms up first, so that the layout, the text and the growth of the list's storage do
        // their one-time allocations before the measurement starts.
        host.RunFrames(3);
        UISystem.Current.BuildDrawList(list);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Turning the spinner gives the passes a changed transform to process, so the zero
            // does not come from an entirely static scene.
            spinner.RectTransform.LocalEulerAngles = new Vector3(0, 0, i * 7);
            UISystem.Current.BuildDrawList(list);
            UISystem.Current.ApplyLayout();
        }

        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against a hollow pass, as building an empty list would not allocate either.
        Assert.True(list.Count > 30);
    }
}
