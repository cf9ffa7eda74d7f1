/*
 * Checks the advertising service against the test overlay, a failing network and the desktop
 * option. The ad tests build an AdsWorld, run its clock short of or past a delay, request an ad
 * with a list's Add as the callback, press overlay buttons and compare the list. A refused request
 * answers false inside the call, while a shown ad answers only when its page is closed or
 * rewarded, so the moment of an answer matters as much as its value.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Ads;

/// <summary>Every ad request answers exactly once; interstitials are paced; failed loads retry on a doubling pause.</summary>
public sealed class AdsTests
{
    /// <summary>
    /// The ways a rewarded video request can go: the first five act on an open page, the last four
    /// keep it from opening, so the answer comes at once.
    /// </summary>
    public enum Press
    {
        Reward,
        Close,
        RewardTwice,
        CloseThenReward,
        RewardDuringCountdownThenClose,
        NoOverlay,
        AdsOff,
        RealNetwork,
        NoSettings,
    }

    /// <summary>
    /// rewarded is the single answer expected; atOnce says whether it must arrive before
    /// ShowRewardBasedVideo returns. The two are never true together, as a request refused at once
    /// earns nothing.
    /// </summary>
    [Theory]
    [InlineData(Press.Reward, true, false)]
    [InlineData(Press.Close, false, false)]
    [InlineData(Press.RewardTwice, true, false)]
    [InlineData(Press.CloseThenReward, false, false)]
    [InlineData(Press.RewardDuringCountdownThenClose, false, false)]
    [InlineData(Press.NoOverlay, false, true)]
    [InlineData(Press.AdsOff, false, true)]
    [InlineData(Press.RealNetwork, false, true)]
    [InlineData(Press.NoSettings, false, true)]
    public void A_rewarded_video_answers_exactly_once(Press press, bool rewarded, bool atOnce)
    {
        var settings = press == Press.NoSettings ? null : new AdsSettings();
        if (press == Press.RealNetwork)
        {
            settings!.activeProvider = ApplovinContainer.PROVIDER_NAME;
        }

        using var world = new AdsWorld(settings, adsOff: press == Press.AdsOff);
        if (press == Press.NoOverlay)
        {
            // Only the canvas is destroyed, so the request has to cope with the missing page and
            // still answer.
            SceneObject.DestroyImmediate(world.Overlay!.SceneObject);
        }

        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(answers.Add, AdsManager.PLACEMENT_DEFAULT, showErrorMessage: false);
        Assert.Equal(atOnce ? [false] : [], answers);

        if (!atOnce)
        {
            var page = world.Overlay!.rewardedVideoObject!;
            Assert.True(page.IsPageDisplayed);
            if (press == Press.RewardDuringCountdownThenClose)
            {
                world.Press(page.RewardButton!);
                Assert.Empty(answers);
            }

            // The extra 0.1 s is two frames of AdsWorld's default 0.05 s step, so the countdown
            // has ended in spite of rounding.
            world.Host.RunSeconds(page.countdownSeconds + 0.1f);
            Assert.Equal(UIAdDummyPage.REWARD_READY, page.CountdownText!.Value);
            switch (press)
            {
                case Press.Reward:
                    world.Press(page.RewardButton!);
                    break;
                case Press.RewardTwice:
                    world.Press(page.RewardButton!);
                    world.Press(page.RewardButton!);
                    break;
                case Press.CloseThenReward:
                    world.Press(page.CloseButton!);
                    world.Press(page.RewardButton!);
                    break;
                default:
                    world.Press(page.CloseButton!);
                    break;
            }

            Assert.False(page.IsPageDisplayed);
        }

        // Leaves time for a late second answer, which would make the list longer than one and fail
        // the comparison.
        world.Host.RunSeconds(1f);
        Assert.Equal([rewarded], answers);
        if (press == Press.RealNetwork)
        {
            Assert.Contains("[AdsManager]: Provider 'Applovin' not found or SDK not installed!", world.Log.Errors);
        }
    }

    [Fact]
    public void The_test_overlay_is_one_persistent_canvas_and_only_the_dummy_network_makes_a_handler()
    {
        using var world = new AdsWorld(new AdsSettings());
        Assert.Equal(AdDummyController.CANVAS_NAME, world.Overlay!.SceneObject.Name);
        // The index -1 is how the test tells the persistent scene from one loaded out of the build
        // list.
        Assert.Equal(-1, world.Overlay.SceneObject.Scene!.BuildIndex);
        Assert.IsType<AdDummyHandler>(new AdDummyContainer().CreateHandler());
        Assert.Null(new ApplovinContainer().CreateHandler());
        Assert.Null(new AdMobContainer().CreateHandler());
        Assert.Null(new LevelPlayContainer().CreateHandler());
    }

    /// <summary>
    /// Each pair brackets a limit by one second: 240 s on the first launch, 60 s on later ones. The
    /// spare second absorbs the start-up frames and the rounding of the 0.1 s steps.
    /// </summary>
    [Theory]
    [InlineData(true, 239f, false)]
    [InlineData(true, 241f, true)]
    [InlineData(false, 59f, false)]
    [InlineData(false, 61f, true)]
    public void The_first_interstitial_waits_longer_on_the_very_first_launch(bool firstLaunch, float waited, bool shown)
    {
        using var world = new AdsWorld(new AdsSettings(), firstLaunch, frameStep: 0.1f);
        Assert.Equal(firstLaunch, AdsManager.IsFirstLaunch);
        // On a first launch the key is written during start-up, yet IsFirstLaunch stays true for
        // that run. For a later launch AdsWorld has set the key beforehand.
        Assert.True(Preferences.HasKey(AdsSettings.FIRST_LAUNCH_PREFS));
        world.Host.RunSeconds(waited);

        var answers = new List<bool>();
        AdsManager.ShowInterstitial(answers.Add, AdsManager.PLACEMENT_COMPLETE);
        if (shown)
        {
            Assert.Empty(answers);
            world.Press(world.Overlay!.interstitialCloseButton!);
        }

        Assert.Equal([shown], answers);
    }

    [Fact]
    public void After_an_interstitial_the_next_waits_the_showing_delay_and_no_ads_stops_them_but_not_videos()
    {
        using var world = new AdsWorld(new AdsSettings(), firstLaunch: false, frameStep: 0.1f);
        world.Host.RunSeconds(61f);
        var answers = new List<bool>();
        AdsManager.ShowInterstitial(answers.Add);
        world.Press(world.Overlay!.interstitialCloseButton!);
        AdsManager.ShowInterstitial(answers.Add);
        Assert.Equal([true, false], answers);

        // The pacing rule yields only when asked to.
        AdsManager.ShowInterstitial(answers.Add, ignoreConditions: true);
        world.Press(world.Overlay.interstitialCloseButton!);
        Assert.Equal([true, false, true], answers);

        world.Host.RunSeconds(61f);
        AdsManager.DisableForcedAdForever();
        Assert.False(AdsManager.IsForcedAdEnabled());
        Assert.Equal(-1, SaveController.GetSaveObject<AdSave>(AdsManager.SAVE_KEY).ForcedAdDisabledUntil);
        // ignoreConditions lifts the pacing only; it does not bring back ads that were switched
        // off for good.
        AdsManager.ShowInterstitial(answers.Add, ignoreConditions: true);
        Assert.Equal([true, false, true, false], answers);

        var rewarded = new List<bool>();
        AdsManager.ShowRewardBasedVideo(rewarded.Add);
        world.Host.RunSeconds(4f);
        world.Press(world.Overlay.rewardedVideoRewardButton!);
        Assert.Equal([true], rewarded);
    }

    /// <summary>
    /// Both conditions must hold together, so the test tries time without a level, then both, then
    /// a level without enough time. The outcome is the same whether the last ad was an interstitial
    /// or a video.
    /// </summary>
    [Theory]
    [InlineData(AdType.Interstitial)]
    [InlineData(AdType.RewardedVideo)]
    public void After_any_ad_the_next_interstitial_waits_the_interval_and_a_level_played(AdType first)
    {
        using var world = new AdsWorld(new AdsSettings(), firstLaunch: false, frameStep: 0.1f);
        world.Host.RunSeconds(61f);
        if (first == AdType.Interstitial)
        {
            AdsManager.ShowInterstitial(_ => { });
            world.Press(world.Overlay!.interstitialCloseButton!);
        }
        else
        {
            AdsManager.ShowRewardBasedVideo(_ => { });
            world.Host.RunSeconds(4f);
            world.Press(world.Overlay!.rewardedVideoRewardButton!);
        }

        // The interval has passed, but no level was played since the last ad.
        var answers = new List<bool>();
        world.Host.RunSeconds(61f);
        AdsManager.ShowInterstitial(answers.Add);
        Assert.Equal([false], answers);

        AdsManager.OnLevelPlayed();
        AdsManager.ShowInterstitial(answers.Add);
        world.Press(world.Overlay.interstitialCloseButton!);
        Assert.Equal([false, true], answers);

        // A level played, but the interval since that interstitial has not passed.
        world.Host.RunSeconds(30f);
        // 30 s is short of the interval that 61 s was enough for, so the played level alone does
        // not help.
        AdsManager.OnLevelPlayed();
        AdsManager.ShowInterstitial(answers.Add);
        Assert.Equal([false, true, false], answers);
    }

    /// <summary>
    /// forced covers interstitials and the banner together, video the rewarded ads. A refused
    /// request must still answer, so answers has two entries in every mode.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.All, true, true)]
    [InlineData(AdsMode.RewardedOnly, false, true)]
    [InlineData(AdsMode.None, false, false)]
    public void The_mode_chooses_which_ads_can_show(AdsMode mode, bool forced, bool video)
    {
        using var world = new AdsWorld(new AdsSettings { bannerEnabled = true }, firstLaunch: false, frameStep: 0.1f, mode: mode);
        world.Host.RunSeconds(61f);
        var answers = new List<bool>();
        AdsManager.ShowInterstitial(answers.Add);
        // With ads off there may be no overlay at all; a missing one counts as nothing shown.
        Assert.Equal(forced, world.Overlay?.interstitialObject?.IsOpened ?? false);
        Assert.Equal(forced, world.Overlay?.IsBannerShown ?? false);
        if (forced)
        {
            world.Press(world.Overlay!.interstitialCloseButton!);
        }

        AdsManager.ShowRewardBasedVideo(answers.Add, showErrorMessage: false);
        if (video)
        {
            world.Host.RunSeconds(4f);
            world.Press(world.Overlay!.rewardedVideoRewardButton!);
        }

        Assert.Equal([forced, video], answers);
    }

    [Theory]
    [InlineData(AdDummyContainer.BannerPosition.Bottom, 0f)]
    [InlineData(AdDummyContainer.BannerPosition.Top, 1f)]
    public void The_test_banner_sits_on_its_edge_until_no_ads_is_bought(AdDummyContainer.BannerPosition position, float edge)
    {
        var settings = new AdsSettings { bannerEnabled = true };
        // Set before AdsWorld is built, because the service reads these settings as it starts.
        settings.GetContainer<AdDummyContainer>()!.bannerPosition = position;
        using var world = new AdsWorld(settings);

        var banner = world.Overlay!.bannerRectTransform!;
        Assert.True(world.Overlay.IsBannerShown);
        // Y is 0 at the bottom edge and 1 at the top. Pivot and anchor share the value, so the
        // banner lies inside the screen against that edge.
        Assert.Equal(new System.Numerics.Vector2(0.5f, edge), banner.Pivot);
        Assert.Equal(edge, banner.AnchorMin.Y);

        AdsManager.DisableForcedAdForever();
        Assert.False(world.Overlay.IsBannerShown);
        AdsManager.ShowBanner();
        Assert.False(world.Overlay.IsBannerShown);
    }

    /// <summary>A network whose loads always fail, to watch the retry rule.</summary>
    private sealed class FailingContainer : AdsProviderContainer
    {
        /// <summary>
        /// Real times of the load requests. The container hands this same list to its handler, so
        /// the test can read it without reaching the handler.
        /// </summary>
        public readonly List<float> Requests = new();

        public override string ProviderName => "Failing";

        public override AdProviderHandler? CreateHandler() => new FailingHandler(Requests);
    }

    private sealed class FailingHandler(List<float> requests) : AdProviderHandler("Failing")
    {
        protected override Task<bool> InitProviderAsync() => Task.FromResult(true);

        /// <summary>
        /// Fails within the call and passes itself on as the retry; the attempt count is kept in
        /// the field handed over by ref, so it carries on from one call to the next.
        /// </summary>
        public override void RequestInterstitial()
        {
            requests.Add(Time.UnscaledTime);
            HandleAdLoadFailure(AdType.Interstitial, "no fill", ref interstitialRetryAttempt, RequestInterstitial);
        }

        public override void ShowBanner()
        {
        }

        public override void HideBanner()
        {
        }

        public override void DestroyBanner()
        {
        }

        public override void ShowInterstitial(SimpleBoolCallback callback) => callback(false);

        public override bool IsInterstitialLoaded() => false;

        public override void RequestRewardedVideo()
        {
        }

        public override void ShowRewardedVideo(SimpleBoolCallback callback) => callback(false);

        public override bool IsRewardedVideoLoaded() => false;
    }

    /// <summary>
    /// The retries come 2, 6, 14, 30 and 62 s after the first request, the running sums of the
    /// pauses. A sixth after a doubled pause would fall at 126 s, well inside the 200 s run, so the
    /// count would catch it.
    /// </summary>
    [Fact]
    public void A_failed_load_retries_after_2_4_8_16_and_32_seconds_then_gives_up()
    {
        var failing = new FailingContainer();
        var settings = new AdsSettings { activeProvider = "Failing", containers = [failing], rewardedVideoEnabled = false };
        using var world = new AdsWorld(settings, frameStep: 0.05f);

        // Game time is stopped (a pausing pop-up): the retries run on real time all the same.
        Time.TimeScale = 0f;
        world.Host.RunSeconds(200f);

        Assert.Equal(6, failing.Requests.Count);
        // Pairs each time with the one after it, so six requests give five gaps. The 0.06 s
        // tolerance is a little over one 0.05 s frame, as a retry can be late by a frame.
        var gaps = failing.Requests.Zip(failing.Requests.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps.Zip(new[] { 2f, 4f, 8f, 16f, 32f }), g => Assert.InRange(g.First, g.Second - 0.06f, g.Second + 0.06f));
        // Each of the six failed loads is logged, and the last one adds the single line about
        // giving up.
        Assert.Equal(6, world.Log.Errors.Count(e => e.EndsWith("[AdsManager]: Interstitial failed to load with error: no fill", StringComparison.Ordinal)));
        Assert.Single(world.Log.Errors, e => e.EndsWith("[AdsManager]: Interstitial failed after 5 retries.", StringComparison.Ordinal));

        var answers = new List<bool>();
        AdsManager.ShowInterstitial(answers.Add, ignoreConditions: true);
        Assert.Equal([false], answers);
    }

    [Theory]
    [InlineData(new string[0], AdsMode.RewardedOnly)]
    [InlineData(new[] { "--ads", "on" }, AdsMode.All)]
    [InlineData(new[] { "--ads", "off" }, AdsMode.None)]
    public void The_desktop_option_chooses_the_ads_of_the_run(string[] args, AdsMode ads)
    {
        var options = Pinegrove.Desktop.DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(ads, options!.Ads);
        // A bad value gives null options and a message in error, so a caller must check for null
        // before reading Ads.
        Assert.Null(Pinegrove.Desktop.DesktopOptions.Parse(["--ads", "maybe"], out error));
        Assert.Equal("--ads needs on or off.", error);
    }
}
