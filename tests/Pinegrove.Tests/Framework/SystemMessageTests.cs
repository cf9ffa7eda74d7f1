/*
 * Drives the static SystemMessage facade and the behaviour that draws its toast and loading panel.
 * Register builds the behaviour under the fixture's owner and runs the pre-initialiser, which
 * connects it to the facade; without that step, calls only warn. The tests then advance frames of
 * 0.1 s to watch the visible time, the fades and the spinning icon.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class SystemMessageTests
{
    private static SystemMessageBehavior Register(TweenFixture f)
    {
        // The behaviour must be in place before PreInit, which looks for a message receiver among
        // the owner's children.
        var behavior = SystemMessageBehavior.Create(f.Owner.Transform);
        f.Owner.AddComponent<SystemMessagePreInitializer>().PreInit();
        Assert.True(SystemMessage.IsRegistered);
        return behavior;
    }

    [Fact]
    public void Second_message_restarts_the_visible_time_and_the_first_fade_never_runs()
    {
        using var f = new TweenFixture();
        var behavior = Register(f);
        Assert.False(behavior.IsMessageVisible);
        Assert.False(behavior.LoadingPanel!.ActiveSelf);

        // The first message would end at 1.0 s but is replaced at 0.8 s, so the new one lasts
        // until 1.8 s. At 1.6 s the panel is still opaque; a surviving first fade would have
        // dimmed it.
        SystemMessage.ShowMessage("first", 1f);
        f.Host.RunFrames(8);
        SystemMessage.ShowMessage("second", 1f);
        f.Host.RunFrames(8);
        Assert.True(behavior.IsMessageVisible);
        Assert.Equal(1f, behavior.MessagePanelCanvasGroup!.Alpha);
        Assert.Equal("second", behavior.MessageText!.Value);

        // This reaches 2.0 s, 0.2 s into the fade, so alpha is below 1. Five more frames see it
        // finished.
        f.Host.RunFrames(4);
        Assert.True(behavior.MessagePanelCanvasGroup.Alpha < 1f);
        f.Host.RunFrames(5);
        Assert.False(behavior.IsMessageVisible);
        SceneObject.DestroyImmediate(behavior.SceneObject);
    }

    [Fact]
    public void Message_while_loading_is_dropped_and_the_icon_spins_clockwise()
    {
        using var f = new TweenFixture();
        var behavior = Register(f);
        SystemMessage.ShowLoadingPanel();
        SystemMessage.ChangeLoadingMessage("Payment in progress..");
        // While the loading panel is open, a toast is not shown; the same kind of call works once
        // the panel is hidden.
        SystemMessage.ShowMessage("Network error. Please try again later", 2f);
        Assert.False(behavior.IsMessageVisible);
        Assert.True(behavior.LoadingPanel!.ActiveSelf);
        Assert.Equal("Payment in progress..", behavior.LoadingStatusText!.Value);

        f.Host.RunFrames(10);
        // Ten frames are 1 s, so the icon turns 50 degrees per second. Clockwise is negative Z,
        // and −50 is read back as 310.
        Assert.Equal(360f - 50f, behavior.LoadingIcon!.LocalEulerAngles.Z, 1);

        SystemMessage.HideLoadingPanel();
        Assert.False(behavior.LoadingPanel.ActiveSelf);
        SystemMessage.ShowMessage("hello", 2f);
        Assert.True(behavior.IsMessageVisible);
        SceneObject.DestroyImmediate(behavior.SceneObject);
    }

    [Fact]
    public void Tap_on_the_toast_fades_it_out_quickly()
    {
        using var f = new TweenFixture();
        var behavior = Register(f);
        SystemMessage.ShowMessage("tap me", 10f);
        // Calls the tap handler on the text object directly, with no input simulation. The message
        // was set to stay 10 s but is gone after 0.4 s.
        behavior.MessageText!.SceneObject.GetComponent<SystemMessageTapHandler>()!.OnPointerClick(new PointerEventData());
        f.Host.RunFrames(4);
        Assert.False(behavior.IsMessageVisible);
        SceneObject.DestroyImmediate(behavior.SceneObject);
    }

    [Fact]
    public void Calls_before_registration_warn_and_do_nothing()
    {
        using var f = new TweenFixture();
        using var log = new LogCapture();
        // No behaviour was created, so the search finds nothing and the facade stays unregistered.
        f.Owner.AddComponent<SystemMessagePreInitializer>().PreInit();
        Assert.Contains(log.Warnings, w => w.Contains("[Initializer]: No ISystemMessage found in children — system popups will not work."));
        Assert.False(SystemMessage.IsRegistered);

        SystemMessage.ShowMessage("x", 1f);
        SystemMessage.ShowLoadingPanel();
        SystemMessage.ChangeLoadingMessage("x");
        SystemMessage.HideLoadingPanel();
        foreach (var op in new[] { "ShowMessage", "ShowLoadingPanel", "ChangeLoadingMessage", "HideLoadingPanel" })
        {
            Assert.Contains(log.Warnings, w => w.Contains("[System Message]: " + op + " called but module is not initialized."));
        }
    }

    /// <summary>
    /// 540 × 960 is exactly 9:16 (0.5625) and still gives 0, so the boundary belongs to the narrow
    /// side. 1080 × 2400 is 0.45 and gives 0; 1536 × 2048 is 0.75 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void Canvas_follows_height_only_on_screens_wider_than_nine_by_sixteen(int width, int height, float match)
    {
        Assert.Equal(match, SystemMessageBehavior.MatchForScreen(width, height));
    }
}
