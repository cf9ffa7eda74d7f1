/*
 * Holds one network's app ids, ad unit ids and display options, kept apart for Android and iOS.
 * The public fields carry the values, and the properties give a read-only view of them. With this
 * container as the active provider, AdsManager ends its Init without a handler and answers show
 * requests with false.
 */
namespace Pinegrove;

/// <summary>Settings of an ad network whose library is not part of this build: it makes no handler.</summary>
public sealed class AdMobContainer : AdsProviderContainer
{
    public const string PROVIDER_NAME = "AdMob";

    // Stand-ins for the network's test units; a build that carries the network fills in its own.
    public static readonly string ANDROID_BANNER_TEST_ID = "test-banner";
    /// <summary>
    /// Same text as the Android id but a separate name, so either platform's default can change
    /// alone.
    /// </summary>
    public static readonly string IOS_BANNER_TEST_ID = "test-banner";
    public static readonly string ANDROID_INTERSTITIAL_TEST_ID = "test-interstitial";
    public static readonly string IOS_INTERSTITIAL_TEST_ID = "test-interstitial";
    public static readonly string ANDROID_REWARDED_TEST_ID = "test-rewarded";
    public static readonly string IOS_REWARDED_TEST_ID = "test-rewarded";
    public static readonly string ANDROID_APP_OPEN_TEST_ID = "test-app-open";
    public static readonly string IOS_APP_OPEN_TEST_ID = "test-app-open";

    /// <summary>
    /// App ids start empty while unit ids start with test values, so a check for empty text finds a
    /// missing app id but not a unit id left at its default.
    /// </summary>
    public string androidAppId = string.Empty;
    public string iosAppId = string.Empty;
    public string androidBannerID = ANDROID_BANNER_TEST_ID;
    public string iOSBannerID = IOS_BANNER_TEST_ID;
    public string androidInterstitialID = ANDROID_INTERSTITIAL_TEST_ID;
    public string iOSInterstitialID = IOS_INTERSTITIAL_TEST_ID;
    public string androidRewardedVideoID = ANDROID_REWARDED_TEST_ID;
    public string iOSRewardedVideoID = IOS_REWARDED_TEST_ID;
    public bool useAppOpenAd;
    public string androidAppOpenAdID = ANDROID_APP_OPEN_TEST_ID;
    public string iOSAppOpenAdID = IOS_APP_OPEN_TEST_ID;
    public int appOpenAdExpirationHoursTime = 4;
    public BannerPlacementType bannerType = BannerPlacementType.Banner;
    /// <summary>
    /// Shares the test provider's enum, so a change to its members affects this setting too.
    /// </summary>
    public AdDummyContainer.BannerPosition bannerPosition = AdDummyContainer.BannerPosition.Bottom;

    public enum BannerPlacementType
    {
        Banner = 0,
        MediumRectangle = 1,
        IABBanner = 2,
        Leaderboard = 3,
    }

    public override string ProviderName => PROVIDER_NAME;

    public string AndroidAppId => androidAppId;

    public string IosAppId => iosAppId;

    public string AndroidBannerID => androidBannerID;

    public string IOSBannerID => iOSBannerID;

    public string AndroidInterstitialID => androidInterstitialID;

    public string IOSInterstitialID => iOSInterstitialID;

    public string AndroidRewardedVideoID => androidRewardedVideoID;

    public string IOSRewardedVideoID => iOSRewardedVideoID;

    public bool UseAppOpenAd => useAppOpenAd;

    public string AndroidAppOpenAdID => androidAppOpenAdID;

    public string IOSAppOpenAdID => iOSAppOpenAdID;

    public int AppOpenAdExpirationHoursTime => appOpenAdExpirationHoursTime;

    public BannerPlacementType BannerType => bannerType;

    public AdDummyContainer.BannerPosition BannerPosition => bannerPosition;

    /// <summary>
    /// AdsManager.Init tests for this null, logs an error and returns before any network start, so
    /// IsProviderActive stays false.
    /// </summary>
    public override AdProviderHandler? CreateHandler() => null;
}
