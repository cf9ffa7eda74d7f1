using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// A UI transform placed by anchors inside its parent's rectangle. Units are canvas units
/// (reference pixels after the canvas scaler); y grows upward. localPosition.xy is the pivot's place
/// relative to the parent's pivot, as anchoredPosition and the anchors work out.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // The local position this rect last placed itself at; a different value means code moved it directly.
    private Vector3 appliedLocalPosition;
    private bool applyingLayout;
    private Rect lastRect = new(float.NaN, 0, 0, 0);

    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Set while this rect carries a canvas; a root canvas takes the screen's size.</summary>
    internal Canvas? ownCanvas;

    /// <summary>Size of the root area when this transform has no rect parent; the canvas sets it.</summary>
    internal Vector2 rootSize = new(1080, 1920);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin != value)
            {
                anchorMin = value;
                MarkLayoutDirty();
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax != value)
            {
                anchorMax = value;
                MarkLayoutDirty();
            }
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot != value)
            {
                pivot = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition != value)
            {
                anchoredPosition = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>Size beyond the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta != value)
            {
                sizeDelta = value;
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The rect's width and height in canvas units; setting keeps the anchors.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var span = AnchorSpan;
            SizeDelta = value - span;
        }
    }

    private Vector2 AnchorSpan
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(pr.Width * (anchorMax.X - anchorMin.X), pr.Height * (anchorMax.Y - anchorMin.Y));
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var newSize = max - min;
        var newPos = min + newSize * pivot;
        if (newSize == sizeDelta && newPos == anchoredPosition)
        {
            return;
        }

        sizeDelta = newSize;
        anchoredPosition = newPos;
        MarkLayoutDirty();
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        MarkLayoutDirty();
    }

    /// <summary>Fills the parent inset by the given margins in canvas units.</summary>
    public void Stretch(float left, float top, float right, float bottom)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        MarkLayoutDirty();
    }

    public void SetAnchors(Vector2 min, Vector2 max, Vector2? newPivot = null)
    {
        anchorMin = min;
        anchorMax = max;
        if (newPivot.HasValue)
        {
            pivot = newPivot.Value;
        }

        MarkLayoutDirty();
    }

    /// <summary>
    /// Pins the rect to one point of its parent (anchor, in 0..1) with the pivot at that same point by default,
    /// then places it: e.g. Place(new(0.5f, 1), new(0, -40), new(600, 120)) hangs a bar 40 units below the top.
    /// </summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? newPivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = newPivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        MarkLayoutDirty();
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var span = AnchorSpan;
        SizeDelta = horizontal ? new Vector2(size - span.X, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span.Y);
    }

    private bool IsRootCanvasRect => ownCanvas != null && ownCanvas.IsRootCanvas;

    /// <summary>The parent's rect in its own local space (or the canvas size at the root).</summary>
    internal Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(-rootSize.X * 0.5f, -rootSize.Y * 0.5f, rootSize.X, rootSize.Y);

    /// <summary>This rect in its own local space: pivot at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size;
            if (IsRootCanvasRect)
            {
                // A root canvas covers the screen whatever its anchors say.
                size = rootSize;
            }
            else
            {
                size = AnchorSpan + sizeDelta;
            }

            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space (the parent pivot at the origin).</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var pr = ParentRect;
            var anchorRef = new Vector2(
                pr.X + pr.Width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
                pr.Y + pr.Height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));
            return anchorRef + anchoredPosition;
        }
    }

    /// <summary>Corners in world (canvas root) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The axis-aligned box of this rect in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X);
                x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y);
                y1 = MathF.Max(y1, c[i].Y);
            }

            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// This rect in screen pixels (origin bottom-left) through its root canvas, as the axis-aligned box of its corners;
    /// the canvas-space box when the rect is on no canvas.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = GetRootCanvas();
            if (canvas == null)
            {
                return WorldRect;
            }

            var toScreen = canvas.WorldToScreenMatrix;
            var r = Rect;
            var m = LocalToWorldMatrix * toScreen;
            return r.TransformBounds(m);
        }
    }

    /// <summary>True when the screen point (pixels, origin bottom-left) lies inside this rect, through rotation and scale.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = GetRootCanvas();
        var m = canvas == null ? LocalToWorldMatrix : LocalToWorldMatrix * canvas.WorldToScreenMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false;
        }

        var local = Vector2.Transform(screen, inv);
        return Rect.Contains(local);
    }

    /// <summary>The topmost canvas above (or on) this rect.</summary>
    public Canvas? GetRootCanvas()
    {
        Canvas? found = null;
        for (Transform? t = this; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>Bumped whenever this rect's size or pivot (or a parent's) changes, or what its preferred size depends on; layouts read it.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Tells layouts that something this rect's preferred size depends on has changed.</summary>
    internal void BumpLayoutVersion() => LayoutVersion++;

    internal void MarkLayoutDirty()
    {
        if (!IsRootCanvasRect)
        {
            var p = PivotInParent;
            var lp = LocalPosition;
            var target = new Vector3(p.X, p.Y, lp.Z);
            appliedLocalPosition = target;
            if (lp != target)
            {
                applyingLayout = true;
                LocalPosition = target;
                applyingLayout = false;
            }
        }

        // Children hang off this rect's size and pivot, not its position: only a changed rect moves them.
        var r = Rect;
        if (r == lastRect)
        {
            return;
        }

        lastRect = r;
        LayoutVersion++;
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.MarkLayoutDirty();
            }
        }
    }

    /// <summary>Places this rect from its parent's top-left corner, as layout groups do; no change leaves it untouched.</summary>
    internal void SetLayoutRect(float left, float top, float width, float height)
    {
        var a = new Vector2(0, 1);
        var newSize = new Vector2(width, height);
        var newPos = new Vector2(left + pivot.X * width, -top - (1 - pivot.Y) * height);
        if (anchorMin == a && anchorMax == a && sizeDelta == newSize && anchoredPosition == newPos)
        {
            return;
        }

        anchorMin = a;
        anchorMax = a;
        sizeDelta = newSize;
        anchoredPosition = newPos;
        MarkLayoutDirty();
    }

    protected override void OnTransformChanged()
    {
        if (applyingLayout || IsRootCanvasRect)
        {
            return;
        }

        // Code that moves a UI object by its local position (tweens, drags) moves its anchored position with it.
        var lp = LocalPosition;
        if (lp.X != appliedLocalPosition.X || lp.Y != appliedLocalPosition.Y)
        {
            var anchorRef = PivotInParent - anchoredPosition;
            anchoredPosition = new Vector2(lp.X - anchorRef.X, lp.Y - anchorRef.Y);
            appliedLocalPosition = lp;
        }
        else
        {
            appliedLocalPosition.Z = lp.Z;
        }
    }

    internal void SetRootSize(Vector2 size)
    {
        if (rootSize == size)
        {
            return;
        }

        rootSize = size;
        MarkLayoutDirty();
    }

    protected override void OnTransformParentChanged() => MarkLayoutDirty();

    protected override void OnChildrenChanged() => LayoutVersion++;
}
