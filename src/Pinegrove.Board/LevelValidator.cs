
namespace Pinegrove.Board;

/// <summary>
/// Checks a level before the game uses it: its size, one element for every cell, every position inside
/// the grid, every enumeration value defined, every block standing whole on floor cells without
/// overlapping another, and every effect one the game and the solver read alike (counts of at least one,
/// one effect of a kind on a block or gate, no more ropes than a block has places for). Answers null when
/// the level is sound, else the first fault found.
/// </summary>
public static class LevelValidator
{
    /// <summary>The longest side a level grid may have.</summary>
    public const int MAX_SIDE = 64;

    /// <summary>The places for ropes on a block of any shape; the rope effect drops every rope of a block given more.</summary>
    public const int ROPE_PLACES = 6;

    public static string? Validate(LevelData level)
    {
        var size = level.size;
        if (size.x < 1 || size.y < 1 || size.x > MAX_SIDE || size.y > MAX_SIDE)
        {
            return $"The level size {size} is outside 1..{MAX_SIDE} on a side.";
        }

        if (!float.IsFinite(level.duration) || level.duration <= 0f)
        {
            return $"The duration {level.duration} is not a positive number of seconds.";
        }

        if (!Enum.IsDefined(level.type))
        {
            return $"The level type {(int)level.type} is not a level type.";
        }

        level.specialNote ??= string.Empty;
        if (level.levelElements == null)
        {
            return "The level has no levelElements array.";
        }

        var cells = new LevelElementData?[size.x, size.y];
        for (var i = 0; i < level.levelElements.Length; i++)
        {
            var element = level.levelElements[i];
            if (element == null)
            {
                return $"Element {i} is null.";
            }

            var p = element.position;
            if (p.x < 0 || p.y < 0 || p.x >= size.x || p.y >= size.y)
            {
                return $"Element {i} stands at {p}, outside the {size.x}×{size.y} grid.";
            }

            if (cells[p.x, p.y] != null)
            {
                return $"Element {i} is a second element on cell {p}.";
            }

            cells[p.x, p.y] = element;
            var fault = ValidateElement(element);
            if (fault != null)
            {
                return $"Element {i} at {p}: {fault}";
            }
        }

        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                if (cells[x, y] == null)
                {
                    return $"Cell ({x}, {y}) has no element.";
                }
            }
        }

        return ValidateBlocks(level, cells);
    }

    /// <summary>
    /// Frame cells (walls and gates) with no board cell among their eight neighbours: the frame is more than
    /// one cell thick there, which the corner rule cannot draw. Empty for a sound frame; call on a valid level.
    /// </summary>
    public static List<Vector2Int> ThickFrameCells(LevelData level)
    {
        var size = level.size;
        var types = new ElementType[size.x, size.y];
        foreach (var element in level.levelElements)
        {
            types[element.position.x, element.position.y] = element.type;
        }

        static bool IsFrame(ElementType t) => t is ElementType.Border or ElementType.Gate;
        var thick = new List<Vector2Int>();
        for (var y = 0; y < size.y; y++)
        {
            for (var x = 0; x < size.x; x++)
            {
                if (!IsFrame(types[x, y]))
                {
                    continue;
                }

                var touchesBoard = false;
                for (var dy = -1; dy <= 1 && !touchesBoard; dy++)
                {
                    for (var dx = -1; dx <= 1 && !touchesBoard; dx++)
                    {
                        var nx = x + dx;
                        var ny = y + dy;
                        touchesBoard = nx >= 0 && ny >= 0 && nx < size.x && ny < size.y && types[nx, ny] != ElementType.Empty && !IsFrame(types[nx, ny]);
                    }
                }

                if (!touchesBoard)
                {
                    thick.Add(new Vector2Int(x, y));
                }
            }
        }

        return thick;
    }

    /// <summary>What is allowed but will not look right, as one line naming the level; null when nothing is.</summary>
    public static string? Warning(LevelData level, string levelName)
    {
        var thick = ThickFrameCells(level);
        if (thick.Count == 0)
        {
            return null;
        }

        return $"Level '{levelName}': the frame is more than one cell thick at {string.Join(", ", thick)}; its corners are drawn for a frame one cell wide and will look jumbled there.";
    }

    private static string? ValidateElement(LevelElementData element)
    {
        if (!Enum.IsDefined(element.type))
        {
            return $"the element type {(int)element.type} is not an element type.";
        }

        if (!Enum.IsDefined(element.blockType))
        {
            return $"the block type {(int)element.blockType} is not a block type.";
        }

        if (!Enum.IsDefined(element.blockColor))
        {
            return $"the colour {(int)element.blockColor} is not a block colour.";
        }

        var obj = element.interactableObjectData;
        if (obj != null && (!Enum.IsDefined(obj.type) || !Enum.IsDefined(obj.obstacleColor)))
        {
            return "the interactable object has an undefined type or colour.";
        }

        if (element.blockEffects != null)
        {
            foreach (var effect in element.blockEffects)
            {
                if (effect == null || !Enum.IsDefined(effect.type) || !Enum.IsDefined(effect.layeredBlockColor) || !Enum.IsDefined(effect.scissorsColor))
                {
                    return "a block effect is null or has an undefined type or colour.";
                }

                effect.ropesColors ??= [];
                foreach (var color in effect.ropesColors)
                {
                    if (!Enum.IsDefined(color))
                    {
                        return $"a rope colour {(int)color} is not a block colour.";
                    }
                }
            }
        }

        if (element.gateEffects != null)
        {
            foreach (var effect in element.gateEffects)
            {
                if (effect == null || !Enum.IsDefined(effect.type))
                {
                    return "a gate effect is null or has an undefined type.";
                }
            }
        }

        if (element.IsBlock)
        {
            return ValidateBlockEffects(element);
        }

        return element.IsGate ? ValidateGateEffects(element) : null;
    }

    // The game runs every effect entry while the solver reads one of a kind, and a count of 0 locks a block
    // or gate in play that the solver takes as open: either way their verdicts part, so such boards are refused.
    private static string? ValidateBlockEffects(LevelElementData element)
    {
        var entries = new List<EffectEntry>();
        foreach (var effect in element.blockEffects ?? [])
        {
            if (effect.type == BlockEffectType.Ropes && effect.ropesColors.Length > ROPE_PLACES)
            {
                return $"the {element.blockType} block has {effect.ropesColors.Length} ropes, more than the {ROPE_PLACES} places a block has for them.";
            }

            if (effect.type != BlockEffectType.None)
            {
                entries.Add(effect.type switch
                {
                    BlockEffectType.Ice => new EffectEntry(effect.type.ToString(), nameof(BlockEffectData.iceTurnsAmount), effect.iceTurnsAmount),
                    BlockEffectType.Chain => new EffectEntry(effect.type.ToString(), nameof(BlockEffectData.keysAmount), effect.keysAmount),
                    _ => new EffectEntry(effect.type.ToString(), null, 1),
                });
            }
        }

        return ValidateEntries(entries, $"{element.blockType} block", "block");
    }

    private static string? ValidateGateEffects(LevelElementData element)
    {
        var entries = new List<EffectEntry>();
        foreach (var effect in element.gateEffects ?? [])
        {
            if (effect.type != GateEffectType.None)
            {
                entries.Add(effect.type switch
                {
                    GateEffectType.Ice => new EffectEntry(effect.type.ToString(), nameof(GateEffectData.iceTurnsAmount), effect.iceTurnsAmount),
                    GateEffectType.Chains => new EffectEntry(effect.type.ToString(), nameof(GateEffectData.keysAmount), effect.keysAmount),
                    _ => new EffectEntry(effect.type.ToString(), null, 1),
                });
            }
        }

        return ValidateEntries(entries, "gate", "gate");
    }

    private static string? ValidateEntries(List<EffectEntry> entries, string owner, string kindOfOwner)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entries.FindIndex(0, i, e => e.Kind == entry.Kind) >= 0)
            {
                return $"the {owner} has a second {entry.Kind} effect; a {kindOfOwner} takes one effect of a kind.";
            }

            if (entry.Count < 1)
            {
                return $"the {owner}'s {entry.Kind} effect has {entry.CountField} {entry.Count}; it must be at least 1.";
            }
        }

        return null;
    }

    /// <summary>One effect of a block or gate: its kind and the count it reads, if any.</summary>
    private readonly record struct EffectEntry(string Kind, string? CountField, int Count);

    private static string? ValidateBlocks(LevelData level, LevelElementData?[,] cells)
    {
        var owner = new int[level.size.x, level.size.y];
        for (var i = 0; i < level.levelElements.Length; i++)
        {
            var element = level.levelElements[i];
            if (!element.IsBlock)
            {
                continue;
            }

            var figure = BlockShapes.GetFigure(element.blockType);
            var origin = element.position - figure.pivotPoint;
            for (var row = 0; row < figure.size.y; row++)
            {
                for (var column = 0; column < figure.size.x; column++)
                {
                    if (!figure.IsFilled(column, row))
                    {
                        continue;
                    }

                    var cell = origin + new Vector2Int(column, row);
                    if (cell.x < 0 || cell.y < 0 || cell.x >= level.size.x || cell.y >= level.size.y)
                    {
                        return $"The {element.blockType} block at {element.position} reaches outside the grid at {cell}.";
                    }

                    var under = cells[cell.x, cell.y]!.type;
                    if (under is not (ElementType.InnerTile or ElementType.Block or ElementType.InteractableObject))
                    {
                        return $"The {element.blockType} block at {element.position} stands on a {under} cell at {cell}.";
                    }

                    if (owner[cell.x, cell.y] != 0)
                    {
                        return $"The {element.blockType} block at {element.position} overlaps another block at {cell}.";
                    }

                    owner[cell.x, cell.y] = i + 1;
                }
            }
        }

        return null;
    }
}
