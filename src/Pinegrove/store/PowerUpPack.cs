namespace Pinegrove;

/// <summary>The power-up pack's bundle: a few of each power-up of the bar.</summary>
public static class PowerUpPack
{
    public const int EACH = 3;

    public static readonly PUType[] KINDS = [PUType.FreezeTimer, PUType.Hammer, PUType.Magnet];

    public static Reward CreateReward()
    {
        var entries = new PUReward.PUData[KINDS.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = new PUReward.PUData { powerUpType = KINDS[i], amount = EACH };
        }

        return new PUReward(entries);
    }
}
