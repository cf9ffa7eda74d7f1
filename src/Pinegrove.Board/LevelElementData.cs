
/*
 * Carries one cell of a level as plain mutable data; which of the other fields count depends on
 * the type, which the read-only properties test.
 */
namespace Pinegrove.Board;

/// <summary>One cell of a level: what stands there and, for blocks and gates, their colour, shape and effects.</summary>
public sealed class LevelElementData
{
    public ElementType type;
    /// <summary>
    /// For a block this is the pivot cell of its figure, not the figure's (0, 0) corner.
    /// </summary>
    public Vector2Int position;
    public BlockType blockType;
    public BlockColor blockColor;
    public InteractableObjectData? interactableObjectData;
    public BlockEffectData[]? blockEffects;
    public GateEffectData[]? gateEffects;

    public LevelElementData()
    {
    }

    public LevelElementData(ElementType type, Vector2Int position, BlockType blockType = BlockType.Single, BlockColor blockColor = BlockColor.Red)
    {
        this.type = type;
        this.position = position;
        this.blockType = blockType;
        this.blockColor = blockColor;
    }

    public bool IsBlock => type == ElementType.Block;

    public bool IsGate => type == ElementType.Gate;

    public bool IsInteractableObject => type == ElementType.InteractableObject;

    /// <summary>
    /// True only for a block with at least one effect: a null list fails the length pattern just as
    /// an empty one does.
    /// </summary>
    public bool IsBlockEffectVisible => type == ElementType.Block && blockEffects is { Length: > 0 };

    public bool IsGateEffectVisible => type == ElementType.Gate && gateEffects is { Length: > 0 };
}
