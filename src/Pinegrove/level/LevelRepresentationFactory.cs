using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Makes the blocks and objects of a board; the game's version builds their scene objects.</summary>
public interface ILevelObjectFactory
{
    /// <summary>A block whose figure pivot stands on the cell, or none when it cannot be built.</summary>
    IBoardBlock? SpawnBlock(LevelRepresentation level, Vector2Int position, BlockType type, BlockColor color, BlockEffectData[]? effects);

    IBoardInteractable? SpawnInteractableObject(LevelRepresentation level, LevelElementData element);

    /// <summary>Joins blocks that belong together, once every block is spawned.</summary>
    void CombineBlocks(LevelRepresentation level);
}

/// <summary>The board model alone: plain blocks and colour obstacles, for tools, the solver and tests.</summary>
public sealed class BoardModelFactory : ILevelObjectFactory
{
    public static readonly BoardModelFactory Instance = new();

    public IBoardBlock? SpawnBlock(LevelRepresentation level, Vector2Int position, BlockType type, BlockColor color, BlockEffectData[]? effects)
    {
        if (!BlockShapes.TryGetFigure(type, out var figure))
        {
            Log.Error($"[LevelRepresentation]: Block data for {type} not found.");
            return null;
        }

        return new BoardBlock(type, color, position - figure.pivotPoint);
    }

    public IBoardInteractable? SpawnInteractableObject(LevelRepresentation level, LevelElementData element) =>
        element.interactableObjectData == null ? null : new BoardInteractable(element.interactableObjectData, element.position);

    public void CombineBlocks(LevelRepresentation level)
    {
    }
}
