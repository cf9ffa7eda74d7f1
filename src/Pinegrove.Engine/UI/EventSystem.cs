using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// Turns the frame's pointer events into UI events: the topmost graphic under a press takes it, and down, up,
/// click and drag handlers are found by bubbling up the hierarchy from it. One per runtime, made on first use;
/// the runtime feeds it every frame right after reading input.
/// </summary>
public sealed class EventSystem
{
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDragCall = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = static (h, d) => h.OnScroll(d);

    private readonly UISystem ui;
    private readonly PointerEventData scrollData = new();
    private PointerEventData data = new();
    private bool pressing;
    private bool dragging;
    private bool eligibleForClick;
    private bool upSent;
    private SceneObject? pressHandler;
    private SceneObject? clickHandler;
    private SceneObject? dragHandler;
    private Vector2 lastPosition;
    private int pressTakenFrame = -1;

    internal EventSystem(UISystem ui) => this.ui = ui;

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => UISystem.Current.Events;

    /// <summary>True in a frame where the UI took a press, so the world should not act on it.</summary>
    public static bool PressTakenByUI => Current.pressTakenFrame == Time.FrameCount;

    /// <summary>True when a graphic that takes presses lies under the screen point (pixels, origin bottom-left).</summary>
    public static bool IsPointerOverUI(Vector2 screen) => Current.ui.HitTest(screen) != null;

    /// <summary>True when a graphic that takes presses lies under the pointer's last position.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Runtime.EnsureCurrent().Input.PointerPosition);

    /// <summary>Screen pixels the pointer must travel from the press before a drag begins (a shorter move still clicks).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>A press is held on the UI.</summary>
    public bool IsPressing => pressing;

    /// <summary>The held press turned into a drag.</summary>
    public bool IsDragging => dragging;

    /// <summary>The object that took the held press, if any.</summary>
    public SceneObject? PressedObject => pressing ? pressHandler : null;

    internal void Process(IReadOnlyList<PointerEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Type)
            {
                case PointerEventType.Press:
                    OnPress(e.Position);
                    break;
                case PointerEventType.Move:
                    OnMove(e.Position);
                    break;
                case PointerEventType.Release:
                    OnRelease(e.Position);
                    break;
                case PointerEventType.Scroll:
                    OnScroll(e.Position, e.Scroll);
                    break;
            }
        }
    }

    private void OnPress(Vector2 pos)
    {
        if (pressing)
        {
            return;
        }

        pressing = true;
        dragging = false;
        upSent = false;
        eligibleForClick = true;
        lastPosition = pos;
        data.Position = pos;
        data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.Used = false;
        data.PointerPress = null;

        var hit = ui.HitTest(pos);
        if (hit == null)
        {
            pressHandler = clickHandler = dragHandler = null;
            return;
        }

        pressTakenFrame = Time.FrameCount;
        var target = hit.SceneObject;
        var down = Find<IPointerDownHandler>(target);
        clickHandler = Find<IPointerClickHandler>(target);
        dragHandler = Find<IDragHandler>(target) ?? Find<IBeginDragHandler>(target);
        pressHandler = down ?? clickHandler;
        data.PointerPress = pressHandler;
        if (dragHandler != null)
        {
            Execute(dragHandler, PotentialDragCall);
        }

        if (down != null)
        {
            Execute(down, DownCall);
        }
    }

    private void OnMove(Vector2 pos)
    {
        if (!pressing)
        {
            lastPosition = pos;
            return;
        }

        data.Delta = pos - lastPosition;
        data.Position = pos;
        lastPosition = pos;
        if (!dragging && dragHandler.IsAlive() && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            dragging = true;
            data.Dragging = true;
            eligibleForClick = false;

            // A drag taken over by another element (a scroll view around a button): the pressed element lets go
            // now, its pressed look too, and will not click.
            if (pressHandler.IsAlive() && pressHandler != dragHandler)
            {
                Execute(pressHandler!, UpCall);
                upSent = true;
            }

            Execute(dragHandler!, BeginDragCall);
        }

        if (dragging && dragHandler.IsAlive())
        {
            Execute(dragHandler!, DragCall);
        }
    }

    private void OnRelease(Vector2 pos)
    {
        if (!pressing)
        {
            return;
        }

        if (pos != lastPosition)
        {
            OnMove(pos);
        }

        pressing = false;
        data.Position = pos;
        data.Delta = Vector2.Zero;
        if (!upSent && pressHandler.IsAlive())
        {
            Execute(pressHandler!, UpCall);
        }

        if (eligibleForClick && clickHandler.IsAlive())
        {
            var hit = ui.HitTest(pos);
            if (hit != null && Find<IPointerClickHandler>(hit.SceneObject) == clickHandler)
            {
                Execute(clickHandler!, ClickCall);
            }
        }

        if (dragging && dragHandler.IsAlive())
        {
            Execute(dragHandler!, EndDragCall);
        }

        dragging = false;
        data.Dragging = false;
        pressHandler = clickHandler = dragHandler = null;
        data.PointerPress = null;
    }

    private void OnScroll(Vector2 pos, float notches)
    {
        var hit = ui.HitTest(pos);
        var handler = hit == null ? null : Find<IScrollHandler>(hit.SceneObject);
        if (handler == null)
        {
            return;
        }

        // Its own data, so a press held meanwhile keeps its positions.
        scrollData.Position = pos;
        scrollData.ScrollDelta = notches;
        scrollData.Used = false;
        var held = data;
        data = scrollData;
        Execute(handler, ScrollCall);
        data = held;
    }

    /// <summary>The nearest object from start upward with a live component handling T.</summary>
    private static SceneObject? Find<T>(SceneObject start)
        where T : class
    {
        for (Transform? t = start.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"[EventSystem] {typeof(T).Name} failed on '{target.Name}'");
                }
            }
        }
    }

    /// <summary>Drops a held press without events (the runtime's world was replaced, or a test resets).</summary>
    public void Cancel()
    {
        pressing = false;
        dragging = false;
        pressHandler = clickHandler = dragHandler = null;
    }
}
