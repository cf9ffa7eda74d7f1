using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The advertising service: picks the active network's handler, paces interstitials, keeps the forced-ad pause,
/// and answers every ad request exactly once, on the main loop (false at once whenever nothing can be shown).
/// </summary>
public sealed class AdsManager : SDKBehavior
{
    public const string SAVE_KEY = "advertisement_forced_ad";
    public const string PLACEMENT_DEFAULT = "Default";
    public const string PLACEMENT_COMPLETE = "Complete";
    public const string PLACEMENT_RESTORE_LIFE = "RestoreLife";
    public const string PLACEMENT_POWER_UP = "PU{0}";
    public const string NO_VIDEO_MESSAGE = "No video right now. Please try again later.";
    private const string NOT_INITIALIZED = "[AdsManager]: Not initialized. Add the AdsManager to the SDK root.";

    private static AdsManager? Service => GameWorld.Running?.AdsService;

    public AdsSettings? settings;

    private readonly List<Func<bool>> extraConditions = new();
    private AdProviderHandler? handler;
    private AdSave? save;
    private float nextInterstitialTime;
    private bool isFirstLaunch;

    // An ad was seen since the player last started playing a level: no interstitial may follow it yet.
    private bool adSinceLevelPlayed;

    /// <summary>Set by the host: which kinds of ads this run may show over what the settings allow.</summary>
    public static AdsMode Mode
    {
        get => GameWorld.Running?.AdsMode ?? AdsMode.All;
        set => GameWorld.Current.AdsMode = value;
    }

    /// <summary>A run without any ads: every request answers "not shown".</summary>
    public static bool AdsOff
    {
        get => Mode == AdsMode.None;
        set => Mode = value ? AdsMode.None : AdsMode.All;
    }

    /// <summary>Interstitials and banners may show in this run (the settings still decide which are on).</summary>
    public static bool ForcedAdsAllowed => Mode == AdsMode.All;

    /// <summary>Raised when the no-ads reward turns forced ads off.</summary>
    public static event SimpleCallback? ForcedAdDisabled
    {
        add => GameWorld.Current.ForcedAdDisabled += value;
        remove => GameWorld.Current.ForcedAdDisabled -= value;
    }

    public static bool IsInitialized => Service != null;

    public static AdsSettings? Settings => Service?.settings;

    public static AdProviderHandler? Handler => Service?.handler;

    public static bool IsFirstLaunch => Service?.isFirstLaunch ?? false;

    /// <summary>The game time from which the next interstitial may come.</summary>
    public static float NextInterstitialTime => Service?.nextInterstitialTime ?? 0f;

    public override void Init()
    {
        GameWorld.Current.AdsService = this;
        save = SaveController.GetSaveObject<AdSave>(SAVE_KEY);

        // The very first launch waits longer before its first interstitial.
        isFirstLaunch = !Preferences.HasKey(AdsSettings.FIRST_LAUNCH_PREFS);
        if (isFirstLaunch)
        {
            Preferences.SetInt(AdsSettings.FIRST_LAUNCH_PREFS, 1);
        }

        if (settings == null)
        {
            Log.Warning("[AdsManager]: Mobile monetization is disabled!");
            return;
        }

        nextInterstitialTime = Time.GameTime + (isFirstLaunch ? settings.interstitialFirstStartDelay : settings.interstitialStartDelay);
        if (AdsOff)
        {
            LogManager.Log("[AdsManager]: Ads are turned off for this run.", LogCategory.Services);
            return;
        }

        var container = settings.GetContainer(settings.ActiveProvider);
        handler = container?.CreateHandler();
        if (handler == null)
        {
            Log.Error("[AdsManager]: Provider '" + settings.ActiveProvider + "' not found or SDK not installed!");
            return;
        }

        handler.LinkSettings(settings);
        handler.AdDisplayed += OnAdShownOrClosed;
        handler.AdClosed += OnAdShownOrClosed;
        _ = handler.InitAsync();
    }

    public override void OnUserConsentReceived()
    {
        if (handler is not { IsInitialized: true } || settings == null)
        {
            return;
        }

        if (settings.interstitialEnabled && ForcedAdsAllowed)
        {
            handler.RequestInterstitial();
        }

        if (settings.rewardedVideoEnabled)
        {
            handler.RequestRewardedVideo();
        }

        if (settings.bannerEnabled && ForcedAdsAllowed && IsForcedAdEnabled())
        {
            handler.ShowBanner();
        }
    }

    // A rewarded video counts like an interstitial for the pacing: the player has just sat through an ad.
    private void OnAdShownOrClosed(AdType type)
    {
        if (type is AdType.Interstitial or AdType.RewardedVideo && settings != null)
        {
            nextInterstitialTime = Time.GameTime + settings.interstitialShowingDelay;
            adSinceLevelPlayed = true;
        }
    }

    /// <summary>The player started playing a level: an interstitial may come again once the interval has passed.</summary>
    public static void OnLevelPlayed()
    {
        if (Service != null)
        {
            Service.adSinceLevelPlayed = false;
        }
    }

    protected override void OnDestroy()
    {
        if (handler != null)
        {
            handler.AdDisplayed -= OnAdShownOrClosed;
            handler.AdClosed -= OnAdShownOrClosed;
        }

        if (GameWorld.Running is { } world && world.AdsService == this)
        {
            world.AdsService = null;
        }
    }

    /// <summary>An extra rule an interstitial must pass (no ads during a tutorial, say).</summary>
    public static void AddInterstitialCondition(Func<bool> condition) => Service?.extraConditions.Add(condition);

    public static void RemoveInterstitialCondition(Func<bool> condition) => Service?.extraConditions.Remove(condition);

    /// <summary>Rewarded videos are on in the settings; with ads off a request still answers "not shown".</summary>
    public static bool IsRewardedVideoEnabled => Service?.settings is { rewardedVideoEnabled: true };

    public static bool IsProviderActive() => Service?.handler is { IsInitialized: true };

    public static void ShowInterstitial(SimpleBoolCallback callback, string placement = PLACEMENT_DEFAULT, bool ignoreConditions = false)
    {
        var once = new AnswerOnce(callback);
        if (!TryGetInstance(once, out var manager))
        {
            return;
        }

        if (manager.settings == null)
        {
            Log.Warning("[AdsManager]: Mobile monetization is disabled!");
            once.Answer(false);
            return;
        }

        var h = manager.handler;
        // Never two ads back to back: after a video or an interstitial a level is played before the next one.
        if (!ForcedAdsAllowed || !manager.settings.interstitialEnabled || !IsForcedAdEnabled() ||
            (!ignoreConditions && (Time.GameTime < manager.nextInterstitialTime || manager.adSinceLevelPlayed)) || !manager.ConditionsAllow() ||
            h is not { IsInitialized: true } || !h.IsInterstitialLoaded())
        {
            once.Answer(false);
            return;
        }

        LogManager.Log("[AdsManager]: Interstitial for " + placement, LogCategory.Services);
        var loading = manager.settings.loadingAdDuration;
        if (loading > 0f && Tween.IsInitialized)
        {
            SystemMessage.ShowLoadingPanel();
            SystemMessage.ChangeLoadingMessage(manager.settings.loadingMessage);
            Tween.DelayedCall(loading, () =>
            {
                SystemMessage.HideLoadingPanel();
                manager.PresentInterstitial(h, once);
            }, unscaledTime: true);
            return;
        }

        manager.PresentInterstitial(h, once);
    }

    private void PresentInterstitial(AdProviderHandler h, AnswerOnce once)
    {
        // The component can be destroyed during the loading wait, and the caller still needs its
        // answer.
        if (!this.IsAlive())
        {
            once.Answer(false);
            return;
        }

        h.ShowInterstitial(shown =>
        {
            // Also runs when the handler answers false, so a failed show is followed by a new
            // request too.
            h.RequestInterstitial();
            once.Answer(shown);
        });
    }

    /// <summary>
    /// An empty list allows the ad. The first false ends the loop, so later conditions may not be
    /// called. A condition must not add or remove conditions, since changing the list makes the
    /// foreach throw at its next step.
    /// </summary>
    private bool ConditionsAllow()
    {
        foreach (var condition in extraConditions)
        {
            if (!condition())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Shows a rewarded video; the callback hears true only when the video granted its reward.</summary>
    public static void ShowRewardBasedVideo(SimpleBoolCallback callback, string placement = PLACEMENT_DEFAULT, bool showErrorMessage = true)
    {
        var once = new AnswerOnce(callback);
        if (!TryGetInstance(once, out var manager))
        {
            return;
        }

        var h = manager.handler;
        if (manager.settings is not { rewardedVideoEnabled: true } || AdsOff || h is not { IsInitialized: true } || !h.IsRewardedVideoLoaded())
        {
            if (showErrorMessage && SystemMessage.IsRegistered)
            {
                SystemMessage.ShowMessage(NO_VIDEO_MESSAGE);
            }

            // Ask again, so the next offer has a video.
            if (h is { IsInitialized: true } && !AdsOff && manager.settings is { rewardedVideoEnabled: true })
            {
                // Reached only when a missing video was the sole reason for refusal. The current
                // request is still answered false.
                h.RequestRewardedVideo();
            }

            once.Answer(false);
            return;
        }

        LogManager.Log("[AdsManager]: Rewarded video for " + placement, LogCategory.Services);
        h.ShowRewardedVideo(rewarded =>
        {
            h.RequestRewardedVideo();
            once.Answer(rewarded);
        });
    }

    public static bool IsForcedAdEnabled()
    {
        var until = Service?.save?.ForcedAdDisabledUntil ?? 0;
        if (until < 0)
        {
            return false;
        }

        return until <= UnixNow();
    }

    public static void DisableForcedAdForever() => SetForcedAdDisabledUntil(-1);

    /// <summary>
    /// The new end replaces the stored one, so pauses do not add up: 60 seconds set at 1000 and
    /// again at 1030 end at 1090.
    /// </summary>
    public static void DisableForcedAd(double durationSeconds) => SetForcedAdDisabledUntil(UnixNow() + durationSeconds);

    private static void SetForcedAdDisabledUntil(double until)
    {
        if (Service?.save == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        Service.save.ForcedAdDisabledUntil = until;
        SaveController.MarkAsSaveIsRequired();
        Service.handler?.HideBanner();
        GameWorld.Running?.RaiseForcedAdDisabled();
    }

    public static void ShowBanner()
    {
        if (Service is { settings.bannerEnabled: true, handler.IsInitialized: true } && ForcedAdsAllowed && IsForcedAdEnabled())
        {
            Service.handler!.ShowBanner();
        }
    }

    public static void HideBanner() => Service?.handler?.HideBanner();

    /// <summary>The live service; without one the request is answered "not shown" at once.</summary>
    private static bool TryGetInstance(AnswerOnce once, out AdsManager manager)
    {
        manager = Service!;
        if (Service != null)
        {
            return true;
        }

        Log.Error(NOT_INITIALIZED);
        once.Answer(false);
        return false;
    }

    /// <summary>
    /// Wall-clock time, so a forced-ad pause keeps running while the game is closed, unlike the
    /// interstitial pause, which uses game time.
    /// </summary>
    private static double UnixNow() => (WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Passes on the first answer only, whoever gives it.</summary>
    private sealed class AnswerOnce(SimpleBoolCallback callback)
    {
        private SimpleBoolCallback? callback = callback;

        public void Answer(bool value)
        {
            var pending = callback;
            // Cleared before the call, so a second answer given from inside the callback finds
            // null and does nothing.
            callback = null;
            pending?.Invoke(value);
        }
    }
}
