/*
 * Walks the active canvases and appends one draw command for each visible image and non-empty
 * text. Build computes the scale and centre offset for the current window, sorts the canvases,
 * then Visit descends each hierarchy, carrying the group opacity down. ScreenRect relies on the
 * fields Build has just set, so it is only valid during that call. Commands are added to the
 * caller's list without clearing it.
 */
using Pinegrove.Engine;

namespace Pinegrove.Desktop.Showcase;

/// <summary>
/// Turns the canvases into UI draw commands: images (rounded, outlined, sprites, filled) and texts, in
/// sorting order and hierarchy order, canvas units scaled to fit the window width around a 1080 x 1920
/// reference. Stands in for the engine UI system's own draw list until the desktop uses that.
/// </summary>
public sealed class CanvasDrawListBuilder
{
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    private readonly List<Canvas> canvases = new();
    private readonly Comparison<Canvas> bySortingOrder = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
    private float scale;
    private float offsetX;
    private float offsetY;

    public void Build(UIDrawList list)
    {
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            return;
        }

        // The smaller ratio keeps the whole reference area inside the window. A 1080 x 960 window
        // gives min(1, 0.5) = 0.5.
        scale = MathF.Min(Screen.Width / REFERENCE_WIDTH, Screen.Height / REFERENCE_HEIGHT);
        offsetX = Screen.Width * 0.5f;
        offsetY = Screen.Height * 0.5f;
        canvases.Clear();
        foreach (var c in runtime.Rendering.Canvases)
        {
            if (c.IsActiveAndEnabled)
            {
                canvases.Add(c);
            }
        }

        canvases.Sort(bySortingOrder);
        foreach (var canvas in canvases)
        {
            Visit(canvas.SceneObject, list, 1f);
        }
    }

    private void Visit(SceneObject obj, UIDrawList list, float alpha)
    {
        // Returning here drops the children too, so an inactive parent hides its whole branch.
        if (!obj.ActiveSelf)
        {
            return;
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group != null)
        {
            // Opacity multiplies down the tree: 0.5 inside 0.5 draws at 0.25, or at 0.5 when the
            // inner group ignores its parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }

        if (obj.RectTransform is { } rt)
        {
            var image = obj.GetComponent<Image>();
            if (image != null && image.Enabled)
            {
                AddImage(list, image, ScreenRect(rt), alpha);
            }

            var text = obj.GetComponent<Text>();
            if (text != null && text.Enabled && !string.IsNullOrEmpty(text.Value))
            {
                // A reference to the entry Add returned, so the assignments below need no copy
                // back.
                ref var c = ref list.Add(UIDrawKind.Text);
                c.rect = ScreenRect(rt);
                c.color = Fade(text.Color, alpha);
                c.text = text.Value;
                c.fontSize = text.FontSize * scale;
                c.alignment = text.Alignment;
                c.bold = text.Bold;
                c.outlineColor = Fade(text.OutlineColor, alpha);
            }
        }

        // Children come after their parent's own image and text, so they are drawn over it.
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, list, alpha);
        }
    }

    private void AddImage(UIDrawList list, Image image, Rect rect, float alpha)
    {
        // A sprite takes precedence over an outline.
        var kind = image.Sprite != null ? UIDrawKind.Sprite : image.OutlineWidth > 0 ? UIDrawKind.RoundedRectOutline : UIDrawKind.RoundedRect;
        ref var c = ref list.Add(kind);
        c.rect = rect;
        c.color = Fade(image.Color, alpha);
        c.cornerRadius = image.CornerRadius * scale;
        c.thickness = image.OutlineWidth * scale;
        c.sprite = image.Sprite;
        c.fillAmount = image.Type == ImageType.Filled ? Mathf.Clamp01(image.FillAmount) : 1f;
        c.fillHorizontal = image.FillHorizontal;
    }

    /// <summary>The rect in window pixels, origin top-left (canvas space has its origin at the centre, y up).</summary>
    private Rect ScreenRect(RectTransform rt)
    {
        var w = rt.WorldRect;
        // The top edge is YMax because y is flipped. At 540 x 960 and scale 0.5, XMin -100 and
        // YMax 50 become x = 270 - 50 = 220 and y = 480 - 25 = 455.
        return new Rect(offsetX + w.XMin * scale, offsetY - w.YMax * scale, w.Width * scale, w.Height * scale);
    }

    private static Color Fade(Color c, float alpha) => c.WithAlpha(c.a * alpha);
}
