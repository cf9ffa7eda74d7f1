namespace Pinegrove.Board;

/// <summary>Which interactable object a level element carries, and its settings.</summary>
public sealed class InteractableObjectData
{
    public InteractableObjectType type;
    public BlockColor obstacleColor;

    public InteractableObjectData()
    {
    }

    public InteractableObjectData(InteractableObjectType type, BlockColor obstacleColor)
    {
        this.type = type;
        this.obstacleColor = obstacleColor;
    }

    public InteractableObjectData Clone() => new(type, obstacleColor);
}
