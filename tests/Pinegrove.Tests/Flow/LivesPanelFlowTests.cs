/*
 * Empties the player's lives and checks what the lives panel then allows. Four tests share a
 * helper that takes the lives in the menu and taps Play; from the open panel they watch a video,
 * pay coins, fall short of coins or have the video refused. The last test reaches the panel from a
 * lost level's replay button instead. xUnit builds a new instance per test, so the host and save
 * folder are fresh each time, while the static ads switch outlives a test and has to be put back.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>The lives panel in the whole game: Play without a life opens it, and each way of getting a life answers once.</summary>
public sealed class LivesPanelFlowTests() : FullGameRun(1f / 50f)
{
    private UIAddLivesPanel OpenFromPlayWithNoLives()
    {
        ToMenu();
        // Must come after the menu has loaded and before the tap, because Play decides by the
        // lives left: with none it opens the panel and reserves nothing.
        LivesSystem.TakeLife(5);
        var menu = UIController.GetPage<UIMainMenu>()!;
        Tap(menu.PlayButton);
        var panel = UIController.GetPage<UIAddLivesPanel>()!;
        Assert.True(Host.RunUntil(() => panel.IsPageDisplayed, 60));

        // Slid in and settled.
        Host.RunFrames(30);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal("0", panel.livesAmountText!.Value);
        Assert.True(panel.timerGroup!.ActiveSelf);
        Assert.False(panel.fullGroup!.ActiveSelf);
        return panel;
    }

    [Fact]
    public void A_granted_video_gives_one_life_and_the_level_starts_with_it()
    {
        var panel = OpenFromPlayWithNoLives();
        Tap(panel.RvButton);
        // The button goes dead on the tap itself, before the video opens, so a second press cannot
        // ask for another one.
        Assert.False(panel.RvButton!.Interactable);
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        Assert.True(Host.RunUntil(() => video.IsOpened, 50));
        Assert.True(Host.RunUntil(() => video.RewardButton!.Interactable, 400));
        Tap(video.RewardButton);
        Assert.Equal(1, LivesSystem.Lives);
        // The life still counts while it is locked: Lives reads 1 here, and the level starts
        // without a second tap on Play.
        Assert.True(LivesSystem.IsLocked);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_coin_refill_fills_the_lives_and_charges_once_however_often_it_is_pressed()
    {
        var panel = OpenFromPlayWithNoLives();
        CurrencyController.Set(CurrencyType.Coins, 500);
        // Both clicks land with no frame run between them, so the panel itself has to ignore the
        // second. The balance is checked again after the scene change to catch a late charge.
        panel.CoinsButton!.SimulateClick();
        panel.CoinsButton.SimulateClick();
        Assert.Equal(LivesSystem.MaxLivesCount, LivesSystem.Lives);
        Assert.Equal(500 - UIAddLivesPanel.REFILL_PRICE, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Assert.Equal(500 - UIAddLivesPanel.REFILL_PRICE, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void Short_of_coins_the_store_opens_above_the_panel_and_nothing_is_charged()
    {
        var panel = OpenFromPlayWithNoLives();
        // One coin under the price is the closest balance that must still be refused.
        CurrencyController.Set(CurrencyType.Coins, UIAddLivesPanel.REFILL_PRICE - 1);
        Tap(panel.CoinsButton);
        Host.RunFrames(30);
        Assert.True(UIController.GetPage<UIStore>()!.IsPageDisplayed);
        Assert.True(panel.IsPageDisplayed);
        Assert.Equal(0, LivesSystem.Lives);
        Assert.Equal(UIAddLivesPanel.REFILL_PRICE - 1, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void A_refused_video_keeps_the_panel_open_and_closing_it_stays_in_the_menu()
    {
        var panel = OpenFromPlayWithNoLives();
        AdsManager.AdsOff = true;
        try
        {
            Tap(panel.RvButton);
            Host.RunFrames(10);
            Assert.True(panel.IsPageDisplayed);
            Assert.Equal(0, LivesSystem.Lives);
            Assert.True(panel.RvButton!.Interactable);
        }
        finally
        {
            // The switch is static, so without this a failed assertion would leave ads off for
            // later tests.
            AdsManager.AdsOff = false;
        }

        Tap(panel.CloseButton);
        Host.RunFrames(30);
        Assert.False(panel.IsPageDisplayed);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(LivesSystem.IsLocked);
    }

    [Fact]
    public void Replay_after_the_last_life_offers_the_panel_and_without_a_life_goes_back_to_the_menu()
    {
        ToMenu();
        // Leaves one life of five for the level to reserve; running out of time then takes it, so
        // 5 - 4 - 1 = 0.
        LivesSystem.TakeLife(4);
        PlayFromMenu();
        GameController.ActivateGame();
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        // Turns the revive down at once instead of waiting for its countdown to end.
        Tap(gameOver.SkipButton);
        Assert.True(Host.RunUntil(() => gameOver.LifeTaken, 100));
        Assert.Equal(0, LivesSystem.Lives);
        Host.RunFrames(30);

        Tap(gameOver.ReplayButton);
        var panel = UIController.GetPage<UIAddLivesPanel>()!;
        Assert.True(Host.RunUntil(() => panel.IsPageDisplayed, 60));
        Host.RunFrames(30);
        Tap(panel.CloseButton);
        // Closing the panel here changes scene, since the level is already lost and there is no
        // life to replay it with.
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Assert.Equal(0, LivesSystem.Lives);
    }
}
