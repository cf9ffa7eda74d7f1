using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Turns forced ads (interstitials and the banner) off for good.</summary>
[RegisterReward(typeof(NoAdsRewardView))]
public sealed class NoAdsReward : Reward
{
    public const string PREVIEW_TEXT = "NO ADS";
    public const int PREVIEW_SORTING_ORDER = 5;

    public override void ApplyReward() => AdsManager.DisableForcedAdForever();

    public override void RestoreReward() => AdsManager.DisableForcedAdForever();

    /// <summary>Nothing left to sell once forced ads are off.</summary>
    public override bool CheckDisableState() => AdsManager.IsInitialized && !AdsManager.IsForcedAdEnabled();

    public override List<IRewardPreview>? GetRewardPreviews() => [new RewardPreview(StoreArt.NoAdsIcon, PREVIEW_TEXT, PREVIEW_SORTING_ORDER, null)];
}

/// <summary>Shows the no-ads sign on the offer.</summary>
public sealed class NoAdsRewardView : RewardView
{
    public Image? icon;

    public override void OnInitialized()
    {
        if (icon != null)
        {
            icon.Sprite = StoreArt.NoAdsIcon;
        }
    }

    public override void Populate(Reward reward)
    {
    }
}
