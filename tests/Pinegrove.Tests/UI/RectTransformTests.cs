using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static RectTransform Child(Transform parent, string name = "Child") => new SceneObject(name, parent, rectTransform: true).RectTransform!;

    // Parent 400x200 centred; child rect in parent space (x, y, w, h) for anchors, pivot, anchored position, size delta.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)] // stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, -180f, -90f, 360f, 180f)] // stretch with inset
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 30f, -190f, 60f, 50f, 30f)] // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 20f, 20f, 175f, -95f, 20f, 20f)] // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 0f, 0f, 100f, 50f)] // centre anchor, pivot lower-left
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, -200f, 20f, 400f, 80f)] // top bar stretched across
    public void Anchors_pivot_and_offsets_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sdX, float sdY, float x, float y, float w, float h)
    {
        var root = new SceneObject("Root", null, rectTransform: true).RectTransform!;
        root.Stretch();
        root.SetRootSize(new Vector2(400, 200));
        var child = Child(root);
        child.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY));
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sdX, sdY);

        // Local rect moved by the pivot position gives the rect in the parent's space.
        var local = child.Rect;
        var p = child.LocalPosition;
        Assert.Equal(x, local.X + p.X, 3);
        Assert.Equal(y, local.Y + p.Y, 3);
        Assert.Equal(w, local.Width, 3);
        Assert.Equal(h, local.Height, 3);
    }

    [Fact]
    public void Offsets_round_trip_and_children_follow_a_resized_parent()
    {
        var root = new SceneObject("Root", null, rectTransform: true).RectTransform!;
        root.Stretch();
        root.SetRootSize(new Vector2(1000, 1000));
        var panel = Child(root, "Panel");
        panel.Stretch(100, 50, 100, 50);
        Assert.Equal(new Vector2(800, 900), panel.Rect.Size);
        Assert.Equal(new Vector2(100, 50), panel.OffsetMin);
        Assert.Equal(new Vector2(-100, -50), panel.OffsetMax);

        var corner = Child(panel, "Corner");
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        Assert.Equal(new Vector3(390, 440, 0), c[2]);

        // The parent shrinks: the corner child stays pinned to the parent's new top-right.
        root.SetRootSize(new Vector2(600, 600));
        corner.GetWorldCorners(c);
        Assert.Equal(new Vector3(190, 240, 0), c[2]);
    }

    [Fact]
    public void Moving_by_local_position_moves_the_anchored_position_and_survives_relayout()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var box = Child(canvas.Transform, "Box");
        box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        box.LocalPosition = new Vector3(30, 40, 0);
        Assert.Equal(new Vector2(30, 40), box.AnchoredPosition);

        // A screen resize lays the canvas out again: the moved box keeps its place relative to the centre.
        Screen.SetSize(600, 960);
        Assert.Equal(30, box.LocalPosition.X, 3);
        Assert.Equal(40, box.LocalPosition.Y, 3);
    }

    [Fact]
    public void Rotated_and_scaled_rects_hit_test_through_their_transform()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var bar = Child(canvas.Transform, "Bar");
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        // Screen centre is (270, 480); the canvas is at half scale, so the bar is 200x20 px.
        Assert.True(bar.ContainsScreenPoint(new Vector2(360, 480)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(270, 540)));

        bar.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.False(bar.ContainsScreenPoint(new Vector2(360, 480)));
        Assert.True(bar.ContainsScreenPoint(new Vector2(270, 560)));

        bar.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.False(bar.ContainsScreenPoint(new Vector2(270, 560)));
        Assert.True(bar.ContainsScreenPoint(new Vector2(270, 520)));
    }
}
