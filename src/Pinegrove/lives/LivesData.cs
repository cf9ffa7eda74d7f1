/*
 * Holds the settings of the lives system as writable fields with defaults, each paired with a
 * read-only property for code that only consumes them. By default there are 5 lives at most, and
 * one takes 1200 seconds, or 20 minutes, to return.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Authored settings of the lives system.</summary>
public sealed class LivesData
{
    public int maxLivesCount = 5;

    /// <summary>Seconds to restore one life.</summary>
    public int oneLifeRestorationDuration = 1200;

    public Sprite? rewardPreviewSprite;

    public Prefab? rewardPreviewTemplate;

    public Prefab? rewardMaxLivesPreviewTemplate;

    public Prefab? rewardInfiniteModePreviewTemplate;

    public int MaxLivesCount => maxLivesCount;

    public int OneLifeRestorationDuration => oneLifeRestorationDuration;

    public Sprite? RewardPreviewSprite => rewardPreviewSprite;

    public Prefab? RewardPreviewTemplate => rewardPreviewTemplate;

    public Prefab? RewardMaxLivesPreviewTemplate => rewardMaxLivesPreviewTemplate;

    public Prefab? RewardInfiniteModePreviewTemplate => rewardInfiniteModePreviewTemplate;
}
