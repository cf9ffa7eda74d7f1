using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Display flags of a currency.</summary>
public sealed class CurrencyData
{
    public bool displayAlways;

    public bool DisplayAlways => displayAlways;

    public void Init(Currency currency)
    {
    }
}

/// <summary>One currency of the database: its authored settings, its saved balance and its change event.</summary>
public sealed class Currency
{
    public CurrencyType currencyType;
    public int defaultAmount;
    public Sprite? icon;
    public CurrencyData data = new();
    public FloatingCloudCase floatingCloud = new();
    public CurrencyRewardPreviewSettings? previewSettings;

    private Save? save;

    // Coins already credited (and saved) that the counters do not show yet: they are still flying to a counter or
    // waiting on a pop-up's "Collect". Never saved; the balance itself is always the whole amount.
    private int unshown;
    private int lastShown;

    public event CurrencyCallback? OnCurrencyChanged;

    /// <summary>Raised whenever the amount the counters show moves, with the change of that amount.</summary>
    public event CurrencyCallback? OnShownAmountChanged;

    public CurrencyType CurrencyType => currencyType;

    public int DefaultAmount => defaultAmount;

    public Sprite? Icon => icon;

    public CurrencyData Data => data;

    public FloatingCloudCase CurrencyCloud => floatingCloud;

    public CurrencyRewardPreviewSettings? PreviewSettings => previewSettings;

    /// <summary>The balance, read and written straight in the save record (no event, no save mark).</summary>
    public int Amount
    {
        get => save?.amount ?? defaultAmount;
        set
        {
            if (save != null)
            {
                save.amount = value;
            }
        }
    }

    public string AmountFormatted => CurrencyHelper.Format(Amount);

    /// <summary>What the counters show: the balance without the coins still on their way to a counter.</summary>
    public int ShownAmount => Amount - unshown;

    /// <summary>Credited coins the counters do not show yet.</summary>
    public int UnshownAmount => unshown;

    /// <summary>
    /// The counters keep showing the balance without <paramref name="amount"/> of the coins just credited, until
    /// <see cref="ShowHeld"/> lets them in (when their flight lands or their pop-up is collected).
    /// </summary>
    public void HoldShown(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        unshown += amount;
        RaiseShownChanged();
    }

    /// <summary>Lets <paramref name="amount"/> of the held coins into the counters (never more than are held).</summary>
    public void ShowHeld(int amount)
    {
        var released = Math.Min(amount, unshown);
        if (released <= 0)
        {
            return;
        }

        unshown -= released;
        RaiseShownChanged();
    }

    internal void SetSave(Save record)
    {
        save = record;
        lastShown = ShownAmount;
    }

    internal void InvokeChangeEvent(int difference)
    {
        OnCurrencyChanged?.Invoke(this, difference);
        RaiseShownChanged();
    }

    /// <summary>The balance was replaced outright: nothing is on its way any more.</summary>
    internal void ForgetHeld() => unshown = 0;

    private void RaiseShownChanged()
    {
        var shown = ShownAmount;
        var difference = shown - lastShown;
        lastShown = shown;
        OnShownAmountChanged?.Invoke(this, difference);
    }

    internal void ClearListeners()
    {
        OnCurrencyChanged = null;
        OnShownAmountChanged = null;
        unshown = 0;
    }

    /// <summary>The saved balance of one currency, under "currency:" and the type's number.</summary>
    public sealed class Save : ISaveObject
    {
        public int amount = -1;

        public int Amount => amount;

        public void OnBeforeSave()
        {
        }
    }

    /// <summary>How the currency joins the coin cloud animation.</summary>
    public sealed class FloatingCloudCase
    {
        public bool addToCloud;
        public float radius = 200f;
        public Prefab? specialTemplate;
        public AudioClip? appearAudioClip;
        public AudioClip? collectAudioClip;

        public bool AddToCloud => addToCloud;

        public float Radius => radius;

        public Prefab? SpecialTemplate => specialTemplate;

        public AudioClip? AppearAudioClip => appearAudioClip;

        public AudioClip? CollectAudioClip => collectAudioClip;
    }
}

/// <summary>The authored list of currencies.</summary>
public sealed class CurrencyDatabase
{
    public Currency[] currencies = [];

    public Currency[] Currencies => currencies;
}
