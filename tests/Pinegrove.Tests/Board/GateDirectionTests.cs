/*
 * Checks the four-sided table in GateDirection.DIRECTIONS, the starting state of BorderData, and
 * ExitRule, which answers with the side a block may leave by. The table tests use solid figures
 * from Box, so the expected cells can be worked out by hand. The exit tests draw a level as text,
 * and Board turns it into a spawned board, its first block and a movement matrix, which go to
 * ExitRule together. Map rows are written top first, while y counts up from the bottom row.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class GateDirectionTests
{
    /// <summary>
    /// Fills the whole rectangle, so activePoints equals w * h. A figure with gaps would need a
    /// smaller count.
    /// </summary>
    private static LevelFigure Box(int w, int h)
    {
        var points = new PointData[w * h];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new PointData(true, false, false);
        }

        return new LevelFigure { size = new Vector2Int(w, h), points = points, activePoints = points.Length };
    }

    [Theory]
    [InlineData(GateDirection.Type.Left, -1, 0, 2, 4, 1f, 0f, 0.2f, 0f, -90)]
    [InlineData(GateDirection.Type.Right, 1, 0, 4, 4, -1f, 0f, -0.2f, 0f, 90)]
    [InlineData(GateDirection.Type.Top, 0, 1, 3, 5, 0f, -1f, 0f, -0.2f, -90)]
    [InlineData(GateDirection.Type.Bottom, 0, -1, 3, 3, 0f, 1f, 0f, 0.2f, 90)]
    public void TableOfSides(GateDirection.Type type, int ox, int oy, int ax, int ay, float nx, float nz, float cx, float cz, int arrow)
    {
        // The enum value is the index into the table, so reordering either one breaks this lookup.
        var d = GateDirection.DIRECTIONS[(int)type];
        var single = Box(1, 1);
        Assert.Equal(new Vector2Int(ox, oy), d.PositionOffset);
        // Grid y becomes world z: Top is (0, 1) on the grid and (0, 0, 1) in the world.
        Assert.Equal(new Vector3(ox, 0, oy), d.Position);
        // A 1x1 figure has one neighbour on each side, so index 0 gives its own cell plus the
        // offset: (3, 4) becomes (2, 4) for Left.
        Assert.Equal(new Vector2Int(ax, ay), d.CalculateAlignedPosition(new Vector2Int(3, 4), single, 0));
        Assert.Equal(1, d.GetAlignedSize(single));
        Assert.Equal(1, d.GetNonAlignedSize(single));
        Assert.Equal(new Vector3(nx, 0, nz), d.DirectionNormal);
        Assert.Equal(new Vector3(cx, 0, cz), d.ClipOffset);
        Assert.Equal(arrow, d.ArrowRotation);
    }

    [Fact]
    public void FourRecordsIndexedByType()
    {
        Assert.Equal(4, GateDirection.DIRECTIONS.Count);
        // None lies outside the list, so it must be ruled out before a type is used as an index.
        Assert.Equal(-1, (int)GateDirection.Type.None);
        Assert.Equal(Quaternion.Identity, GateDirection.DIRECTIONS[(int)GateDirection.Type.Top].ParticleRotation);
        var bottom = Mathf.ToEuler(GateDirection.DIRECTIONS[(int)GateDirection.Type.Bottom].ParticleRotation);
        // Half a turn can come back from the conversion as 180 or -180; wrapping makes both read
        // 180.
        Assert.Equal(180f, Mathf.Wrap360(bottom.Y), 3);
    }

    [Fact]
    public void WideFigureSidesAndSlides()
    {
        var figure = Box(3, 2);
        var origin = new Vector2Int(1, 1);
        var top = GateDirection.DIRECTIONS[(int)GateDirection.Type.Top];
        Assert.Equal(3, top.GetAlignedSize(figure));
        // The box covers x 1 to 3 and y 1 to 2, so the cells above it lie in row 1 + 2 = 3,
        // indexed from left to right.
        Assert.Equal([new Vector2Int(1, 3), new Vector2Int(2, 3), new Vector2Int(3, 3)], Enumerable.Range(0, 3).Select(k => top.CalculateAlignedPosition(origin, figure, k)));
        // The slide is as long as the figure is deep in that direction: height 2 for Top, width 3
        // for Left.
        Assert.Equal(new Vector3(0, 0, 2), top.GetMoveOffset(figure));
        var left = GateDirection.DIRECTIONS[(int)GateDirection.Type.Left];
        Assert.Equal([new Vector2Int(0, 1), new Vector2Int(0, 2)], Enumerable.Range(0, left.GetAlignedSize(figure)).Select(k => left.CalculateAlignedPosition(origin, figure, k)));
        Assert.Equal(3, left.GetNonAlignedSize(figure));
        Assert.Equal(new Vector3(-3, 0, 0), left.GetMoveOffset(figure));
    }

    [Fact]
    public void BorderDataStartsEmpty()
    {
        var data = new BorderData(new LevelElementData(ElementType.Gate, new Vector2Int(2, 0), blockColor: BlockColor.Pink));
        Assert.Equal((ElementType.Gate, new Vector2Int(2, 0)), (data.Type, data.Position));
        Assert.False(data.IsCorner || data.IsConvex || data.IsHorizonal || data.IsUnified || data.ShoulBeSpawned);
        Assert.Empty(data.UnifiedElements);
        Assert.Null(data.GateBehavior);
        data.SetGateDirection(GateDirection.Type.Bottom);
        data.InitSpawnSize(3);
        Assert.Equal((GateDirection.Type.Bottom, 3f), (data.GateDirection, data.SpawnSize));
    }

    /// <summary>
    /// Needs a level with at least one block, because the first active block is the one tested.
    /// </summary>
    private static (LevelRepresentation board, IBoardBlock block, MovementMatrix matrix) Board(LevelData level)
    {
        var board = new LevelRepresentation(level);
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();
        var block = board.ActiveBlocks[0];
        var matrix = new MovementMatrix(board, block);
        // Frees the cells the block itself stands on, so that it does not count as an obstacle to
        // its own slide.
        matrix.OverrideFigureStatus(block.Figure, block.MatrixPosition, MovementMatrix.STATUS_FREE);
        return (board, block, matrix);
    }

    /// <summary>
    /// In the first row the block covers x 1 to 3 but the gate only x 2 and 3, so the wall at x 1
    /// keeps it in. In the last row the square covers x 3 and 4: the bottom gate reaches only x 3,
    /// while both cells on its right are gates.
    /// </summary>
    [Theory]
    [InlineData(new[] { "##rr##", "#....#", "#....#", "######" }, BlockType.Triple_Horizontal, 1, 2, GateDirection.Type.None)]
    [InlineData(new[] { "##rrr#", "#....#", "#....#", "######" }, BlockType.Triple_Horizontal, 2, 2, GateDirection.Type.Top)]
    [InlineData(new[] { "##bbb#", "#....#", "#....#", "######" }, BlockType.Triple_Horizontal, 2, 2, GateDirection.Type.None)]
    [InlineData(new[] { "######", "r....r", "r....r", "######" }, BlockType.Square, 1, 1, GateDirection.Type.Left)]
    [InlineData(new[] { "######", "#....r", "#....r", "##rr##" }, BlockType.Square, 2, 1, GateDirection.Type.Bottom)]
    [InlineData(new[] { "######", "#....r", "#....r", "##rr##" }, BlockType.Square, 3, 1, GateDirection.Type.Right)]
    public void ExitRuleNeedsGatesOfTheColourAlongTheWholeSide(string[] map, BlockType type, int x, int y, GateDirection.Type expected)
    {
        var (board, block, matrix) = Board(BoardFixtures.Level(map, (type, BlockColor.Red, x, y)));
        Assert.Equal(expected, ExitRule.FirstSide(board, block, matrix));
    }

    [Fact]
    public void NotchedBlockLeavesOnlyWhenItsSlidePathIsClear()
    {
        // A U-shape at the top gate with a block standing in its notch's path: sliding up one step would
        // cover the cell above the notch.
        var map = new[] { "#rrr#", "#...#", "#...#", "#...#", "#####" };
        var clear = Board(BoardFixtures.Level(map, (BlockType.CType_T, BlockColor.Red, 1, 2)));
        Assert.Equal(GateDirection.Type.Top, ExitRule.FirstSide(clear.board, clear.block, clear.matrix));

        var blocked = Board(BoardFixtures.Level(map, (BlockType.CType_T, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Blue, 2, 3)));
        Assert.Equal(GateDirection.Type.None, ExitRule.FirstSide(blocked.board, blocked.block, blocked.matrix));
        // One step up moves the filled cell (2, 2) onto (2, 3), where the blue block stands. With
        // zero steps no cell is entered, so nothing blocks.
        Assert.True(ExitRule.IsMovementBlocked(new Vector2Int(1, 2), blocked.block.Figure, new Vector2Int(0, 1), 1, blocked.matrix));
        Assert.False(ExitRule.IsMovementBlocked(new Vector2Int(1, 2), blocked.block.Figure, new Vector2Int(0, 1), 0, blocked.matrix));
    }
}
