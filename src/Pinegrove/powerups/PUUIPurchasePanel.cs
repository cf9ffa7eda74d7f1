using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The pop-up that sells a pack of one power-up kind, for coins or for one rewarded video; the game pauses under it.</summary>
public sealed class PUUIPurchasePanel : UIPage
{
    public const string NOT_FOUND = "PUUIPurchasePanel is not found in the scene!";
    public const string NO_SETTINGS = "PUSettings is not set for PUUIPurchasePanel!";
    /// <summary>
    /// Filled with the pack size, so a purchaseAmount of 2 reads "x2".
    /// </summary>
    public const string AMOUNT_FORMAT = "x{0}";

    public RectTransform? safeAreaTransform;
    public Image? powerUpPurchasePreview;
    public Text? powerUpPurchaseAmountText;
    public Text? powerUpPurchaseDescriptionText;
    public Text? powerUpPurchasePriceText;
    public Image? powerUpPurchaseIcon;
    public Button? smallCloseButton;
    public Button? bigCloseButton;
    public Button? purchaseButton;
    public Button? purchaseRVButton;
    public CurrencyUIPanelSimple? currencyPanel;

    /// <summary>
    /// Null until the first Show; it outlives the page's closing and is replaced by the next Show.
    /// </summary>
    private PUSettings? settings;
    private UIScaleAnimation? cardAnimation;
    /// <summary>
    /// True from the press on the video button until the ad callback runs or the page is shown
    /// again with settings.
    /// </summary>
    private bool isVideoPending;

    public override bool IsPopup => true;

    public override bool IsPausePopup => true;

    public PUSettings? Settings => settings;

    public static void Show(PUSettings settings)
    {
        // Both checks come before GetPage, so it is asked only for a page that is registered. If
        // either fails, page is null and the call ends in the log with nothing shown.
        var page = UIController.IsInitialized && UIController.HasPage<PUUIPurchasePanel>() ? UIController.GetPage<PUUIPurchasePanel>() : null;
        if (page == null)
        {
            Log.Error(NOT_FOUND);
            return;
        }

        // Must come before ShowPage: OnShow reads this field and gives up with an error when it is
        // null.
        page.settings = settings;
        UIController.ShowPage(page);
    }

    public override void Init()
    {
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        // The dim layer is stretched over the whole page, while the counter and the card hang from
        // this object, so only they are kept inside the safe area.
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();
        safeAreaTransform = safe.RectTransform;

        // Where the level's own counter is, which it stands in for while the panel is open: one counter on the
        // screen, clear of the level title.
        currencyPanel = CurrencyUIPanelSimple.Create(safe.Transform);
        UIGame.PlaceCoinsPanel(currencyPanel.RectTransform);

        var card = UIFactory.Image(safe.Transform, "Card", UIArt.CARD, new Vector2(860, 980), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 980));
        // Scales the card alone, so the dim layer and the coin counter keep their size while the
        // card grows in.
        cardAnimation = new UIScaleAnimation(card.RectTransform);

        var tile = UIFactory.Image(card.Transform, "Preview Tile", new Color(0.9f, 0.95f, 1f, 1f), new Vector2(320, 320), radius: 60);
        tile.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(320, 320), new Vector2(0.5f, 1f));
        powerUpPurchasePreview = UIFactory.Image(tile.Transform, "Preview", Color.White, new Vector2(250, 250));
        powerUpPurchaseAmountText = UIFactory.Label(tile.Transform, "Amount", "x1", 76, UIArt.TEXT_DARK, bold: true);
        powerUpPurchaseAmountText.RectTransform.Place(new Vector2(1f, 0f), new Vector2(40, -30), new Vector2(170, 100), new Vector2(1f, 0f));
        powerUpPurchaseAmountText.OutlineColor = Color.White;

        powerUpPurchaseDescriptionText = UIFactory.Label(card.Transform, "Description", string.Empty, 54, UIArt.TEXT_DARK);
        powerUpPurchaseDescriptionText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -430), new Vector2(740, 180), new Vector2(0.5f, 1f));
        powerUpPurchaseDescriptionText.WordWrap = true;

        purchaseButton = UIFactory.Button(card.Transform, "Purchase Button", string.Empty, new Vector2(520, 160), UIArt.PLAY_GREEN, Color.White, OnPurchase, radius: 80);
        purchaseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(520, 160), new Vector2(0.5f, 0f));
        // A radius of 43 on a side of 86 makes a full disc, a plain coin for use until OnShow
        // finds a currency icon.
        powerUpPurchaseIcon = UIFactory.Image(purchaseButton.Transform, "Currency Icon", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(86, 86), radius: 43);
        powerUpPurchaseIcon.OutlineWidth = 7;
        powerUpPurchaseIcon.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        powerUpPurchaseIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(86, 86));
        // The icon and the price lie on top of the button; neither takes raycasts, so a tap on
        // them is left to the button.
        powerUpPurchaseIcon.RaycastTarget = false;
        powerUpPurchasePriceText = UIFactory.Label(purchaseButton.Transform, "Price", "0", 72, Color.White, TextAnchor.MiddleLeft, bold: true);
        powerUpPurchasePriceText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(240, 120));
        powerUpPurchasePriceText.RaycastTarget = false;

        // Has the same place and size as the coin button. They do not clash because OnShow
        // activates exactly one of the two, so move or resize them together.
        purchaseRVButton = UIFactory.Button(card.Transform, "Purchase RV Button", "Watch video", new Vector2(520, 160), new Color(0.27f, 0.55f, 0.95f, 1f), Color.White, OnPurchaseRV, radius: 80, fontSize: 60);
        purchaseRVButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(520, 160), new Vector2(0.5f, 0f));

        // The fill has zero alpha, so only the words are seen. This button and the small X both
        // run OnClose.
        bigCloseButton = UIFactory.Button(card.Transform, "Big Close Button", "No, thanks", new Vector2(420, 110), new Color(1f, 1f, 1f, 0f), UIArt.TEXT_DARK, OnClose, radius: 55, fontSize: 50);
        bigCloseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(420, 110), new Vector2(0.5f, 0f));

        smallCloseButton = UIFactory.Button(card.Transform, "Small Close Button", "X", new Vector2(110, 110), new Color(0.93f, 0.3f, 0.35f, 1f), Color.White, OnClose, radius: 55, fontSize: 60);
        smallCloseButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(25, 25), new Vector2(110, 110), new Vector2(1f, 1f));
    }

    public override void OnShow()
    {
        if (settings == null)
        {
            Log.Error(NO_SETTINGS);
            return;
        }

        // The counter is set to the pack's currency before it is redrawn, and only then takes the
        // place of the level's own counter. StandDown in OnHide is the matching end of StandInFor.
        currencyPanel?.Init(settings.currencyType);
        currencyPanel?.Redraw();
        currencyPanel?.StandInFor(UIController.GetPage<UIGame>()?.coinsPanel);
        if (powerUpPurchasePreview != null)
        {
            powerUpPurchasePreview.Sprite = settings.icon;
        }

        SetText(powerUpPurchaseDescriptionText, settings.description);
        SetText(powerUpPurchasePriceText, settings.price.ToString(CultureInfo.InvariantCulture));
        SetText(powerUpPurchaseAmountText, string.Format(CultureInfo.InvariantCulture, AMOUNT_FORMAT, settings.purchaseAmount));
        var currency = CurrencyController.GetCurrency(settings.currencyType);
        // Without a currency icon the image keeps what it had, at first the coin-coloured disc
        // from Init.
        if (powerUpPurchaseIcon != null && currency?.Icon != null)
        {
            powerUpPurchaseIcon.Sprite = currency.Icon;
        }

        // Anything other than Currency counts as a video offer, so a new purchase type would show
        // the video button until it gets a case here.
        var forCoins = settings.purchaseOption == PUSettings.PurchaseType.Currency;
        purchaseButton?.SceneObject.SetActive(forCoins);
        purchaseRVButton?.SceneObject.SetActive(!forCoins);
        // Clears what an earlier opening may have left behind, so the video button starts out
        // pressable.
        isVideoPending = false;
        if (purchaseRVButton != null)
        {
            purchaseRVButton.Interactable = true;
        }

        // Reported open once the card has grown in, so no tap lands on a card still too small to aim at.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.08f, 0.3f, 0f, false, NotifyOpened);
        }
        else
        {
            // With no tween to run the callback, the page has to report itself open here.
            NotifyOpened();
        }
    }

    /// <summary>
    /// Stops the growth first, then gives the counter's role back, then reports the page closed.
    /// The null checks let it run even if Init has not built the widgets.
    /// </summary>
    public override void OnHide()
    {
        // Closed before the card finished growing: the late "opened" must not pause the game behind a closed page.
        cardAnimation?.TweenCase.KillActive();
        currencyPanel?.StandDown();
        NotifyClosed();
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null)
        {
            label.Value = value;
        }
    }

    /// <summary>
    /// The page closes only when PurchasePowerUp returns true. On false it stays open with the same
    /// offer, and the player can try again or close it.
    /// </summary>
    private void OnPurchase()
    {
        AudioController.PlaySound("button_sound");
        if (settings == null)
        {
            return;
        }

        Haptic.Play(Haptic.HAPTIC_LIGHT);
        if (PUController.PurchasePowerUp(settings.type))
        {
            UIController.HidePage(this);
        }
    }

    /// <summary>
    /// Only starts the request; the grant and the closing happen later, in the callback. The button
    /// is disabled as a visible sign, while isVideoPending is what turns a second press away.
    /// </summary>
    private void OnPurchaseRV()
    {
        AudioController.PlaySound("button_sound");
        if (settings == null || isVideoPending)
        {
            return;
        }

        // One request at a time: a second press while the video is out grants nothing more.
        isVideoPending = true;
        if (purchaseRVButton != null)
        {
            purchaseRVButton.Interactable = false;
        }

        // Held apart from the field, because another Show could replace settings while the video
        // is out. The callback then still grants the kind and amount that the video was watched
        // for.
        var kind = settings;
        AdsManager.ShowRewardBasedVideo(rewarded =>
        {
            // Cleared before the reward is looked at, so a video that ends without one leaves the
            // button ready for another try.
            isVideoPending = false;
            if (purchaseRVButton != null)
            {
                purchaseRVButton.Interactable = true;
            }

            if (!rewarded)
            {
                return;
            }

            Haptic.Play(Haptic.HAPTIC_LIGHT);
            PUController.AddPowerUp(kind.type, kind.purchaseAmount);
            UIController.HidePage(this);
        }, string.Format(CultureInfo.InvariantCulture, AdsManager.PLACEMENT_POWER_UP, kind.type), true);
    }

    private void OnClose()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }
}
