/*
 * Builds and runs a pop-up that sells one product, with the no-ads offer as its concrete form. The
 * product and texts are set in the constructor, Init builds the panel from them and leaves it
 * hidden, and Show and Hide go through UIController, with the animations and notifications in
 * OnShow and OnHide. While the component is enabled it listens for completed purchases and closes
 * itself if it is open. The ad banner is hidden when the page shows and brought back when it
 * hides.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A pop-up presenting one product: a tap outside or on the small close button dismisses it, and any
/// purchase completed while it is open closes it.
/// </summary>
public class UIIAPOffer : UIPage, IPopupWindow
{
    /// <summary>
    /// Init copies this and the two texts into the holder and labels, so they must be set before
    /// Init runs; later changes do not reach the screen.
    /// </summary>
    public ProductKeyType productKey;
    public string title = string.Empty;
    public string detail = string.Empty;

    private Image? backgroundImage;
    private UIScaleAnimation? panelScalable;
    private UIFadeAnimation? backFade;
    private Button? smallCloseButton;
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    private readonly Action<ProductKeyType> completedHandler;

    public UIIAPOffer()
    {
        completedHandler = _ =>
        {
            // The subscription follows the component being enabled, not the page being shown, so a
            // purchase made elsewhere can arrive while this page is closed and must then do
            // nothing.
            if (IsOpened)
            {
                Hide();
            }
        };
    }

    public override bool IsPopup => true;

    public bool IsOpened => Canvas.Enabled;

    public Button? SmallCloseButton => smallCloseButton;

    public Image? BackgroundImage => backgroundImage;

    public IAPRewardsHolder? Holder { get; private set; }

    public override void Init()
    {
        var group = SceneObject.GetOrAddComponent<CanvasGroup>();
        backFade = new UIFadeAnimation(group);
        backgroundImage = UIFactory.Panel(Transform, "Background", UIArt.DIM);
        // The dimmed backdrop doubles as the close button for taps outside the panel. Its pressed
        // tint is white so that a tap does not recolour the whole screen.
        var backButton = backgroundImage.SceneObject.AddComponent<Button>();
        backButton.TargetGraphic = backgroundImage;
        backButton.PressedTint = Color.White;
        backButton.OnClick += Hide;

        var panel = UIFactory.Image(Transform, "Panel", UIArt.CARD, new Vector2(860, 900), radius: 64);
        panel.OutlineWidth = 8;
        panel.OutlineColor = UIArt.CARD_EDGE;
        panelScalable = new UIScaleAnimation(panel.RectTransform);
        var heading = UIFactory.Label(panel.Transform, "Title", title, 90, UIArt.TEXT_DARK, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(700, 120), new Vector2(0.5f, 1f));
        // The no-ads picture, and the NoAdsRewardView below that uses it, are built whatever
        // productKey is, so a subclass for another product would show them too.
        var icon = UIFactory.Image(panel.Transform, "Icon", Color.White, new Vector2(300, 300), sprite: StoreArt.NoAdsIcon);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(300, 300));
        icon.RaycastTarget = false;
        var text = UIFactory.Label(panel.Transform, "Detail", detail, 48, UIArt.TEXT_DARK);
        text.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(720, 130), new Vector2(0.5f, 0f));
        var buy = UIFactory.Button(panel.Transform, "Buy Button", string.Empty, new Vector2(440, 150), StoreArt.PRICE_GREEN, Color.White, radius: 75);
        buy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(440, 150), new Vector2(0.5f, 0f));
        var price = UIFactory.Label(buy.Transform, "Price", string.Empty, 64, Color.White, bold: true);
        // The holder sits on the panel and does the selling; this page only supplies the product
        // key, the button and the price text.
        Holder = panel.SceneObject.AddComponent<IAPRewardsHolder>();
        Holder.productKey = productKey;
        Holder.purchaseButton = buy;
        Holder.priceText = price;
        Holder.rewardsView.Add(new NoAdsRewardView { icon = icon });

        smallCloseButton = UIFactory.Button(panel.Transform, "Close Button", "X", new Vector2(110, 110), UIArt.HEART, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            Hide();
        }, radius: 55, fontSize: 56);
        smallCloseButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(20, 20), new Vector2(110, 110), new Vector2(1f, 1f));

        // Made after the page first looked for its elements: let it find the offer now.
        PreparePage();
        // Sets the hidden state without animating, so the first OnShow has something to fade and
        // scale up from.
        backFade.Hide(0.4f, immediately: true);
        panelScalable.Hide(1.1f, 0.5f, immediately: true);
    }

    protected override void OnEnable() => IAPManager.PurchaseCompleted += completedHandler;

    protected override void OnDisable() => IAPManager.PurchaseCompleted -= completedHandler;

    public void Show() => UIController.ShowPage(this);

    public void Hide() => UIController.HidePage(this);

    public override void OnShow()
    {
        // The panel starts to grow only when the 0.2 second fade is done, so the pop-up is
        // complete after about 0.5 seconds. NotifyOpened does not wait for that.
        backFade?.Show(0.2f, onCompleted: () => panelScalable?.Show(1.1f, 0.3f));
        NotifyOpened();
        AdsManager.HideBanner();
    }

    public override void OnHide()
    {
        backFade?.Hide(0.2f);
        if (panelScalable != null)
        {
            // The fade and the shrink start together, but closing is reported only when the longer
            // panel animation ends; reporting it earlier would cut that animation off from the
            // notice that follows it.
            panelScalable.Hide(1.1f, 0.4f, onCompleted: NotifyClosed);
        }
        else
        {
            // With no panel there is no animation to wait for, and the closing must still be
            // reported.
            NotifyClosed();
        }

        AdsManager.ShowBanner();
    }
}

/// <summary>The offer to turn forced ads off for good.</summary>
public sealed class UINoAdsPopUp : UIIAPOffer
{
    /// <summary>
    /// Set in the constructor because the inherited Init reads these values while building the
    /// panel.
    /// </summary>
    public UINoAdsPopUp()
    {
        productKey = ProductKeyType.NoAds;
        title = "No ads";
        detail = "No more ads between levels, for good.";
    }
}
