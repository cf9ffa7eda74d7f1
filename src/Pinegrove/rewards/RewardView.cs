namespace Pinegrove;

/// <summary>The element that owns a bundle of rewards and decides whether it is still offered.</summary>
public interface IRewardHolder
{
    bool IsDirty { get; }

    void MarkAsDirty();
}

/// <summary>How a screen element shows one reward.</summary>
public abstract class RewardView
{
    protected Reward? reward;
    protected IRewardHolder? holder;

    public Reward? Reward => reward;

    public IRewardHolder? Holder => holder;

    /// <summary>Fills the element from <see cref="reward"/>.</summary>
    public abstract void OnInitialized();

    /// <summary>Reacts after the bundle was granted.</summary>
    public virtual void OnPurchased()
    {
    }

    /// <summary>Lets go of subscriptions when the holder is destroyed.</summary>
    public virtual void OnHolderDestroyed()
    {
    }

    /// <summary>Pre-fills the view from a reward while authoring.</summary>
    public virtual void Populate(Reward reward) =>
        LogManager.LogWarning("[" + GetType().Name + "] Populate() is not overridden. View fields will not be pre-filled by the editor.", LogCategory.Systems);

    public void Init(Reward reward, IRewardHolder holder)
    {
        this.reward = reward;
        this.holder = holder;
        OnInitialized();
    }

    public void MarkAsDirty() => holder?.MarkAsDirty();
}
