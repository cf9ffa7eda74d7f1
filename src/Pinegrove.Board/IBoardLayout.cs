namespace Pinegrove.Board;

/// <summary>A board as it stands: the element of every cell, the blocks still on it and its interactable objects.</summary>
public interface IBoardLayout
{
    Vector2Int Size { get; }

    /// <summary>The element of every cell, indexed [x, y]; empty where the level has none.</summary>
    LevelElementData?[,] LevelMatrix { get; }

    IReadOnlyList<IBoardBlock> ActiveBlocks { get; }

    IReadOnlyList<IBoardInteractable> InteractableObjects { get; }
}
