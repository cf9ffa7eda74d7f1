namespace Pinegrove.Board;

/// <summary>One effect entry of a gate element.</summary>
public sealed class GateEffectData
{
    public GateEffectType type;
    public bool isOpened;
    public int keysAmount;
    public int iceTurnsAmount;

    // Carried in the level data for the authors; no gate effect reads it.
    public bool jumpClockwise = true;

    public GateEffectData()
    {
    }

    public GateEffectData(GateEffectData other)
    {
        type = other.type;
        isOpened = other.isOpened;
        keysAmount = other.keysAmount;
        iceTurnsAmount = other.iceTurnsAmount;
        jumpClockwise = other.jumpClockwise;
    }
}
