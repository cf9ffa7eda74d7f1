/*
 * Draws one cell of the skin store grid and turns a tap on it into a selection or a purchase.
 * Create builds the objects once, and Init fills them from a product each time the page redraws,
 * so one cell may show different products over its life. Init ends in SetSelected, which decides
 * whether the cell can be tapped. A tap goes to the store controller, whose Redrawn event leads
 * the page to fill the cells again.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One product cell of the skin store: the skin's picture, and its price while it is locked.</summary>
public sealed class UISkinItem : Component
{
    public static readonly Color inGamePurchaseTypeBackColor = new(1f, 0.8f, 0.3f, 1f);
    public static readonly Color rewardedPurchaseTypeBackColor = new(0.4f, 0.66f, 1f, 1f);
    public static readonly Color availableCostColor = Color.White;
    public static readonly Color notAvailableCostColor = new(0.85f, 0.2f, 0.2f, 1f);
    public static readonly Color SELECTION_COLOR = new(0.3f, 0.76f, 0.42f, 1f);

    private Button? button;
    private Image? productImage;
    private Image? maskImage;
    private Image? costBackground;
    private Image? currencyImage;
    private Image? videoMark;
    private Text? costText;
    private Text? nameText;
    private Image? selectionOutline;
    private Image? lockShade;
    private UIScaleAnimation? bounce;
    private SkinStoreController? controller;

    public SkinStoreController? Controller => controller;

    public SkinStoreProductContainer? Data { get; private set; }

    public bool IsSelected { get; private set; }

    public Button? Button => button;

    /// <summary>The price is a number of videos: the play mark stands where the coin would.</summary>
    public bool ShowsVideoMark => videoMark is { SceneObject.ActiveInHierarchy: true };

    /// <summary>
    /// Empty while the price is hidden: the check covers the parents, so switching off the cost
    /// background is enough.
    /// </summary>
    public string CostText => costText is { SceneObject.ActiveInHierarchy: true } ? costText.Value : string.Empty;

    /// <summary>
    /// Builds the cell without a product; until Init sets the controller and the data, a tap does
    /// nothing.
    /// </summary>
    public static UISkinItem Create(Transform parent)
    {
        var mask = UIFactory.Image(parent, "Skin Item", Color.White, new Vector2(420, 390), radius: 36);
        var item = mask.SceneObject.AddComponent<UISkinItem>();
        item.maskImage = mask;
        item.button = mask.SceneObject.AddComponent<Button>();
        item.button.TargetGraphic = mask;
        item.button.OnClick += item.OnClick;
        // A clear panel that shows just its outline. Like the other decorations it takes no
        // raycasts, so that taps reach the button's own graphic.
        item.selectionOutline = UIFactory.Panel(mask.Transform, "Selection", Color.Clear, 36);
        item.selectionOutline.OutlineWidth = 12;
        item.selectionOutline.OutlineColor = SELECTION_COLOR;
        item.selectionOutline.RaycastTarget = false;
        item.productImage = UIFactory.Image(mask.Transform, "Product", Color.White, new Vector2(200, 200));
        item.productImage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(200, 200), new Vector2(0.5f, 1f));
        item.productImage.RaycastTarget = false;
        // A child of the product picture, stretched over it, so it follows that picture's size and
        // position.
        item.lockShade = UIFactory.Image(item.productImage.Transform, "Locked", new Color(0.1f, 0.1f, 0.15f, 0.45f), new Vector2(200, 200), radius: 20);
        item.lockShade.RectTransform.Stretch();
        item.lockShade.RaycastTarget = false;
        item.nameText = UIFactory.Label(mask.Transform, "Name", string.Empty, 40, UIArt.TEXT_DARK, bold: true);
        item.nameText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(380, 56), new Vector2(0.5f, 0f));
        item.costBackground = UIFactory.Image(mask.Transform, "Cost", inGamePurchaseTypeBackColor, new Vector2(260, 70), radius: 35);
        item.costBackground.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(260, 70), new Vector2(0.5f, 0f));
        item.costBackground.RaycastTarget = false;
        item.currencyImage = UIFactory.Image(item.costBackground.Transform, "Currency", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(54, 54), radius: 27);
        item.currencyImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(54, 54), new Vector2(0f, 0.5f));
        item.currencyImage.RaycastTarget = false;
        item.currencyImage.OutlineWidth = 5;
        item.currencyImage.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        // Shares the left end of the price pill with the coin; Init shows one of the two.
        item.videoMark = EndPageKit.VideoMark(item.costBackground.Transform, 10, 54);
        item.costText = UIFactory.Label(item.costBackground.Transform, "Cost Text", string.Empty, 44, Color.White, bold: true);
        // The icon covers 14 to 68 from the left edge (14 + 54), so an inset of 70 keeps the text
        // clear of it.
        item.costText.RectTransform.Stretch(70, 4, 10, 4);
        item.bounce = new UIScaleAnimation(mask.RectTransform);
        return item;
    }

    /// <summary>
    /// Sets every state explicitly, on as well as off, because a reused cell still carries the look
    /// of its previous product. Call it again after coins, ownership or video counts change; the
    /// cell does not watch them itself.
    /// </summary>
    public void Init(SkinStoreController storeController, SkinStoreProductContainer container, TabData tab, bool selected)
    {
        controller = storeController;
        Data = container;
        var product = container.ProductData;
        var unlocked = container.IsUnlocked;
        if (productImage != null)
        {
            productImage.Sprite = unlocked ? product.openedSprite : product.lockedSprite;
            productImage.Color = product.isDummy ? new Color(0.75f, 0.72f, 0.66f, 1f) : Color.White;
        }

        // A placeholder is not unlocked either, so it has to be excluded by name here and for the
        // price below, or it would look like something for sale.
        lockShade?.SceneObject.SetActive(!unlocked && !product.isDummy);
        if (nameText != null)
        {
            nameText.Value = product.name;
        }

        var showCost = !unlocked && !product.isDummy;
        costBackground?.SceneObject.SetActive(showCost);
        if (showCost && costBackground != null && costText != null && currencyImage != null)
        {
            var byVideo = product.purchaseType == SkinStoreProductData.PurchaseType.RewardedVideo;
            currencyImage.SceneObject.SetActive(!byVideo);
            videoMark?.SceneObject.SetActive(byVideo);
            if (byVideo)
            {
                // Videos watched of those needed, beside the play mark: "watch a video" at a glance.
                costBackground.Color = rewardedPurchaseTypeBackColor;
                // Reads as progress, not as a remaining price: one video watched toward a cost of
                // 3 shows "1/3".
                costText.Value = product.RewardedVideoWatchedAmount.ToString(CultureInfo.InvariantCulture) + "/" + product.cost.ToString(CultureInfo.InvariantCulture);
                // Set again because the same text may have been red for a coin price the player
                // could not meet.
                costText.Color = availableCostColor;
            }
            else
            {
                costBackground.Color = inGamePurchaseTypeBackColor;
                var currency = CurrencyController.GetCurrency(product.currency);
                currencyImage.Sprite = currency?.Icon;
                // The tint would discolour a real icon, so white is used with one; without an icon
                // the plain disc takes the coin colour.
                currencyImage.Color = currency?.Icon != null ? Color.White : CurrencyUIPanelSimple.COIN_COLOR;
                costText.Value = product.cost.ToString(CultureInfo.InvariantCulture);
                // The colour reflects the balance at this moment: with 150 coins a price of 200
                // turns red, and the button is disabled by the same check in SetSelected.
                costText.Color = CurrencyController.HasAmount(product.currency, product.cost) ? availableCostColor : notAvailableCostColor;
            }
        }

        if (maskImage != null)
        {
            maskImage.Color = tab.productBackgroundColor;
        }

        // Comes after Data is assigned, since SetSelected reads the product from it to set the
        // button.
        SetSelected(selected);
    }

    /// <summary>
    /// Before Init there is no product, so just the flag and the outline change.
    /// </summary>
    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        selectionOutline?.SceneObject.SetActive(selected);
        if (button == null || Data == null)
        {
            return;
        }

        var product = Data.ProductData;
        // Owned skins cost nothing to pick and video prices need no balance, so the coin check
        // decides for locked coin products alone.
        var payable = Data.IsUnlocked
            || product.purchaseType == SkinStoreProductData.PurchaseType.RewardedVideo
            || CurrencyController.HasAmount(product.currency, product.cost);
        // The selected skin can't be tapped, since choosing it again would change nothing. For
        // example, matte at 200 coins is tappable when it is owned but not in use, or when it is
        // locked and the player holds 200.
        button.Interactable = !product.isDummy && !selected && payable;
    }

    private void OnClick()
    {
        if (controller == null || Data == null)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        bounce?.Show(1.06f, 0.25f);
        // Ownership is read at the tap, not remembered from Init, so a skin unlocked in between is
        // selected and not bought.
        if (Data.IsUnlocked)
        {
            controller.SelectProduct(Data);
        }
        else
        {
            // Selects the skin once it is bought, and asks for the real price. For a video product
            // this starts one video, and the skin follows when the count is reached.
            controller.BuyProduct(Data, true, false);
        }
    }
}
