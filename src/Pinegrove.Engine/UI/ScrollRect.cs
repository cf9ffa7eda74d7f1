/*
 * Scrolls a content rect inside a view rect by changing Content.AnchoredPosition. OnBeginDrag
 * records the start points that OnDrag measures from, OnDrag sets the position straight from the
 * pointer, and LateUpdate samples the speed during a drag, then glides or springs with it after
 * release. The wheel, ScrollTo and the normalized setters move the content at once and clear the
 * speed. All these moves end in SetContentPosition, which holds locked axes still and raises
 * OnValueChanged. CalculateOffset supplies the edge correction for all but the normalized setters,
 * which clamp their value instead.
 */
using System.Numerics;

namespace Pinegrove.Engine;

public enum ScrollMovementType
{
    /// <summary>The content can be dragged anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> (which clips it), with inertia
/// after release and an elastic pull back at the edges. A press that moves less than the event system's drag
/// threshold stays a tap, so buttons inside still click.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    /// <summary>
    /// Pointer position in the view's local space at the press; with contentStart it stays fixed
    /// for the whole drag, so OnDrag works from totals and small errors don't add up.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the last LateUpdate, wheel step or normalized set. LateUpdate divides
    /// the change since then by the frame time to get the drag speed.
    /// </summary>
    private Vector2 previousPosition;
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; this object's own rect when not set. Setting it adds a clip to it.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            // A mask that is already there is kept, so setting the same rect twice doesn't stack
            // clips.
            if (value != null && value.SceneObject.GetComponent<RectMask2D>() == null)
            {
                value.SceneObject.AddComponent<RectMask2D>();
            }
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside after an over-pull.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in canvas units a second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Canvas units the content moves for one wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>
    /// Null when no viewport is set and the object has no RectTransform, so the methods that use it
    /// check it first.
    /// </summary>
    private RectTransform? ViewRect => viewport ?? SceneObject.RectTransform;

    /// <summary>0 shows the left / bottom end, 1 the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // The axes are set one after the other, so OnValueChanged can be raised twice, the
            // first time with the old vertical value.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void ScrollToTop() => VerticalNormalizedPosition = 1f;

    public void ScrollToBottom() => VerticalNormalizedPosition = 0f;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Moves the content so the item (a rect inside it) sits at the given place of the view (0.5: centred), within the content's edges.</summary>
    public void ScrollTo(RectTransform item, float viewAlign = 0.5f)
    {
        if (Content == null || ViewRect is not { } view)
        {
            return;
        }

        // Runs pending layouts first, so that items added or resized just now are measured at
        // their final place.
        UISystem.For(SceneObject.Runtime).ApplyLayout();
        var itemBounds = BoundsInView(item, view);
        var viewBounds = view.Rect;
        var delta = Vector2.Zero;
        if (Horizontal)
        {
            // The same share of the view and of the item are brought together. With a view from 0
            // to 400, an item at 600 that is 100 wide and viewAlign 0.5, the target is 200, the
            // item's centre 650 and the delta -450.
            var target = viewBounds.X + viewBounds.Width * viewAlign;
            delta.X = target - (itemBounds.X + itemBounds.Width * viewAlign);
        }

        if (Vertical)
        {
            // Measured down from the top edge: 0 puts the item's top at the view's top, 1 its
            // bottom at the view's bottom.
            var target = viewBounds.YMax - viewBounds.Height * viewAlign;
            delta.Y = target - (itemBounds.YMax - itemBounds.Height * viewAlign);
        }

        var offset = MovementType == ScrollMovementType.Unrestricted ? Vector2.Zero : CalculateOffset(delta);
        velocity = Vector2.Zero;
        // The delta is in view space but is added to AnchoredPosition, so this relies on the
        // content's parent having the same scale and axes as the view. The drag code relies on it
        // too.
        SetContentPosition(Content.AnchoredPosition + delta + offset);
    }

    /// <summary>
    /// Stops a glide as soon as a drag becomes possible. Over-pulled content still springs back,
    /// because LateUpdate also acts on the offset alone.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled || ViewRect is not { } view)
        {
            return;
        }

        // Set after the checks above, so OnDrag ignores a drag that was refused here.
        dragging = true;
        velocity = Vector2.Zero;
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        pointerStart = ScreenToView(view, eventData.PressPosition);
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content == null || ViewRect is not { } view)
        {
            return;
        }

        var delta = ScreenToView(view, eventData.Position) - pointerStart;
        var position = contentStart + delta;
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }

        if (MovementType != ScrollMovementType.Unrestricted)
        {
            // CalculateOffset reads the content's present bounds, so it needs the step from the
            // present position, not from contentStart.
            var offset = CalculateOffset(position - Content.AnchoredPosition);
            position += offset;
            if (MovementType == ScrollMovementType.Elastic)
            {
                // The position now sits exactly at the edge. Elastic gives back part of the
                // over-pull: pulled 100 past the edge of a 1000 unit view, the offset is -100 and
                // RubberDelta about -52, so the content ends 52 past the edge.
                var viewSize = view.Rect.Size;
                if (offset.X != 0)
                {
                    position.X -= RubberDelta(offset.X, viewSize.X);
                }

                if (offset.Y != 0)
                {
                    position.Y -= RubberDelta(offset.Y, viewSize.Y);
                }
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// The speed is left as it is, and LateUpdate carries on from it as the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>A wheel notch away from the player shows what lies further up (or right), as a drag downwards would.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled || dragging)
        {
            return;
        }

        var step = -eventData.ScrollDelta * ScrollSensitivity;
        // With both axes on, the wheel moves the vertical one. A delta of 1 at sensitivity 120
        // gives a step of -120: content moves 120 down, or 120 right when only horizontal.
        var delta = Vertical ? new Vector2(0, step) : new Vector2(-step, 0);
        velocity = Vector2.Zero;
        var position = Content.AnchoredPosition + delta;
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            // The wheel never over-pulls: it stops at the edges.
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
        // Keeps the wheel jump from being counted as drag speed if a drag starts before the next
        // LateUpdate.
        previousPosition = Content.AnchoredPosition;
    }

    protected override void OnDisable()
    {
        // Without this, an object disabled in mid-drag would come back still dragging, and
        // LateUpdate would not glide or spring until an end-drag event came.
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content == null || ViewRect == null)
        {
            return;
        }

        // The UI keeps moving while game time is paused (pop-ups stop the clock).
        var dt = Time.UnscaledDeltaTime;
        // The drag speed below divides by dt, so a frame with no elapsed time is skipped.
        if (dt <= 0)
        {
            return;
        }

        var offset = MovementType == ScrollMovementType.Unrestricted ? Vector2.Zero : CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = Axis(offset, axis);
                var v = Axis(velocity, axis);
                var p = Axis(position, axis);
                // Each axis picks its own motion, so one can spring back while the other still
                // glides. A glide that crosses an elastic edge hands its speed to the spring on
                // the next frame.
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    // The target is the edge itself, as o is the way back to it. The lower limit
                    // on the time keeps SmoothDamp from dividing by zero when Elasticity is 0.
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 1e-3f), dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to about 367 after half a second, in one step or in
                    // many. Below 1 it is cut to zero, or the glide would creep on for a long
                    // time.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                SetAxis(ref velocity, axis, v);
                SetAxis(ref position, axis, p);
            }

            if (MovementType == ScrollMovementType.Clamped)
            {
                // Clamped content glides freely above and is brought back to the edge here, before
                // the position is stored, so no frame shows a gap.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (dragging && Inertia)
        {
            // Blends the newest speed into the old one so that a single jerky frame doesn't decide
            // the glide. At 0.02 s a frame the new value weighs 0.2; from 0.1 s on it replaces the
            // old. Holding still before release lets the speed die away.
            var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        previousPosition = Content.AnchoredPosition;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }

        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }

        // An unchanged position raises no event, so handlers hear of real moves only.
        if (position == Content.AnchoredPosition)
        {
            return;
        }

        Content.AnchoredPosition = position;
        OnValueChanged?.Invoke(NormalizedPosition);
    }

    private static Vector2 ScreenToView(RectTransform view, Vector2 screen)
    {
        // Chains local to world to screen and inverts the result. Without a root canvas, world
        // space is taken as screen space; a matrix that can't be inverted, as with a zero scale,
        // returns the screen point unchanged.
        var canvas = view.GetRootCanvas();
        var m = canvas == null ? view.LocalToWorldMatrix : view.LocalToWorldMatrix * canvas.WorldToScreenMatrix;
        return Matrix4x4.Invert(m, out var inv) ? Vector2.Transform(screen, inv) : screen;
    }

    private static Rect BoundsInView(RectTransform rt, RectTransform view)
    {
        var m = rt.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var r = rt.Rect;
        return r.TransformBounds(m);
    }

    /// <summary>Content bounds in view space; content smaller than the view counts as view-sized, placed by its pivot.</summary>
    private Rect ContentBounds(RectTransform view)
    {
        var b = BoundsInView(Content!, view);
        var v = view.Rect;
        var pivot = Content!.Pivot;
        float x0 = b.XMin, x1 = b.XMax, y0 = b.YMin, y1 = b.YMax;
        if (b.Width < v.Width)
        {
            // Short content is widened to the view's size so that both edges can be covered at
            // once. In a view 800 high, content 300 high with pivot y 1 gets all 500 extra units
            // below it and so rests at the top.
            var excess = v.Width - b.Width;
            x0 -= excess * pivot.X;
            x1 += excess * (1 - pivot.X);
        }

        if (b.Height < v.Height)
        {
            var excess = v.Height - b.Height;
            y0 -= excess * pivot.Y;
            y1 += excess * (1 - pivot.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by delta, would have to move back to stay covering the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || ViewRect is not { } view)
        {
            return Vector2.Zero;
        }

        var c = ContentBounds(view);
        var v = view.Rect;
        var offset = Vector2.Zero;
        // With a view from 0 to 400 and content from 0 to 1000, a delta of 30 leaves a gap on the
        // left and gives -30; a delta of -650 puts the right end at 350 and gives 50. Widened
        // content is at least as large as the view, so, rounding aside, one edge at most has a
        // gap.
        if (Horizontal)
        {
            var min = c.XMin + delta.X;
            var max = c.XMax + delta.X;
            if (min > v.XMin)
            {
                offset.X = v.XMin - min;
            }
            else if (max < v.XMax)
            {
                offset.X = v.XMax - max;
            }
        }

        if (Vertical)
        {
            var min = c.YMin + delta.Y;
            var max = c.YMax + delta.Y;
            if (max < v.YMax)
            {
                offset.Y = v.YMax - max;
            }
            else if (min > v.YMin)
            {
                offset.Y = v.YMin - min;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null || ViewRect is not { } view)
        {
            return 0;
        }

        var c = BoundsInView(Content, view);
        var v = view.Rect;
        var cMin = axis == 0 ? c.XMin : c.YMin;
        var vMin = axis == 0 ? v.XMin : v.YMin;
        var hidden = (axis == 0 ? c.Width - v.Width : c.Height - v.Height);
        // Content that fits has no range to divide by, so the answer is 1 or 0 depending on
        // whether its low edge lies below the view's.
        if (hidden <= 0)
        {
            return vMin > cMin ? 1 : 0;
        }

        // With 600 units hidden and the content's low edge 150 below the view's, this gives 0.25.
        // It isn't clamped, so an over-pull reads below 0 or above 1.
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || ViewRect is not { } view)
        {
            return;
        }

        UISystem.For(SceneObject.Runtime).ApplyLayout();
        var c = BoundsInView(Content, view);
        var v = view.Rect;
        var hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        var cMin = axis == 0 ? c.XMin : c.YMin;
        var vMin = axis == 0 ? v.XMin : v.YMin;
        // The reverse of GetNormalized: 0.25 of 600 hidden units puts the low edge 150 below the
        // view's. Content that fits gets its low edge lined up with the view's.
        var wantedMin = vMin - Mathf.Clamp01(value) * MathF.Max(0, hidden);
        var pos = Content.AnchoredPosition;
        if (axis == 0)
        {
            pos.X += wantedMin - cMin;
        }
        else
        {
            pos.Y += wantedMin - cMin;
        }

        velocity = Vector2.Zero;
        var h = Horizontal;
        var vert = Vertical;
        // SetContentPosition drops moves on a locked axis, so the asked axis is unlocked for this
        // one call and then restored. OnValueChanged handlers run while it is unlocked.
        Horizontal |= axis == 0;
        Vertical |= axis == 1;
        SetContentPosition(pos);
        Horizontal = h;
        Vertical = vert;
        previousPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Turns an over-pull into a smaller shift with the same sign that grows ever more slowly and
    /// stays below the view size: in a 1000 unit view, 100 gives about 52 and 1000 about 355.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Both sides being equal means the step reached or passed the target: from 0 towards 10, a
        // result of 10.5 is set to 10 and the speed cleared, so the spring doesn't swing to and
        // fro.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = 0;
        }

        return result;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
