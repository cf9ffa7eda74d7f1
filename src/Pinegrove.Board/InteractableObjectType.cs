namespace Pinegrove.Board;

/// <summary>The kinds of object that can stand on a floor cell and decide which blocks pass.</summary>
public enum InteractableObjectType
{
    None = 0,
    ColorObstacle = 1,
}
