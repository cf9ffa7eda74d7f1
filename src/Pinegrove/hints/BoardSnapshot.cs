using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The board as it stands now written as a level the solver reads: the blocks still on it where they stand,
/// every effect in its current state (ice turns left, keys still owed, ropes left, shells still on, bomb
/// seconds left, doors open or shut). Built on the main loop; the record shares nothing the game changes.
/// </summary>
public static class BoardSnapshot
{
    public static LevelData Capture(LevelRepresentation board)
    {
        var level = board.LevelData;
        var gateStates = new Dictionary<LevelElementData, GateEffectData[]>(ReferenceEqualityComparer.Instance);
        var gates = board.EnvironmentSpawner?.Gates;
        for (var g = 0; gates != null && g < gates.Count; g++)
        {
            if (gates[g].Data is not { } record)
            {
                continue;
            }

            var state = CaptureGate(gates[g]);
            gateStates[record.LevelElementData] = state;
            foreach (var member in record.UnifiedElements)
            {
                // Whichever cell of the gate carries its entries carries the current ones.
                if (member.LevelElementData.gateEffects is { Length: > 0 })
                {
                    gateStates[member.LevelElementData] = state;
                }
            }
        }

        // One element a cell: a block stands for the floor under its pivot, so a cell a block left is floor again.
        var cells = new Dictionary<Vector2Int, LevelElementData>(level.levelElements.Length);
        var order = new List<Vector2Int>(level.levelElements.Length);
        foreach (var element in level.levelElements)
        {
            LevelElementData copy;
            if (element.IsBlock)
            {
                copy = new LevelElementData(ElementType.InnerTile, element.position);
            }
            else
            {
                copy = Copy(element);
                if (element.IsGate && gateStates.TryGetValue(element, out var state))
                {
                    copy.gateEffects = state;
                }
            }

            if (cells.TryAdd(element.position, copy))
            {
                order.Add(element.position);
            }
            else
            {
                cells[element.position] = copy;
            }
        }

        foreach (var active in board.ActiveBlocks)
        {
            if (active is not LevelBlockBehavior { IsCollected: false, BlockData: { } shape, ColorData: { } color } block)
            {
                continue;
            }

            // The block's own colour: a shell still on is written as its effect.
            var pivot = block.MatrixPosition + block.Figure.pivotPoint;
            if (!cells.ContainsKey(pivot))
            {
                order.Add(pivot);
            }

            cells[pivot] = new LevelElementData(ElementType.Block, pivot, shape.type, color.type)
            {
                blockEffects = CaptureBlock(block),
            };
        }

        var elements = new LevelElementData[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            elements[i] = cells[order[i]];
        }

        return new LevelData
        {
            size = level.size,
            levelElements = elements,
            duration = level.duration,
            type = level.type,
            specialNote = level.specialNote,
            useInRandomizer = level.useInRandomizer,
        };
    }

    private static BlockEffectData[]? CaptureBlock(LevelBlockBehavior block)
    {
        var effects = block.Effects;
        var states = new List<BlockEffectData>(effects.Count);
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && effects[i].CaptureState() is { } state)
            {
                states.Add(state);
            }
        }

        return states.Count == 0 ? null : states.ToArray();
    }

    private static GateEffectData[] CaptureGate(GateBehavior gate)
    {
        var effects = gate.Effects;
        var states = new List<GateEffectData>(effects.Count);
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && effects[i].CaptureState() is { } state)
            {
                states.Add(state);
            }
        }

        return states.ToArray();
    }

    private static LevelElementData Copy(LevelElementData element) => new(element.type, element.position, element.blockType, element.blockColor)
    {
        interactableObjectData = element.interactableObjectData?.Clone(),
        gateEffects = element.gateEffects?.Select(e => new GateEffectData(e)).ToArray(),
    };
}
