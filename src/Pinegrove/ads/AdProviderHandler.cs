using System.Globalization;

namespace Pinegrove;

/// <summary>
/// One ad network as the advertising service sees it. A handler reports loads, displays and closes through its
/// events; a failed load is retried with a doubling pause, five times at most.
/// </summary>
public abstract class AdProviderHandler(string providerName)
{
    public const int RETRY_ATTEMPT_DEFAULT_VALUE = 1;
    public const int MAX_RETRY_ATTEMPTS = 5;

    protected AdsSettings? adsSettings;
    protected int interstitialRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
    protected int rewardedRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;

    private bool isInitialized;

    public event Action<AdType>? AdLoaded;

    public event Action<AdType>? AdDisplayed;

    public event Action<AdType>? AdClosed;

    public string ProviderName { get; } = providerName;

    public bool IsInitialized => isInitialized;

    public int InterstitialRetryAttempt => interstitialRetryAttempt;

    public int RewardedRetryAttempt => rewardedRetryAttempt;

    public void LinkSettings(AdsSettings settings) => adsSettings = settings;

    /// <summary>Starts the network; the handler counts as initialised once it has said yes.</summary>
    public async Task InitAsync()
    {
        isInitialized = await InitProviderAsync();
    }

    protected abstract Task<bool> InitProviderAsync();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract void DestroyBanner();

    public abstract void RequestInterstitial();

    public abstract void ShowInterstitial(SimpleBoolCallback callback);

    public abstract bool IsInterstitialLoaded();

    public abstract void RequestRewardedVideo();

    public abstract void ShowRewardedVideo(SimpleBoolCallback callback);

    public abstract bool IsRewardedVideoLoaded();

    protected void OnAdLoaded(AdType type)
    {
        if (type == AdType.Interstitial)
        {
            interstitialRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
        }
        else if (type == AdType.RewardedVideo)
        {
            rewardedRetryAttempt = RETRY_ATTEMPT_DEFAULT_VALUE;
        }

        AdLoaded?.Invoke(type);
    }

    protected void OnAdDisplayed(AdType type) => AdDisplayed?.Invoke(type);

    protected void OnAdClosed(AdType type) => AdClosed?.Invoke(type);

    /// <summary>The pause before the given retry: 2, 4, 8, 16 and 32 seconds.</summary>
    public static float RetryDelay(int retryAttempt) => MathF.Pow(2f, retryAttempt);

    /// <summary>Reports a failed load and asks again after 2, 4, 8, 16 and 32 s of real time; then gives up.</summary>
    public void HandleAdLoadFailure(AdType adType, string errorMessage, ref int retryAttempt, SimpleCallback retryAction)
    {
        LogManager.LogError(string.Format(CultureInfo.InvariantCulture, "[AdsManager]: {0} failed to load with error: {1}", adType, errorMessage), LogCategory.Services);
        if (retryAttempt > MAX_RETRY_ATTEMPTS)
        {
            LogManager.LogError(string.Format(CultureInfo.InvariantCulture, "[AdsManager]: {0} failed after {1} retries.", adType, MAX_RETRY_ATTEMPTS), LogCategory.Services);
            return;
        }

        var delay = RetryDelay(retryAttempt);
        retryAttempt++;
        if (Tween.IsInitialized)
        {
            Tween.DelayedCall(delay, retryAction, unscaledTime: true);
        }
    }
}
