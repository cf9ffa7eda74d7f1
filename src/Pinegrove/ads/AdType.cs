namespace Pinegrove;

/// <summary>The kinds of advertisement a provider serves.</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    AppOpen = 3,
}
