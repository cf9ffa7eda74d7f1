/*
 * Turns a list of currency amounts into a reward that can be granted, queried and previewed.
 * ApplyReward adds each entry to the balance through CurrencyController, while GetAmount and
 * GetRewardPreviews only read the same array. CurrencyRewardView takes its amounts from here.
 */
namespace Pinegrove;

/// <summary>Coins (or another currency) granted as part of a bundle.</summary>
[RegisterReward(typeof(CurrencyRewardView))]
public sealed class CurrencyReward : Reward
{
    public CurrencyAmount[] currencies = [];
    public string analyticsSource = string.Empty;

    public CurrencyReward()
    {
    }

    public CurrencyReward(CurrencyAmount[] currencies, string analyticsSource)
    {
        this.currencies = currencies;
        this.analyticsSource = analyticsSource;
    }

    public CurrencyAmount[] Currencies => currencies;

    public override void ApplyReward()
    {
        foreach (var entry in currencies)
        {
            CurrencyController.Add(entry.CurrencyType, entry.Amount, string.Empty);
        }
    }

    /// <summary>
    /// The first entry of the type decides the result; an unlisted type gives 0.
    /// </summary>
    public int GetAmount(CurrencyType type)
    {
        foreach (var entry in currencies)
        {
            if (entry.CurrencyType == type)
            {
                return entry.Amount;
            }
        }

        return 0;
    }

    public override List<IRewardPreview>? GetRewardPreviews()
    {
        // An empty bundle gives null, not an empty list, so callers must check for it.
        if (currencies.Length == 0)
        {
            return null;
        }

        var previews = new List<IRewardPreview>(currencies.Length);
        foreach (var entry in currencies)
        {
            var currency = CurrencyController.GetCurrency(entry.CurrencyType);
            if (currency?.PreviewSettings is { } settings)
            {
                previews.Add(settings.GetPreview(entry));
            }
            else
            {
                // An unknown currency, or one without preview settings, still gets a preview, with
                // a null icon if need be.
                previews.Add(new RewardPreview(currency?.Icon, CurrencyHelper.Format(entry.Amount), CurrencyRewardPreviewSettings.DEFAULT_SORING_ORDER, null));
            }
        }

        return previews;
    }
}
