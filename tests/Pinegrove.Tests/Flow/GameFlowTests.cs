using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>The whole game on the headless host: loading, the menu, a level won and lost, and back.</summary>
public sealed class GameFlowTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void A_win_flies_its_coins_to_the_counter_triples_them_for_a_granted_video_and_keeps_them_in_the_save()
    {
        ToMenu();
        var coins = CurrencyController.Get(CurrencyType.Coins);
        PlayFromMenu();
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.True(LivesSystem.IsLocked);
        Assert.False(GameController.IsGameActivated);
        Assert.False(LevelController.GameplayTimer!.IsActive);

        var complete = UIController.GetPage<UIComplete>()!;
        Assert.False(complete.RaysRotation!.Enabled);
        Solve();
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300));
        Assert.True(complete.RaysRotation.Enabled);
        Assert.True(GameController.IsGameActivated);
        // A won level gives its reserved life back and moves the player on.
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.Equal(1, ActiveSession.Current.DisplayLevelIndex);
        Assert.Equal(1, ActiveSession.Current.MaxReachedLevelIndex);

        // Credited at once; the counter waits for the coins to arrive, then counts up to the balance.
        Assert.Equal(coins + 20, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(coins, complete.ShownBalance);
        Assert.True(Host.RunUntil(() => CurrencyCloud.ActiveCloudsCount > 0, 200), "no coins flew");
        Assert.True(Host.RunUntil(() => complete.ShownBalance == coins + 20 && CurrencyCloud.ActiveCloudsCount == 0, 300));
        Assert.Equal("20", complete.rewardAmountText!.Value);

        // The extra reward pays twice the reward more, only once the test video has granted it.
        Tap(complete.extraRewardButton);
        Assert.False(complete.extraRewardButton!.SceneObject.ActiveInHierarchy);
        WatchTestVideo(() => Assert.Equal(coins + 20, CurrencyController.Get(CurrencyType.Coins)));
        Assert.Equal(coins + 60, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(Host.RunUntil(() => complete.ShownBalance == coins + 60 && CurrencyCloud.ActiveCloudsCount == 0, 400));
        Assert.Equal("60", complete.rewardAmountText!.Value);

        Tap(complete.NextButton);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == 1, 600));
        Assert.True(LivesSystem.IsLocked);

        // Home from a level under way asks first; leaving costs its life, once.
        Host.RunFrames(30);
        Tap(UIController.GetPage<UIGame>()!.HomeButton);
        var quit = UIController.GetPage<UILevelQuitPopUp>()!;
        Assert.True(Host.RunUntil(() => quit.IsPageDisplayed, 60));
        Host.RunFrames(30);
        Tap(quit.CloseButton);
        Host.RunFrames(30);
        Assert.Equal(GameConsts.SCENE_GAME, SceneManager.GetActiveScene().Name);
        Assert.Equal(5, LivesSystem.Lives);
        Tap(UIController.GetPage<UIGame>()!.HomeButton);
        Assert.True(Host.RunUntil(() => quit.IsPageDisplayed, 60));
        Host.RunFrames(30);
        Tap(quit.ConfirmButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal("2", UIController.GetPage<UIMainMenu>()!.LevelNumberText!.Value);
        Assert.Empty(Log.Errors);

        // Closed and started again: the coins were on the disk.
        Restart();
        ToMenu();
        Assert.Equal(coins + 60, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void A_failure_offers_a_revive_for_the_test_video_then_the_final_view_takes_exactly_one_life()
    {
        ToMenu();
        PlayFromMenu();
        var timer = LevelController.GameplayTimer!;

        // Time runs out: the revive is offered with its countdown, and no life is gone yet.
        var gameOver = RunOutOfTime();
        Assert.True(gameOver.ReviveOffered);
        Assert.True(gameOver.revivePanel!.ActiveSelf);
        Assert.Equal("4", gameOver.reviveTimerText!.Value);
        Assert.Equal(5, LivesSystem.Lives);

        // Pressed twice: one video, one revive of 20 seconds.
        Tap(gameOver.ReviveButton);
        gameOver.ReviveButton!.SimulateClick();
        WatchTestVideo();
        Host.RunFrames(20);
        Assert.InRange(timer.CurrentTime, 19f, 20f);
        Assert.False(gameOver.IsPageDisplayed);
        Assert.True(timer.IsActive);
        Assert.True(GameController.IsRevived);
        Assert.Equal(5, LivesSystem.Lives);

        // The second time out offers no revive: the final view takes the life once and offers a replay.
        Host.RunSeconds(timer.CurrentTime + 1f);
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        Assert.False(gameOver.ReviveOffered);
        Assert.True(Host.RunUntil(() => gameOver.gameOverPanel!.ActiveSelf, 100));
        Assert.False(gameOver.revivePanel!.ActiveSelf);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
        Host.RunFrames(60);
        Assert.Equal(4, LivesSystem.Lives);

        Tap(gameOver.ReplayButton);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && !GameController.IsGameFinished && GameController.Instance != null, 600));
        Host.RunFrames(30);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.True(LivesSystem.IsLocked);
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Replay_and_menu_pressed_together_on_the_final_failure_view_answer_once(bool replayFirst)
    {
        ToMenu();
        PlayFromMenu();
        var gameOver = RunOutOfTime();
        Tap(gameOver.SkipButton);
        Assert.True(Host.RunUntil(() => gameOver.gameOverPanel!.ActiveSelf, 200));
        Host.RunFrames(60);
        Assert.Equal(4, LivesSystem.Lives);

        var menu = gameOver.MenuButton!.Button!;
        (replayFirst ? gameOver.ReplayButton! : menu).SimulateClick();
        (replayFirst ? menu : gameOver.ReplayButton!).SimulateClick();

        // The first press decides: a replay reserves its life in the game, the menu leaves none reserved.
        Assert.True(InScene(replayFirst ? GameConsts.SCENE_GAME : GameConsts.SCENE_MENU));
        Host.RunFrames(120);
        Assert.Equal(replayFirst ? GameConsts.SCENE_GAME : GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.Equal(replayFirst, LivesSystem.IsLocked);
        Assert.Equal(4, LivesSystem.Lives);
    }

    [Fact]
    public void The_revive_countdown_shows_each_second_and_running_out_takes_one_life_after_the_interstitial_answers()
    {
        ToMenu();
        PlayFromMenu();

        // The level's own countdown turns red for its last ten seconds.
        var game = UIController.GetPage<UIGame>()!;
        GameController.ActivateGame();
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime - 15f);
        Assert.False(game.IsTimerWarning);
        Host.RunSeconds(7f);
        Assert.True(game.IsTimerWarning);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 600));

        var shown = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            var text = gameOver.reviveTimerText!.Value;
            if (gameOver.revivePanel!.ActiveSelf && (shown.Count == 0 || shown[^1] != text))
            {
                shown.Add(text);
            }

            return gameOver.LifeTaken;
        }, 400));
        Assert.Equal(["4", "3", "2", "1"], shown);
        Assert.Equal(4, LivesSystem.Lives);
        Host.RunFrames(50);
        Assert.Equal(4, LivesSystem.Lives);
    }

    [Fact]
    public void A_running_level_with_its_page_allocates_nothing_a_frame_even_while_the_countdown_warns()
    {
        ToMenu();
        PlayFromMenu();
        GameController.ActivateGame();
        var timer = LevelController.GameplayTimer!;
        Host.RunFrames(120);
        var running = BytesPerFrame();
        Assert.True(running < 1, running + " bytes a frame");

        // The last ten seconds turn the countdown red and pulse it once a second, without allocating.
        Host.RunSeconds(timer.CurrentTime - 9.5f);
        Assert.True(UIController.GetPage<UIGame>()!.IsTimerWarning);
        var warning = BytesPerFrame();
        Assert.True(warning < 1, warning + " bytes a frame in the warning");
    }

    /// <summary>
    /// Bytes allocated on this thread per frame: the least of three runs of 60 frames (each over a second, so each
    /// holds a turn of the countdown's second), leaving out the one run an autosave may fall in.
    /// </summary>
    private double BytesPerFrame()
    {
        var least = double.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(60);
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0);
        }

        return least;
    }

    [Fact]
    public void Time_running_out_while_the_last_block_slides_out_is_a_win_and_costs_no_life()
    {
        ToMenu();
        PlayFromMenu();
        Solve(afterLastMove: () =>
        {
            Assert.True(LevelController.SlidingBlocks > 0);

            // As the countdown does when it ends, after the revive was used.
            GameController.GameOver(false, 0f);
        });
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300));
        Host.RunFrames(60);
        Assert.False(UIController.GetPage<UIGameOver>()!.LifeTaken);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
    }

    [Fact]
    public void Every_paying_or_granting_button_grants_once_however_often_it_is_pressed()
    {
        ToMenu();
        var coins = CurrencyController.Get(CurrencyType.Coins);
        PlayFromMenu();
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.extraRewardButton!.Interactable, 300));
        var video = TestVideo();

        // Two presses in one frame and a third after: one video, one extra.
        complete.extraRewardButton!.SimulateClick();
        complete.extraRewardButton.SimulateClick();
        Host.RunFrames(2);
        complete.extraRewardButton.SimulateClick();
        Assert.True(Host.RunUntil(() => video.RewardButton!.Interactable, 400));
        video.RewardButton!.SimulateClick();
        video.RewardButton.SimulateClick();
        Host.RunFrames(80);
        Assert.Equal(coins + 60, CurrencyController.Get(CurrencyType.Coins));

        // The next-level button leaves once: one life locked, one scene load.
        var loads = 0;
        SceneManagerLoads(() => loads++);
        complete.NextButton!.SimulateClick();
        complete.NextButton.SimulateClick();
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == 1, 600));
        Host.RunFrames(30);
        Assert.Equal(1, loads);
        Assert.Equal(5, LivesSystem.Lives);
    }

    [Fact]
    public void Without_rewarded_videos_the_win_offers_no_extra_and_the_failure_no_revive()
    {
        ToMenu();
        SceneManager.FindObjectOfType<AdsManager>(true)!.settings!.rewardedVideoEnabled = false;
        PlayFromMenu();
        var gameOver = RunOutOfTime();
        Assert.False(gameOver.ReviveOffered);
        Assert.False(gameOver.revivePanel!.ActiveSelf);
        Assert.True(Host.RunUntil(() => gameOver.LifeTaken, 100));
        Assert.Equal(4, LivesSystem.Lives);

        Tap(gameOver.ReplayButton);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && !GameController.IsGameFinished && GameController.Instance != null, 600));
        Host.RunFrames(30);
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.NextButton!.Interactable, 300));
        Assert.False(complete.extraRewardButton!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Starts the countdown at the first touch and runs it out: the failure page is up.</summary>
    private UIGameOver RunOutOfTime()
    {
        GameController.ActivateGame();
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        return gameOver;
    }

    /// <summary>The test video opens, counts down and is taken with "GET REWARD"; <paramref name="whileOpen"/> checks the moment before.</summary>
    private void WatchTestVideo(Action? whileOpen = null)
    {
        var video = TestVideo();
        Assert.True(Host.RunUntil(() => video.IsOpened, 50));
        whileOpen?.Invoke();
        Assert.True(Host.RunUntil(() => video.RewardButton!.Interactable, 400));
        Tap(video.RewardButton);
    }

    [Fact]
    public void With_ads_off_the_extra_reward_answers_not_shown_at_once_and_pays_nothing_more()
    {
        ToMenu();
        var coins = CurrencyController.Get(CurrencyType.Coins);
        PlayFromMenu();
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.extraRewardButton!.Interactable, 300));
        AdsManager.AdsOff = true;
        try
        {
            Tap(complete.extraRewardButton);
            Host.RunFrames(60);
        }
        finally
        {
            AdsManager.AdsOff = false;
        }

        Assert.False(TestVideo().IsOpened);
        Assert.False(complete.ExtraGranted);
        Assert.Equal(coins + 20, CurrencyController.Get(CurrencyType.Coins));
        Assert.True(complete.NextButton!.Interactable);
    }

    private static UIAdDummyPage TestVideo() => ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;

    private static void SceneManagerLoads(Action onLoad) => Runtime.Current!.Scenes.SceneLoaded += _ => onLoad();
}
