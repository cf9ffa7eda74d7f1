namespace Pinegrove.Board;

/// <summary>The eleven block and gate colours, in their fixed order.</summary>
public enum BlockColor
{
    Red = 0,
    Orange = 1,
    Yellow = 2,
    LightGreen = 3,
    DarkGreen = 4,
    LightTurquoise = 5,
    DarkTurquoise = 6,
    LightBlue = 7,
    Blue = 8,
    Purple = 9,
    Pink = 10,
}
