using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The test store's purchase dialog, over everything: it says plainly that it is a test store and that no
/// money moves, and lets the player approve, decline, fail or leave the purchase pending. Closed any other way
/// (Escape, a hide from outside, its scene going) the purchase is declined, so the store always hears one answer.
/// </summary>
public sealed class UISandboxStoreDialog : UIPage, ISandboxStoreDialog
{
    /// <summary>
    /// Above the store opened as an overlay (110) and the rewards pop-up (120), so neither can
    /// cover an open purchase.
    /// </summary>
    public const int SORTING_ORDER = 130;
    public const string HEADING = "TEST STORE";
    public const string NOTICE = "This is a test store. No real money is charged.";

    private Text? productText;
    private Text? priceText;
    private Button? pendingButton;
    /// <summary>
    /// Set by Show and cleared by Answer, so null means that no purchase is waiting for a choice.
    /// </summary>
    private SandboxStore.Request? request;
    /// <summary>
    /// Remembered by Attach so that OnDestroy can detach from the same store.
    /// </summary>
    private SandboxStore? store;

    public override bool IsPopup => true;

    public SandboxStore.Request? Request => request;

    public Button? ApproveButton { get; private set; }

    public Button? DeclineButton { get; private set; }

    public Button? FailButton { get; private set; }

    public Button? PendingButton => pendingButton;

    public override void Init()
    {
        Canvas.OverrideSorting = true;
        Canvas.SortingOrder = SORTING_ORDER;
        UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        var panel = UIFactory.Image(Transform, "Panel", Color.White, new Vector2(880, 1060), radius: 40);
        panel.OutlineWidth = 14;
        panel.OutlineColor = StoreArt.SANDBOX_ORANGE;
        var band = UIFactory.Image(panel.Transform, "Heading Band", StoreArt.SANDBOX_ORANGE, new Vector2(880, 150), radius: 40);
        band.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(880, 150), new Vector2(0.5f, 1f));
        UIFactory.Label(band.Transform, "Heading", HEADING, 80, Color.White, bold: true);
        var notice = UIFactory.Label(panel.Transform, "Notice", NOTICE, 40, new Color(0.55f, 0.28f, 0.05f, 1f), bold: true);
        notice.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(780, 110), new Vector2(0.5f, 1f));
        productText = UIFactory.Label(panel.Transform, "Product", string.Empty, 54, UIArt.TEXT_DARK, bold: true);
        productText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(780, 80), new Vector2(0.5f, 1f));
        priceText = UIFactory.Label(panel.Transform, "Price", string.Empty, 70, UIArt.TEXT_DARK, bold: true);
        priceText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -390), new Vector2(780, 90), new Vector2(0.5f, 1f));

        ApproveButton = Choice(panel, "Approve", StoreArt.PRICE_GREEN, new Vector2(-200, 330), PurchaseStatus.Approved);
        DeclineButton = Choice(panel, "Decline", new Color(0.55f, 0.55f, 0.6f, 1f), new Vector2(200, 330), PurchaseStatus.Declined);
        FailButton = Choice(panel, "Fail", UIArt.HEART, new Vector2(-200, 160), PurchaseStatus.Failed);
        pendingButton = Choice(panel, "Pending", StoreArt.VIDEO_BLUE, new Vector2(200, 160), PurchaseStatus.Pending);
        CancelButton = DeclineButton;
    }

    /// <summary>
    /// The click handler captures only the status; Answer looks up the request at the moment of the
    /// tap, so buttons built once serve every purchase.
    /// </summary>
    private Button Choice(Image panel, string label, Color color, Vector2 position, PurchaseStatus status)
    {
        var button = UIFactory.Button(panel.Transform, label + " Button", label, new Vector2(360, 130), color, Color.White, () => Answer(status), radius: 65, fontSize: 54);
        button.RectTransform.Place(new Vector2(0.5f, 0f), position, new Vector2(360, 130));
        return button;
    }

    /// <summary>Shows the dialog for every purchase the store is asked for.</summary>
    public void Attach(SandboxStore sandbox)
    {
        store = sandbox;
        sandbox.Dialog = this;
    }

    protected override void OnDestroy()
    {
        Decline();
        if (store != null && store.Dialog == this)
        {
            store.Dialog = null;
        }
    }

    public bool Show(SandboxStore.Request shown)
    {
        if (request != shown)
        {
            Decline();
        }

        request = shown;
        if (productText != null)
        {
            productText.Value = ProductName(shown.Item.productKeyType) + (shown.IsPending ? " (pending)" : string.Empty);
        }

        if (priceText != null)
        {
            priceText.Value = shown.Price;
        }

        // A pending purchase is settled now: it cannot be left pending twice.
        pendingButton?.SceneObject.SetActive(!shown.IsPending);
        UIController.ShowPage(this);
        return true;
    }

    /// <summary>
    /// The request is taken out and cleared, and the page hidden, before the answer is sent.
    /// Answering may lead straight to another Show, and clearing or hiding afterwards would wipe
    /// out that new request. It also means a second tap during closing finds null and answers
    /// nothing.
    /// </summary>
    private void Answer(PurchaseStatus status)
    {
        AudioController.PlaySound("button_sound");
        var answered = request;
        request = null;
        UIController.HidePage(this);
        answered?.Answer(status);
    }

    /// <summary>
    /// The coin amounts come from IAPSettings, so these names follow the constants; a key without a
    /// case falls back to its enum name.
    /// </summary>
    public static string ProductName(ProductKeyType key) => key switch
    {
        ProductKeyType.NoAds => "No ads",
        ProductKeyType.StarterPack => "Starter pack",
        ProductKeyType.GoldSmall => IAPSettings.GOLD_SMALL + " coins",
        ProductKeyType.GoldMedium => IAPSettings.GOLD_MEDIUM + " coins",
        ProductKeyType.GoldBig => IAPSettings.GOLD_BIG + " coins",
        ProductKeyType.PUPack => "Power-up pack",
        _ => key.ToString(),
    };

    /// <summary>
    /// There is no opening or closing animation, so both notifications are sent at once.
    /// </summary>
    public override void OnShow() => NotifyOpened();

    public override void OnHide()
    {
        Decline();
        NotifyClosed();
    }

    public override void OnUnload() => Decline();

    /// <summary>
    /// Gives the open purchase its answer when the dialog goes without one; a purchase already left pending was
    /// answered then, and stays pending.
    /// </summary>
    private void Decline()
    {
        var unanswered = request;
        request = null;
        if (unanswered is { IsPending: false, IsAnswered: false })
        {
            unanswered.Answer(PurchaseStatus.Declined);
        }
    }
}
