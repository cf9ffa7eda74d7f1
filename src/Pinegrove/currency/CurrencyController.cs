/*
 * Holds the currency balances behind static methods that work on the one controller registered in
 * the running GameWorld. CurrencyInitModule builds the controller from its database, and the
 * constructor ties each currency to its save record. Set, Add and Substract then follow one path:
 * change the balance, request a save, raise the currency's events. Without a controller the static
 * calls log an error and return null, 0 or false, or do nothing. CurrencyAmount forwards an
 * authored price or reward to these methods, and CurrencyHelper shortens numbers for display.
 */
using System.Collections;
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Balances of the game's currencies, kept in the save and announced on every change.</summary>
public sealed class CurrencyController
{
    private const string NOT_INITIALIZED = "[CurrencyController]: Not initialized. Add CurrencyInitModule to the ProjectInitSettings modules list.";

    private static CurrencyController? Service => GameWorld.Running?.CurrencyService;

    /// <summary>
    /// Stays empty in an instance the constructor turned away, so unloading that instance touches
    /// no currency.
    /// </summary>
    private readonly Currency[] currencies = [];
    private readonly Dictionary<CurrencyType, int> currenciesLink = new();

    public CurrencyController(CurrencyDatabase database)
    {
        if (Service != null)
        {
            Log.Warning("[CurrencyController]: Already initialized.");
            return;
        }

        GameWorld.Current.CurrencyService = this;
        currencies = database.Currencies;
        foreach (var c in currencies)
        {
            c.Data.Init(c);
            c.PreviewSettings?.Init(c);
        }

        for (var i = 0; i < currencies.Length; i++)
        {
            var c = currencies[i];
            // On a duplicate type the first entry keeps the lookup; the later one stays in the
            // array, so Currencies lists it but GetCurrency does not return it.
            if (!currenciesLink.TryAdd(c.CurrencyType, i))
            {
                Log.Error($"[CurrencyController]: Currency with type {c.CurrencyType} added to database twice!");
            }

            var save = SaveController.GetSaveObject<Currency.Save>(SaveKey(c.CurrencyType));
            // A new record starts at -1, which marks a balance not yet given; the authored default
            // replaces it, 100 for the module's Coins.
            if (save.amount == -1)
            {
                save.amount = c.DefaultAmount;
            }
            else if (save.amount < 0)
            {
                Log.Warning($"[CurrencyController]: The saved balance of {c.CurrencyType} was {save.amount}; it is set to 0.");
                save.amount = 0;
                SaveController.MarkAsSaveIsRequired();
            }

            // Follows the corrections because SetSave takes the shown amount from the balance.
            // Done earlier on a new record it would remember -1, and adding 10 to a default of 100
            // would announce 111.
            c.SetSave(save);
        }
    }

    /// <summary>
    /// Built from the enum's number, so renaming a type keeps its balance while renumbering it
    /// would lose the link to the record.
    /// </summary>
    public static string SaveKey(CurrencyType type) => "currency:" + ((int)type).ToString(CultureInfo.InvariantCulture);

    public static bool IsInitialized => Service != null;

    private static bool Check()
    {
        if (Service == null)
        {
            Log.Error(NOT_INITIALIZED);
            return false;
        }

        return true;
    }

    public static Currency[]? Currencies => Check() ? Service!.currencies : null;

    public static Currency? GetCurrency(CurrencyType type)
    {
        if (!Check())
        {
            return null;
        }

        var s = Service!;
        // An unknown type gives null without a log entry, unlike a missing service.
        return s.currenciesLink.TryGetValue(type, out var i) ? s.currencies[i] : null;
    }

    public static int Get(CurrencyType type) => Check() ? GetCurrency(type)?.Amount ?? 0 : 0;

    /// <summary>
    /// Compares the whole balance, including credited coins that the counters do not show yet.
    /// </summary>
    public static bool HasAmount(CurrencyType type, int amount) => Check() && Get(type) >= amount;

    public static void Set(CurrencyType type, int amount)
    {
        var c = Check() ? GetCurrency(type) : null;
        if (c == null)
        {
            return;
        }

        c.Amount = amount;
        // Must precede the event, so that the counters are told the full new amount.
        c.ForgetHeld();
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        // Listeners of OnCurrencyChanged get 0 for a replaced balance, while the shown amount
        // works out its own difference: from 50 to 80 with nothing held it reports 30.
        c.InvokeChangeEvent(0);
    }

    public static void Add(CurrencyType type, int amount, string analyticsEvent = "")
    {
        var c = Check() ? GetCurrency(type) : null;
        if (c == null)
        {
            return;
        }

        c.Amount += amount;
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        c.InvokeChangeEvent(amount);
    }

    /// <summary>
    /// Does not test the balance itself; HasAmount is the check to make beforehand.
    /// </summary>
    public static void Substract(CurrencyType type, int amount, string analyticsEvent = "")
    {
        var c = Check() ? GetCurrency(type) : null;
        if (c == null)
        {
            return;
        }

        c.Amount -= amount;
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        c.InvokeChangeEvent(-amount);
    }

    public static void SubscribeGlobalCallback(CurrencyCallback callback)
    {
        if (!Check())
        {
            return;
        }

        foreach (var c in Service!.currencies)
        {
            // Subscribed on each currency separately, so the callback learns from its argument
            // which one changed.
            c.OnCurrencyChanged += callback;
        }
    }

    public static void UnsubscribeGlobalCallback(CurrencyCallback callback)
    {
        if (!Check())
        {
            return;
        }

        foreach (var c in Service!.currencies)
        {
            c.OnCurrencyChanged -= callback;
        }
    }

    public void Unload()
    {
        foreach (var c in currencies)
        {
            c.ClearListeners();
        }

        // A controller clears the world's reference only if it is the registered one, so unloading
        // a refused instance leaves the working service in place.
        if (GameWorld.Running is { } world && world.CurrencyService == this)
        {
            world.CurrencyService = null;
        }
    }
}

/// <summary>An authored amount of a currency: a price or a reward.</summary>
public sealed class CurrencyAmount
{
    public const string TEXT_FORMAT = "<sprite name={0}>{1}";

    public CurrencyType currencyType;
    public int amount;

    public CurrencyAmount()
    {
    }

    public CurrencyAmount(CurrencyType currencyType, int amount)
    {
        this.currencyType = currencyType;
        this.amount = amount;
    }

    public CurrencyType CurrencyType => currencyType;

    public int Amount => amount;

    public Currency? Currency => CurrencyController.GetCurrency(currencyType);

    public string FormattedPrice => CurrencyHelper.Format(amount);

    public bool EnoughMoneyOnBalance() => CurrencyController.HasAmount(currencyType, amount);

    public void SubstractFromBalance(string sink) => CurrencyController.Substract(currencyType, amount, sink);

    public void AddToBalance(string source) => CurrencyController.Add(currencyType, amount, source);

    /// <summary>
    /// Writes the type's name into the sprite tag and the amount in full, without the K or M that
    /// FormattedPrice uses.
    /// </summary>
    public string GetTextWithIcon() => string.Format(CultureInfo.InvariantCulture, TEXT_FORMAT, currencyType, amount.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Short texts for counters: 1500 reads 1.5K.</summary>
public static class CurrencyHelper
{
    public static readonly string[] DIGITS = ["", "K", "M", "B", "T", "Qa"];

    public static string GetDigits(int index) => index >= 0 && index < DIGITS.Length ? DIGITS[index] : string.Empty;

    public static string Format(int value)
    {
        // Negative values take this path too, so -5000 keeps its digits.
        if (value < 1000)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        float q = value;
        var k = 0;
        // k counts the divisions by 1000 and picks the suffix. The largest int, 2147483647, stops
        // at k = 3 and reads 2.15B.
        while (q >= 1000f)
        {
            q /= 1000f;
            k++;
        }

        var suffix = GetDigits(k);
        if (q >= 100f)
        {
            // Rounded down, so 999999 reads 999K and not 1000K.
            return MathF.Floor(q).ToString("0", CultureInfo.InvariantCulture) + suffix;
        }

        if (q >= 10f)
        {
            var one = q.ToString("F1", CultureInfo.InvariantCulture);
            if (one.EndsWith('0'))
            {
                // Cuts the point along with the zero: 12000 gives 12.0 and reads 12K, while 12500
                // keeps 12.5K.
                one = one[..^2];
            }

            return one + suffix;
        }

        var two = q.ToString("F2", CultureInfo.InvariantCulture);
        if (two.EndsWith('0'))
        {
            // Trailing zeros go one at a time: 1500 goes from 1.50 to 1.5, and 1000 from 1.00
            // through 1.0 to 1.
            two = two[..^1];
            if (two.EndsWith('0'))
            {
                two = two[..^2];
            }
        }

        return two + suffix;
    }
}

/// <summary>Creates the currency service at start-up.</summary>
[RegisterModule("Currencies")]
public sealed class CurrencyInitModule : InitModule
{
    public CurrencyDatabase currenciesDatabase = new() { currencies = [new Currency { currencyType = CurrencyType.Coins, defaultAmount = 100, floatingCloud = { addToCloud = true } }] };

    private CurrencyController? currencyController;

    public override string ModuleName => "Currencies";

    public CurrencyDatabase Database => currenciesDatabase;

    public override IEnumerator InitAsync(SceneObject owner)
    {
        // The constructor registers the controller with the world; the field is kept for Unload.
        // Being an iterator, this body runs when the enumerator is first advanced, not at the
        // call.
        currencyController = new CurrencyController(currenciesDatabase);
        yield break;
    }

    public override void Unload()
    {
        currencyController?.Unload();
        currencyController = null;
    }
}
