namespace Pinegrove.Board;

/// <summary>
/// A level taken apart for the board model, its effects read once: the blocks as slots (those without effects
/// first, by kind), the gate runs, glued groups, locks and ropes, what each shape in each colour can do from
/// every cell, and where each keeps its state in a board's bytes.
/// </summary>
internal sealed class BoardPieces
{
    public readonly int width;
    public readonly int height;
    public readonly int blockCount;
    public readonly BoardSlot[] slots;

    /// <summary>Blocks without effects come first: slots below this are plain.</summary>
    public readonly int plainCount;

    /// <summary>Runs of plain slots of one kind, interchangeable with each other.</summary>
    public readonly List<(int start, int end)> plainSegments = new();
    public readonly List<BoardGate> gates = new();
    public readonly List<GlueGroup> groups = new();
    public readonly int chainCount;
    public readonly List<(int slot, BlockColor color)> ropes = new();
    public readonly float secondsPerMove;

    /// <summary>Leaving early never costs anything here (no doors, shells, glue or bombs).</summary>
    public readonly bool eager;

    /// <summary>Where a board's bytes keep the shells worn, the keys each lock still wants, the ropes cut and the doors.</summary>
    public readonly int shellOffset;
    public readonly int chainOffset;
    public readonly int ropeOffset;
    public readonly int doorOffset;
    public readonly int stateLength;

    /// <summary>The level's board before any drag.</summary>
    public readonly byte[] initial;

    private readonly LevelElementData?[,] cells;

    public BoardPieces(LevelData level, List<(int index, LevelElementData element)> blocks, float secondsPerMove)
    {
        width = level.size.x;
        height = level.size.y;
        this.secondsPerMove = secondsPerMove;
        cells = new LevelElementData?[width, height];
        foreach (var element in level.levelElements)
        {
            cells[element.position.x, element.position.y] = element;
        }

        var gateOf = FindGates();
        var kinds = new Dictionary<(BlockType, BlockColor), BlockKind>();
        BlockKind KindFor(BlockType type, BlockColor color)
        {
            if (!kinds.TryGetValue((type, color), out var kind))
            {
                kind = new BlockKind(type, color, cells, gateOf, width, height);
                kinds[(type, color)] = kind;
            }

            return kind;
        }

        // Blocks without effects of the same shape and colour are interchangeable: keep them first, side by
        // side, so boards that differ only by swapping them can be told as one board.
        var plain = blocks.Where(b => !HasEffects(b.element)).ToList();
        plain.Sort((a, b) =>
        {
            var byType = a.element.blockType.CompareTo(b.element.blockType);
            return byType != 0 ? byType : a.element.blockColor.CompareTo(b.element.blockColor);
        });
        var ordered = plain.Concat(blocks.Where(b => HasEffects(b.element))).ToList();
        plainCount = plain.Count;
        blockCount = ordered.Count;
        slots = new BoardSlot[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            var (index, element) = ordered[i];
            var figure = BlockShapes.GetFigure(element.blockType);
            var origin = element.position - figure.pivotPoint;
            slots[i] = new BoardSlot(index, element, figure, origin.y * width + origin.x, KindFor(element.blockType, element.blockColor));
            if (i < plainCount)
            {
                if (plainSegments.Count == 0 || slots[plainSegments[^1].start].Kind != slots[i].Kind)
                {
                    plainSegments.Add((i, i + 1));
                }
                else
                {
                    plainSegments[^1] = (plainSegments[^1].start, i + 1);
                }
            }
        }

        // Locks register gates first (built with the board), then blocks in spawn order; ropes in spawn order.
        var chains = 0;
        foreach (var gate in gates)
        {
            if (gate.ChainKeys > 0)
            {
                gate.Chain = chains++;
            }
        }

        var bySpawn = Enumerable.Range(0, blockCount).OrderBy(s => slots[s].Index).ToArray();
        var groupIds = new List<int>();
        foreach (var s in bySpawn)
        {
            var slot = slots[s];
            foreach (var effect in slot.Element.blockEffects ?? [])
            {
                switch (effect.type)
                {
                    case BlockEffectType.FixedDirection:
                        slot.FixedAxis = effect.horizontalDirection ? 1 : 2;
                        break;
                    case BlockEffectType.Layered:
                        slot.Shell = KindFor(slot.Element.blockType, effect.layeredBlockColor);
                        break;
                    case BlockEffectType.Ice:
                        slot.IceTurns = Math.Max(slot.IceTurns, effect.iceTurnsAmount);
                        break;
                    case BlockEffectType.Stars:
                        slot.Star = true;
                        break;
                    case BlockEffectType.Chain when effect.keysAmount > 0 && slot.Chain < 0:
                        slot.Chain = chains++;
                        slot.ChainKeys = effect.keysAmount;
                        break;
                    case BlockEffectType.Key:
                        slot.Key = true;
                        break;
                    case BlockEffectType.Combines:
                        var g = groupIds.IndexOf(effect.combineGroupID);
                        if (g < 0)
                        {
                            groupIds.Add(effect.combineGroupID);
                            groups.Add(new GlueGroup());
                            g = groups.Count - 1;
                        }

                        groups[g].Members.Add(s);
                        break;
                    case BlockEffectType.Bomb:
                        slot.BombDuration = Math.Max(1, effect.bombDuration);
                        break;
                    case BlockEffectType.Ropes:
                        foreach (var color in effect.ropesColors)
                        {
                            slot.Ropes |= 1 << ropes.Count;
                            ropes.Add((s, color));
                        }

                        break;
                    case BlockEffectType.Scissors:
                        slot.Scissors = effect.scissorsColor;
                        break;
                }
            }
        }

        chainCount = chains;
        groups.RemoveAll(g => g.Members.Count < 2);
        foreach (var group in groups)
        {
            var members = group.Members.Select(m => (slots[m].Figure, Cell(slots[m].Start))).ToList();
            foreach (var (a, b, _, _) in GlueRule.Pairs(members))
            {
                if (!group.Pairs.Contains((a, b)))
                {
                    group.Pairs.Add((a, b));
                }
            }
        }

        shellOffset = blockCount;
        chainOffset = shellOffset + 2;
        ropeOffset = chainOffset + chainCount;
        var bombOffset = ropeOffset + 2;
        for (var s = 0; s < blockCount; s++)
        {
            if (slots[s].BombDuration > 0)
            {
                slots[s].BombByte = bombOffset++;
            }
        }

        doorOffset = bombOffset;
        stateLength = doorOffset + 1;
        var hasDoors = gates.Any(g => g.Doors);
        foreach (var slot in slots)
        {
            slot.MeetsDoors = gates.Any(g => g.Doors && g.Color == slot.Color);
        }

        eager = !hasDoors && groups.Count == 0 && !slots.Any(s => s.Shell != null || s.BombDuration > 0);

        initial = new byte[stateLength];
        for (var s = 0; s < blockCount; s++)
        {
            initial[s] = (byte)slots[s].Start;
            if (slots[s].Shell != null)
            {
                initial[shellOffset + (s >> 3)] |= (byte)(1 << (s & 7));
            }

            if (slots[s].Chain >= 0)
            {
                initial[chainOffset + slots[s].Chain] = (byte)Math.Min(254, slots[s].ChainKeys);
            }
        }

        foreach (var gate in gates.Where(g => g.Chain >= 0))
        {
            initial[chainOffset + gate.Chain] = (byte)Math.Min(254, gate.ChainKeys);
        }

    }

    private Vector2Int Cell(int index) => new(index % width, index / width);

    private static bool HasEffects(LevelElementData element) => element.blockEffects?.Any(e => e.type != BlockEffectType.None) == true;

    /// <summary>The gate runs: same-coloured gate cells side by side along the frame, carried by the lowest cell, effects read from it alone.</summary>
    private int[,] FindGates()
    {
        var gateOf = new int[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                gateOf[x, y] = -1;
            }
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var element = cells[x, y];
                if (element is not { type: ElementType.Gate } || gateOf[x, y] >= 0)
                {
                    continue;
                }

                var id = gates.Count;
                gates.Add(new BoardGate(element));
                gateOf[x, y] = id;
                var step = IsHorizontal(x, y) ? new Vector2Int(1, 0) : new Vector2Int(0, 1);
                foreach (var d in new[] { step, new Vector2Int(-step.x, -step.y) })
                {
                    for (var p = new Vector2Int(x, y) + d; p.x >= 0 && p.y >= 0 && p.x < width && p.y < height; p += d)
                    {
                        if (cells[p.x, p.y] is not { type: ElementType.Gate } next || next.blockColor != element.blockColor || gateOf[p.x, p.y] >= 0)
                        {
                            break;
                        }

                        gateOf[p.x, p.y] = id;
                    }
                }
            }
        }

        return gateOf;
    }

    /// <summary>A frame piece runs along x when the playfield does not end to its right or left.</summary>
    private bool IsHorizontal(int x, int y)
    {
        bool Filled(int cx, int cy) => cx >= 0 && cy >= 0 && cx < width && cy < height && cells[cx, cy] is { type: not ElementType.Empty };
        return Filled(x + 1, y) && Filled(x - 1, y);
    }
}
