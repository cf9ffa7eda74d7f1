namespace Pinegrove;

/// <summary>An authored bundle of rewards, granted together.</summary>
public sealed class RewardsSet
{
    public List<Reward?> rewards = new();
    public string notes = string.Empty;

    private readonly Action receivedHandler;

    public RewardsSet() => receivedHandler = RaiseReceived;

    /// <summary>Raised after the bundle was granted.</summary>
    public event SimpleCallback? RewardReceived;

    public List<Reward?> Rewards => rewards;

    /// <summary>Grants the bundle in one write; the pop-up and views hear of it once it is on the disk.</summary>
    public void ApplyReward()
    {
        using (SaveController.Exchange())
        {
            foreach (var reward in rewards)
            {
                reward?.ApplyReward();
            }

            SaveController.WhenWritten(receivedHandler);
        }
    }

    private void RaiseReceived() => RewardReceived?.Invoke();

    /// <summary>Re-grants what a restored purchase owns; no event, so no pop-up.</summary>
    public void RestoreReward()
    {
        foreach (var reward in rewards)
        {
            reward?.RestoreReward();
        }
    }

    public List<IRewardPreview> GetPreviews()
    {
        var previews = new List<IRewardPreview>();
        foreach (var reward in rewards)
        {
            var items = reward?.GetRewardPreviews();
            if (items is { Count: > 0 })
            {
                previews.AddRange(items);
            }
        }

        return previews;
    }
}
