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

    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkLayoutDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkLayoutDirty();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Size beyond the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
        MarkLayoutDirty();
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public void SetAnchors(Vector2 min, Vector2 max, Vector2? newPivot = null)
    {
        AnchorMin = min;
        AnchorMax = max;
        if (newPivot.HasValue)
        {
            Pivot = newPivot.Value;
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parentSize = ParentRect.Size;
        if (horizontal)
        {
            SizeDelta = new Vector2(size - parentSize.X * (anchorMax.X - anchorMin.X), sizeDelta.Y);
        }
        else
        {
            SizeDelta = new Vector2(sizeDelta.X, size - parentSize.Y * (anchorMax.Y - anchorMin.Y));
        }
    }

    /// <summary>The parent's rect in its own local space (or the canvas size at the root).</summary>
    internal Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(-rootSize.X * 0.5f, -rootSize.Y * 0.5f, rootSize.X, rootSize.Y);

    /// <summary>Size of the root area when this transform has no rect parent; the canvas sets it.</summary>
    internal Vector2 rootSize = new(1080, 1920);

    /// <summary>This rect in its own local space: pivot at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var pr = ParentRect;
            var span = new Vector2(pr.Width * (anchorMax.X - anchorMin.X), pr.Height * (anchorMax.Y - anchorMin.Y));
            var size = span + sizeDelta;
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

    /// <summary>The axis-aligned box of this rect in canvas root space.</summary>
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

    /// <summary>Bumped whenever this rect or a parent's changes; layouts and draws read it.</summary>
    public int LayoutVersion { get; private set; }

    internal void MarkLayoutDirty()
    {
        LayoutVersion++;
        var p = PivotInParent;
        var lp = LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
        {
            LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }

        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.MarkLayoutDirty();
            }
        }
    }

    internal void SetRootSize(Vector2 size)
    {
        rootSize = size;
        MarkLayoutDirty();
    }

    protected override void OnTransformParentChanged() => MarkLayoutDirty();
}
