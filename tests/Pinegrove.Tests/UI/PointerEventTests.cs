/*
 * Sends presses, moves and releases through the headless host and checks which UI element reacts
 * and how. Buttons write their names into a log when clicked, so the log shows both who was hit
 * and in what order. Input given to the host is processed when a frame runs, so the tests that
 * look at a press in progress alternate host calls with RunFrame. Screen points are in pixels with
 * y upward, whereas sizes and positions given to UIFactory are canvas units, twice as many.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.UI;

/// <summary>Hit order and event dispatch. Screen 540x960, canvases at half scale: canvas point (x, y) from the centre is screen (270 + x/2, 480 + y/2).</summary>
public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// Middle of the default 540x960 screen in pixels, and so the point over which an element at
    /// anchored position zero lies.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is an offset from the parent's centre in canvas units. Buttons of one test
    /// usually share a log, which is handed back unchanged, so callers that already hold it discard
    /// that part.
    /// </summary>
    private static (Button button, List<string> clicks) MakeButton(Transform parent, string name, List<string> log, Vector2 size, Vector2 position = default)
    {
        var b = UIFactory.Button(parent, name, name, size, Color.Gray, Color.White, () => log.Add(name));
        b.RectTransform.AnchoredPosition = position;
        return (b, log);
    }

    [Fact]
    public void Topmost_sibling_takes_the_press_and_a_tap_inside_one_frame_clicks()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        MakeButton(canvas.Transform, "Under", log, new Vector2(400, 400));
        var (over, _) = MakeButton(canvas.Transform, "Over", log, new Vector2(200, 200));

        host.Tap(Centre);
        Assert.Equal(["Over"], log);

        // Outside the small one but inside the big one.
        host.Tap(Centre + new Vector2(80, 0));
        // 80 px are 160 units from the centre: beyond the small button's 100 and within the big
        // one's 200.
        Assert.Equal(["Over", "Under"], log);

        // Reordering the siblings puts the big one on top.
        over.Transform.SetAsFirstSibling();
        host.Tap(Centre);
        // The first sibling is drawn first and so lies underneath, which exposes the big button at
        // the same point.
        Assert.Equal(["Over", "Under", "Under"], log);
    }

    [Fact]
    public void Higher_sorting_order_canvas_wins_whatever_the_creation_order()
    {
        var log = new List<string>();
        var top = UIFactory.Canvas("Top", sortingOrder: 10);
        var bottom = UIFactory.Canvas("Bottom", sortingOrder: 0);
        // The winner is built first on purpose of the check: if creation order decided, the bottom
        // button would take the press.
        MakeButton(top.Transform, "Top", log, new Vector2(300, 300));
        MakeButton(bottom.Transform, "Bottom", log, new Vector2(300, 300));

        host.Tap(Centre);
        Assert.Equal(["Top"], log);

        top.SortingOrder = -1;
        host.Tap(Centre);
        // With order -1 the first canvas falls below the other one's 0, so the same tap now goes
        // to Bottom.
        Assert.Equal(["Top", "Bottom"], log);

        // A disabled canvas neither draws nor takes presses.
        bottom.Enabled = false;
        host.Tap(Centre);
        Assert.Equal(["Top", "Bottom", "Top"], log);
    }

    [Fact]
    public void Groups_that_do_not_block_let_presses_through_and_non_interactable_groups_stop_clicks()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        MakeButton(canvas.Transform, "Under", log, new Vector2(400, 400));
        var overlay = UIFactory.Panel(canvas.Transform, "Overlay", new Color(0, 0, 0, 0.5f));
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        // At 300 units, or 150 px, from the centre on both axes, this button lies outside Under,
        // which reaches just 200 units. A tap there can hit nothing but the overlay and its child.
        var (inner, _) = MakeButton(overlay.Transform, "Inner", log, new Vector2(100, 100), new Vector2(300, 300));

        // The overlay panel covers the screen and swallows the press.
        host.Tap(Centre);
        Assert.Empty(log);
        Assert.True(EventSystem.PressTakenByUI);

        group.BlocksRaycasts = false;
        host.Tap(Centre);
        // The group's setting also covers the panel it sits on, so the press passes through the
        // overlay to the button behind it.
        Assert.Equal(["Under"], log);

        // A child group that ignores its parents blocks again.
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        // Ignoring the parents cuts the child off from the overlay's BlocksRaycasts = false, so
        // its own default applies and it can be hit again.
        innerGroup.IgnoreParentGroups = true;
        var innerPoint = Centre + new Vector2(150, 150);
        host.Tap(innerPoint);
        Assert.Equal(["Under", "Inner"], log);

        // Not interactable: the press is still taken (nothing below reacts), but no click.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        // The child has to heed its parents again, or the overlay's Interactable = false would not
        // reach it.
        innerGroup.IgnoreParentGroups = false;
        host.Tap(Centre);
        host.Tap(innerPoint);
        // The tap at the centre ends on the overlay and the second on the disabled button, so
        // neither adds an entry.
        Assert.Equal(["Under", "Inner"], log);
        Assert.True(EventSystem.PressTakenByUI);
    }

    [Fact]
    public void Press_taken_by_ui_is_set_only_in_the_frame_of_a_press_on_ui()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        MakeButton(canvas.Transform, "Button", log, new Vector2(200, 200));
        var label = UIFactory.Label(canvas.Transform, "Caption", "not a target", 40, Color.White);
        label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 100));

        host.Press(Centre);
        host.RunFrame();
        Assert.True(EventSystem.PressTakenByUI);
        Assert.True(EventSystem.IsPointerOverUI(Centre));
        host.RunFrame();
        // The finger is still down, yet the flag is cleared: it marks the frame in which the press
        // began and not the time it is held. Code that reads it later than that frame misses the
        // press.
        Assert.False(EventSystem.PressTakenByUI);
        host.Release(Centre);
        host.RunFrame();
        // Frames between press and release do not spoil the click.
        Assert.Equal(["Button"], log);

        // Texts are not press targets by default, and empty screen is the world's.
        var overLabel = new Vector2(270, 25);
        Assert.False(EventSystem.IsPointerOverUI(overLabel));
        host.Tap(overLabel);
        Assert.False(EventSystem.PressTakenByUI);
        host.Tap(new Vector2(10, 10));
        Assert.False(EventSystem.PressTakenByUI);
    }

    [Fact]
    public void A_held_button_squashes_then_springs_back_past_its_size_and_settles_exactly_at_it()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var (button, _) = MakeButton(canvas.Transform, "Button", new List<string>(), new Vector2(200, 200));
        // A resting scale other than 1 shows that the squash multiplies the button's own scale and
        // returns to it, instead of assuming 1.
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        host.Press(Centre);
        host.RunSeconds(0.3f);
        // After 0.3 s of holding, the scale should have come close to 1.5 times PressedScale; the
        // tolerance leaves room for an animation that is still approaching.
        Assert.True(MathF.Abs(1.5f * button.PressedScale - button.Transform.LocalScale.X) < 0.01f, $"scale {button.Transform.LocalScale} pressed {button.IsPressed} squash {button.Squash}");
        Assert.Equal(button.Transform.LocalScale.X, button.Transform.LocalScale.Y);

        host.Release(Centre);
        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
            largest = MathF.Max(largest, button.Transform.LocalScale.X);
        }

        // The peak has to pass 1.5 to count as a spring, but by no more than 4 percent (1.5 * 1.04
        // = 1.56).
        Assert.InRange(largest, 1.501f, 1.56f);
        // Compared without tolerance, so the animation must end by setting the resting scale; a
        // leftover error would add up over many presses.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.Transform.LocalScale);
        Assert.Equal(0f, button.Squash);
    }

    [Fact]
    public void Press_shows_a_pressed_tint_until_release_and_release_elsewhere_does_not_click()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        var (button, _) = MakeButton(canvas.Transform, "Button", log, new Vector2(200, 200));
        var image = (Image)button.TargetGraphic!;

        host.Press(Centre);
        host.RunFrame();
        Assert.True(button.IsPressed);
        // The tint goes into DrawColor and leaves Color as it was, which is why the release can
        // restore the look exactly.
        Assert.True(image.DrawColor.r < image.Color.r);

        // 200 px are 400 units, well outside the button's half width of 100, so the release
        // happens off the button.
        host.Move(Centre + new Vector2(200, 0));
        host.Release(Centre + new Vector2(200, 0));
        host.RunFrame();
        Assert.False(button.IsPressed);
        Assert.Equal(image.Color, image.DrawColor);
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_a_scroll_view_scrolls_without_clicking_the_button_under_the_finger_and_a_tap_still_clicks()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        var scroll = UIFactory.ScrollView(canvas.Transform, "List", spacing: 10);
        for (var i = 0; i < 20; i++)
        {
            var (b, _) = MakeButton(scroll.Content!, "Item" + i, log, new Vector2(400, 200));
            // The list's column reads the preferred height, so the twenty items keep 200 units
            // each.
            UIFactory.Preferred(b.RectTransform, height: 200);
        }

        host.RunFrame();
        Assert.Equal(20 * 200 + 19 * 10, scroll.Content!.Rect.Height, 1);
        // 1 stands for the top of the list and 0 for its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Item0 fills the top 200 units of the canvas: screen y 960 - 0..100.
        var start = new Vector2(270, 910);
        host.Press(start);
        host.RunFrame();
        // Ten steps of 30 px move the finger up by 300 px, or 600 units. The scroll range is 4190
        // - 1920 = 2270 units, so the drag stays clear of the end and its resistance.
        for (var i = 1; i <= 10; i++)
        {
            host.Move(start + new Vector2(0, 30 * i));
            host.RunFrame();
        }

        // The content follows the finger exactly: 300 px at half scale.
        var afterDrag = scroll.Content.AnchoredPosition.Y;
        Assert.Equal(600, afterDrag, 1);
        host.Release(start + new Vector2(0, 300));
        host.RunFrame();
        // The press began on Item0, but once it has turned into a drag the release must not click
        // it.
        Assert.Empty(log);

        // The content glides on, then stops.
        host.RunFrames(5);
        Assert.True(scroll.Content.AnchoredPosition.Y > afterDrag);
        host.RunFrames(600);
        // An exact zero shows that the glide really ends instead of creeping on with ever smaller
        // steps.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Back at the top, a tap with a small wobble stays a click.
        scroll.ScrollToTop();
        host.Press(start);
        host.RunFrame();
        host.Move(start + new Vector2(3, 4));
        // The wobble is 5 px long (3, 4, 5), too short to start a drag, so the release still
        // counts as a click.
        host.Release(start + new Vector2(3, 4));
        host.RunFrame();
        Assert.Equal(["Item0"], log);
    }

    [Fact]
    public void Scroll_view_springs_back_after_an_over_pull_and_clips_hits_to_its_viewport()
    {
        var log = new List<string>();
        var canvas = UIFactory.Canvas("Canvas");
        var holder = UIFactory.Container(canvas.Transform, "Holder");
        // 600 units are 300 px, so the viewport covers screen y from 330 to 630.
        holder.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var scroll = UIFactory.ScrollView(holder, "List");
        for (var i = 0; i < 6; i++)
        {
            var (b, _) = MakeButton(scroll.Content!, "Item" + i, log, new Vector2(400, 200));
            UIFactory.Preferred(b.RectTransform, height: 200);
        }

        host.RunFrame();

        // Item3 lies below the viewport: a tap there reaches nothing.
        var belowView = new Vector2(270, 480 - 150 - 50);
        host.Tap(belowView);
        // The tap is at y 280, 50 px below the viewport, in the middle of where Item3 would be
        // (230 to 330). Clipping has to apply to hits as well as to drawing.
        Assert.Empty(log);
        Assert.False(EventSystem.PressTakenByUI);

        // Pull down past the top: the content follows with rubber-band resistance and springs back.
        var start = new Vector2(270, 600);
        host.Press(start);
        host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            host.Move(start - new Vector2(0, 20 * i));
            host.RunFrame();
        }

        var pulled = scroll.Content!.AnchoredPosition.Y;
        // The finger moves 200 px, or 400 units, downward. Without resistance the content would be
        // at -400, so the offset has to lie between that and 0.
        Assert.True(pulled < 0 && pulled > -400, $"pulled {pulled}");
        host.Release(start - new Vector2(0, 200));
        host.RunFrame();
        // Gives the spring time to finish; the position is checked to one decimal only.
        host.RunFrames(120);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);

        scroll.VerticalNormalizedPosition = 0;
        // Six items without spacing are 1200 units high, so the end of the list is reached at 1200
        // - 600.
        Assert.Equal(1200 - 600, scroll.Content.AnchoredPosition.Y, 1);
        scroll.ScrollTo(scroll.Content.GetChild(0) as RectTransform ?? throw new InvalidOperationException());
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Handlers_bubble_up_to_the_nearest_parent_and_drags_report_begin_move_end()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Panel(canvas.Transform, "Panel", Color.Gray);
        // The recorder sits on the panel while the press lands on the child, which has no handlers
        // of its own; the events must climb to the parent.
        var recorder = panel.SceneObject.AddComponent<Recorder>();
        var child = UIFactory.Image(panel.Transform, "Child", Color.White, new Vector2(200, 200));

        host.Press(Centre);
        host.RunFrame();
        // 5 px stay under the drag threshold, so this move adds nothing to the recorded calls.
        host.Move(Centre + new Vector2(5, 0));
        host.RunFrame();
        // The jump to 40 px crosses the threshold, and begin and the first drag arrive together in
        // that frame.
        host.Move(Centre + new Vector2(40, 0));
        host.RunFrame();
        host.Release(Centre + new Vector2(40, 0));
        host.RunFrame();
        // The release reports up before end. The recorder also handles clicks, so the missing
        // "click" shows that the drag cancelled it.
        Assert.Equal(["down", "begin", "drag", "up", "end"], recorder.Calls);
        Assert.Same(panel.SceneObject, recorder.PressObject);
        Assert.True(child.RaycastTarget);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_shows_its_mark_only_while_on()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var changes = new List<bool>();
        var toggle = UIFactory.Toggle(canvas.Transform, "Sound", new Vector2(120, 120), Color.Gray, Color.Green, onChanged: changes.Add);
        Assert.False(toggle.Graphic!.SceneObject.ActiveSelf);

        host.Tap(Centre);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.SceneObject.ActiveSelf);
        host.Tap(Centre);
        Assert.False(toggle.IsOn);
        // The callback receives the new state, so two taps from off give true and then false.
        Assert.Equal([true, false], changes);

        toggle.SetIsOnWithoutNotify(true);
        // Setting the state silently changes IsOn but must not add a third entry.
        Assert.Equal([true, false], changes);
        toggle.Interactable = false;
        host.Tap(Centre);
        // The toggle was on before the tap, so staying on shows that a non-interactable toggle
        // ignores it.
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Keeps the events of one press in the order they arrive, as short words that a test can
    /// compare in one assertion.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = new();

        public SceneObject? PressObject { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            Calls.Add("down");
            // Taken at the moment of the press, to show that PointerPress names the object whose
            // handler was found and not the child that was hit.
            PressObject = eventData.PointerPress;
        }

        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }
}
