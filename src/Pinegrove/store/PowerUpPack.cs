namespace Pinegrove;

/// <summary>
/// The power-up pack's bundle. Power-ups are granted by their own reward once the power-up service exists;
/// until then this is the one place the pack's reward is made, and the offer stays hidden rather than sell
/// something the game cannot hand out.
/// </summary>
public static class PowerUpPack
{
    public const int EACH = 3;

    public static Reward CreateReward() => new PowerUpPackReward();
}

/// <summary>Stands in for the power-up reward; it keeps its offer hidden and grants nothing.</summary>
public sealed class PowerUpPackReward : Reward
{
    public override void ApplyReward() => LogManager.LogWarning("[PowerUpPackReward] Power-ups are not available yet.", LogCategory.Systems);

    public override bool CheckDisableState() => true;
}
