namespace Pinegrove;

/// <summary>The screen that shows granted rewards, one item per preview.</summary>
public interface IRewardsPopup
{
    /// <summary>Shows the previews; false when it cannot, and then <paramref name="closeCallback"/> is not called.</summary>
    bool Display(List<IRewardPreview> previews, SimpleCallback closeCallback);
}

/// <summary>Registry of the one rewards pop-up.</summary>
public static class RewardsPopup
{
    public static IRewardsPopup? Current => GameWorld.Running?.RewardsPopup;

    /// <summary>The last registration wins.</summary>
    public static void Register(IRewardsPopup rewardsPopup) => GameWorld.Current.RewardsPopup = rewardsPopup;

    /// <summary>Forgets the pop-up when it goes away with its scene.</summary>
    public static void Unregister(IRewardsPopup rewardsPopup)
    {
        if (GameWorld.Running is { } world && world.RewardsPopup == rewardsPopup)
        {
            world.RewardsPopup = null;
        }
    }

    public static bool Display(List<IRewardPreview>? previews, SimpleCallback closeCallback)
    {
        if (previews == null || previews.Count == 0)
        {
            return false;
        }

        var popup = Current;
        if (popup != null)
        {
            return popup.Display(previews, closeCallback);
        }

        LogManager.LogWarning("[RewardsPopup] No IRewardsPopup registered. Skipping popup display.", LogCategory.Systems);
        return false;
    }
}
