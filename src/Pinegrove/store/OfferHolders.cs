using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// An offer bought with real money through the purchasing service. Its bundle is the product's own, so the
/// grant (made by the service) reaches this holder, which shows the rewards pop-up while its page is shown.
/// </summary>
public sealed class IAPRewardsHolder : RewardsHolder, IUIPageElement
{
    public ProductKeyType productKey;
    public Button? purchaseButton;
    public Text? priceText;

    private readonly Action<ProductKeyType> completedHandler;

    public IAPRewardsHolder()
    {
        completedHandler = _ => MarkAsDirty();
    }

    protected override void Start()
    {
        rewardSet ??= IAPManager.GetItem(productKey)?.rewardsSet;
        InitializeComponents();
        if (priceText != null)
        {
            priceText.Value = IAPManager.GetPriceText(productKey);
        }

        if (purchaseButton != null)
        {
            purchaseButton.OnClick += OnPurchaseClicked;
        }

        IAPManager.PurchaseCompleted += completedHandler;
    }

    private void OnPurchaseClicked()
    {
        AudioController.PlaySound("button_sound");
        Haptic.Play(Haptic.HAPTIC_MEDIUM);
        IAPManager.BuyProduct(productKey);
    }

    // The same product can be on two pages (the store and the no-ads pop-up): only the one in view shows the pop-up.
    public new void Init(UIPage page)
    {
        base.Init(page);
        showPopup = page.IsPageDisplayed;
    }

    public new void OnPageStateChanged(bool state)
    {
        base.OnPageStateChanged(state);
        showPopup = state;
    }

    protected override void OnDestroy()
    {
        IAPManager.PurchaseCompleted -= completedHandler;
        base.OnDestroy();
    }
}

/// <summary>A gift granted for watching a rewarded video.</summary>
public sealed class AdsRewardsHolder : RewardsHolder
{
    public string rewardID = string.Empty;
    public Button? watchButton;
    public bool disableAfterPurchase;

    private SimpleBoolSave? save;

    protected override void Start()
    {
        InitializeComponents();
        save = SaveController.GetSaveObject<SimpleBoolSave>(CurrencyRewardsHolder.SAVE_PREFIX + rewardID);
        if (disableAfterPurchase && save.Value)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (watchButton != null)
        {
            watchButton.OnClick += OnWatchClicked;
        }
    }

    private void OnWatchClicked()
    {
        AudioController.PlaySound("button_sound");
        if (watchButton != null)
        {
            watchButton.Interactable = false;
        }

        AdsManager.ShowRewardBasedVideo(rewarded =>
        {
            if (watchButton != null)
            {
                watchButton.Interactable = true;
            }

            if (!rewarded || rewardSet == null)
            {
                return;
            }

            // The gift and the mark that it was taken are written together.
            using (SaveController.Exchange())
            {
                if (save != null)
                {
                    save.Value = true;
                }

                SaveController.MarkAsSaveIsRequired();
                rewardSet.ApplyReward();
            }

            if (disableAfterPurchase)
            {
                SceneObject.SetActive(false);
            }
        }, AdsManager.PLACEMENT_DEFAULT);
    }
}

/// <summary>A free gift that can be claimed again a fixed time after the last claim.</summary>
public sealed class TimerRewardsHolder : RewardsHolder
{
    public const string SAVE_PREFIX = "TimerProduct_";
    public const string READY_TEXT = "FREE";

    public string saveID = string.Empty;
    public double intervalSeconds = 4 * 60 * 60;
    public Button? claimButton;
    public Text? timerText;

    private SimpleLongSave? save;
    private long shownSeconds = -1;

    /// <summary>Seconds until the gift can be claimed; zero when it can be now.</summary>
    public long SecondsLeft => save == null ? 0 : Math.Max(0, save.Value - UnixNow());

    protected override void Start()
    {
        InitializeComponents();
        save = SaveController.GetSaveObject<SimpleLongSave>(SAVE_PREFIX + saveID);
        if (claimButton != null)
        {
            claimButton.OnClick += OnClaimClicked;
        }

        Refresh();
    }

    protected override void Update()
    {
        base.Update();

        // Hidden, the countdown has no one to show it to: no string a second while a level is played.
        if (isPageActive)
        {
            Refresh();
        }
    }

    // The label changes once a second at most, so the countdown writes a new string only then.
    private void Refresh()
    {
        var left = SecondsLeft;
        if (left == shownSeconds)
        {
            return;
        }

        shownSeconds = left;
        if (claimButton != null)
        {
            claimButton.Interactable = left == 0;
        }

        if (timerText != null)
        {
            timerText.Value = left == 0 ? READY_TEXT : TimeSpan.FromSeconds(left).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        }
    }

    private void OnClaimClicked()
    {
        if (save == null || rewardSet == null || SecondsLeft > 0)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        Haptic.Play(Haptic.HAPTIC_MEDIUM);
        // The next claim's time and the gift are written together, before the pop-up shows it.
        using (SaveController.Exchange())
        {
            save.Value = UnixNow() + (long)intervalSeconds;
            SaveController.MarkAsSaveIsRequired();
            rewardSet.ApplyReward();
        }

        Refresh();
    }

    private static long UnixNow() => (long)(WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
