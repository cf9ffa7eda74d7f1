namespace Pinegrove;

/// <summary>Where a cell lies seen from its neighbour on the grid.</summary>
public enum Direction
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
