namespace Pinegrove.Board;

/// <summary>Effects a block can start a level with.</summary>
public enum BlockEffectType
{
    None = 0,
    FixedDirection = 1,
    Layered = 2,
    Ice = 3,
    Stars = 4,
    Chain = 5,
    Key = 6,
    Combines = 7,
    Bomb = 8,
    Ropes = 9,
    Scissors = 10,
}
