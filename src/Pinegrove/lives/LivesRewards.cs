/*
 * Grants and displays three kinds of lives reward: extra lives, a new maximum and a period of
 * infinite lives. Each reward holds one amount, and ApplyReward hands it to the static
 * LivesSystem, which changes the live state and marks or writes the save. The previews go through
 * LivesRewardText, which builds the text and takes the sprite from the system's data. Each view
 * reads the amount back from its own reward type in OnInitialized and writes it into an optional
 * text.
 */
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Extra lives, above the maximum if need be.</summary>
[RegisterReward(typeof(LivesRewardView))]
public sealed class LivesReward : Reward
{
    public const int PREVIEW_SORTING_ORDER = 0;

    public int livesAmount = 1;

    public LivesReward()
    {
    }

    public LivesReward(int livesAmount) => this.livesAmount = livesAmount;

    public int LivesAmount => livesAmount;

    /// <summary>
    /// True lifts the cap: with 5 of 5 lives, a reward of 1 gives 6. AddLife also writes the save
    /// at once.
    /// </summary>
    public override void ApplyReward() => LivesSystem.AddLife(livesAmount, true);

    public override List<IRewardPreview>? GetRewardPreviews() =>
        [LivesRewardText.Preview("+" + livesAmount.ToString(CultureInfo.InvariantCulture), LivesSystem.Data?.RewardPreviewTemplate, PREVIEW_SORTING_ORDER)];
}

/// <summary>A higher maximum of lives; the count itself is left as it is.</summary>
[RegisterReward(typeof(LivesMaxLivesRewardView))]
public sealed class LivesMaxLivesReward : Reward
{
    public const int PREVIEW_SORTING_ORDER = 0;

    public int maxLivesAmount = 5;

    public LivesMaxLivesReward()
    {
    }

    public LivesMaxLivesReward(int maxLivesAmount) => this.maxLivesAmount = maxLivesAmount;

    public int MaxLivesAmount => maxLivesAmount;

    /// <summary>
    /// False keeps the current count, so only the ceiling moves; the new maximum is stored in the
    /// save as well.
    /// </summary>
    public override void ApplyReward() => LivesSystem.OverrideMaxLivesCount(maxLivesAmount, false);

    public override List<IRewardPreview>? GetRewardPreviews() =>
        [LivesRewardText.Preview(maxLivesAmount.ToString(CultureInfo.InvariantCulture), LivesSystem.Data?.RewardMaxLivesPreviewTemplate, PREVIEW_SORTING_ORDER)];
}

/// <summary>A period of infinite lives.</summary>
[RegisterReward(typeof(LivesInfiniteModeRewardView))]
public sealed class LivesInfiniteModeReward : Reward
{
    public const int PREVIEW_SORTING_ORDER = 0;

    public float durationInMinutes = 60f;

    public LivesInfiniteModeReward()
    {
    }

    public LivesInfiniteModeReward(float durationInMinutes) => this.durationInMinutes = durationInMinutes;

    public float DurationInMinutes => durationInMinutes;

    /// <summary>
    /// The reward is kept in minutes but the system takes seconds: 60 becomes 3600. If infinite
    /// mode is already on, the time is added to what remains.
    /// </summary>
    public override void ApplyReward() => LivesSystem.EnableInfiniteMode(durationInMinutes * 60);

    public override List<IRewardPreview>? GetRewardPreviews() =>
        [LivesRewardText.Preview(LivesRewardText.PreviewDuration(durationInMinutes), LivesSystem.Data?.RewardInfiniteModePreviewTemplate, PREVIEW_SORTING_ORDER)];
}

/// <summary>The texts of the lives rewards: their previews and the duration rule.</summary>
public static class LivesRewardText
{
    /// <summary>
    /// The braces mark tokens that Duration replaces; they are not string.Format placeholders.
    /// </summary>
    public const string PREVIEW_HOURS = "{hh} hr";
    public const string PREVIEW_MINUTES = "{mm} min";

    /// <summary>
    /// Before the lives system exists Data is null, so the preview is built with a null sprite.
    /// </summary>
    public static IRewardPreview Preview(string text, Prefab? template, int sortingOrder) =>
        new RewardPreview(LivesSystem.Data?.RewardPreviewSprite, text, sortingOrder, template);

    /// <summary>Whole hours above an hour, else whole minutes: 60 is "60 min", 90 is "1 hr", 120 is "2 hr".</summary>
    public static string PreviewDuration(float minutes) => Duration(minutes, minutes > 60f ? PREVIEW_HOURS : PREVIEW_MINUTES);

    /// <summary>
    /// "{hh}", "{mm}", "{ss}" are the whole total hours, minutes and seconds; "{h}", "{m}", "{s}" the hours, minutes and
    /// seconds parts.
    /// </summary>
    public static string Duration(float minutes, string format)
    {
        // Total tokens cover the entire span while part tokens wrap: 1500 minutes gives 25 for
        // "{hh}" and 1500 for "{mm}", but 1 for "{h}" and 0 for "{m}", because Hours leaves out
        // the full day.
        var span = TimeSpan.FromMinutes(minutes);
        // Each token includes both braces, so replacing "{h}" cannot touch "{hh}".
        return format
            .Replace("{hh}", Whole(span.TotalHours), StringComparison.Ordinal)
            .Replace("{mm}", Whole(span.TotalMinutes), StringComparison.Ordinal)
            .Replace("{ss}", Whole(span.TotalSeconds), StringComparison.Ordinal)
            .Replace("{h}", span.Hours.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{m}", span.Minutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{s}", span.Seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The tiny addition keeps a total that floating-point division leaves just under a whole
    /// number from being floored one too low.
    /// </summary>
    private static string Whole(double value) => ((long)Math.Floor(value + 1e-9)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Shows an extra-lives reward as "x{0}".</summary>
public sealed class LivesRewardView : RewardView
{
    public Text? amountText;

    public override void OnInitialized()
    {
        // A reward of another type, or a view without a text, leaves the display as it was.
        if (reward is LivesReward lives && amountText != null)
        {
            amountText.Value = "x" + lives.LivesAmount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Shows a maximum-lives reward through its format.</summary>
public sealed class LivesMaxLivesRewardView : RewardView
{
    public Text? maxLivesText;
    public string textFormat = "{0}";

    public override void OnInitialized()
    {
        if (reward is LivesMaxLivesReward max && maxLivesText != null)
        {
            // This format goes through string.Format, so "Max {0}" with 8 gives "Max 8", and a
            // literal brace must be doubled.
            maxLivesText.Value = string.Format(CultureInfo.InvariantCulture, textFormat, max.MaxLivesAmount);
        }
    }
}

/// <summary>Shows an infinite-lives reward's duration through its format.</summary>
public sealed class LivesInfiniteModeRewardView : RewardView
{
    public Text? durationText;
    /// <summary>
    /// Uses the tokens of LivesRewardText.Duration: 120 minutes gives "2hrs".
    /// </summary>
    public string durationFormat = "{hh}hrs";

    public override void OnInitialized()
    {
        if (reward is LivesInfiniteModeReward infinite && durationText != null)
        {
            durationText.Value = LivesRewardText.Duration(infinite.DurationInMinutes, durationFormat);
        }
    }
}
