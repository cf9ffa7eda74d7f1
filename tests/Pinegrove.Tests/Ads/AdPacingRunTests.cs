/*
 * Plays levels with the test ads and records which ads appear, to check how interstitials are
 * paced after videos and after one another. StartWith sets the ads mode, brings up the menu,
 * subscribes the shown list to the handler and starts play; the tests then win or lose levels and
 * close whatever opens. The helpers find the overlay's pages through the current
 * AdsManager.Handler, so they work only after StartWith. The ads mode is static, so Dispose puts
 * it back for later tests.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Ads;

/// <summary>
/// Whole games from a fresh save with the ads the desktop command line composes: by default no interstitial ever;
/// with "--ads on" none right after a video the player watched, and none back to back.
/// </summary>
public sealed class AdPacingRunTests() : FullGameRun(1f / 50f)
{
    // A level played for a while, so the interstitial interval has long passed when the next one is asked for.
    private const float PLAY_SECONDS = 40f;

    /// <summary>
    /// Filled by the handler's AdDisplayed event in order of display. xUnit builds a new instance
    /// for each case, so the list starts empty.
    /// </summary>
    private readonly List<AdType> shown = new();

    [Theory]
    [InlineData(new string[0], true, false)]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--ads", "on" }, true, false)]
    [InlineData(new[] { "--ads", "on" }, false, true)]
    public void Levels_1_to_10_won_in_a_row_meet_an_interstitial_only_with_ads_on_and_never_after_the_x3_video(string[] args, bool claimX3, bool interstitials)
    {
        StartWith(args);
        var claimed = 0;
        for (var level = 0; level < 10; level++)
        {
            // DisplayedLevelIndex counts from 0, so 0 is the first level and 9 the tenth. This
            // wait also covers the way out of the previous level once its interstitial is closed.
            Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == level && GameController.Instance != null, 600));
            Host.RunFrames(30);
            GameController.ActivateGame();
            Host.RunSeconds(PLAY_SECONDS);
            GameController.GameComplete();
            var complete = UIController.GetPage<UIComplete>()!;
            Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300));
            CloseAnnouncements();
            Assert.True(Host.RunUntil(() => complete.NextButton!.Interactable, 400));
            // Taken before the video, so in a run without videos exactly one new ad, the
            // interstitial, may have been added by the time it is closed.
            var before = shown.Count;
            if (claimX3)
            {
                Tap(complete.extraRewardButton);
                WatchTestVideo();
                claimed++;
                Assert.True(Host.RunUntil(() => complete.ExtraGranted && CurrencyCloud.ActiveCloudsCount == 0, 400));
            }

            Tap(complete.NextButton);
            Assert.True(Host.RunUntil(() => InterstitialPage.IsOpened || LevelController.DisplayedLevelIndex == level + 1, 600));
            if (CloseInterstitial())
            {
                // Never right after a video, and never two in a row.
                Assert.False(claimX3, "an interstitial followed the x3 video after level " + (level + 1));
                Assert.Equal(before + 1, shown.Count);
            }
        }

        Assert.Equal(claimX3 ? 10 : 0, claimed);
        Assert.Equal(claimX3 ? 10 : 0, shown.Count(t => t == AdType.RewardedVideo));
        // Asks for at least one interstitial in the ten levels, not one per level, since the
        // pacing may hold some back.
        Assert.Equal(interstitials, shown.Contains(AdType.Interstitial));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_ads_on_the_final_failure_after_a_revive_video_shows_no_interstitial(bool revive, bool interstitial)
    {
        StartWith(["--ads", "on"]);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && GameController.Instance != null, 600));
        // Past the first launch's longer wait, so only the pacing after a video can hold the interstitial back.
        Host.RunSeconds(AdsManager.Settings!.interstitialFirstStartDelay);
        GameController.ActivateGame();
        var timer = LevelController.GameplayTimer!;
        Host.RunSeconds(timer.MaxTime + 1f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed && gameOver.ReviveOffered, 200));
        if (revive)
        {
            Tap(gameOver.ReviveButton);
            WatchTestVideo();
            Host.RunFrames(20);
            Assert.True(GameController.IsRevived);
            // The revive puts time back on the clock; running past what is left forces the second,
            // final failure.
            Host.RunSeconds(timer.CurrentTime + 1f);
            Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        }
        else
        {
            Tap(gameOver.SkipButton);
        }

        Assert.True(Host.RunUntil(() => InterstitialPage.IsOpened || gameOver.gameOverPanel!.ActiveSelf, 200));
        Assert.Equal(interstitial, CloseInterstitial());
        Assert.True(Host.RunUntil(() => gameOver.gameOverPanel!.ActiveSelf, 200));
        // Both paths end on the same count: failing, reviving and failing again costs no more
        // lives than failing once and skipping.
        Assert.Equal(4, LivesSystem.Lives);
        Assert.Empty(Log.Errors);
    }

    /// <summary>Starts the game from a fresh save with the ads the desktop options give for <paramref name="args"/>.</summary>
    private void StartWith(string[] args)
    {
        AdsManager.Mode = Pinegrove.Desktop.DesktopOptions.Parse(args, out _)!.Ads;
        ToMenu();
        var handler = AdsManager.Handler!;
        handler.AdDisplayed += shown.Add;
        PlayFromMenu();
    }

    private static UIAdDummyPage InterstitialPage => ((AdDummyHandler)AdsManager.Handler!).DummyController!.interstitialObject!;

    /// <summary>
    /// Looks once and does not wait, so callers first run until an interstitial or the next screen
    /// has come.
    /// </summary>
    private bool CloseInterstitial()
    {
        var page = InterstitialPage;
        if (!page.IsOpened)
        {
            return false;
        }

        Tap(page.CloseButton);
        Host.RunFrames(5);
        return true;
    }

    private void CloseAnnouncements()
    {
        var popup = UIController.GetPage<FeatureAnnouncementPopup>();
        // Pop-ups may follow one another: each turn gives the next a short time to open, and the
        // loop ends when none does, or after six.
        for (var i = 0; i < 6 && popup != null && Host.RunUntil(() => popup.IsOpened, 30); i++)
        {
            Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.05f);
            Tap(popup.closeButton1);
            Host.RunFrames(10);
        }
    }

    private void WatchTestVideo()
    {
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        Assert.True(Host.RunUntil(() => video.IsOpened, 50));
        // Presses during the countdown grant nothing, so the tap has to wait until the button is
        // interactable.
        Assert.True(Host.RunUntil(() => video.RewardButton!.Interactable, 400));
        Tap(video.RewardButton);
    }

    public override void Dispose()
    {
        AdsManager.Mode = AdsMode.All;
        base.Dispose();
    }
}
