
namespace Pinegrove.Board;

/// <summary>What the board model needs to know of a block standing on the board.</summary>
public interface IBoardBlock
{
    LevelFigure Figure { get; }

    /// <summary>The cell of the figure's origin, point (0, 0).</summary>
    Vector2Int MatrixPosition { get; }

    /// <summary>The colour the block counts as now; effects may override its own.</summary>
    BlockColor GetActiveBlockColor();

    bool HasActiveEffect();

    /// <summary>Lets the block's effects, in order, close cells of a movement grid built for it.</summary>
    void OverrideMovementMatrix(MovementMatrix matrix);
}
