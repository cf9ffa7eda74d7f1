namespace Pinegrove.Board;

/// <summary>What stands on one cell of a level grid.</summary>
public enum ElementType
{
    Empty = 0,
    InnerTile = 1,
    Border = 2,
    Block = 3,
    Gate = 4,
    Obstacle = 5,
    InteractableObject = 6,
}
