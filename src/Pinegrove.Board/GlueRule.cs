
namespace Pinegrove.Board;

/// <summary>
/// Glued groups on the board model: which cells of the members touch, and which members stay glued as
/// others leave. A touching pair belongs to both its members, so the last block of a row keeps its glue.
/// </summary>
public static class GlueRule
{
    private static readonly Vector2Int[] DIRECTIONS = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];

    /// <summary>
    /// Every touching pair of cells, recorded once, in the order the glue is formed: for each member A, each
    /// later member B, each cell a of A, each direction, each cell b of B with a + direction = b.
    /// </summary>
    public static List<(int a, int b, Vector2Int cellA, Vector2Int cellB)> Pairs(IReadOnlyList<(LevelFigure figure, Vector2Int origin)> members)
    {
        var pairs = new List<(int, int, Vector2Int, Vector2Int)>();
        for (var i = 0; i < members.Count; i++)
        {
            var cellsA = Cells(members[i].figure, members[i].origin);
            for (var j = i + 1; j < members.Count; j++)
            {
                var cellsB = Cells(members[j].figure, members[j].origin);
                foreach (var a in cellsA)
                {
                    foreach (var d in DIRECTIONS)
                    {
                        foreach (var b in cellsB)
                        {
                            if (a + d == b)
                            {
                                pairs.Add((i, j, a, b));
                            }
                        }
                    }
                }
            }
        }

        return pairs;
    }

    /// <summary>
    /// After some members have left, which of the rest are still glued: once any member has left, a member
    /// stays glued while it shares a pair with another glued member, and a group of fewer than two falls
    /// apart. Before anyone leaves every member is glued, touching or not.
    /// </summary>
    public static void StillGlued(int memberCount, IReadOnlyList<(int a, int b)> pairs, ReadOnlySpan<bool> gone, Span<bool> glued)
    {
        var anyGone = false;
        for (var i = 0; i < memberCount; i++)
        {
            glued[i] = !gone[i];
            anyGone |= gone[i];
        }

        if (!anyGone)
        {
            return;
        }

        var changed = true;
        while (changed)
        {
            changed = false;
            var count = 0;
            for (var i = 0; i < memberCount; i++)
            {
                if (!glued[i])
                {
                    continue;
                }

                if (!HasPartner(i, pairs, glued))
                {
                    glued[i] = false;
                    changed = true;
                }
                else
                {
                    count++;
                }
            }

            if (count < 2)
            {
                for (var i = 0; i < memberCount; i++)
                {
                    glued[i] = false;
                }

                return;
            }
        }
    }

    private static bool HasPartner(int member, IReadOnlyList<(int a, int b)> pairs, ReadOnlySpan<bool> glued)
    {
        for (var p = 0; p < pairs.Count; p++)
        {
            var (a, b) = pairs[p];
            if ((a == member && glued[b]) || (b == member && glued[a]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The filled cells of a figure, row by row from the bottom, left to right within a row.</summary>
    private static List<Vector2Int> Cells(LevelFigure figure, Vector2Int origin)
    {
        var cells = new List<Vector2Int>();
        for (var i = 0; i < figure.points.Length; i++)
        {
            if (figure.points[i].isFilled)
            {
                cells.Add(origin + new Vector2Int(i % figure.size.x, i / figure.size.x));
            }
        }

        return cells;
    }
}
