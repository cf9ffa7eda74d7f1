/*
 * Feeds keys and wheel notches into the headless host's input and reads them back through the
 * runtime's input actions. Input is queued between frames and becomes visible in the next
 * RunFrame, so the tests queue, run a frame, assert, then run another frame to see the value gone.
 * The last test follows the wheel further, into a scroll view built on a canvas.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Input;

/// <summary>Keys become the "Cancel" and "Submit" actions for one frame; wheel notches add up in "ScrollWheel" for the frame they turn in.</summary>
public sealed class KeyAndWheelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public KeyAndWheelTests() => host.Start([new SceneDefinition("Keys", _ => { })]);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(new[] { InputKey.Escape }, true, false)]
    [InlineData(new[] { InputKey.Enter }, false, true)]
    [InlineData(new[] { InputKey.Space }, false, true)]
    [InlineData(new[] { InputKey.Escape, InputKey.Space }, true, true)]
    public void A_key_is_its_action_for_the_one_frame_it_went_down_in(InputKey[] keys, bool cancel, bool submit)
    {
        var actions = host.Runtime.Input.Actions;
        foreach (var key in keys)
        {
            // Keys queued together land in the same frame, so Escape with Space must raise both
            // actions, and FrameKeys must list them in the order queued.
            host.Input.QueueKey(key);
        }

        host.RunFrame();
        Assert.Equal((cancel, submit), (actions.Cancel.WasPressedThisFrame(), actions.Submit.WasPressedThisFrame()));
        Assert.Equal(keys, host.Input.FrameKeys);
        host.RunFrame();
        Assert.False(actions.Cancel.WasPressedThisFrame() || actions.Submit.WasPressedThisFrame());
        Assert.Empty(host.Input.FrameKeys);
    }

    [Fact]
    public void Wheel_notches_of_a_frame_add_up_and_leave_the_pointer_where_it_was()
    {
        var actions = host.Runtime.Input.Actions;
        host.Move(new Vector2(100, 200));
        host.RunFrame();
        // Two turns before one frame sum to 1.5 + 1 = 2.5. They are made at (300, 400), yet Point
        // must still read (100, 200), the last real move.
        host.Input.Scroll(new Vector2(300, 400), 1.5f);
        host.Input.Scroll(new Vector2(300, 400), 1f);
        host.RunFrame();
        Assert.Equal(2.5f, actions.ScrollWheel.ReadValue().Y);
        Assert.Equal(new Vector2(100, 200), actions.Point.ReadValue());
        host.RunFrame();
        Assert.Equal(Vector2.Zero, actions.ScrollWheel.ReadValue());
    }

    [Fact]
    public void The_wheel_moves_the_scroll_view_under_the_pointer_and_stops_at_its_edges()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var scroll = UIFactory.ScrollView(canvas.Transform, "List");
        scroll.SceneObject.RectTransform!.Stretch();
        // Twenty rows of 200 units make at least 4000 units of content, which gives the list room
        // to scroll.
        for (var i = 0; i < 20; i++)
        {
            UIFactory.Preferred(UIFactory.Container(scroll.Content!, "Row " + i), height: 200);
        }

        host.RunFrame();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var top = scroll.Content!.AnchoredPosition.Y;
        // Negative notches move the content up: -2 raises its Y by twice the sensitivity.
        host.Scroll(centre, -2);
        Assert.Equal(top + 2 * scroll.ScrollSensitivity, scroll.Content.AnchoredPosition.Y, 1);
        // Fifty notches back are far more than the two taken, so the content has to stop at its
        // starting Y instead of passing it.
        host.Scroll(centre, 50);
        Assert.Equal(top, scroll.Content.AnchoredPosition.Y, 1);
        // Overshooting the other way has to end at normalized position 0, the bottom.
        host.Scroll(centre, -1000);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
    }
}
