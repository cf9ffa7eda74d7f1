using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A currency counter: the icon and the amount the player is shown (<see cref="Pinegrove.Currency.ShownAmount"/>: the
/// balance without coins still flying to a counter), kept current while it changes. A gain counts up from the number
/// on the label; a loss shows at once. It holds at most one subscription to its currency and lets go of it whenever
/// it is disabled or destroyed, so a change never reaches a label that is gone.
/// </summary>
public sealed class CurrencyUIPanelSimple : Component
{
    public static readonly Color COIN_COLOR = new(1f, 0.80f, 0.26f, 1f);
    public static readonly Color COIN_RIM_COLOR = new(0.80f, 0.52f, 0.10f, 1f);
    public const float COUNT_DURATION = 0.6f;

    public CurrencyType currencyType = CurrencyType.Coins;
    public bool updateOnChange = true;
    public bool useFormattedAmount = true;
    public bool countUp = true;
    public float countDuration = COUNT_DURATION;
    public Text? text;
    public Image? icon;
    public Button? addButton;

    private Currency? currency;
    private RectTransform? rectTransformRef;
    private bool isInitialized;

    // Activate()/Disable() state the wish to follow; the subscription itself also needs the panel to be live.
    private bool followRequested;
    private Currency? subscribedTo;
    private readonly CurrencyCallback changeHandler;

    // Seconds into the count under way, or below zero when none runs; counted here rather than by a tween, so a
    // gain counts up without making anything.
    private float countAge = -1f;
    private int shown = int.MinValue;
    private int countFrom;
    private int countTo;
    private CurrencyUIPanelSimple? standingInFor;

    public CurrencyUIPanelSimple()
    {
        changeHandler = OnShownAmountChanged;
    }

    public string Text
    {
        get => text?.Value ?? string.Empty;
        set
        {
            if (text != null)
            {
                text.Value = value;
            }
        }
    }

    public Sprite? Icon
    {
        get => icon?.Sprite;
        set
        {
            if (icon != null)
            {
                icon.Sprite = value;
            }
        }
    }

    public Image? Image => icon;

    public Button? AddButton => addButton;

    public Currency? Currency => currency;

    public bool IsInitialized => isInitialized;

    /// <summary>The number on the label, as an integer (it moves while a gain counts up).</summary>
    public int ShownValue => shown;

    public bool IsCounting => countAge >= 0f;

    /// <summary>Following the currency's change event right now.</summary>
    public bool IsSubscribed => subscribedTo != null;

    /// <summary>The panel's own rectangle: the target of coin clouds and of scale animations.</summary>
    public RectTransform? PanelRectTransform => rectTransformRef;

    public RectTransform? TextRectTransform => text?.SceneObject.RectTransform;

    protected override void Awake()
    {
        rectTransformRef = SceneObject.RectTransform;
        Init();
    }

    public void Init()
    {
        if (isInitialized)
        {
            return;
        }

        currency = CurrencyController.GetCurrency(currencyType);
        if (icon != null && currency != null)
        {
            icon.Sprite = currency.Icon;
        }

        isInitialized = true;
        Redraw();
        Activate();
    }

    /// <summary>Binds the counter to another currency.</summary>
    public void Init(CurrencyType type)
    {
        if (isInitialized)
        {
            isInitialized = false;
            Disable();
        }

        currencyType = type;
        Init();
    }

    /// <summary>Writes the shown amount at once, ending a count.</summary>
    public void Redraw()
    {
        countAge = -1f;
        if (currency != null)
        {
            // Written even when the number is the same: the format may have changed.
            shown = int.MinValue;
            Show(currency.ShownAmount);
        }
    }

    /// <summary>Writes a given number instead of the shown amount.</summary>
    public void SetAmount(int amount, bool format)
    {
        countAge = -1f;
        shown = amount;
        Text = format ? CurrencyHelper.Format(amount) : amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// This counter takes the place of <paramref name="other"/> (the one the player was watching, at the same
    /// spot under this page): it starts from the number <paramref name="other"/> shows, and <paramref name="other"/>
    /// hides until <see cref="StandDown"/>, so one counter is on the screen.
    /// </summary>
    public void StandInFor(CurrencyUIPanelSimple? other)
    {
        if (other == this)
        {
            return;
        }

        StandDown();
        if (other != null && other.IsAlive() && other.SceneObject.ActiveSelf)
        {
            standingInFor = other;
            if (other.currency == currency && other.shown != int.MinValue)
            {
                SetAmount(other.shown, useFormattedAmount);
                if (currency != null && other.shown != currency.ShownAmount)
                {
                    // It was counting: go on from there.
                    CountTo(currency.ShownAmount);
                }
            }

            other.SceneObject.SetActive(false);
        }
    }

    /// <summary>Gives the place back to the counter this one stood in for.</summary>
    public void StandDown()
    {
        var other = standingInFor;
        standingInFor = null;
        if (other != null && other.IsAlive())
        {
            other.SceneObject.SetActive(true);
        }
    }

    /// <summary>Starts following the currency's changes (once, however often it is called).</summary>
    public void Activate()
    {
        if (!updateOnChange)
        {
            return;
        }

        followRequested = true;
        RefreshSubscription();
    }

    /// <summary>Stops following the currency's changes.</summary>
    public void Disable()
    {
        if (updateOnChange)
        {
            followRequested = false;
        }

        // Also drops a subscription left from before the flag was turned off.
        RefreshSubscription();
    }

    protected override void OnEnable()
    {
        if (!isInitialized)
        {
            return;
        }

        var wasSubscribed = IsSubscribed;
        RefreshSubscription();
        if (!wasSubscribed && IsSubscribed)
        {
            // Changes made while hidden were not heard; catch up.
            Redraw();
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        countAge = -1f;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        countAge = -1f;
    }

    private void RefreshSubscription()
    {
        var want = followRequested && isInitialized && updateOnChange && currency != null && IsActiveAndEnabled && !IsDestroyed;
        if (!want || subscribedTo != currency)
        {
            Unsubscribe();
        }

        if (want && subscribedTo == null)
        {
            subscribedTo = currency;
            subscribedTo!.OnShownAmountChanged += changeHandler;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedTo != null)
        {
            subscribedTo.OnShownAmountChanged -= changeHandler;
            subscribedTo = null;
        }
    }

    private void OnShownAmountChanged(Currency changed, int difference)
    {
        var target = changed.ShownAmount;
        if (countUp && difference > 0 && shown != int.MinValue && target > shown && Tween.IsInitialized)
        {
            CountTo(target);
            return;
        }

        countAge = -1f;
        Show(target);
    }

    /// <summary>Counts from the number on the label to <paramref name="target"/>, once: a count under way goes on from where it stands.</summary>
    private void CountTo(int target)
    {
        countAge = -1f;
        if (!Tween.IsInitialized)
        {
            Show(target);
            return;
        }

        countFrom = shown;
        countTo = target;
        countAge = 0f;
    }

    protected override void Update()
    {
        if (countAge < 0f)
        {
            return;
        }

        // Real time, like the coins that start it: it counts on while game time is stopped.
        countAge += Time.UnscaledDeltaTime;
        var t = countDuration > 0f ? MathF.Min(countAge / countDuration, 1f) : 1f;
        if (t >= 1f)
        {
            countAge = -1f;
        }

        StepCount(t);
    }

    private void StepCount(float t) => Show(countFrom + (int)MathF.Round((countTo - countFrom) * t));

    private void Show(int value)
    {
        // A new label only when the number moves.
        if (value == shown)
        {
            return;
        }

        shown = value;
        Text = useFormattedAmount ? CurrencyHelper.Format(value) : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A code-built counter: a dark rounded plate with a coin, the amount and an optional "+" button.</summary>
    public static CurrencyUIPanelSimple Create(Transform parent, CurrencyType type = CurrencyType.Coins, bool withAddButton = false, Action? onAdd = null,
        bool useFormattedAmount = true, bool updateOnChange = true)
    {
        var plate = UIFactory.Image(parent, "Currency Panel", new Color(0.07f, 0.16f, 0.13f, 0.72f), new Vector2(360, 110), radius: 55);
        var obj = plate.SceneObject;

        // Built inactive so the panel wakes with its label and icon in place.
        obj.SetActive(false);
        var coin = UIFactory.Image(plate.Transform, "Icon", COIN_COLOR, new Vector2(92, 92), radius: 46);
        coin.OutlineWidth = 8;
        coin.OutlineColor = COIN_RIM_COLOR;
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(92, 92));
        coin.RaycastTarget = false;

        var label = UIFactory.Label(plate.Transform, "Amount", "0", 58, Color.White, TextAnchor.MiddleLeft, bold: true);
        label.RectTransform.Stretch(118, 8, withAddButton ? 104 : 24, 8);
        label.AutoSize = true;
        label.MinFontSize = 36;
        label.RaycastTarget = false;

        var panel = obj.AddComponent<CurrencyUIPanelSimple>();
        panel.currencyType = type;
        panel.useFormattedAmount = useFormattedAmount;
        panel.updateOnChange = updateOnChange;
        panel.text = label;
        panel.icon = coin;
        if (withAddButton)
        {
            var add = UIFactory.Button(plate.Transform, "Add Button", "+", new Vector2(88, 88), new Color(0.35f, 0.72f, 0.42f, 1f), Color.White,
                onAdd, radius: 44, fontSize: 64);
            add.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-11, 0), new Vector2(88, 88));
            panel.addButton = add;
        }

        obj.SetActive(true);
        return panel;
    }
}
