namespace Pinegrove.Board;

/// <summary>Effects a gate can start a level with.</summary>
public enum GateEffectType
{
    None = 0,
    Stars = 1,
    Doors = 2,
    Chains = 3,
    Ice = 4,
}
