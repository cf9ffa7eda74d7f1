/*
 * Ties one reward to one view directly, without RewardsMap or a set's event: Init binds the view,
 * and ApplyReward grants the reward and then tells the view.
 */
namespace Pinegrove;

/// <summary>A reward with its view, used outside a holder; never dirty.</summary>
public sealed class SingleReward : IRewardHolder
{
    public Reward? reward;
    public RewardView? rewardView;

    public Reward? Reward => reward;

    public RewardView? RewardView => rewardView;

    public bool IsDirty => false;

    /// <summary>
    /// Does nothing, since IsDirty is fixed at false.
    /// </summary>
    public void MarkAsDirty()
    {
    }

    public void Init()
    {
        if (reward != null && rewardView != null)
        {
            rewardView.Init(reward, this);
        }
    }

    public void ApplyReward()
    {
        if (reward == null)
        {
            return;
        }

        // Granted first, so the view's OnPurchased sees the reward already applied.
        reward.ApplyReward();
        if (rewardView != null)
        {
            rewardView.OnPurchased();
        }
        else
        {
            LogManager.LogWarning("[SingleReward] rewardView is null for reward '" + reward.GetType().Name + "'. Assign a view in the Inspector.", LogCategory.Systems);
        }
    }
}
