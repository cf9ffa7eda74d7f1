using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Makes a coin counter count up to a gained balance instead of jumping to it. Sits beside the counter's
/// <see cref="CurrencyUIPanelSimple"/> and follows the same currency; spending still shows at once.
/// </summary>
public sealed class CurrencyCounterCountUp : Component
{
    public const float COUNT_DURATION = 0.6f;

    public float countDuration = COUNT_DURATION;

    private CurrencyUIPanelSimple? panel;
    private Currency? subscribedTo;
    private TweenCase? counting;
    private int shown;
    private readonly CurrencyCallback changeHandler;
    private readonly Action<float> stepHandler;
    private int from;
    private int to;

    public CurrencyCounterCountUp()
    {
        changeHandler = OnCurrencyChanged;
        stepHandler = Step;
    }

    public bool IsCounting => counting.ExistsAndActive();

    protected override void OnEnable()
    {
        panel ??= GetComponent<CurrencyUIPanelSimple>();
        subscribedTo = panel?.Currency;
        if (subscribedTo != null)
        {
            subscribedTo.OnCurrencyChanged += changeHandler;
        }
    }

    protected override void OnDisable()
    {
        if (subscribedTo != null)
        {
            subscribedTo.OnCurrencyChanged -= changeHandler;
            subscribedTo = null;
        }

        counting.KillActive();
        panel?.Redraw();
    }

    private void OnCurrencyChanged(Currency currency, int difference)
    {
        // The counter has already written the new balance; count to it from where the label stood.
        if (difference <= 0 || panel == null || !Tween.IsInitialized)
        {
            counting.KillActive();
            return;
        }

        from = counting.ExistsAndActive() ? shown : currency.Amount - difference;
        to = currency.Amount;
        counting.KillActive();
        Step(0f);
        counting = Tween.DoFloat(0f, 1f, countDuration, stepHandler, unscaledTime: true);
    }

    private void Step(float t)
    {
        var value = from + (int)MathF.Round((to - from) * t);

        // A new label only when the number moves.
        if (value != shown || t == 0f)
        {
            shown = value;
            panel?.SetAmount(shown, panel.useFormattedAmount);
        }
    }
}
