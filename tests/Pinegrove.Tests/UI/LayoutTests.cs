/*
 * Checks where the row, column and grid groups and the scroll content's size fitter put their
 * children. A test makes a holder of known size, fills it with bare boxes, runs a frame so that
 * the layout is applied, and compares the results as distances from the holder's top-left corner.
 * Changes to a group or to a child's active state show up after the next frame, so a RunFrame has
 * to stand between a change and its assertion.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Has no graphic or layout element, so its own size is what a group works with as long as it
    /// does not control that axis.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, float w, float h)
    {
        var rt = new SceneObject(name, parent, rectTransform: true).RectTransform!;
        rt.Size = new Vector2(w, h);
        return rt;
    }

    /// <summary>Rect in the parent's space measured from the parent's top-left corner, y downward: (left, top, w, h).</summary>
    private static Vector4 FromTopLeft(RectTransform rt)
    {
        var parent = (RectTransform)rt.Parent!;
        var pr = parent.Rect;
        var r = rt.Rect;
        var p = rt.LocalPosition;
        // Rect is relative to the pivot, so LocalPosition is added to reach the parent's space. In
        // a 500x1000 parent with a centred pivot, a left edge at -50 gives -50 + 250 = 200 and a
        // top edge at 470 gives 500 - 470 = 30. Scale and rotation are not taken into account.
        return new Vector4(r.X + p.X - pr.X, pr.YMax - (r.YMax + p.Y), r.Width, r.Height);
    }

    /// <summary>
    /// Sits centred with a fixed size, so the expected numbers do not depend on the screen. Makes a
    /// canvas of its own, and needs the host to exist.
    /// </summary>
    private static RectTransform Holder(float w, float h)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var holder = UIFactory.Container(canvas.Transform, "Holder");
        holder.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        return holder;
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_alignment_and_skips_inactive_children()
    {
        var holder = Holder(500, 1000);
        var g = UIFactory.Column(holder, spacing: 10, alignment: TextAnchor.UpperCenter, padding: new RectOffset(20, 20, 30, 0));
        var a = Box(holder, "A", 100, 50);
        var hidden = Box(holder, "Hidden", 100, 500);
        var b = Box(holder, "B", 200, 80);
        hidden.SceneObject.SetActive(false);
        host.RunFrame();

        // The padded width is 500 - 40 = 460, so A starts at 20 + (460 - 100) / 2 = 200. B's top
        // is 30 + 50 + 10 = 90, as the inactive box takes neither height nor spacing.
        Assert.Equal(new Vector4(200, 30, 100, 50), FromTopLeft(a));
        Assert.Equal(new Vector4(150, 90, 200, 80), FromTopLeft(b));
        Assert.Equal(30 + 50 + 10 + 80, g.GetPreferredSize(1));

        // Controlled widths fill the padded width; a reactivated child takes its slot next frame.
        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        hidden.SceneObject.SetActive(true);
        host.RunFrame();
        Assert.Equal(new Vector4(20, 30, 460, 50), FromTopLeft(a));
        Assert.Equal(new Vector4(20, 90, 460, 500), FromTopLeft(hidden));
        // The reactivated box pushes B down to 90 + 500 + 10 = 600.
        Assert.Equal(new Vector4(20, 600, 460, 80), FromTopLeft(b));

        // Bottom alignment puts the block at the bottom.
        g.ChildAlignment = TextAnchor.LowerCenter;
        host.RunFrame();
        // Y is the top and W the height in the vector from FromTopLeft, so the sum is B's lower
        // edge; with no bottom padding it meets the holder's 1000.
        Assert.Equal(1000, FromTopLeft(b).Y + FromTopLeft(b).W, 3);
    }

    [Fact]
    public void Horizontal_group_expands_children_to_share_the_width()
    {
        var holder = Holder(600, 100);
        var g = UIFactory.Row(holder, spacing: 20, alignment: TextAnchor.MiddleLeft);
        var a = Box(holder, "A", 100, 40);
        var b = Box(holder, "B", 100, 40);
        var c = Box(holder, "C", 100, 40);
        // IgnoreLayout takes C out of the row altogether, so its preferred width of 150 must not
        // reduce the space shared by A and B.
        UIFactory.Preferred(c, width: 150).IgnoreLayout = true;
        host.RunFrame();
        Assert.Equal(new Vector4(0, 30, 100, 40), FromTopLeft(a));
        Assert.Equal(new Vector4(120, 30, 100, 40), FromTopLeft(b));

        g.ChildControlWidth = true;
        g.ChildForceExpandWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        host.RunFrame();
        // Two children share 600 - 20 = 580, which makes 290 for each, and B starts at 290 + 20 =
        // 310.
        Assert.Equal(new Vector4(0, 0, 290, 100), FromTopLeft(a));
        Assert.Equal(new Vector4(310, 0, 290, 100), FromTopLeft(b));
        Assert.Equal(new Vector2(100, 40), c.Rect.Size); // ignored
    }

    /// <summary>
    /// The side that is not fixed is rounded up: 7 children in 3 columns need 3 rows, and 7
    /// children in 2 rows need 4 columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(GridConstraint.Flexible, 0, 7, 4, 2)] // (500 + 10) / (110 + 10) = 4 columns
    public void Grid_places_cells_row_by_row_from_the_upper_left(GridConstraint constraint, int count, int children, int cols, int rows)
    {
        var holder = Holder(500, 800);
        var g = UIFactory.Grid(holder, new Vector2(110, 90), 3, new Vector2(10, 20), TextAnchor.UpperLeft);
        g.Constraint = constraint;
        if (count > 0)
        {
            g.ConstraintCount = count;
        }

        var items = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            items.Add(Box(holder, "Item" + i, 10, 10));
        }

        host.RunFrame();
        for (var i = 0; i < children; i++)
        {
            // The step from cell to cell is size plus spacing, 110 + 10 = 120 across and 90 + 20 =
            // 110 down. The boxes' own 10x10 size is overridden by the cell size.
            Assert.Equal(new Vector4((i % cols) * 120, (i / cols) * 110, 110, 90), FromTopLeft(items[i]));
        }

        Assert.Equal(cols * 110 + (cols - 1) * 10, g.GetPreferredSize(0));
        Assert.Equal(rows * 90 + (rows - 1) * 20, g.GetPreferredSize(1));
    }

    [Fact]
    public void Size_fitter_grows_scroll_content_with_its_items_and_layout_runs_only_on_change()
    {
        var holder = Holder(600, 600);
        var scroll = UIFactory.ScrollView(holder, "List", spacing: 10);
        var first = Box(scroll.Content!, "First", 100, 100);
        var label = UIFactory.Label(scroll.Content!, "Label", "one line", 40, Color.White);
        label.WordWrap = true;
        host.RunFrame();
        var lineHeight = 40 * 1.2f;
        // Box, spacing and one line of text: 100 + 10 + 48 = 158.
        Assert.Equal(100 + 10 + lineHeight, scroll.Content!.Rect.Height, 2);
        Assert.Equal(600, FromTopLeft(first).Z, 2);

        // A longer text wraps inside the width and the content grows with it.
        label.Value = string.Join(" ", Enumerable.Repeat("word", 40));
        host.RunFrame();
        // DisplayText holds the text with its wraps as line breaks, so the expected height follows
        // the actual wrapping and no line count is fixed here.
        var lines = label.DisplayText.Split('\n').Length;
        Assert.True(lines > 1);
        Assert.Equal(100 + 10 + lines * lineHeight, scroll.Content.Rect.Height, 2);

        // Nothing changed: the layout does not touch the rects again.
        var version = first.LayoutVersion;
        host.RunFrames(3);
        // An unchanged version shows that the rect was not written again, which comparing
        // positions could not reveal.
        Assert.Equal(version, first.LayoutVersion);
    }
}
