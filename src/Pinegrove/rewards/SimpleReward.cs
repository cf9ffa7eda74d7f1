/*
 * Wraps one optional reward to grant or preview it without a set; only its first preview is
 * returned.
 */
namespace Pinegrove;

/// <summary>A reward used outside a holder.</summary>
public sealed class SimpleReward
{
    public Reward? reward;

    public Reward? Reward => reward;

    public void ApplyReward() => reward?.ApplyReward();

    public IRewardPreview? GetPreview()
    {
        var previews = reward?.GetRewardPreviews();
        return previews is { Count: > 0 } ? previews[0] : null;
    }
}
