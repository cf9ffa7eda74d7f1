/*
 * Tests the page controller, the fading overlay and the safe area on a headless host whose frames
 * last 0.1 seconds. The nested pages open and close within the call, so most page checks need no
 * frames, whereas the overlay tests count frames against fade times. The Controller helper builds
 * a small UI, which the static UIController calls then act on. Time scale and screen size are
 * static too, so a test that changes them directly puts them back at its end.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Pages;

public sealed class PagesTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reports itself opened or closed inside OnShow and OnHide, so a page has reached its new
    /// state when ShowPage or HidePage returns. The counters reveal repeated calls.
    /// </summary>
    private class InstantPage : UIPage
    {
        public int Shows;
        public int Inits;

        public override void Init() => Inits++;

        public override void OnShow()
        {
            Shows++;
            NotifyOpened();
        }

        public override void OnHide() => NotifyClosed();

        /// <summary>
        /// Lets a test send the opened signal a second time without showing the page.
        /// </summary>
        public void NotifyOpenedAgain() => NotifyOpened();
    }

    private sealed class MenuPage : InstantPage
    {
    }

    private sealed class PausePopup : InstantPage
    {
        public override bool IsPopup => true;

        public override bool IsPausePopup => true;
    }

    /// <summary>
    /// A type of its own because pages are looked up by type: two pausing popups open at once need
    /// two types.
    /// </summary>
    private sealed class SecondPausePopup : InstantPage
    {
        public override bool IsPopup => true;

        public override bool IsPausePopup => true;
    }

    private sealed class StorePage : InstantPage
    {
    }

    /// <summary>
    /// Keeps each state the page passes on, in order, so a repeated or missing notice shows up in
    /// the list.
    /// </summary>
    private sealed class Element : Component, IUIPageElement
    {
        public readonly List<bool> States = new();

        public void Init(UIPage page)
        {
        }

        public void OnPageStateChanged(bool shown) => States.Add(shown);
    }

    private static T AddPage<T>(Transform parent)
        where T : UIPage, new()
    {
        var o = new SceneObject(typeof(T).Name, parent, rectTransform: true);
        o.RectTransform!.Stretch();
        return o.AddComponent<T>();
    }

    private static UIController Controller(out MenuPage menu, params PageData[] templates) => Controller(out menu, null, templates);

    /// <summary>
    /// The order matters: the templates and whatever beforeInit hangs under the menu page must be
    /// in place before Init and InitPages run, or the controller would not take them in.
    /// </summary>
    private static UIController Controller(out MenuPage menu, Action<MenuPage>? beforeInit, params PageData[] templates)
    {
        var root = new SceneObject("UI", null, rectTransform: true);
        var controller = root.AddComponent<UIController>();
        menu = AddPage<MenuPage>(root.Transform);
        beforeInit?.Invoke(menu);
        AddPage<PausePopup>(root.Transform);
        AddPage<SecondPausePopup>(root.Transform);
        controller.cachedPages.pages = templates;
        controller.Init();
        controller.InitPages();
        return controller;
    }

    [Fact]
    public void Showing_twice_shows_once_and_hiding_a_hidden_page_calls_back_at_once()
    {
        // The element is added through beforeInit, so it is under the page by the time the pages
        // are initialised.
        Element? element = null;
        Controller(out var menu, m => element = new SceneObject("Safe", m.Transform, rectTransform: true).AddComponent<Element>());
        Assert.Equal(1, menu.Inits);
        Assert.False(menu.Canvas.Enabled);

        UIController.ShowPage<MenuPage>();
        UIController.ShowPage<MenuPage>();
        Assert.Equal(1, menu.Shows);
        Assert.True(menu.IsPageDisplayed);
        Assert.True(menu.Canvas.Enabled);

        var closed = 0;
        UIController.HidePage<MenuPage>(() => closed++);
        Assert.Equal(1, closed);
        // The page is already hidden, yet the callback must still run, and within the call: code
        // that waits for a page to close would otherwise hang.
        UIController.HidePage<MenuPage>(() => closed++);
        Assert.Equal(2, closed);
        Assert.False(menu.IsPageDisplayed);
        // Elements under the page follow its state.
        Assert.Equal([true, false], element!.States);
    }

    [Fact]
    public void Pausing_popups_stop_time_until_the_last_one_closes()
    {
        Controller(out _);
        var opened = 0;
        GameWorld.Current.Screens.PopupOpened += _ => opened++;
        UIController.ShowPage<PausePopup>();
        Assert.Equal(0f, Time.TimeScale);
        UIController.ShowPage<SecondPausePopup>();
        // A popup that reports itself opened twice counts once: two popups give two events.
        // Counted twice, it would also need two closings before time ran again.
        UIController.GetPage<PausePopup>()!.NotifyOpenedAgain();
        Assert.Equal(2, opened);
        Assert.True(UIController.IsPausePopupOpened);

        UIController.HidePage<PausePopup>();
        // One pausing popup is still open, so time stays stopped; only the second closing brings
        // the scale back to 1.
        Assert.Equal(0f, Time.TimeScale);
        UIController.HidePage<SecondPausePopup>();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UIController.IsPopupOpened);
    }

    [Fact]
    public void Templated_pages_are_created_when_shown_and_again_after_auto_destroy()
    {
        var built = 0;
        // The counter shows when the template is really built: not at initialisation, once at the
        // first show, and again after the page was destroyed.
        var template = new Prefab("Store", parent =>
        {
            built++;
            var o = new SceneObject("Store", parent, rectTransform: true);
            o.AddComponent<StorePage>();
            return o;
        });
        Controller(out _, PageData.Of<StorePage>(template));
        Assert.False(UIController.HasPage<StorePage>());

        UIController.ShowPage<StorePage>();
        var first = UIController.GetPage<StorePage>()!;
        Assert.True(first.IsCached);
        Assert.Equal(1, first.Inits);
        Assert.Equal(1, built);

        UIController.HidePage<StorePage>();
        // The hidden page is destroyed by the time this frame has run, so the frame is needed
        // before the checks.
        host.RunFrame();
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(UIController.HasPage<StorePage>());

        UIController.ShowPage<StorePage>();
        Assert.Equal(2, built);
        Assert.NotSame(first, UIController.GetPage<StorePage>());
    }

    [Fact]
    public void Misuse_is_reported_and_hides_still_call_back()
    {
        using var log = new LogCapture();
        var called = false;
        // No controller has been built in this test yet. The call logs an error but still calls
        // back, so the caller can go on.
        UIController.HidePage<MenuPage>(() => called = true);
        Assert.True(called);
        Assert.Contains(log.Errors, e => e.StartsWith("[UIController]: Controller is not initialized.", StringComparison.Ordinal));

        // Built without templates, so StorePage is neither in the scene nor cached and showing it
        // can only be reported.
        Controller(out _);
        UIController.ShowPage<StorePage>();
        Assert.Contains(log.Errors, e => e.Contains("not found in the scene and not linked as a cached page", StringComparison.Ordinal));
        UIController.ShowPage(null);
        Assert.Contains("[UIController]: Provided page reference cannot be null!", log.Errors);
    }

    [Fact]
    public void The_fallback_overlay_fades_a_black_screen_and_ignores_a_second_show()
    {
        var initializer = new SceneObject("Initializer");
        // PreInit puts the fallback panel in place as Overlay.Panel; the Overlay calls below work
        // through it.
        initializer.AddComponent<OverlayPreInitializer>().PreInit();
        var panel = Assert.IsType<DummyOverlayPanel>(Overlay.Panel);
        Assert.False(panel.IsActive);

        var shown = 0;
        Overlay.Show(0.3f, () => shown++);
        // Asked for while the first cover is still fading in, so it is dropped along with its
        // callback: shown ends at 1, not 2.
        Overlay.Show(0.3f, () => shown++);
        Assert.True(panel.IsActive);
        Time.TimeScale = 0f; // the fade runs on real time
        // A fade of 0.3 seconds takes three frames of 0.1; the fourth leaves room for rounding.
        // The hide below has six frames for its five in the same way.
        host.RunFrames(4);
        Assert.Equal(1, shown);
        Assert.Equal(1f, panel.OverlayImage!.Color.a);

        var hidden = 0;
        Overlay.Hide(0.5f, () => hidden++);
        host.RunFrames(6);
        Assert.Equal(1, hidden);
        Assert.False(panel.IsActive);
        // Unlike hiding a page, hiding an overlay that is already gone does not call back, so the
        // count stays at 1.
        Overlay.Hide(0.5f, () => hidden++);
        Assert.Equal(1, hidden);
        Time.TimeScale = 1f;
    }

    /// <summary>A scene change asked for while the cover fades away is not lost under it: the fade turns round.</summary>
    [Fact]
    public void A_cover_asked_for_while_the_overlay_uncovers_turns_the_fade_round_and_calls_back_once()
    {
        var initializer = new SceneObject("Initializer");
        initializer.AddComponent<OverlayPreInitializer>().PreInit();
        var panel = Assert.IsType<DummyOverlayPanel>(Overlay.Panel);
        Time.TimeScale = 0f;
        Assert.True(Overlay.Show(0.3f));
        host.RunFrames(6);
        Assert.True(Overlay.IsCovering);

        var hidden = 0;
        Overlay.Hide(0.6f, () => hidden++);
        // Two frames are 0.2 of the 0.6 seconds, so the cover is caught partly faded. The wide
        // range does not tie the test to a certain easing.
        host.RunFrames(2);
        var alpha = panel.OverlayImage!.Color.a;
        Assert.InRange(alpha, 0.05f, 0.95f);
        Assert.False(Overlay.IsCovering);

        var shown = 0;
        Assert.True(Overlay.Show(0.3f, () => shown++));
        Assert.True(Overlay.IsCovering);
        // Show tells by its result whether it took effect: true when it turned the uncovering
        // round, false here because a cover is already on its way.
        Assert.False(Overlay.Show(0.3f, () => shown++));
        host.RunFrame();
        Assert.True(panel.OverlayImage.Color.a > alpha, "the fade did not turn round");
        host.RunFrames(6);
        Assert.Equal(1, shown);
        // The hide that was turned round never finished, so its callback must not run, even after
        // the new cover is complete.
        Assert.Equal(0, hidden);
        Assert.True(panel.IsActive);
        Assert.Equal(1f, panel.OverlayImage.Color.a);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_safe_area_fits_containers_with_named_margins()
    {
        // The screen is 2000 high with 100 taken at the top, so the container ends at 1900 / 2000
        // = 0.95. In the reference height of 1600 the same strip is 100 * 1600 / 2000 = 80.
        Screen.SetSize(1000, 2000);
        Screen.SetSafeAreaInsets(0, 100, 0, 0);
        var adapter = new SafeAreaAdapter(new Vector2(800, 1600));
        var root = new SceneObject("Root", null, rectTransform: true).RectTransform!;
        SafeAreaAdapter.RegisterRectTransform(root);
        Assert.Equal(0.95f, root.AnchorMax.Y, 4);
        Assert.Equal(80f, SafeAreaAdapter.GetTopOffset(), 3);
        Assert.Equal(0f, root.AnchorMin.Y);

        // The named offset is in screen pixels and lifts the bottom edge to 150 / 2000 = 0.075;
        // removing it by the same name brings the edge back to 0.
        SafeAreaAdapter.SetOffset("banner", 150, 0);
        Assert.Equal(150f / 2000f, root.AnchorMin.Y, 4);
        SafeAreaAdapter.RemoveOffset("banner");
        Assert.Equal(0f, root.AnchorMin.Y);

        Screen.ClearSafeArea();
        SafeAreaAdapter.Refresh(true);
        Assert.Equal(Vector2.Zero, root.AnchorMin);
        Assert.Equal(Vector2.One, root.AnchorMax);
        // The adapter and the screen size outlive the test unless they are put back here.
        adapter.Unload();
        Screen.SetSize(540, 960);
    }
}
