/*
 * Keeps ad unit ids for two platforms and the banner options in public fields, each exposed
 * through a read-only property. The properties read their field on each call, so a field changed
 * later shows at once.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Settings of a mediation network whose library is not part of this build: it makes no handler.</summary>
public sealed class ApplovinContainer : AdsProviderContainer
{
    public const string PROVIDER_NAME = "Applovin";

    public string androidBannerID = "banner";
    public string iOSBannerID = "banner";
    public string androidInterstitialID = "video";
    public string iOSInterstitialID = "video";
    public string androidRewardedVideoID = "rewardedVideo";
    public string iOSRewardedVideoID = "rewardedVideo";
    /// <summary>
    /// The default, BottomCenter, has the number 7 in the enum below.
    /// </summary>
    public BannerPositionAL bannerPosition = BannerPositionAL.BottomCenter;
    public bool useAdaptiveBanner = true;
    public Color bannerBackgroundColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Explicit numbers keep each position's value the same if the names are reordered; renumbering
    /// would change what a stored number means.
    /// </summary>
    public enum BannerPositionAL
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        Centered = 3,
        CenterLeft = 4,
        CenterRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    public override string ProviderName => PROVIDER_NAME;

    public string AndroidBannerID => androidBannerID;

    public string IOSBannerID => iOSBannerID;

    public string AndroidInterstitialID => androidInterstitialID;

    public string IOSInterstitialID => iOSInterstitialID;

    public string AndroidRewardedVideoID => androidRewardedVideoID;

    public string IOSRewardedVideoID => iOSRewardedVideoID;

    public BannerPositionAL BannerPosition => bannerPosition;

    public bool UseAdaptiveBanner => useAdaptiveBanner;

    public Color BannerBackgroundColor => bannerBackgroundColor;

    /// <summary>
    /// Returns null whatever the fields hold, so callers must accept having no handler.
    /// </summary>
    public override AdProviderHandler? CreateHandler() => null;
}
