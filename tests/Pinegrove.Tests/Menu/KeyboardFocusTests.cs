/*
 * Works the menu, shop, pop-ups and end pages with the keyboard and checks both where the focus
 * goes and where its ring is drawn. KeyTo steps with one key to a wanted button, AssertRingOn
 * compares the ring with that button's rect on screen, and Enter then has to act on it.
 * Focus.Chosen is what the tests read for a button picked by keys, and it is empty again after a
 * pointer press. Scene changes are recognised by comparing GameController.Instance with one kept
 * from before the key press. Over a level, the same keys must move the focus while a pop-up is up
 * and the board selection when none is.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>Every button of what is on top reached with Tab and the arrows, pressed with Enter, and the ring that shows which.</summary>
public sealed class KeyboardFocusTests : MenuWorld
{
    /// <summary>Presses the key until the focus is on the button (at most a dozen times).</summary>
    private void KeyTo(Func<Button?, bool> wanted, InputKey key, bool shift = false) => StepFocusTo(wanted, () => Host.PressKey(key, shift), key.ToString());

    /// <summary>
    /// For a single known button. The target has to exist, as null would ask for nothing to be
    /// focused.
    /// </summary>
    private void KeyTo(Button? target, InputKey key) => KeyTo(b => b == target, key);

    /// <summary>
    /// The ring stands around the button's rect as it is drawn now, the same gap on every side; under a button
    /// whose caption hangs below it, the bottom edge reaches lower to take the caption in, short of the next button.
    /// </summary>
    private static void AssertRingOn(Button button)
    {
        Assert.True(Focus.RingShown, "no ring");
        var r = button.RectTransform.ScreenRect;
        var ring = Focus.RingScreenRect;
        // The gap is set in canvas units, so it is scaled to the screen pixels in which the rects
        // are measured.
        var gap = KeyboardFocus.RING_GAP * UIController.MainCanvas!.ScaleFactor;
        // The edges below are compared to within one pixel. A gap of a pixel or less would let a
        // ring drawn right on the button's edge pass.
        Assert.True(gap > 1f);
        // Y grows upwards. A caption counts as hanging low when its centre lies below the bottom
        // quarter of the rect: with YMin 100 and height 80 the limit is 120, so a text centred at
        // 110 counts and one centred at 140 does not. Empty texts are ignored.
        var captioned = button.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Value.Length > 0 && t.RectTransform.ScreenRect.Center.Y < r.YMin + 0.25f * r.Height);
        foreach (var (edge, expected) in new[] { (ring.XMin, r.XMin - gap), (ring.XMax, r.XMax + gap), (ring.YMax, r.YMax + gap) })
        {
            Assert.True(MathF.Abs(edge - expected) < 1f, $"ring {ring} is not around {button.Name} at {r}");
        }

        // With YMin 100 and a gap of 6, a plain button needs the ring's bottom within a pixel of
        // 94. A captioned one needs it between 82 and 93: clearly lower than the plain gap, but by
        // less than three gaps from the button.
        Assert.True(captioned ? ring.YMin < r.YMin - gap - 1f && ring.YMin > r.YMin - 3f * gap : MathF.Abs(ring.YMin - (r.YMin - gap)) < 1f, $"ring {ring} is not around {button.Name} at {r}");
    }

    [Fact]
    public void In_the_menu_Tab_reaches_the_shop_Enter_opens_it_and_Tab_reaches_an_offer_that_Enter_buys()
    {
        ToMenu();
        Host.RunSeconds(1f);
        var shop = Menu.storeButton.button;
        KeyTo(shop, InputKey.Tab);
        AssertRingOn(shop!);
        Host.PressKey(InputKey.Enter);
        var store = UIController.GetPage<UIStore>()!;
        Assert.True(Host.RunUntil(() => store.IsPageDisplayed, 60));
        Host.RunSeconds(1f);

        // Shift+Tab first comes in at the end of the column, which scrolls up into view; Tab goes on round to the top.
        Host.PressKey(InputKey.Tab, shift: true);
        var last = Focus.Chosen!;
        // Gives the column time to scroll and the ring time to follow before either is measured.
        Host.RunFrames(2);
        Assert.True(OnScreen(last.RectTransform), last.Name + " was not scrolled into view");
        AssertRingOn(last);
        Host.PressKey(InputKey.Tab);
        // The close button comes first in the order, so reaching it from the last button shows
        // that Tab wraps round.
        Assert.Same(store.CloseButton, Focus.Chosen);

        var offers = store.SceneObject.GetComponentsInChildren<IAPRewardsHolder>();
        // Whichever offer comes first will do; it is looked up from the focus afterwards, so that
        // the dialog can be checked against that very product.
        KeyTo(b => offers.Any(o => o.purchaseButton == b), InputKey.Tab);
        var offer = offers.Single(o => o.purchaseButton == Focus.Chosen);
        Host.RunFrames(2);
        AssertRingOn(offer.purchaseButton!);
        Host.PressKey(InputKey.Enter);
        var dialog = UIController.GetPage<UISandboxStoreDialog>()!;
        Assert.True(Host.RunUntil(() => dialog.IsPageDisplayed, 60), "Enter did not buy the focused offer");
        Assert.Equal(offer.productKey, dialog.Request!.Item.productKeyType);
    }

    [Fact]
    public void The_focus_starts_on_play_steps_back_with_Shift_Tab_and_a_pointer_press_hides_it_giving_Enter_back_to_play()
    {
        ToMenu();
        Host.RunSeconds(1f);
        Assert.False(Focus.RingShown);
        // The first key only brings up the ring, on Play; the focus does not move on from there.
        Host.PressKey(InputKey.H);
        AssertRingOn(Menu.PlayButton!);

        Host.PressKey(InputKey.Tab);
        // The first Tab leaves Play, the second goes one further, and Shift+Tab must return to the
        // button in between, not to Play.
        var first = Focus.Chosen;
        Host.PressKey(InputKey.Tab);
        Assert.NotSame(first, Focus.Chosen);
        Host.PressKey(InputKey.Tab, shift: true);
        Assert.Same(first, Focus.Chosen);
        Assert.NotSame(Menu.PlayButton, first);
        AssertRingOn(first!);

        // A tap on the meadow: the ring goes and Enter is Play's again.
        Host.Tap(new System.Numerics.Vector2(Screen.Width * 0.1f, Screen.Height * 0.45f));
        Host.RunFrames(2);
        Assert.False(Focus.RingShown);
        Assert.Null(Focus.Chosen);
        // Shows that the tap itself opened nothing, so the Enter below is answered by the menu.
        Assert.False(UIController.IsPopupOpened);
        Host.PressKey(InputKey.Enter);
        Assert.True(InScene(GameConsts.SCENE_GAME));
    }

    [Fact]
    public void The_ring_follows_the_pulsing_map_level_and_allocates_nothing_once_shown()
    {
        ToMenu();
        Host.RunSeconds(1f);
        var node = Map.Current!;
        KeyTo(node.button, InputKey.Tab);
        Host.RunFrames(60);
        // Distinct widths over 20 samples, three frames apart. A ring that stood still would give
        // a single width, while the check at each sample shows that it moves with the button and
        // not on its own.
        var widths = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrames(3);
            AssertRingOn(node.button!);
            widths.Add(Focus.RingScreenRect.Width);
        }

        Assert.True(widths.Count > 3, "the level's pulse did not move the ring");
        // Taken only after the ring has been up for many frames, so what is allocated once on
        // showing it is not counted. The counter covers this thread alone, and no assertion or
        // message is built between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 120 frames with the ring shown");
    }

    /// <summary>
    /// Each case is a list of keys separated by spaces. They are different routes round the offer
    /// that must all end on its skip button.
    /// </summary>
    [Theory]
    [InlineData("Down Down")]
    [InlineData("Up")]
    [InlineData("Tab Tab")]
    [InlineData("shift+Tab")]
    public void On_the_revive_offer_the_keys_reach_no_thanks_and_Enter_ends_the_level_without_a_video(string keys)
    {
        ToMenu();
        PlayFromMenu();
        GameController.ActivateGame();
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var over = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => over.IsPageDisplayed && SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup == over, 200));
        Assert.True(over.ReviveOffered);
        foreach (var key in keys.Split(' '))
        {
            // For "shift+Tab" the six characters of the prefix are cut off, leaving "Tab" to be
            // parsed as the key.
            var shift = key.StartsWith("shift+", StringComparison.Ordinal);
            Host.PressKey(Enum.Parse<InputKey>(shift ? key[6..] : key), shift);
        }

        Assert.Same(over.SkipButton, Focus.Chosen);
        AssertRingOn(over.SkipButton!);
        Host.PressKey(InputKey.Enter);
        Assert.True(Host.RunUntil(() => over.LifeTaken && over.gameOverPanel!.ActiveSelf, 300), "the level did not end");
        Assert.False(GameController.IsRevived);
        // Enter must have pressed the skip button and not the revive, which would have opened the
        // rewarded video.
        Assert.False(((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!.IsOpened);
    }

    [Fact]
    public void On_the_completion_page_the_arrows_reach_the_extra_reward_and_Enter_plays_its_video()
    {
        // Past the guided first level, whose win goes straight on to the map.
        ToMenu();
        MenuAt(1);
        PlayFromMenu();
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        // Both buttons must be able to take a press before the arrows are tried, not merely be on
        // a page that is displayed.
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed && complete.extraRewardButton!.Interactable && complete.NextButton!.Interactable, 300));
        // No key has been pressed on this page yet, so this is its default target and Up has to
        // move away from it.
        Assert.Same(complete.NextButton, Focus.Target);
        KeyTo(complete.extraRewardButton, InputKey.Up);
        AssertRingOn(complete.extraRewardButton!);
        Host.PressKey(InputKey.Enter);
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        Assert.True(Host.RunUntil(() => video.IsOpened, 60), "Enter did not press the extra reward");
        Assert.False(complete.extraRewardButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Enter_alone_goes_on_from_the_completion_page_and_replays_from_the_final_failure_view()
    {
        ToMenu();
        MenuAt(1);
        PlayFromMenu();
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed && complete.NextButton!.Interactable, 300));
        // Kept so that leaving this level can be recognised, whether a menu or another level
        // follows.
        var controller = GameController.Instance;
        Host.PressKey(InputKey.Enter);
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        // Enter by itself must go to the next button and not to the extra reward, which would play
        // a video.
        Assert.False(video.IsOpened);
        // Null also counts here, since the way on may pass through the menu, where there need be
        // no controller.
        Assert.True(Host.RunUntil(() => GameController.Instance != controller, 600), "Enter did not go on");
        // The game may go on to the menu or straight into a level, so each has its own sign of
        // being ready. From the menu the next level is started by hand, and both routes meet at
        // the stricter wait below.
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU ? !GameLoading.IsActive : LevelController.IsLevelLoaded, 1500));
        if (SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU)
        {
            Host.RunFrames(30);
            PlayFromMenu();
        }

        Assert.True(Host.RunUntil(() => GameController.Instance != null && GameController.Instance != controller && LevelController.IsLevelLoaded, 600));
        Host.RunFrames(40);
        GameController.ActivateGame();
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var over = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => over.IsPageDisplayed && over.ReviveOffered, 200));
        // While the revive is offered Enter alone decides nothing.
        Host.PressKey(InputKey.Enter);
        Host.RunFrames(5);
        Assert.False(video.IsOpened);
        Assert.False(over.LifeTaken);
        Tap(over.SkipButton);
        Assert.True(Host.RunUntil(() => over.LifeTaken && over.ReplayButton!.SceneObject.ActiveInHierarchy && over.ReplayButton.Interactable, 600));
        // Taken again because this is a later level's controller. Against the old one, the wait
        // below would be satisfied at once without any replay.
        controller = GameController.Instance;
        Host.PressKey(InputKey.Enter);
        Assert.True(Host.RunUntil(() => GameController.Instance != null && GameController.Instance != controller && LevelController.IsLevelLoaded, 600), "Enter did not replay");
    }

    [Fact]
    public void While_a_pop_up_is_up_even_coming_in_the_arrows_move_its_focus_not_the_board_selection()
    {
        ToMenu();
        PlayFromMenu();
        var board = SceneManager.FindObjectOfType<KeyboardPlay>()!;
        Host.PressKey(InputKey.Tab);
        // The selection on the board before the pop-up; it has to stay the same object until the
        // pop-up is gone.
        var selected = board.Selected;
        Assert.NotNull(selected);

        Host.PressKey(InputKey.Escape);
        var settings = UIController.GetPage<UISettings>()!;
        Assert.True(settings.IsPageDisplayed);
        // No frames are run between Escape and these keys beyond those the presses take, so they
        // arrive while the settings are still coming in.
        foreach (var key in new[] { InputKey.Tab, InputKey.Right, InputKey.Down, InputKey.Left })
        {
            Host.PressKey(key);
            Assert.Same(selected, board.Selected);
        }

        // Once the page has settled, the same kind of keys must move a focus that lies inside the
        // settings.
        Host.RunFrames(60);
        Host.PressKey(InputKey.Down);
        Host.PressKey(InputKey.Tab);
        Assert.Same(selected, board.Selected);
        Assert.NotNull(Focus.Chosen);
        Assert.True(Focus.Chosen!.Transform.IsChildOf(settings.Transform), "the focus left the settings");

        Host.PressKey(InputKey.Escape);
        Assert.True(Host.RunUntil(() => !settings.IsPageDisplayed, 60));
        Assert.False(Focus.RingShown);
        // The board takes Tab again after the pop-up closes, which shows that the selection stood
        // still above because of the pop-up and not because the keys were dead.
        Host.PressKey(InputKey.Tab);
        Assert.NotSame(selected, board.Selected);
    }

    /// <summary>Opens the pop-up from the menu, or over a level for the power-up panel.</summary>
    private UIPage Open(string name)
    {
        ToMenu();
        switch (name)
        {
            case "lives":
                // Short of lives, so both ways to refill are offered.
                LivesSystem.TakeLife(2);
                UIAddLivesPanel.Show(null);
                break;
            case "quit":
                UIController.ShowPage<UIQuitGamePopUp>();
                break;
            case "settings":
                UIController.ShowPage<UISettings>();
                break;
            // Any other name, such as "power-up", lands here: the purchase panel needs a level
            // behind it and is shown for the first active power-up.
            default:
                PlayFromMenu();
                PUUIPurchasePanel.Show(PUController.ActivePowerUps[0].Settings!);
                break;
        }

        var keys = SceneManager.FindObjectOfType<DesktopKeys>()!;
        // Waits for whichever pop-up is on top, and returns that one to the caller instead of
        // looking it up by type.
        Assert.True(Host.RunUntil(() => keys.TopPopup != null, 120), name + " did not open");
        Host.RunSeconds(1f);
        return keys.TopPopup!;
    }

    [Theory]
    [InlineData("lives")]
    [InlineData("quit")]
    [InlineData("settings")]
    [InlineData("power-up")]
    public void Tab_visits_every_shown_button_of_a_pop_up_once_and_comes_round(string popup)
    {
        var page = Open(popup);
        // Only buttons that could take a press are expected; hidden or disabled ones must be
        // passed over by Tab.
        var shown = page.SceneObject.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled && b.IsInteractable()).ToHashSet();
        // With fewer than two buttons, coming round to the first would prove nothing.
        Assert.True(shown.Count >= 2, $"{page.Name} shows {shown.Count} buttons");
        var visited = new List<Button>();
        // One press more than there are buttons. With three buttons, the first three presses must
        // visit each of them and the fourth must be back on the first.
        for (var i = 0; i <= shown.Count; i++)
        {
            Host.PressKey(InputKey.Tab);
            visited.Add(Focus.Chosen!);
            AssertRingOn(Focus.Chosen!);
        }

        // A button visited twice within the first round would drop out in Distinct and leave the
        // list short. Both sides are sorted by name because the order of the visits is not what is
        // checked here.
        Assert.Equal(shown.OrderBy(b => b.Name), visited.Take(shown.Count).Distinct().OrderBy(b => b.Name));
        Assert.Same(visited[0], visited[^1]);
    }
}
