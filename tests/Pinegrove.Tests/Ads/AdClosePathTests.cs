/*
 * Checks that closing a test ad or the sandbox store's dialog leaves nobody waiting for an answer.
 * The ad test pairs a caller with a way to close: Open brings the ad up from the menu, Close
 * dismisses it, and a switch then checks what that caller's screen must do next. The store test
 * uses the same Close on a purchase and then buys again. Scenes, taps and frames come from the
 * base class, and both tests end by requiring an empty error log.
 */
using System.Reflection;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Ads;

/// <summary>
/// Every way a test ad or the test store's dialog can close answers whoever asked, exactly once, and the screen
/// behind goes on: its buttons, Escape, a scene change, the window losing focus and getting it back.
/// </summary>
public sealed class AdClosePathTests() : FullGameRun(1f / 50f)
{
    /// <summary>
    /// The first two ask AdsManager directly and record the answer in a list. The others reach the
    /// ad through the game's own buttons, so that list stays empty and they are judged by what
    /// their screen does.
    /// </summary>
    public enum Caller
    {
        AnyVideo,
        AnyInterstitial,
        ReviveVideo,
        FailureInterstitial,
        ClaimVideo,
        LivesVideo,
        LeavingInterstitial,
    }

    public enum ClosePath
    {
        CloseButton,
        Escape,
        SceneChange,
        FocusLossThenEscape,
    }

    /// <summary>
    /// Seven callers by four ways make 28 pairs. A scene change is kept for two callers only, which
    /// drops five and leaves 23 cases.
    /// </summary>
    public static TheoryData<Caller, ClosePath> AdCases()
    {
        var data = new TheoryData<Caller, ClosePath>();
        foreach (var caller in Enum.GetValues<Caller>())
        {
            foreach (var path in Enum.GetValues<ClosePath>())
            {
                // A scene change is no screen's own way on: it is tried where the answer can be counted.
                if (path != ClosePath.SceneChange || caller is Caller.AnyVideo or Caller.AnyInterstitial)
                {
                    data.Add(caller, path);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AdCases))]
    public void Every_way_a_test_ad_closes_answers_its_caller_once_and_the_screen_behind_goes_on(Caller caller, ClosePath path)
    {
        ToMenu();
        // Read before Open, because the claim case wins a level in there and its check needs the
        // balance from before the win.
        var coins = CurrencyController.Get(CurrencyType.Coins);
        var answers = new List<bool>();
        var ad = Open(caller, answers);
        Assert.True(ad.IsOpened);

        Close(path, ad.CloseButton, () => ad.IsOpened);
        Host.RunFrames(5);
        Assert.False(ad.IsOpened);
        Assert.False(ad.IsPageDisplayed);

        switch (caller)
        {
            case Caller.AnyVideo:
            case Caller.AnyInterstitial:
                // The extra frames give a second, late answer time to arrive. Comparing the whole
                // list then checks the number of answers as well as the value.
                Host.RunFrames(30);

                // An interstitial was seen whichever way it closed; a video closed early grants nothing.
                Assert.Equal([caller == Caller.AnyInterstitial], answers);
                break;
            case Caller.ReviveVideo:
            case Caller.FailureInterstitial:
                // The final view follows: one life taken, "Try again" offered and working.
                var gameOver = UIController.GetPage<UIGameOver>()!;
                Assert.True(Host.RunUntil(() => gameOver.gameOverPanel!.ActiveSelf, 200), "no final failure view");
                // The video was closed before its end, so it must not have revived the player.
                Assert.False(GameController.IsRevived);
                Host.RunFrames(30);
                Assert.Equal(4, LivesSystem.Lives);
                Tap(gameOver.ReplayButton);
                Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && GameController.Instance != null && !GameController.IsGameFinished, 600));
                // Still 4 after the replay: the failure has cost its life, and starting again must
                // not take another.
                Assert.Equal(4, LivesSystem.Lives);
                break;
            case Caller.ClaimVideo:
                var complete = UIController.GetPage<UIComplete>()!;
                Host.RunFrames(60);
                Assert.False(complete.ExtraGranted);
                // Only the win's own 20 coins are in the balance, as the extra reward was not
                // earned.
                Assert.Equal(coins + 20, CurrencyController.Get(CurrencyType.Coins));
                Tap(complete.NextButton);
                // The index counts from zero, so 1 is the second level.
                Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == 1, 600));
                break;
            case Caller.LeavingInterstitial:
                // Shown over the cover of the way out: closed, the way goes on to the menu.
                Assert.True(InScene(GameConsts.SCENE_MENU), "the way out stopped at the ad");
                Host.RunFrames(30);
                // Leaving a level under way costs one life, and the ad in between must not change
                // that.
                Assert.Equal(4, LivesSystem.Lives);
                break;
            case Caller.LivesVideo:
                // The panel stays to be answered: its video can be asked for again, and its cross goes back.
                var panel = UIController.GetPage<UIAddLivesPanel>()!;
                Host.RunFrames(10);
                Assert.True(panel.IsPageDisplayed);
                Assert.True(panel.RvButton!.Interactable, "the lives panel's video stays pressed");
                // A video closed early gives no life, so the count stays where Open put it.
                Assert.Equal(0, LivesSystem.Lives);
                Tap(panel.CloseButton);
                Host.RunFrames(30);
                Assert.False(panel.IsPageDisplayed);
                Assert.False(LivesSystem.IsLocked);
                break;
        }

        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Brings up the ad for a caller and returns its page, still open. It must be called from the
    /// menu, and it may leave a level, a failure page or the lives panel behind the ad for the
    /// caller's checks.
    /// </summary>
    private UIAdDummyPage Open(Caller caller, List<bool> answers)
    {
        var overlay = ((AdDummyHandler)AdsManager.Handler!).DummyController!;
        switch (caller)
        {
            case Caller.AnyVideo:
                AdsManager.ShowRewardBasedVideo(answers.Add, AdsManager.PLACEMENT_DEFAULT, false);
                return overlay.rewardedVideoObject!;
            case Caller.AnyInterstitial:
                // Skips the pacing for this direct call. The cases that go through a screen's
                // button cannot pass this flag and use AllowInterstitialNow instead.
                AdsManager.ShowInterstitial(answers.Add, AdsManager.PLACEMENT_DEFAULT, ignoreConditions: true);
                return overlay.interstitialObject!;
            case Caller.ReviveVideo:
                PlayFromMenu();
                Tap(RunOutOfTime().ReviveButton);
                return overlay.rewardedVideoObject!;
            case Caller.FailureInterstitial:
                PlayFromMenu();
                // Has to come before the tap that asks for the ad; otherwise the pacing could hold
                // it back and no ad would open.
                AllowInterstitialNow();
                Tap(RunOutOfTime().SkipButton);
                return overlay.interstitialObject!;
            case Caller.ClaimVideo:
                PlayFromMenu();
                Solve();
                var complete = UIController.GetPage<UIComplete>()!;
                // Waits for the flying coins too, so that the win's payout is over before the
                // video is asked for.
                Assert.True(Host.RunUntil(() => complete.extraRewardButton!.Interactable && CurrencyCloud.ActiveCloudsCount == 0, 400));
                Tap(complete.extraRewardButton);
                return overlay.rewardedVideoObject!;
            case Caller.LeavingInterstitial:
                PlayFromMenu();
                AllowInterstitialNow();
                Tap(UIController.GetPage<UIGame>()!.HomeButton);
                var quit = UIController.GetPage<UILevelQuitPopUp>()!;
                Assert.True(Host.RunUntil(() => quit.IsPageDisplayed, 60));
                // A page counts as displayed from the start of its opening animation, so more
                // frames pass before its button is tapped.
                Host.RunFrames(30);
                Tap(quit.ConfirmButton);
                Assert.True(Host.RunUntil(() => overlay.interstitialObject!.IsOpened, 100));
                Assert.True(Overlay.Panel!.IsActive);
                return overlay.interstitialObject!;
            default:
                // Takes all the lives there are, so that Play opens the lives panel and not a
                // level.
                LivesSystem.TakeLife(LivesSystem.Lives);
                Tap(UIController.GetPage<UIMainMenu>()!.PlayButton);
                var panel = UIController.GetPage<UIAddLivesPanel>()!;
                Assert.True(Host.RunUntil(() => panel.IsPageDisplayed, 60));
                Host.RunFrames(30);
                Tap(panel.RvButton);
                return overlay.rewardedVideoObject!;
        }
    }

    /// <summary>Closes what is on top the given way; <paramref name="button"/> is its own close button.</summary>
    private void Close(ClosePath path, Button? button, Func<bool> isOpen)
    {
        // Lets the page settle, then makes sure it is still up, so that one which vanished by
        // itself does not pass as closed.
        Host.RunFrames(10);
        Assert.True(isOpen());
        switch (path)
        {
            case ClosePath.CloseButton:
                Tap(button);
                break;
            case ClosePath.Escape:
                Host.PressKey(InputKey.Escape);
                break;
            case ClosePath.SceneChange:
                // The cases that use this way are already in the menu, so the same scene is loaded
                // again under the open page.
                SceneManager.LoadScene(GameConsts.SCENE_MENU);
                Assert.True(InScene(GameConsts.SCENE_MENU));
                break;
            default:
                LoseAndRegainFocus();
                Assert.True(isOpen(), "it went with the focus");
                Host.PressKey(InputKey.Escape);
                break;
        }
    }

    /// <summary>
    /// Sends the events in mirrored order, focus lost then paused, resumed then focus regained,
    /// with 20 frames spent in the background.
    /// </summary>
    private void LoseAndRegainFocus()
    {
        Host.Runtime.SendApplicationFocus(false);
        Host.Runtime.SendApplicationPause(true);
        Host.RunFrames(20);
        Host.Runtime.SendApplicationPause(false);
        Host.Runtime.SendApplicationFocus(true);
        Host.RunFrames(5);
    }

    [Theory]
    [InlineData(ClosePath.CloseButton)]
    [InlineData(ClosePath.Escape)]
    [InlineData(ClosePath.SceneChange)]
    [InlineData(ClosePath.FocusLossThenEscape)]
    public void Every_way_the_test_store_dialog_closes_answers_the_purchase_once_and_the_next_one_goes_through(ClosePath path)
    {
        ToMenu();
        var coins = CurrencyController.Get(CurrencyType.Coins);
        var notCompleted = new List<PurchaseStatus>();
        void OnNotCompleted(ProductKeyType key, PurchaseStatus status) => notCompleted.Add(status);
        // The event is static, so the handler is removed in the finally block; left on, it would
        // outlive a failed test and go on recording.
        IAPManager.PurchaseNotCompleted += OnNotCompleted;
        try
        {
            IAPManager.BuyProduct(ProductKeyType.GoldSmall);
            var dialog = UIController.GetPage<UISandboxStoreDialog>()!;
            // Kept from while the dialog is up, so that the check after closing looks at this very
            // request.
            var request = dialog.Request!;
            Close(path, dialog.DeclineButton, () => dialog.IsPageDisplayed);
            Host.RunFrames(30);
            Assert.True(request.IsAnswered);
            // Each way of closing counts as declining, the scene change included, and is reported
            // once.
            Assert.Equal([PurchaseStatus.Declined], notCompleted);
            Assert.Empty(((SandboxStore)IAPManager.Store!).Pending);
            Assert.Equal(coins, CurrencyController.Get(CurrencyType.Coins));

            // The store is not left waiting: the next purchase shows and is granted.
            IAPManager.BuyProduct(ProductKeyType.GoldSmall);
            // Looked up again because the scene may have been reloaded since the first purchase.
            dialog = UIController.GetPage<UISandboxStoreDialog>()!;
            Host.RunFrames(10);
            Assert.True(dialog.IsPageDisplayed);
            Tap(dialog.ApproveButton);
            Host.RunFrames(10);
            Assert.Equal(coins + IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));
            // Still the one entry from the first purchase: an approved one must not be reported as
            // not completed.
            Assert.Single(notCompleted);
        }
        finally
        {
            IAPManager.PurchaseNotCompleted -= OnNotCompleted;
        }

        Assert.Empty(Log.Errors);
    }

    /// <summary>Starts the countdown at the first touch and runs it out: the failure page is up.</summary>
    private UIGameOver RunOutOfTime()
    {
        GameController.ActivateGame();
        // One second past the timer's full length, so the countdown is sure to have ended.
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        Host.RunFrames(20);
        return gameOver;
    }

    /// <summary>The pacing would hold the first interstitial for minutes of play: it is due now.</summary>
    private static void AllowInterstitialNow()
    {
        var ads = SceneManager.FindObjectOfType<AdsManager>(true)!;
        // The field is private and found by its name. If it is renamed, GetField returns null and
        // this line throws at run time, with no warning from the compiler.
        typeof(AdsManager).GetField("nextInterstitialTime", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(ads, 0f);
    }
}
