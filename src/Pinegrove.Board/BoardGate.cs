namespace Pinegrove.Board;

/// <summary>One gate run of the board model, with what its effects make of it.</summary>
internal sealed class BoardGate
{
    public BoardGate(LevelElementData carrier)
    {
        Color = carrier.blockColor;
        foreach (var effect in carrier.gateEffects ?? [])
        {
            switch (effect.type)
            {
                case GateEffectType.Stars:
                    Stars = true;
                    break;
                case GateEffectType.Doors when !Doors:
                    Doors = true;
                    DoorsOpen = effect.isOpened;
                    break;
                case GateEffectType.Chains when effect.keysAmount > 0 && ChainKeys == 0:
                    ChainKeys = effect.keysAmount;
                    break;
                case GateEffectType.Ice:
                    IceTurns = Math.Max(IceTurns, effect.iceTurnsAmount);
                    break;
            }
        }
    }

    public BlockColor Color { get; }

    public bool Stars { get; }

    public bool Doors { get; }

    /// <summary>How the doors start; they toggle after every drag that lets blocks out.</summary>
    public bool DoorsOpen { get; }

    public int ChainKeys { get; }

    public int Chain { get; set; } = -1;

    public int IceTurns { get; }
}
