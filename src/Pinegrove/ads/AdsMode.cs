namespace Pinegrove;

/// <summary>Which kinds of ads a run may show, chosen by the host over the advertising settings.</summary>
public enum AdsMode
{
    /// <summary>Every kind the settings turn on: interstitials, banners and rewarded videos.</summary>
    All,

    /// <summary>Only the videos the player asks for; nothing forced (no interstitial, no banner).</summary>
    RewardedOnly,

    /// <summary>No ads at all: every request answers "not shown".</summary>
    None,
}
