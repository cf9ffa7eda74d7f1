/*
 * Keeps app keys, ad unit ids and banner options in public fields, with read-only properties that
 * return the current field value on each read.
 */
namespace Pinegrove;

/// <summary>Settings of a mediation network whose library is not part of this build: it makes no handler.</summary>
public sealed class LevelPlayContainer : AdsProviderContainer
{
    public const string PROVIDER_NAME = "LevelPlay";

    /// <summary>
    /// Keys and ids start as empty strings, not null, so code reading them before they are filled
    /// in gets an empty text.
    /// </summary>
    public string androidAppKey = string.Empty;
    public string iOSAppKey = string.Empty;
    public string androidBannerID = string.Empty;
    public string iOSBannerID = string.Empty;
    public string androidInterstitialID = string.Empty;
    public string iOSInterstitialID = string.Empty;
    public string androidRVID = string.Empty;
    public string iOSRVID = string.Empty;
    /// <summary>
    /// Uses the position enum of AdDummyContainer, so a change to that enum affects these settings
    /// too.
    /// </summary>
    public AdDummyContainer.BannerPosition bannerPosition = AdDummyContainer.BannerPosition.Bottom;
    public BannerPlacementType bannerType = BannerPlacementType.Banner;

    /// <summary>
    /// Explicit numbers keep each type's value fixed if the names are reordered.
    /// </summary>
    public enum BannerPlacementType
    {
        Banner = 0,
        Large = 1,
        Rectangle = 2,
        Leaderboard = 3,
    }

    public override string ProviderName => PROVIDER_NAME;

    public string AndroidAppKey => androidAppKey;

    public string IOSAppKey => iOSAppKey;

    public string AndroidBannerID => androidBannerID;

    public string IOSBannerID => iOSBannerID;

    public string AndroidInterstitialID => androidInterstitialID;

    public string IOSInterstitialID => iOSInterstitialID;

    public string AndroidRVID => androidRVID;

    public string IOSRVID => iOSRVID;

    public AdDummyContainer.BannerPosition BannerPosition => bannerPosition;

    public BannerPlacementType BannerType => bannerType;

    /// <summary>
    /// No setting changes this result: it is null even with every id filled in.
    /// </summary>
    public override AdProviderHandler? CreateHandler() => null;
}
