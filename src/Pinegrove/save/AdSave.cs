namespace Pinegrove;

/// <summary>The forced-advertisement pause, stored under "advertisement_forced_ad".</summary>
public sealed class AdSave : ISaveObject
{
    /// <summary>Unix time until which forced ads stay off; -1 turns them off for good.</summary>
    public double ForcedAdDisabledUntil;

    public void OnBeforeSave()
    {
    }
}
