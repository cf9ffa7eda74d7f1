namespace Pinegrove;

/// <summary>What a touch on the board does in the level editor.</summary>
public enum EditorTool
{
    Floor,
    Wall,
    Gate,
    Obstacle,
    ColorObstacle,
    Block,
    Move,
    Delete,
    BlockEffect,
    GateEffect,
}

/// <summary>
/// The effect the effect tools put on a block or a gate, with its fields: each effect reads the fields it
/// needs (the number is ice turns, keys, bomb seconds, a glue group or a count of ropes; the colour a shell,
/// the scissors or the ropes).
/// </summary>
public sealed class EditorEffectFields
{
    public const int MAX_ROPES = 3;

    public BlockEffectType blockEffect = BlockEffectType.FixedDirection;
    public GateEffectType gateEffect = GateEffectType.Stars;
    public int number = 1;
    public BlockColor color = BlockColor.Blue;
    public bool horizontal = true;
    public bool opened;

    public EditorEffectFields Clone() => (EditorEffectFields)MemberwiseClone();

    public BlockEffectData ToBlockEffect()
    {
        var e = new BlockEffectData { type = blockEffect };
        switch (blockEffect)
        {
            case BlockEffectType.FixedDirection:
                e.horizontalDirection = horizontal;
                break;
            case BlockEffectType.Layered:
                e.layeredBlockColor = color;
                break;
            case BlockEffectType.Ice:
                e.iceTurnsAmount = Math.Max(1, number);
                break;
            case BlockEffectType.Chain:
                e.keysAmount = Math.Max(1, number);
                break;
            case BlockEffectType.Combines:
                e.combineGroupID = Math.Max(1, number);
                break;
            case BlockEffectType.Bomb:
                e.bombDuration = Math.Max(1, number);
                break;
            case BlockEffectType.Ropes:
                e.ropesColors = Enumerable.Repeat(color, Math.Clamp(number, 1, MAX_ROPES)).ToArray();

                break;
            case BlockEffectType.Scissors:
                e.scissorsColor = color;
                break;
        }

        return e;
    }

    public GateEffectData ToGateEffect()
    {
        var e = new GateEffectData { type = gateEffect };
        switch (gateEffect)
        {
            case GateEffectType.Doors:
                e.isOpened = opened;
                break;
            case GateEffectType.Chains:
                e.keysAmount = Math.Max(1, number);
                break;
            case GateEffectType.Ice:
                e.iceTurnsAmount = Math.Max(1, number);
                break;
        }

        return e;
    }

    /// <summary>A short line naming the effect and the fields it reads, for the palette.</summary>
    public string DescribeBlockEffect() => blockEffect switch
    {
        BlockEffectType.FixedDirection => horizontal ? "Fixed: rows" : "Fixed: columns",
        BlockEffectType.Layered => $"Shell {color}",
        BlockEffectType.Ice => $"Ice {Math.Max(1, number)}",
        BlockEffectType.Stars => "Stars",
        BlockEffectType.Chain => $"Chain {Math.Max(1, number)} keys",
        BlockEffectType.Key => "Key",
        BlockEffectType.Combines => $"Glue group {Math.Max(1, number)}",
        BlockEffectType.Bomb => $"Bomb {Math.Max(1, number)} s",
        BlockEffectType.Ropes => $"{Math.Clamp(number, 1, MAX_ROPES)} {color} rope(s)",
        BlockEffectType.Scissors => $"Scissors {color}",
        _ => blockEffect.ToString(),
    };

    public string DescribeGateEffect() => gateEffect switch
    {
        GateEffectType.Stars => "Gate stars",
        GateEffectType.Doors => opened ? "Doors open" : "Doors closed",
        GateEffectType.Chains => $"Gate chain {Math.Max(1, number)} keys",
        GateEffectType.Ice => $"Gate ice {Math.Max(1, number)}",
        _ => gateEffect.ToString(),
    };
}
