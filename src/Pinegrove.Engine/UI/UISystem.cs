/*
 * Keeps a runtime's UI laid out, flattens it into draw commands and finds the graphic under a
 * screen point. ApplyLayout refreshes the canvases and runs changed layouts; BuildDrawList and
 * HitTest both call it first, then take the canvas layers from CollectLayers. Drawing walks the
 * layers from back to front through DrawNode and Emit, while hit testing walks them the opposite
 * way through HitNode, so the two walks must keep the same rules for nested canvases, groups and
 * masks. The layer list, clip stack and screen transform are fields reused between calls, so a
 * walk must finish before the next one starts.
 */
using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// The UI of one runtime: runs layouts when something they read changed, turns the live canvases into a draw
/// list for the backend, hit tests screen points and owns the event system. Made on first use.
/// </summary>
public sealed class UISystem
{
    /// <summary>
    /// Bounds the work when layouts keep changing each other's inputs. Whatever is still unsettled
    /// after the last pass is picked up by the next ApplyLayout, because its signature still
    /// differs.
    /// </summary>
    private const int MAX_LAYOUT_PASSES = 4;

    private readonly Runtime runtime;
    private readonly List<LayoutController> layouts = new();
    /// <summary>
    /// Sort keys parallel to layouts: entry i belongs to layouts[i], so the sort must move both
    /// together.
    /// </summary>
    private readonly List<int> layoutDepths = new();
    private readonly List<Canvas> layers = new();
    /// <summary>
    /// Clips open at this point of the draw walk, in top-left pixels, each already cut to the one
    /// below it. Only the first clipDepth entries are live.
    /// </summary>
    private Rect[] clipStack = new Rect[8];
    private int clipDepth;
    /// <summary>
    /// Set by BuildDrawList for the layer being drawn and read by ScreenBox and Emit, so those two
    /// give meaningful results only inside that walk.
    /// </summary>
    private Matrix4x4 layerToScreen;
    private float screenHeight;
    private ITextMeasurer textMeasurer = EstimatedTextMeasurer.Instance;

    internal UISystem(Runtime runtime)
    {
        this.runtime = runtime;
        Events = new EventSystem(this);
    }

    /// <summary>The UI of the current runtime.</summary>
    public static UISystem Current => For(Runtime.EnsureCurrent());

    public EventSystem Events { get; }

    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        // Null restores the estimate, so layout code can read the measurer without a null check.
        set => textMeasurer = value ?? EstimatedTextMeasurer.Instance;
    }

    internal static UISystem For(Runtime runtime) => runtime.UI;

    /// <summary>Called by the runtime right after input is read: layouts, then the frame's pointer events.</summary>
    internal static void ProcessFrameInput(Runtime runtime)
    {
        var ui = For(runtime);
        ui.ApplyLayout();
        ui.Events.Process(runtime.Input.FrameEvents);
    }

    internal void AddLayout(LayoutController c)
    {
        if (!layouts.Contains(c))
        {
            layouts.Add(c);
            // Forces a run at the next ApplyLayout even if the signature equals one stored
            // earlier. Adding a controller that is already listed leaves its state alone.
            c.hasRun = false;
        }
    }

    internal void RemoveLayout(LayoutController c) => layouts.Remove(c);

    /// <summary>Re-sizes root canvases to the screen and runs, parents first, every layout whose inputs changed.</summary>
    public void ApplyLayout()
    {
        // Canvases are refreshed before the early return below, so they follow the screen even
        // when no layout is registered, and layouts then read up-to-date sizes.
        var canvases = runtime.Rendering.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].Refresh();
        }

        if (layouts.Count == 0)
        {
            return;
        }

        // Parents before children; a fitter before the group on its own object. Insertion sort: nearly sorted already.
        layoutDepths.Clear();
        // Keys are rebuilt on each call because reparenting an object changes its depth without
        // touching this list.
        for (var i = 0; i < layouts.Count; i++)
        {
            layoutDepths.Add(SortKey(layouts[i]));
        }

        // Keys 2, 6, 3 become 2, 3, 6: the 6 moves up one slot and the 3 drops into the gap. The
        // strict comparison keeps controllers with equal keys in their present order.
        for (var i = 1; i < layouts.Count; i++)
        {
            var item = layouts[i];
            var key = layoutDepths[i];
            var j = i - 1;
            while (j >= 0 && layoutDepths[j] > key)
            {
                layouts[j + 1] = layouts[j];
                layoutDepths[j + 1] = layoutDepths[j];
                j--;
            }

            layouts[j + 1] = item;
            layoutDepths[j + 1] = key;
        }

        // One pass carries sizes from parents down to children. A child's new size can in turn
        // change what its parent reads, which the next pass picks up; a pass in which nothing ran
        // ends the loop.
        for (var pass = 0; pass < MAX_LAYOUT_PASSES; pass++)
        {
            var changed = false;
            for (var i = 0; i < layouts.Count; i++)
            {
                var c = layouts[i];
                if (!c.IsActiveAndEnabled || c.SceneObject.RectTransform is not { } rt)
                {
                    continue;
                }

                var sig = c.Signature();
                if (c.hasRun && sig == c.lastSignature)
                {
                    continue;
                }

                c.Apply(rt);
                // Taken again after Apply, because applying may alter values the signature covers.
                // Storing the earlier one would make the layout's own writes look like a change
                // and run it again.
                c.lastSignature = c.Signature();
                c.hasRun = true;
                changed = true;
            }

            if (!changed)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Counts the ancestors and doubles the count to leave room for the phase. With three
    /// ancestors, phases 0 and 1 give 6 and 7, both ahead of the 8 where the next depth starts.
    /// </summary>
    private static int SortKey(LayoutController c)
    {
        var depth = 0;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            depth++;
        }

        return depth * 2 + c.Phase;
    }

    /// <summary>Live canvases that draw as their own layer, in ascending sorting order (stable).</summary>
    internal List<Canvas> CollectLayers()
    {
        // The same list is returned each time, so a result is good only until the next call.
        layers.Clear();
        var canvases = runtime.Rendering.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.SceneObject.RectTransform == null || !c.DrawsOwnLayer || HiddenByParentCanvas(c))
            {
                continue;
            }

            // Inserts from the back, past larger orders only. Canvases with orders 0, 5, 0 come
            // out as first, third, second, so on a tie the later canvas draws on top.
            var j = layers.Count;
            layers.Add(c);
            while (j > 0 && layers[j - 1].SortingOrder > c.SortingOrder)
            {
                layers[j] = layers[j - 1];
                j--;
            }

            layers[j] = c;
        }

        return layers;
    }

    /// <summary>
    /// Looks at ancestors only; the caller has already checked the canvas itself. It is needed
    /// because disabling a Canvas component leaves the objects under it active, so their own state
    /// does not show that they are hidden.
    /// </summary>
    private static bool HiddenByParentCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<Canvas>();
            if (p != null && !p.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Fills the list with this frame's UI: canvases in ascending sorting order, each in hierarchy order (parents
    /// first), in top-left pixel space, colours with group alpha. Layouts run first when something changed.
    /// </summary>
    public void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        // Must precede the walk: the rects and matrices read there depend on the layout results.
        ApplyLayout();
        screenHeight = Screen.Height;
        var sorted = CollectLayers();
        for (var i = 0; i < sorted.Count; i++)
        {
            var layer = sorted[i];
            layerToScreen = layer.WorldToScreenMatrix;
            // A layer starts unclipped, so a canvas with its own sorting inside a scroll view is
            // not cut by that view's mask.
            clipDepth = 0;
            // The walk starts at the layer's own object and would miss groups above it, so their
            // alpha is fetched here. The lookup begins at the parent because DrawNode applies a
            // group on the layer itself.
            var startAlpha = layer.Transform.Parent != null ? CanvasGroup.AlphaAt(layer.Transform.Parent) : 1f;
            DrawNode(list, layer.Transform, layer, startAlpha);
        }
    }

    /// <summary>
    /// Draws an object, then its children in order, so later siblings cover earlier ones. Alpha is
    /// passed by value: a group affects its own subtree and not its siblings.
    /// </summary>
    private void DrawNode(UIDrawList list, Transform t, Canvas layer, float alpha)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return;
        }

        var components = so.Components;
        var masked = false;
        // Settles canvas and group state before anything is emitted, so a group counts for
        // graphics on the same object wherever it stands in the component list.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != layer:
                    // Returning drops the whole subtree from this layer. A nested canvas with its
                    // own sorting would otherwise be drawn here as well as in its own layer.
                    if (!nested.IsActiveAndEnabled || nested.OverrideSorting)
                    {
                        return;
                    }

                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // Inherited 0.5 and a group alpha of 0.5 give 0.25; with IgnoreParentGroups
                    // the result is 0.5.
                    alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
                    break;
            }
        }

        if (t is RectTransform rt)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    Emit(list, g, rt, alpha);
                }
            }

            // The clip opens after the object's own graphics, so a mask cuts its children but not
            // itself. Stopping at the first mask keeps one push for the single pop below.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D m && m.IsActiveAndEnabled)
                {
                    masked = true;
                    PushClip(list, ScreenBox(rt));
                    break;
                }
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawNode(list, t.GetChild(i), layer, alpha);
        }

        if (masked)
        {
            clipDepth--;
            list.Add(UIDrawKind.PopClip);
        }
    }

    private void PushClip(UIDrawList list, Rect screenBottomLeft)
    {
        var r = ToTopLeft(screenBottomLeft);
        // Cutting to the enclosing clip makes the command's rect the whole effective clip, so an
        // inner mask cannot reveal what an outer one hides.
        if (clipDepth > 0)
        {
            r = r.Intersect(clipStack[clipDepth - 1]);
        }

        if (clipDepth == clipStack.Length)
        {
            Array.Resize(ref clipStack, clipStack.Length * 2);
        }

        clipStack[clipDepth++] = r;
        ref var c = ref list.Add(UIDrawKind.PushClip);
        c.rect = r;
    }

    /// <summary>
    /// Flips y and moves the reference edge from bottom to top: on a screen 1000 high, y 100 with
    /// height 50 becomes 850.
    /// </summary>
    private Rect ToTopLeft(Rect r) => new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    private Rect ScreenBox(RectTransform rt)
    {
        var m = rt.LocalToWorldMatrix * layerToScreen;
        var r = rt.Rect;
        return r.TransformBounds(m);
    }

    private void Emit(UIDrawList list, Graphic g, RectTransform rt, float alpha)
    {
        var color = g.DrawColor;
        color.a *= alpha;
        var text = g as Text;
        var image = g as Image;
        // An outline with a colour of its own can show around a fully transparent fill, so such an
        // image must pass the alpha test below.
        var outlineVisible = image != null && image.OutlineWidth > 0 && image.OutlineColor.a > 0;
        if (color.a <= 0f && !outlineVisible)
        {
            return;
        }

        var m = rt.LocalToWorldMatrix * layerToScreen;
        var r = rt.Rect;
        var centre = Vector2.Transform(r.Center, m);
        // The first two matrix rows are where the local x and y units land on screen, so their
        // lengths are the scales in pixels. At scale 2 a rect 100 wide becomes 200.
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var sx = xAxis.Length();
        var sy = yAxis.Length();
        var w = r.Width * sx;
        var h = r.Height * sy;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // Counter-clockwise in the y-up canvas is clockwise with y down.
        var rotation = -MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f)
        {
            rotation = 0;
        }

        // The box is the unrotated rect around the transformed centre; rotation travels separately
        // in the command. With screen height 1000, centre y 300 and h 100, the top is at 650.
        var box = new Rect(centre.X - w * 0.5f, screenHeight - centre.Y - h * 0.5f, w, h);

        if (text != null)
        {
            var shown = text.DisplayText;
            if (shown.Length == 0)
            {
                return;
            }

            ref var c = ref list.Add(UIDrawKind.Text);
            c.rect = box;
            c.color = color;
            c.rotation = rotation;
            c.text = shown;
            c.fontSize = text.ResolvedFontSize * sy;
            c.alignment = text.Alignment;
            c.bold = text.Bold;
            c.richColors = text.RichText ? text.RichColors : null;
            var oc = text.OutlineColor;
            oc.a *= alpha;
            c.outlineColor = oc;
            return;
        }

        if (image == null)
        {
            return;
        }

        var filled = image.Type == ImageType.Filled;
        var fill = filled ? image.FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }

        // Capped at half the shorter side so that opposite corners cannot overlap: a radius of 30
        // on a 200 by 40 box becomes 20.
        var radius = MathF.Min(image.CornerRadius * MathF.Min(sx, sy), MathF.Min(w, h) * 0.5f);
        var outline = image.OutlineWidth * MathF.Min(sx, sy);
        if (image.Sprite != null)
        {
            if (color.a > 0f)
            {
                var spriteBox = box;
                if (image.PreserveAspect && image.Sprite.Region.Height > 0 && image.Sprite.Region.Width > 0)
                {
                    // Fits the largest box of the sprite's proportions and centres it. A 2:1
                    // region in a 100 by 100 box gives 100 by 50, moved down by 25.
                    var aspect = image.Sprite.Region.Width / image.Sprite.Region.Height;
                    var fw = MathF.Min(w, h * aspect);
                    var fh = fw / aspect;
                    spriteBox = new Rect(box.X + (w - fw) * 0.5f, box.Y + (h - fh) * 0.5f, fw, fh);
                }

                ref var c = ref list.Add(UIDrawKind.Sprite);
                c.rect = spriteBox;
                c.color = color;
                c.rotation = rotation;
                c.sprite = image.Sprite;
                c.cornerRadius = radius;
                c.fillAmount = fill;
                c.fillHorizontal = image.FillHorizontal;
            }
        }
        else if (outline <= 0f || outlineVisible)
        {
            if (color.a > 0f)
            {
                ref var c = ref list.Add(UIDrawKind.RoundedRect);
                c.rect = box;
                c.color = color;
                c.rotation = rotation;
                c.cornerRadius = radius;
                c.fillAmount = fill;
                c.fillHorizontal = image.FillHorizontal;
            }
        }

        if (outline > 0f)
        {
            var oc = outlineVisible ? image.OutlineColor : color;
            if (outlineVisible)
            {
                // Only the outline's own colour still needs group alpha; the image colour was
                // multiplied at the top, and doing it again would fade it twice.
                oc.a *= alpha;
            }

            if (oc.a > 0f)
            {
                ref var c = ref list.Add(UIDrawKind.RoundedRectOutline);
                c.rect = box;
                c.color = oc;
                c.rotation = rotation;
                c.cornerRadius = radius;
                c.thickness = outline;
                c.fillAmount = fill;
                c.fillHorizontal = image.FillHorizontal;
            }
        }
    }

    /// <summary>The topmost graphic that takes presses at the screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        ApplyLayout();
        var sorted = CollectLayers();
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var layer = sorted[i];
            var rc = layer.SceneObject.GetComponent<GraphicRaycaster>();
            // Only a raycaster that is present and disabled takes the layer out; a canvas without
            // one is still tested.
            if (rc != null && !rc.Enabled)
            {
                continue;
            }

            var blocks = layer.Transform.Parent == null || BlocksAt(layer.Transform.Parent);
            var hit = HitNode(layer.Transform, layer, screen, blocks);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Climbs until a group refuses presses or one that ignores its parents ends the search. This
    /// is the upward counterpart of the rule HitNode applies on its way down.
    /// </summary>
    private static bool BlocksAt(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.BlocksRaycasts)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Reverses DrawNode's order: children from last to first, then the object's own graphics from
    /// last to first, so the first match is the one drawn on top.
    /// </summary>
    private static Graphic? HitNode(Transform t, Canvas layer, Vector2 screen, bool blocks)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return null;
        }

        var components = so.Components;
        var clipsOut = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != layer:
                    if (!nested.IsActiveAndEnabled || nested.OverrideSorting)
                    {
                        return null;
                    }

                    if (nested.SceneObject.GetComponent<GraphicRaycaster>() is { Enabled: false })
                    {
                        return null;
                    }

                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // A group that ignores its parents can turn blocking back on, which is why
                    // children are searched even while blocks is false and the flag is tested only
                    // after them.
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled && t is RectTransform mrt:
                    // Outside the mask only the children are skipped; the object's own graphics
                    // can still be hit, just as they are drawn outside the clip.
                    clipsOut = !mrt.ContainsScreenPoint(screen);
                    break;
            }
        }

        if (!clipsOut)
        {
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var hit = HitNode(t.GetChild(i), layer, screen, blocks);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        if (!blocks || t is not RectTransform rt)
        {
            return null;
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && rt.ContainsScreenPoint(screen))
            {
                return g;
            }
        }

        return null;
    }
}
