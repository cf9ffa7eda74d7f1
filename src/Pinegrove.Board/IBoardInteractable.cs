
namespace Pinegrove.Board;

/// <summary>An object on a floor cell that decides, per block, whether the block may move over it.</summary>
public interface IBoardInteractable
{
    Vector2Int Position { get; }

    bool IsMovable(IBoardBlock block);
}
