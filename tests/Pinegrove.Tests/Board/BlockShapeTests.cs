/*
 * Checks the block shape catalogue against a second description of the shapes, worked out from the
 * enumeration names. Expected turns a name into a set of cells, Cells reads the same set from the
 * catalogue's figure, and the theory compares the two for each BlockType value. The other tests
 * pin the enumeration's numbers and cover the figure's centring bounds, deep copying and random
 * choice of a filled point. Cells are (column, row) throughout, with row 0 at the bottom.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class BlockShapeTests
{
    /// <summary>
    /// Asks IsFilled for each cell inside Size, so the result does not depend on how Points is laid
    /// out.
    /// </summary>
    private static HashSet<(int c, int r)> Cells(LevelFigure f)
    {
        var set = new HashSet<(int, int)>();
        for (var r = 0; r < f.Size.y; r++)
        {
            for (var c = 0; c < f.Size.x; c++)
            {
                if (f.IsFilled(c, r))
                {
                    set.Add((c, r));
                }
            }
        }

        return set;
    }

    /// <summary>The cells each name describes, worked out from the name alone (column, row; row 0 at the bottom).</summary>
    private static HashSet<(int, int)> Expected(BlockType type)
    {
        static HashSet<(int, int)> Box(int w, int h)
        {
            var s = new HashSet<(int, int)>();
            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    s.Add((x, y));
                }
            }

            return s;
        }

        // Changes the set it is given and returns it, which works here because each call passes a
        // fresh Box.
        static HashSet<(int, int)> Without(HashSet<(int, int)> s, params (int, int)[] cells)
        {
            s.ExceptWith(cells);
            return s;
        }

        var name = type.ToString();
        // Whole names and prefixes are matched in order, and letters are then read by position.
        // Corner_LB has L at 7 and B at 8, so (1, 1) is removed and the elbow (0, 0) stays.
        // LType_B1 gives the side (0, 0), (1, 0) and the arm (0, 1), (0, 2). A name no arm knows
        // throws, so a new shape fails until its cells are described here.
        return name switch
        {
            "Single" => Box(1, 1),
            "Square" => Box(2, 2),
            "Double_Horizontal" => Box(2, 1),
            "Double_Vertical" => Box(1, 2),
            "Triple_Horizontal" => Box(3, 1),
            "Triple_Vertical" => Box(1, 3),
            "DoubleTripple_Horizontal" => Box(3, 2),
            "DoubleTripple_Vertical" => Box(2, 3),
            "Cross" => Without(Box(3, 3), (0, 0), (2, 0), (0, 2), (2, 2)),
            // The elbow stays; the opposite corner is the missing cell.
            _ when name.StartsWith("Corner_") => Without(Box(2, 2), (name[7] == 'L' ? 1 : 0, name[8] == 'B' ? 1 : 0)),
            // A full side of two cells named by the letter, the long arm at the lower (1) or upper (2) end.
            _ when name.StartsWith("LType_") => name[6] switch
            {
                'B' => [(0, 0), (1, 0), (name[7] == '1' ? 0 : 1, 1), (name[7] == '1' ? 0 : 1, 2)],
                'T' => [(0, 2), (1, 2), (name[7] == '1' ? 0 : 1, 1), (name[7] == '1' ? 0 : 1, 0)],
                'L' => [(0, 0), (0, 1), (1, name[7] == '1' ? 0 : 1), (2, name[7] == '1' ? 0 : 1)],
                _ => [(2, 0), (2, 1), (0, name[7] == '1' ? 0 : 1), (1, name[7] == '1' ? 0 : 1)],
            },
            // The stem points to the named side.
            "TType_B" => [(0, 1), (1, 1), (2, 1), (1, 0)],
            "TType_T" => [(0, 0), (1, 0), (2, 0), (1, 1)],
            "TType_L" => [(1, 0), (1, 1), (1, 2), (0, 1)],
            "TType_R" => [(0, 0), (0, 1), (0, 2), (1, 1)],
            // The upper row (or column) sits on the named side.
            "ZType_Horiz_L" => [(0, 1), (1, 1), (1, 0), (2, 0)],
            "ZType_Horiz_R" => [(1, 1), (2, 1), (0, 0), (1, 0)],
            "ZType_Vert_L" => [(0, 2), (0, 1), (1, 1), (1, 0)],
            "ZType_Vert_R" => [(1, 2), (1, 1), (0, 1), (0, 0)],
            // The named side is open in its middle.
            "CType_B" => Without(Box(3, 2), (1, 0)),
            "CType_T" => Without(Box(3, 2), (1, 1)),
            "CType_L" => Without(Box(2, 3), (0, 1)),
            "CType_R" => Without(Box(2, 3), (1, 1)),
            _ => throw new InvalidOperationException(name),
        };
    }

    /// <summary>
    /// Takes its cases from the enumeration itself, so a value added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<BlockType> AllShapes()
    {
        var data = new TheoryData<BlockType>();
        foreach (var t in Enum.GetValues<BlockType>())
        {
            data.Add(t);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void FigureMatchesItsName(BlockType type)
    {
        var figure = BlockShapes.GetFigure(type);
        var cells = Cells(figure);

        // Sorted because sets have no order of their own; a mismatch then also prints as two
        // comparable lists.
        Assert.Equal(Expected(type).OrderBy(c => c), cells.OrderBy(c => c));
        Assert.Equal(cells.Count, figure.ActivePoints);
        // Points holds an entry for empty cells too: a TType in a 3 by 2 box has six points and
        // four active ones.
        Assert.Equal(figure.Size.x * figure.Size.y, figure.Points.Length);
        Assert.True(figure.IsFilled(figure.PivotPoint.x, figure.PivotPoint.y), "the pivot is a cell of the block");
        // Each axis needs at least one flagged point, since without one the centre bounds collapse
        // to zero, and only filled points may carry a flag.
        Assert.Contains(figure.Points, p => p.useInHorizontalCenteredBounds);
        Assert.Contains(figure.Points, p => p.useInVerticalCenteredBounds);
        Assert.DoesNotContain(figure.Points, p => !p.isFilled && (p.useInHorizontalCenteredBounds || p.useInVerticalCenteredBounds));
    }

    [Fact]
    public void ThereAreThirtyThreeShapesWithTheirEnumerationValues()
    {
        // Values run from 0 to 32, so 33 is the first without a shape. The pinned numbers fail if
        // a member is inserted or moved ahead of them.
        Assert.Equal(33, BlockShapes.Count);
        Assert.Equal(22, (int)BlockType.Cross);
        Assert.Equal(32, (int)BlockType.CType_T);
        Assert.False(BlockShapes.TryGetFigure((BlockType)33, out _));
    }

    [Fact]
    public void CentreBoundsFollowTheFlags()
    {
        // Neither point is flagged for centring, so the bounds are zero in centre and extents even
        // though the figure has a size.
        var none = new LevelFigure { size = new Vector2Int(2, 1), points = [new PointData(true, false, false), new PointData(true, false, false)] };
        Assert.Equal(System.Numerics.Vector3.Zero, none.GetHorizontalCenterBounds().Center);
        Assert.Equal(System.Numerics.Vector3.Zero, none.GetHorizontalCenterBounds().Extents);

        // The fourth point of a 2 by 2 figure is cell (1, 1). Its bounds show the convention: a
        // cell is a unit square centred on its column in x and its row in z, with extents of 0.5.
        var single = new LevelFigure { size = new Vector2Int(2, 2), points = [new PointData(), new PointData(), new PointData(), new PointData(true, true, true)] };
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), single.GetVerticalCenterBounds().Center);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0, 0.5f), single.GetVerticalCenterBounds().Extents);

        // Only the bar of the T counts: cells (0, 1) to (2, 1) span x from -0.5 to 2.5, giving
        // centre 1 and extent 1.5, while the stem at (1, 0) leaves z on row 1.
        var tee = BlockShapes.GetFigure(BlockType.TType_B).GetHorizontalCenterBounds();
        Assert.Equal(new System.Numerics.Vector3(1, 0, 1), tee.Center);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, 0.5f), tee.Extents);
    }

    [Fact]
    public void CloneIsDeepAndRegularPointIsFilled()
    {
        var figure = BlockShapes.GetFigure(BlockType.CType_B);
        var copy = figure.Clone();
        // Points are objects, so a copy that duplicated only the array would change the source
        // figure here as well.
        copy.points[0].isFilled = false;
        Assert.True(figure.points[0].isFilled);
        Assert.Equal(figure.pivotPoint, copy.pivotPoint);
        // CType_B has one empty point among six, so twenty draws give a choice that ignored
        // isFilled many chances to show; the seed keeps the run repeatable.
        var random = new Random(3);
        for (var i = 0; i < 20; i++)
        {
            Assert.True(figure.GetRegularPoint(random)!.isFilled);
        }

        // With no filled point to choose from, the answer is null and not an exception.
        Assert.Null(new LevelFigure { size = new Vector2Int(1, 1), points = [new PointData()] }.GetRegularPoint(new Random(1)));
    }
}
