namespace Pinegrove.Board;

/// <summary>One block of the board model and what its effects make of it; its place is kept in the state bytes.</summary>
internal sealed class BoardSlot(int index, LevelElementData element, LevelFigure figure, int start, BlockKind kind)
{
    public int Index { get; } = index;

    public LevelElementData Element { get; } = element;

    public BlockType Type => Element.blockType;

    public BlockColor Color => Element.blockColor;

    public LevelFigure Figure { get; } = figure;

    public int Start { get; } = start;

    public BlockKind Kind { get; } = kind;

    /// <summary>The kind in the shell's colour while the block wears one.</summary>
    public BlockKind? Shell { get; set; }

    /// <summary>0 free, 1 only along its rows, 2 only along its columns.</summary>
    public int FixedAxis { get; set; }

    public int IceTurns { get; set; }

    public bool Star { get; set; }

    public int Chain { get; set; } = -1;

    public int ChainKeys { get; set; }

    public bool Key { get; set; }

    public int BombDuration { get; set; }

    public int BombByte { get; set; } = -1;

    public int Ropes { get; set; }

    public BlockColor? Scissors { get; set; }

    /// <summary>A gate of its own colour has doors, so when it leaves matters to them.</summary>
    public bool MeetsDoors { get; set; }
}
