namespace Pinegrove.Board;

/// <summary>One effect entry of a block element; each effect reads only its own fields.</summary>
public sealed class BlockEffectData
{
    public BlockEffectType type;
    public bool horizontalDirection;
    public BlockColor layeredBlockColor;
    public int bombDuration;
    public int iceTurnsAmount;
    public int keysAmount;
    public BlockColor[] ropesColors = [];
    public BlockColor scissorsColor;
    public int combineGroupID;

    public BlockEffectData()
    {
    }

    /// <summary>Copies every field; the rope colours are shared, as effects report state through copies.</summary>
    public BlockEffectData(BlockEffectData other)
    {
        type = other.type;
        horizontalDirection = other.horizontalDirection;
        layeredBlockColor = other.layeredBlockColor;
        bombDuration = other.bombDuration;
        iceTurnsAmount = other.iceTurnsAmount;
        keysAmount = other.keysAmount;
        ropesColors = other.ropesColors;
        scissorsColor = other.scissorsColor;
        combineGroupID = other.combineGroupID;
    }
}
