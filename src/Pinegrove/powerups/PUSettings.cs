using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The authored settings of one power-up kind: its looks, price, pack size and the level it unlocks on.</summary>
public abstract class PUSettings
{
    public enum PurchaseType
    {
        Currency = 0,
        RewardedVideo = 1,
    }

    public PUType type;
    public Sprite? icon;
    public Prefab? behaviorTemplate;
    public OptionalSound customAudioClip = new();
    public FeatureAnnouncementPopupData announcementPopupData = new();
    public int defaultAmount;
    public string description = string.Empty;
    public int requiredLevel;
    public bool visualiseActiveState;
    public Color backgroundColor = new(1f, 1f, 1f, 1f);
    public PurchaseType purchaseOption;
    public CurrencyType currencyType = CurrencyType.Coins;
    public int price;
    public int purchaseAmount;
    public string floatingMessage = string.Empty;
    public PUSave save = new();

    public PUType Type => type;

    public Sprite? Icon => icon;

    public bool IsUnlocked
    {
        get => save.IsUnlocked;
        set => save.IsUnlocked = value;
    }

    public bool HasEnoughCurrency() => CurrencyController.HasAmount(currencyType, price);

    public bool IsCurrencyPurchaseType() => purchaseOption == PurchaseType.Currency;

    /// <summary>Attaches the saved record; a record never set takes the default amount.</summary>
    public void InitialiseSave()
    {
        save = SaveController.IsSaveLoaded ? SaveController.GetSaveObject<PUSave>(PUSave.KeyFor(type)) : new PUSave();
        if (save.Amount == -1)
        {
            save.Amount = defaultAmount;
        }
    }

    public virtual void Init()
    {
    }
}

/// <summary>A sound that is played only when enabled.</summary>
public sealed class OptionalSound
{
    public bool enabled;
    public AudioClip? clip;
}

public sealed class PUFreezeTimerSettings : PUSettings
{
    public float timeFreezeDuration = 10f;
}

public sealed class PUHammerSettings : PUSettings
{
}

public sealed class PUMagnetSettings : PUSettings
{
}

/// <summary>The power-up settings in iteration order, at most one per kind.</summary>
public sealed class PUDatabase
{
    public PUSettings[] powerUps = [];

    public PUSettings[] PowerUps => powerUps;
}
