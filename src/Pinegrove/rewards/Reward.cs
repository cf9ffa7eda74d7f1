namespace Pinegrove;

/// <summary>Something the game grants: coins, lives, power-ups, a skin. Stored inside a <see cref="RewardsSet"/>.</summary>
public abstract class Reward
{
    /// <summary>Grants the reward.</summary>
    public abstract void ApplyReward();

    /// <summary>Re-grants what a restored purchase owns; nothing by default.</summary>
    public virtual void RestoreReward()
    {
    }

    /// <summary>What a pop-up shows for this reward; none by default.</summary>
    public virtual List<IRewardPreview>? GetRewardPreviews() => null;

    /// <summary>True when the offer holding this reward must no longer be shown (a skin already owned, say).</summary>
    public virtual bool CheckDisableState() => false;
}

/// <summary>Names the view that shows a reward class; <see cref="GeneratedRewardsMap"/> is built from these marks.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisterRewardAttribute(Type viewType) : Attribute
{
    public Type ViewType { get; } = viewType;
}
