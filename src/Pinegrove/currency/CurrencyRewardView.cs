/*
 * Fills icons and labels from a CurrencyReward and, after a purchase, may start a coin flight.
 * Populate builds one display entry per currency of a reward, and OnInitialized writes into
 * whatever image and text each entry points to. The base class's reward must be a CurrencyReward
 * by then, otherwise the widgets are left untouched. OnPurchased grants nothing; it is display
 * only.
 */
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Shows a currency reward's icons and amounts, and can fly coins to a counter once the bundle is granted.</summary>
public sealed class CurrencyRewardView : RewardView
{
    public const int DEFAULT_CLOUD_ELEMENTS = 10;

    public CurrencyData[] currencies = [];
    public bool spawnCurrencyCloud;
    public CurrencyType currencyCloudType = CurrencyType.Coins;
    public int cloudElementsAmount = DEFAULT_CLOUD_ELEMENTS;
    public RectTransform? currencyCloudSpawnPoint;
    public RectTransform? currencyCloudTargetPoint;

    public override void OnInitialized()
    {
        if (reward is not CurrencyReward currencyReward)
        {
            return;
        }

        foreach (var entry in currencies)
        {
            var currency = CurrencyController.GetCurrency(entry.currencyType);
            if (entry.currencyImage != null && currency?.Icon != null)
            {
                entry.currencyImage.Sprite = currency.Icon;
            }

            // An entry may have an icon but no label; only its text step is skipped.
            if (entry.amountText == null)
            {
                continue;
            }

            var amount = currencyReward.GetAmount(entry.currencyType);
            var text = entry.formatTheNumber ? CurrencyHelper.Format(amount) : amount.ToString(CultureInfo.InvariantCulture);
            if (!string.IsNullOrEmpty(entry.textFormating))
            {
                // The amount goes in as finished text: 250 with the default pattern becomes
                // "x250". Numeric specifiers inside the pattern would have no effect on a string.
                text = string.Format(CultureInfo.InvariantCulture, entry.textFormating, text);
            }

            entry.amountText.Value = text;
        }
    }

    public override void OnPurchased()
    {
        if (spawnCurrencyCloud && currencyCloudSpawnPoint != null && currencyCloudTargetPoint != null)
        {
            // The balance has already changed: this flight only shows it.
            CurrencyCloud.SpawnCurrency(currencyCloudType.ToString(), currencyCloudSpawnPoint, currencyCloudTargetPoint, cloudElementsAmount, string.Empty, null);
        }
    }

    public override void Populate(Reward reward)
    {
        if (reward is not CurrencyReward currencyReward)
        {
            return;
        }

        // Replaces any earlier entries. The new ones carry only the type, so OnInitialized shows
        // nothing for them until an image or text is assigned.
        currencies = new CurrencyData[currencyReward.Currencies.Length];
        for (var i = 0; i < currencies.Length; i++)
        {
            currencies[i] = new CurrencyData { currencyType = currencyReward.Currencies[i].CurrencyType };
        }
    }

    /// <summary>Where one currency of the reward is shown.</summary>
    public sealed class CurrencyData
    {
        public CurrencyType currencyType;
        public Image? currencyImage;
        public Text? amountText;
        public string textFormating = "x{0}";
        public bool formatTheNumber;
    }
}
