
namespace Pinegrove.Board;

/// <summary>A block of the board model: a shape and a colour with its figure origin on a cell, no effects.</summary>
public sealed class BoardBlock : IBoardBlock
{
    public BoardBlock(BlockType type, BlockColor color, Vector2Int matrixPosition)
    {
        Type = type;
        Color = color;
        Figure = BlockShapes.GetFigure(type);
        MatrixPosition = matrixPosition;
    }

    public BlockType Type { get; }

    public BlockColor Color { get; }

    public LevelFigure Figure { get; }

    public Vector2Int MatrixPosition { get; set; }

    /// <summary>The block of a level element, whose position names the figure's pivot cell.</summary>
    public static BoardBlock FromElement(LevelElementData element)
    {
        var figure = BlockShapes.GetFigure(element.blockType);
        return new BoardBlock(element.blockType, element.blockColor, element.position - figure.pivotPoint);
    }

    public BlockColor GetActiveBlockColor() => Color;

    public bool HasActiveEffect() => false;

    public void OverrideMovementMatrix(MovementMatrix matrix)
    {
    }

    public override string ToString() => $"{Color} {Type} at {MatrixPosition}";
}
