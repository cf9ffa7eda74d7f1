/*
 * Connects the advertising service to the on-screen test pages. InitProviderAsync builds the
 * overlay controller, and the show and hide methods forward to it and report through the base
 * class's events. A request loads nothing: it raises a flag and reports the load at once. Opening
 * a page clears that flag, so another request must follow before the next show.
 */
using Pinegrove.Engine;
using System.Globalization;

namespace Pinegrove;

/// <summary>The test network: ads always load, and each one is a test panel of <see cref="AdDummyController"/>.</summary>
public sealed class AdDummyHandler(AdDummyContainer container) : AdProviderHandler(AdDummyContainer.PROVIDER_NAME)
{
    private readonly AdDummyContainer container = container;
    private AdDummyController? dummyController;
    private bool isInterstitialLoaded;
    private bool isRewardVideoLoaded;

    public AdDummyController? DummyController => dummyController;

    /// <summary>
    /// The returned task is already complete, so the base InitAsync marks the handler initialised
    /// before it returns. LinkSettings has to run first: with adsSettings still null, the
    /// controller keeps its default reward countdown.
    /// </summary>
    protected override Task<bool> InitProviderAsync()
    {
        LogManager.Log("[AdsManager/Dummy]: InitProviderAsync called", LogCategory.Services);
        dummyController = AdDummyController.Create();
        dummyController.Init(adsSettings, container, ProviderName);
        return Task.FromResult(true);
    }

    public override void ShowBanner()
    {
        LogManager.Log("[AdsManager/Dummy]: ShowBanner called (controller=" + State + ")", LogCategory.Services);
        dummyController?.ShowBanner();
        OnAdDisplayed(AdType.Banner);
    }

    public override void HideBanner()
    {
        LogManager.Log("[AdsManager/Dummy]: HideBanner called (controller=" + State + ")", LogCategory.Services);
        dummyController?.HideBanner();
        OnAdClosed(AdType.Banner);
    }

    /// <summary>
    /// Destroys nothing: the banner is only hidden, so a later ShowBanner can bring it back.
    /// </summary>
    public override void DestroyBanner()
    {
        LogManager.Log("[AdsManager/Dummy]: DestroyBanner called (controller=" + State + ")", LogCategory.Services);
        dummyController?.HideBanner();
        OnAdClosed(AdType.Banner);
    }

    public override void RequestInterstitial()
    {
        LogManager.Log("[AdsManager/Dummy]: RequestInterstitial called", LogCategory.Services);
        isInterstitialLoaded = true;
        // Besides raising AdLoaded, the base method sets the interstitial retry counter back to 1.
        OnAdLoaded(AdType.Interstitial);
    }

    public override void ShowInterstitial(SimpleBoolCallback callback)
    {
        LogManager.Log(string.Format(CultureInfo.InvariantCulture, "[AdsManager/Dummy]: ShowInterstitial called (controller={0}, loaded={1})", State, isInterstitialLoaded),
            LogCategory.Services);

        // Without its panel nothing could ever answer: say no now instead of leaving the caller waiting.
        if (!dummyController.IsAlive() || !dummyController!.ShowInterstitial(shown =>
            {
                // The close is reported before the caller is answered, so AdsManager has already
                // restarted its interstitial pause when the callback runs.
                OnAdClosed(AdType.Interstitial);
                callback(shown);
            }))
        {
            callback(false);
            return;
        }

        // Reached only once the page has opened. A refused show, as when another test page is
        // open, leaves the flag set and the ad still counts as loaded.
        isInterstitialLoaded = false;
        OnAdDisplayed(AdType.Interstitial);
    }

    public override bool IsInterstitialLoaded() => isInterstitialLoaded;

    public override void RequestRewardedVideo()
    {
        LogManager.Log("[AdsManager/Dummy]: RequestRewardedVideo called", LogCategory.Services);
        isRewardVideoLoaded = true;
        OnAdLoaded(AdType.RewardedVideo);
    }

    public override void ShowRewardedVideo(SimpleBoolCallback callback)
    {
        LogManager.Log(string.Format(CultureInfo.InvariantCulture, "[AdsManager/Dummy]: ShowRewardedVideo called (controller={0}, loaded={1})", State, isRewardVideoLoaded),
            LogCategory.Services);
        // IsAlive is tested first, so the call behind it never meets a missing controller. When
        // the page refuses to open, false is answered below and no display event is raised.
        if (!dummyController.IsAlive() || !dummyController!.ShowRewardedVideo(rewarded =>
            {
                OnAdClosed(AdType.RewardedVideo);
                callback(rewarded);
            }))
        {
            callback(false);
            return;
        }

        isRewardVideoLoaded = false;
        OnAdDisplayed(AdType.RewardedVideo);
    }

    public override bool IsRewardedVideoLoaded() => isRewardVideoLoaded;

    /// <summary>Forgets the panel, as when its canvas is gone; later requests then answer no at once.</summary>
    internal void DetachController() => dummyController = null;

    private string State => dummyController.IsAlive() ? "OK" : "NULL";
}
