using System.Reflection;

namespace Pinegrove;

/// <summary>Which view type shows which reward type.</summary>
public static class RewardsMap
{
    /// <summary>A later registration of the same reward type replaces the earlier one.</summary>
    public static void Register(Type rewardType, Type viewType) => GameWorld.Current.RewardViews[rewardType] = viewType;

    public static Type? GetView(Type rewardType) =>
        GameWorld.Running is { } world && world.RewardViews.TryGetValue(rewardType, out var view) ? view : null;
}

/// <summary>Fills <see cref="RewardsMap"/> from the <see cref="RegisterRewardAttribute"/> marks of the game's reward classes.</summary>
public static class GeneratedRewardsMap
{
    // The marks never change while the process lives; each run copies them into its own map.
    private static readonly Lazy<(Type reward, Type view)[]> Marks = new(ReadMarks);

    /// <summary>Runs once a run, before any holder initialises; later calls do nothing.</summary>
    public static void Register()
    {
        var world = GameWorld.Current;
        if (world.RewardViewsRegistered)
        {
            return;
        }

        world.RewardViewsRegistered = true;
        foreach (var (reward, view) in Marks.Value)
        {
            RewardsMap.Register(reward, view);
        }
    }

    private static (Type reward, Type view)[] ReadMarks()
    {
        var marks = new List<(Type, Type)>();
        foreach (var type in typeof(Reward).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Reward).IsAssignableFrom(type))
            {
                continue;
            }

            var mark = type.GetCustomAttribute<RegisterRewardAttribute>();
            if (mark != null)
            {
                marks.Add((type, mark.ViewType));
            }
        }

        return marks.ToArray();
    }
}
