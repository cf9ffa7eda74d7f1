namespace Pinegrove.Board;

/// <summary>What one drag moves on a board: each glued group as far as the glue rule keeps it, every other block alone.</summary>
internal sealed class BoardUnits
{
    private readonly int blockCount;
    private readonly List<GlueGroup> groups;
    private readonly int[] unitOf;
    private readonly List<int>[] units;
    private int unitCount;

    public BoardUnits(int blockCount, List<GlueGroup> groups)
    {
        this.blockCount = blockCount;
        this.groups = groups;
        unitOf = new int[blockCount];
        units = new List<int>[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            units[i] = new List<int>(blockCount);
        }
    }

    /// <summary>Which members of the group are still glued on this board, by the glue rule.</summary>
    public static void StillGlued(byte[] state, GlueGroup group, Span<bool> glued)
    {
        Span<bool> gone = stackalloc bool[BoardModel.MAX_BLOCKS];
        for (var i = 0; i < group.Members.Count; i++)
        {
            gone[i] = state[group.Members[i]] == BoardModel.GONE;
        }

        GlueRule.StillGlued(group.Members.Count, group.Pairs, gone, glued);
    }

    /// <summary>How many units <see cref="Build"/> found.</summary>
    public int Count => unitCount;

    /// <summary>The slots of a unit, the anchor first.</summary>
    public List<int> this[int unit] => units[unit];

    public List<int> Of(int slot) => units[unitOf[slot]];

    /// <summary>
    /// Groups the blocks on the board into what one drag moves: a glued group (as the glue rule keeps it
    /// after the members gone so far) or a single block.
    /// </summary>
    public void Build(byte[] state)
    {
        unitCount = 0;
        for (var s = 0; s < blockCount; s++)
        {
            unitOf[s] = -1;
        }

        Span<bool> glued = stackalloc bool[BoardModel.MAX_BLOCKS];
        foreach (var group in groups)
        {
            StillGlued(state, group, glued);
            var unit = -1;
            for (var i = 0; i < group.Members.Count; i++)
            {
                if (!glued[i])
                {
                    continue;
                }

                if (unit < 0)
                {
                    unit = unitCount++;
                    units[unit].Clear();
                }

                units[unit].Add(group.Members[i]);
                unitOf[group.Members[i]] = unit;
            }
        }

        for (var s = 0; s < blockCount; s++)
        {
            if (state[s] == BoardModel.GONE || unitOf[s] >= 0)
            {
                continue;
            }

            unitOf[s] = unitCount;
            units[unitCount].Clear();
            units[unitCount++].Add(s);
        }
    }
}
