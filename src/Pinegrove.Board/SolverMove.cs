namespace Pinegrove.Board;

/// <summary>
/// One drag: a block moved to another cell, or taken out through a gate from a cell it can reach. A glued
/// group moves with the dragged block. <see cref="ShedsShell"/>: the drag ends where the block's shell
/// leaves through a gate of its colour, the block staying.
/// </summary>
public readonly record struct SolverMove(int BlockIndex, BlockType BlockType, BlockColor BlockColor, Vector2Int From, Vector2Int To, GateDirection.Type ExitSide, bool ShedsShell = false)
{
    public bool IsExit => ExitSide != GateDirection.Type.None;

    /// <summary>The drag this move stands for, as play records it and the board model applies it.</summary>
    public BoardDrag ToDrag() => new(From, To, ExitSide);

    public override string ToString() => IsExit
        ? $"{BlockColor} {BlockType} from {From} out {ExitSide} at {To}"
        : ShedsShell ? $"{BlockColor} {BlockType} from {From} to {To}, its shell leaves" : $"{BlockColor} {BlockType} from {From} to {To}";
}
