
namespace Pinegrove.Board;

/// <summary>
/// The board model of an interactable object: a colour obstacle lets blocks of its colour pass and stops
/// the rest; any other kind stops every block.
/// </summary>
public sealed class BoardInteractable : IBoardInteractable
{
    public BoardInteractable(InteractableObjectData data, Vector2Int position)
    {
        Data = data;
        Position = position;
    }

    public InteractableObjectData Data { get; }

    public Vector2Int Position { get; }

    public bool IsMovable(IBoardBlock block) =>
        Data.type == InteractableObjectType.ColorObstacle && block.GetActiveBlockColor() == Data.obstacleColor;
}
