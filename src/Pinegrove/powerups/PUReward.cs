/*
 * Grants the power-ups of a reward and shows them as icons with amounts. ApplyReward passes each
 * entry to PUController, while previews and PURewardView look up icons through KnownSettings,
 * which knows just the kinds with an active behaviour. Two nested types share the name PUData: the
 * one in PUReward holds a kind and an amount, the one in PURewardView holds the widgets for a
 * kind.
 */
using System.Globalization;

namespace Pinegrove;

/// <summary>Power-ups granted by a reward bundle (a store pack, a gift).</summary>
[RegisterReward(typeof(PURewardView))]
public sealed class PUReward : Reward
{
    public const int PREVIEW_SORTING_ORDER = 0;
    public const string PREVIEW_FORMAT = "+{0}";

    public PUData[] powerUps = [];

    public PUReward()
    {
    }

    public PUReward(PUData[] powerUps) => this.powerUps = powerUps;

    public PUData[] PowerUps => powerUps;

    public override void ApplyReward()
    {
        foreach (var entry in powerUps)
        {
            PUController.AddPowerUp(entry.powerUpType, entry.amount);
        }
    }

    public override List<IRewardPreview>? GetRewardPreviews()
    {
        var previews = new List<IRewardPreview>();
        foreach (var entry in powerUps)
        {
            // A kind without known settings has no icon and gets no preview, though ApplyReward
            // still grants it.
            var settings = KnownSettings(entry.powerUpType);
            if (settings != null)
            {
                previews.Add(new RewardPreview(settings.icon, string.Format(CultureInfo.InvariantCulture, PREVIEW_FORMAT, entry.amount), PREVIEW_SORTING_ORDER, null));
            }
        }

        return previews;
    }

    /// <summary>The kind's settings when it has a behaviour; none, without a warning, for a kind not in this scene.</summary>
    internal static PUSettings? KnownSettings(PUType type)
    {
        // Scans the active behaviours in order and returns the first match, passing over empty
        // slots and behaviours without settings.
        foreach (var behavior in PUController.ActivePowerUps)
        {
            if (behavior?.Settings != null && behavior.Settings.type == type)
            {
                return behavior.Settings;
            }
        }

        return null;
    }

    public sealed class PUData
    {
        public PUType powerUpType;
        public int amount;
    }
}

/// <summary>Shows a power-up reward: each kind's icon and its amount.</summary>
public sealed class PURewardView : RewardView
{
    public const string DEFAULT_FORMAT = "x{0}";

    public PUData[] powerUpViews = [];

    public PUData[] PowerUpViews => powerUpViews;

    public override void OnInitialized()
    {
        // Another reward type leaves the widgets as they are.
        if (reward is not PUReward powerUpReward)
        {
            return;
        }

        foreach (var entry in powerUpReward.PowerUps)
        {
            // The first view of the same kind is used; an entry with no view is skipped.
            var view = Array.Find(powerUpViews, v => v.powerUpType == entry.powerUpType);
            if (view == null)
            {
                continue;
            }

            var settings = PUReward.KnownSettings(entry.powerUpType);
            // Icon and amount are filled in separately, so an unknown kind keeps its present
            // sprite but still shows its amount.
            if (view.iconImage != null && settings != null)
            {
                view.iconImage.Sprite = settings.icon;
            }

            if (view.amountText != null)
            {
                // An amount of 3 gives "x3" with the default format and plain "3" with an empty
                // one.
                view.amountText.Value = string.IsNullOrEmpty(view.textFormating)
                    ? entry.amount.ToString(CultureInfo.InvariantCulture)
                    : string.Format(CultureInfo.InvariantCulture, view.textFormating, entry.amount);
            }
        }
    }

    public override void Populate(Reward reward)
    {
        if (reward is PUReward powerUpReward)
        {
            // Builds one view per entry and replaces the old array. The image and text references
            // start empty and must be assigned before OnInitialized can show anything; the amounts
            // are read from the reward there.
            powerUpViews = Array.ConvertAll(powerUpReward.PowerUps, e => new PUData { powerUpType = e.powerUpType, textFormating = DEFAULT_FORMAT });
        }
    }

    public sealed class PUData
    {
        public PUType powerUpType;
        public Pinegrove.Engine.Image? iconImage;
        public Pinegrove.Engine.Text? amountText;
        public string textFormating = DEFAULT_FORMAT;

        public PUType PowerUpType => powerUpType;

        public Pinegrove.Engine.Image? IconImage => iconImage;

        public Pinegrove.Engine.Text? AmountText => amountText;

        public string TextFormating => textFormating;
    }
}
