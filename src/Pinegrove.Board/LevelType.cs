namespace Pinegrove.Board;

/// <summary>How a level is presented on the map and the panels; the rules are the same.</summary>
public enum LevelType
{
    Normal = 0,
    Hard = 1,
}
