/*
 * Looks for shipped levels that are disguised copies of one another. Canonical writes a level as
 * text under one symmetry, with colours replaced by numbers, so two levels match when their texts
 * are equal. The main test compares the forms of a level with the untouched form of the levels
 * before it, and the second test proves on handmade boards that the comparison finds a copy and
 * tells a different board apart.
 */
using System.Text;

namespace Pinegrove.Tests.Board;

/// <summary>No shipped level is another one mirrored, turned or with its colours swapped.</summary>
[Parallel]
public class ShippedLevelVarietyTests
{
    /// <summary>No shipped level is excused from the check.</summary>
    private static readonly HashSet<(int, int)> KnownCopies = [];

    /// <summary>
    /// The level seen through one symmetry of its grid, as text: each cell's kind, with colours renamed in the
    /// order they are first met, so a recoloured copy reads the same.
    /// </summary>
    private static string Canonical(LevelData level, int symmetry)
    {
        var w = level.size.x;
        var h = level.size.y;
        var tokens = new (string kind, BlockColor? color, string effects)[w, h];
        foreach (var e in level.levelElements)
        {
            // Cells without an element keep a null kind, which appends nothing. Block elements get
            // an empty token here because the next pass writes their real cells.
            tokens[e.position.x, e.position.y] = e.type switch
            {
                ElementType.Gate => ("G", e.blockColor, string.Join(";", (e.gateEffects ?? []).Select(g => $"{g.type}{g.isOpened}{g.keysAmount}{g.iceTurnsAmount}"))),
                ElementType.InteractableObject => ("I", e.interactableObjectData?.obstacleColor, ""),
                ElementType.Block => ("", null, ""),
                _ => (((int)e.type).ToString(System.Globalization.CultureInfo.InvariantCulture), null, ""),
            };
        }

        // Blocks go in a second pass, so their cells overwrite what the first pass put there,
        // whatever the order of the elements.
        foreach (var e in level.levelElements.Where(e => e.IsBlock))
        {
            var figure = BlockShapes.GetFigure(e.blockType);
            // Ropes enter by number and not by colour, so boards that differ just in rope colours
            // read the same.
            var effects = string.Join(";", (e.blockEffects ?? []).Select(b => $"{b.type}{b.iceTurnsAmount}{b.bombDuration}{b.keysAmount}{b.combineGroupID}{b.ropesColors.Length}"));
            for (var c = 0; c < figure.size.x; c++)
            {
                for (var r = 0; r < figure.size.y; r++)
                {
                    if (figure.IsFilled(c, r))
                    {
                        // The element's position is that of the pivot. With the pivot at (1, 0)
                        // and the block at (3, 2), figure cell (0, 0) lands on (2, 2).
                        tokens[e.position.x - figure.pivotPoint.x + c, e.position.y - figure.pivotPoint.y + r] = ("B", e.blockColor, effects);
                    }
                }
            }
        }

        // Symmetries from 4 up swap the axes, so width and height change places.
        var (cw, ch) = symmetry >= 4 ? (h, w) : (w, h);
        var names = new Dictionary<BlockColor, int>();
        var text = new StringBuilder();
        text.Append(cw).Append('x').Append(ch).Append('|');
        for (var y = 0; y < ch; y++)
        {
            for (var x = 0; x < cw; x++)
            {
                // Maps a cell of the output back to its source. 1 and 2 are mirrors, 3 is the half
                // turn, 5 and 6 are the quarter turns, 4 and 7 mirror along a diagonal. With w =
                // 5, symmetry 5 reads output cell (0, 0) from source (4, 0).
                var (sx, sy) = symmetry switch
                {
                    0 => (x, y),
                    1 => (w - 1 - x, y),
                    2 => (x, h - 1 - y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (y, x),
                    5 => (w - 1 - y, x),
                    6 => (y, h - 1 - x),
                    _ => (w - 1 - y, h - 1 - x),
                };
                var (kind, color, effects) = tokens[sx, sy];
                text.Append(kind);
                if (color is { } c)
                {
                    if (!names.TryGetValue(c, out var name))
                    {
                        // The count is read before the entry is added, so the first colour becomes
                        // 0 and the next 1. The numbers follow the reading order of this form,
                        // which is why renaming happens after the symmetry is applied.
                        names[c] = name = names.Count;
                    }

                    text.Append(name);
                }

                text.Append(effects).Append(',');
            }
        }

        return text.ToString();
    }

    [Fact]
    public void NoShippedLevelIsAMirroredTurnedOrRecolouredCopyOfAnother()
    {
        var database = LevelDatabaseLoader.Load(BoardFixtures.ShippedContent()).Database!;
        var seen = new Dictionary<string, int>();
        var copies = new List<string>();
        for (var i = 0; i < database.AmountOfLevels; i++)
        {
            var level = database.GetLevel(i)!;
            // Just a square grid keeps its size under a quarter turn, so other grids get the four
            // forms that leave width and height alone.
            var symmetries = level.size.x == level.size.y ? 8 : 4;
            // A level that is itself symmetric yields equal forms; Distinct keeps one copy from
            // being reported several times.
            foreach (var form in Enumerable.Range(0, symmetries).Select(s => Canonical(level, s)).Distinct())
            {
                if (seen.TryGetValue(form, out var other) && other != i + 1 && !KnownCopies.Contains((other, i + 1)))
                {
                    copies.Add($"level {i + 1} copies level {other}");
                }
            }

            // Storing the untouched form is enough, since the later level is tried in its
            // different forms. The first level with a form stays the one named in reports.
            seen.TryAdd(Canonical(level, 0), i + 1);
        }

        Assert.Empty(copies);
    }

    [Fact]
    public void TheCheckSeesAMirroredRecolouredCopy()
    {
        // The copy below is this board mirrored left to right: the gate on the right edge moves to
        // the left, the corner piece becomes its mirror shape, and the single goes from column 3
        // to column 1.
        var level = BoardFixtures.Level(["#####", "#...r", "#.O.#", "b...#", "#####"], (BlockType.Corner_LB, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.LightBlue, 3, 3));
        var copy = BoardFixtures.Level(["#####", "y...#", "#.O.#", "#...p", "#####"], (BlockType.Corner_RB, BlockColor.Yellow, 2, 1), (BlockType.Single, BlockColor.Purple, 1, 3));
        // Differs from the copy in the shape of one block, so a check that ignored shapes would
        // fail here.
        var other = BoardFixtures.Level(["#####", "y...#", "#.O.#", "#...p", "#####"], (BlockType.Double_Horizontal, BlockColor.Yellow, 2, 1), (BlockType.Single, BlockColor.Purple, 1, 3));
        var forms = Enumerable.Range(0, 8).Select(s => Canonical(copy, s)).ToHashSet();
        Assert.Contains(Canonical(level, 0), forms);
        Assert.DoesNotContain(Canonical(level, 0), Enumerable.Range(0, 8).Select(s => Canonical(other, s)));
    }
}
