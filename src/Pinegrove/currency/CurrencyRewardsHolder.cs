using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>An offer bought for coins: the price button pays, then the bundle is granted and the purchase remembered.</summary>
public sealed class CurrencyRewardsHolder : RewardsHolder
{
    public const string SAVE_PREFIX = "CurrencyProduct_";

    public string rewardID = string.Empty;
    public UICurrencyButton? currencyButton;
    public CurrencyAmount price = new();
    public bool disableAfterPurchase;

    private SimpleBoolSave? save;

    public bool IsBought => save?.Value ?? false;

    protected override void Start()
    {
        InitializeComponents();
        save = SaveController.GetSaveObject<SimpleBoolSave>(SAVE_PREFIX + rewardID);
        // Returns before the button is set up, so a hidden offer has no purchase handler.
        if (disableAfterPurchase && save.Value)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (currencyButton != null)
        {
            currencyButton.Init(price);
            currencyButton.Purchased += OnPurchased;
        }
    }

    // The button has taken the price inside its exchange: the bundle and the mark join that one write.
    private void OnPurchased()
    {
        if (save != null)
        {
            save.Value = true;
        }

        SaveController.MarkAsSaveIsRequired();
        rewardSet?.ApplyReward();
        if (disableAfterPurchase)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (currencyButton != null)
        {
            currencyButton.Purchased -= OnPurchased;
        }

        base.OnDestroy();
    }
}
