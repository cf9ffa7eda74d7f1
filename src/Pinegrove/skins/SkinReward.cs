using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A reward that unlocks a skin (and selects it, unless told not to).</summary>
[RegisterReward(typeof(SkinRewardView))]
public sealed class SkinReward : Reward
{
    public const int PREVIEW_SORTING_ORDER = 0;
    public const string PREVIEW_TEXT = "NEW SKIN!";

    public string skinID = string.Empty;
    public bool autoSelect = true;

    public SkinReward()
    {
    }

    public SkinReward(string skinID, bool autoSelect = true)
    {
        this.skinID = skinID;
        this.autoSelect = autoSelect;
    }

    public override void ApplyReward() => SkinController.Instance?.UnlockSkin(skinID, autoSelect);

    /// <summary>A skin bought with a restored purchase is owned again; the selection is left as it is.</summary>
    public override void RestoreReward() => SkinController.Instance?.UnlockSkin(skinID, false);

    /// <summary>An offer of a skin already owned is not shown.</summary>
    public override bool CheckDisableState() => SkinController.Instance is { } controller && controller.IsSkinUnlocked(skinID);

    public override List<IRewardPreview>? GetRewardPreviews()
    {
        var skin = SkinController.Instance?.GetSkinData(skinID);
        return [new RewardPreview(skin?.PreviewSprite, PREVIEW_TEXT, PREVIEW_SORTING_ORDER, null)];
    }
}

/// <summary>Shows the skin's picture on the offer.</summary>
public sealed class SkinRewardView : RewardView
{
    public Image? previewImage;

    public override void OnInitialized()
    {
        if (reward is SkinReward skinReward && previewImage != null && SkinController.Instance?.GetSkinData(skinReward.skinID) is { } skin)
        {
            previewImage.Sprite = skin.PreviewSprite;
        }
    }

    public override void Populate(Reward reward)
    {
    }
}
