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

    public event CurrencyCallback? OnCurrencyChanged;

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

    internal void SetSave(Save record) => save = record;

    internal void InvokeChangeEvent(int difference) => OnCurrencyChanged?.Invoke(this, difference);

    internal void ClearListeners() => OnCurrencyChanged = null;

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
