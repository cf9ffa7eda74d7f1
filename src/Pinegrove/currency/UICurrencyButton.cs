/*
 * Runs a buy button from price to payment. Init looks up the currency, hooks the click and writes
 * the price, and UpdateVisuals then compares the balance with that price, again on each change
 * event while the component is enabled. A click checks the balance once more, takes the price and
 * raises the purchase event inside one save exchange. The price and currency are shared by the
 * drawing and the paying code, so Init must run before the button can sell anything.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Buys something for a currency: shows the price with the currency's icon, greys out while the balance is too
/// low, and on a click takes the price and raises <see cref="Purchased"/>.
/// </summary>
public sealed class UICurrencyButton : Component
{
    public const float DISABLED_ALPHA = 0.6f;

    public CurrencyType currencyType = CurrencyType.Coins;
    public DisableMode disableMode = DisableMode.Sprite;
    public Sprite? activeButtonSprite;
    public Sprite? disabledButtonSprite;
    public Color activeButtonColor = Color.White;
    public Color disabledButtonColor = Color.Gray;
    public Button? button;
    public Image? buttonImage;
    public Text? buttonText;
    public Image? currencyImage;
    public CanvasGroup? textAndIconCanvasGroup;
    public string analyticsSink = string.Empty;

    /// <summary>
    /// Set only through Init; the label, the affordability test and the charge all use this number.
    /// </summary>
    private int currentPrice;
    private Currency? currency;
    private bool isSubscribed;
    /// <summary>
    /// The currency that holds the handler, kept apart from the current one so that removal reaches
    /// the same object the handler was added to.
    /// </summary>
    private Currency? subscribedTo;
    /// <summary>
    /// The button that carries the click handler, which can differ from the public field if that is
    /// reassigned before the next Init.
    /// </summary>
    private Button? wiredButton;
    private readonly CurrencyCallback changeHandler;

    public UICurrencyButton()
    {
        changeHandler = OnCurrencyChanged;
    }

    public enum DisableMode
    {
        Sprite = 0,
        Color = 1,
    }

    /// <summary>Raised after a successful payment, once the price has left the balance.</summary>
    public event SimpleCallback? Purchased;

    public int CurrentPrice => currentPrice;

    public Currency? Currency => currency;

    public bool IsSubscribed => isSubscribed;

    public void Init(int price) => Init(price, currencyType);

    public void Init(CurrencyAmount currencyAmount) => Init(currencyAmount.Amount, currencyAmount.CurrencyType);

    /// <summary>
    /// May be called again to change the price or the currency; the other overloads end here.
    /// </summary>
    public void Init(int price, CurrencyType type)
    {
        // Must come before the currency is replaced: with the subscribed flag still set, Subscribe
        // would return early and the button would go on following the old currency.
        Unsubscribe();
        currencyType = type;
        currency = CurrencyController.GetCurrency(type);

        // One click handler per button however often the price changes: a second one would charge twice.
        if (button != null && wiredButton != button)
        {
            if (wiredButton != null)
            {
                wiredButton.OnClick -= OnButtonClicked;
            }

            button.OnClick += OnButtonClicked;
            wiredButton = button;
        }

        currentPrice = price;
        if (currencyImage != null && currency != null)
        {
            currencyImage.Sprite = currency.Icon;
        }

        if (buttonText != null)
        {
            buttonText.Value = CurrencyHelper.Format(price);
        }

        // On an inactive button the subscription waits for OnEnable, so nothing is followed while
        // it is hidden.
        if (IsActiveAndEnabled)
        {
            Subscribe();
        }

        UpdateVisuals();
    }

    protected override void OnEnable()
    {
        // Before Init the currency is null and both calls return without effect. Afterwards the
        // redraw catches up with changes missed while disabled.
        Subscribe();
        UpdateVisuals();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (wiredButton != null)
        {
            wiredButton.OnClick -= OnButtonClicked;
            wiredButton = null;
        }

        Purchased = null;
    }

    private void Subscribe()
    {
        // Init and OnEnable can both get here; the flag keeps it to one subscription.
        if (isSubscribed || currency == null)
        {
            return;
        }

        isSubscribed = true;
        subscribedTo = currency;
        currency.OnCurrencyChanged += changeHandler;
    }

    private void Unsubscribe()
    {
        if (!isSubscribed || subscribedTo == null)
        {
            return;
        }

        isSubscribed = false;
        subscribedTo.OnCurrencyChanged -= changeHandler;
        subscribedTo = null;
    }

    private void OnCurrencyChanged(Currency changed, int difference) => UpdateVisuals();

    /// <summary>Interactable and bright when the balance covers the price; greyed out otherwise.</summary>
    public void UpdateVisuals()
    {
        if (currency == null || button == null)
        {
            return;
        }

        // An exact balance is enough: at a price of 100, a balance of 100 keeps the button bright
        // and 99 greys it.
        var affordable = currency.Amount >= currentPrice;
        button.Interactable = affordable;
        if (textAndIconCanvasGroup != null)
        {
            textAndIconCanvasGroup.Alpha = affordable ? 1f : DISABLED_ALPHA;
        }

        if (buttonImage == null)
        {
            return;
        }

        if (disableMode == DisableMode.Sprite)
        {
            buttonImage.Sprite = affordable ? activeButtonSprite : disabledButtonSprite;
        }
        else
        {
            buttonImage.Color = affordable ? activeButtonColor : disabledButtonColor;
        }
    }

    private void OnButtonClicked()
    {
        // Haptic and sound come before the balance check, so a click that buys nothing still gets
        // them.
        if (Haptic.IsInitialized)
        {
            Haptic.Play(Haptic.HAPTIC_HARD);
        }

        if (AudioController.IsInitialized)
        {
            AudioController.PlaySound("button_sound", 1f);
        }

        // Asks for the balance at the moment of the click instead of relying on the last drawn
        // state.
        if (!CurrencyController.HasAmount(currencyType, currentPrice))
        {
            return;
        }

        // What the buyer grants joins the price in one write.
        using (SaveController.Exchange())
        {
            CurrencyController.Substract(currencyType, currentPrice, analyticsSink);
            Purchased?.Invoke();
        }
    }

    /// <summary>A code-built price button: a rounded green button with a coin and the price, greyed by colour.</summary>
    public static UICurrencyButton Create(Transform parent, Vector2 size, string name = "Price Button")
    {
        var image = UIFactory.Image(parent, name, new Color(0.33f, 0.70f, 0.40f, 1f), size, radius: size.Y * 0.5f);
        var obj = image.SceneObject;
        var clickable = obj.AddComponent<Button>();
        clickable.TargetGraphic = image;

        var content = UIFactory.Container(image.Transform, "Price");
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        // Sizes follow the button's height: at 300 by 100 the icon is 60 wide with radius 30, a
        // full circle, and sits 66 left of centre.
        var iconSize = size.Y * 0.6f;
        var coin = UIFactory.Image(content, "Currency Icon", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(iconSize, iconSize), radius: iconSize * 0.5f);
        coin.OutlineWidth = iconSize * 0.08f;
        coin.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-size.X * 0.22f, 0), new Vector2(iconSize, iconSize));
        coin.RaycastTarget = false;

        // The font size has a floor of 40: a height of 100 gives 42, while 80 would give 33.6 and
        // so uses 40.
        var price = UIFactory.Label(content, "Price Text", "0", MathF.Max(40f, size.Y * 0.42f), Color.White, TextAnchor.MiddleLeft, bold: true);
        price.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.18f, 0), new Vector2(size.X * 0.5f, size.Y * 0.8f));
        price.AutoSize = true;
        price.MinFontSize = 28;
        price.RaycastTarget = false;

        // The click is not wired here; the caller still has to call Init with a price.
        var priceButton = obj.AddComponent<UICurrencyButton>();
        priceButton.disableMode = DisableMode.Color;
        // Taken from the image so that becoming affordable again restores the colour it was built
        // with.
        priceButton.activeButtonColor = image.Color;
        priceButton.disabledButtonColor = new Color(0.55f, 0.58f, 0.57f, 1f);
        priceButton.button = clickable;
        priceButton.buttonImage = image;
        priceButton.buttonText = price;
        priceButton.currencyImage = coin;
        priceButton.textAndIconCanvasGroup = group;
        return priceButton;
    }
}
