/*
 * Pins down how MovementMatrix turns world positions into cells, decides whether a figure may
 * stand somewhere, and stamps statuses. Most tests build a small grid through Grid, naming just
 * the cells that matter, and then question it directly. The last test builds the matrix from a
 * spawned level and a picked block instead, so spawning and matrix building are checked together.
 * World x gives the column and world z the row, while the height plays no part.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class MovementMatrixTests
{
    private static MovementMatrix Grid(int width, int height, params (int x, int y, int status)[] cells)
    {
        // Cells that are not listed stay 0, the free status, so a test names just its obstacles.
        var m = new int[width, height];
        foreach (var (x, y, s) in cells)
        {
            m[x, y] = s;
        }

        return new MovementMatrix(m);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.4f, 0)]
    [InlineData(-0.6f, -1)]
    [InlineData(4.49f, 4)]
    [InlineData(4.5f, 4)]
    [InlineData(5.5f, -1)]
    public void WorldToGridRoundsHalvesToEven(float x, int expectedColumn)
    {
        var grid = Grid(5, 5);
        // The grid is 5 wide, so 4.5 rounds to the even 4 and is inside, while 5.5 rounds to 6 and
        // is outside. Outside on one axis makes both coordinates -1, even though row 1 is valid.
        var cell = grid.WorldToGridPosition(new Vector3(x, 7f, 1f));
        Assert.Equal(expectedColumn, cell.x);
        Assert.Equal(expectedColumn < 0 ? -1 : 1, cell.y);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, true)]
    [InlineData(0.02f, false)]
    public void FootprintSamplesReachOnlyCellsOverlappedByMoreThanAHairline(float shift, bool allowed)
    {
        // Column 2 begins at x = 1.5, exactly where an unshifted single at x = 1 ends. A sample
        // right on that edge would round to 2 and be refused, so the samples have to sit slightly
        // inside the footprint.
        var grid = Grid(4, 3, (2, 1, MovementMatrix.STATUS_OCCUPIED));
        var figure = BlockShapes.GetFigure(BlockType.Single);
        Assert.Equal(allowed, grid.IsMovementAllowed(figure, new Vector3(1f + shift, 0f, 1f)));
    }

    [Theory]
    [InlineData(MovementMatrix.STATUS_OCCUPIED)]
    [InlineData(MovementMatrix.STATUS_BLOCKED)]
    [InlineData(2)]
    public void OnlyFreeAdmits(int status)
    {
        var grid = Grid(3, 3, (1, 2, status));
        var bar = BlockShapes.GetFigure(BlockType.Triple_Vertical);
        // The vertical bar placed at row 0 reaches up to row 2, so its far cell meets the marked
        // one. Status 2 is refused too, which shows that the test is for free and not against
        // known obstacles.
        Assert.False(grid.IsMovementAllowed(bar, new Vector3(1, 0, 0)));
        Assert.True(grid.IsMovementAllowed(bar, new Vector3(0, 0, 0)));
        Assert.False(grid.IsFree(new Vector2Int(1, 2)));
    }

    [Fact]
    public void PositionsOutsideTheGridAreRefusedWhateverTheFigure()
    {
        var grid = Grid(3, 3);
        var single = BlockShapes.GetFigure(BlockType.Single);
        Assert.False(grid.IsMovementAllowed(single, new Vector3(-0.6f, 0, 1)));
        Assert.False(grid.IsMovementAllowed(single, new Vector3(1, 0, 2.6f)));
        Assert.False(grid.IsMovementAllowed(BlockShapes.GetFigure(BlockType.Square), new Vector3(2, 0, 0)), "the figure reaches past the edge");
        Assert.False(grid.IsFree(new Vector2Int(3, 0)));
    }

    [Fact]
    public void OverrideFigureStatusWritesInsideCellsOnly()
    {
        var grid = Grid(3, 3);
        // From (2, 2) the square would reach column 3 and row 3, so one of its cells is inside and
        // the rest are dropped without an exception.
        grid.OverrideFigureStatus(BlockShapes.GetFigure(BlockType.Square), new Vector2Int(2, 2), MovementMatrix.STATUS_OCCUPIED);
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, grid.Matrix[2, 2]);
        Assert.Equal(1, grid.Matrix.Cast<int>().Count(s => s != 0));
    }

    [Fact]
    public void LinkedObjectsAreTestedFirstAndAnEmptyListChangesNothing()
    {
        var grid = Grid(4, 3, (3, 1, MovementMatrix.STATUS_OCCUPIED));
        var single = BlockShapes.GetFigure(BlockType.Single);
        var position = new Vector3(1, 0, 1);
        Assert.Equal(grid.IsMovementAllowed(single, position), grid.IsMovementAllowed(single, position, []));
        // The offset is added to the tested position, not to the linked block's own cell: 1 + 2
        // lands on the occupied column 3, while 1 + 1 below lands on the free column 2.
        var linked = new LinkedObjectData(new BoardBlock(BlockType.Single, BlockColor.Red, new Vector2Int(2, 1)), new Vector3(2, 0, 0));
        Assert.False(grid.IsMovementAllowed(single, position, [linked]));
        Assert.True(grid.IsMovementAllowed(single, position, [new LinkedObjectData(linked.Block, new Vector3(1, 0, 0))]));
    }

    [Fact]
    public void BuildingForAPickedBlockCountsFloorsObjectsAndBlocks()
    {
        var level = BoardFixtures.Level(
            ["######", "#....#", "#.O..r", "######"],
            [(BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Double_Horizontal, BlockColor.Blue, 3, 2)],
            [(4, 1, BlockColor.Red), (3, 1, BlockColor.Blue)]);
        var board = new LevelRepresentation(level);
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();
        var red = board.ActiveBlocks[0];

        var grid = new MovementMatrix(board, red);

        Assert.Equal(MovementMatrix.STATUS_BLOCKED, grid.Matrix[0, 0]);
        Assert.Equal(MovementMatrix.STATUS_BLOCKED, grid.Matrix[2, 1]);
        Assert.Equal(MovementMatrix.STATUS_BLOCKED, grid.Matrix[5, 1]);
        Assert.Equal(MovementMatrix.STATUS_FREE, grid.Matrix[4, 1]);
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, grid.Matrix[3, 1]);
        // The picked block's own cell still counts as occupied. The object at (4, 1) is free
        // because it shares the block's colour; the blue one at (3, 1) is not.
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, grid.Matrix[1, 1]);
        Assert.Equal(MovementMatrix.STATUS_OCCUPIED, grid.Matrix[4, 2]);
        Assert.Equal(MovementMatrix.STATUS_FREE, grid.Matrix[2, 2]);
        // Rows are printed from the highest y down, so the second printed line is y = 2.
        Assert.StartsWith("Movement Matrix:\n-1 -1 -1 -1 -1 -1 \n-1  0  0  1  1 -1 ", grid.ToText());
    }
}
