/*
 * Checks how a LevelRepresentation turns level data into blocks and obstacles, and when it counts
 * as cleared. Each test edits a small text level before building the board, then calls the spawn
 * methods, because blocks and objects exist only after those calls.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

[Parallel]
public class LevelRepresentationTests
{
    [Fact]
    public void ALevelWithoutBlocksIsClearedAtOnce()
    {
        var board = new LevelRepresentation(BoardFixtures.Level(["###", "#.#", "###"]));
        board.SpawnBlocks();
        Assert.Empty(board.ActiveBlocks);
        Assert.True(board.AllBlocksCleared);
    }

    [Fact]
    public void BlocksStandWithTheirPivotOnTheElementCell()
    {
        var level = BoardFixtures.Level(["#######", "#.....#", "#.....#", "#.....#", "#######"]);
        var anchor = level.levelElements.Single(e => e.position == new Vector2Int(5, 2));
        (anchor.type, anchor.blockType, anchor.blockColor) = (ElementType.Block, BlockType.Corner_RT, BlockColor.Yellow);
        Assert.Equal(new Vector2Int(1, 0), BlockShapes.GetFigure(BlockType.Corner_RT).PivotPoint);

        var board = new LevelRepresentation(level);
        board.SpawnBlocks();

        var block = Assert.Single(board.ActiveBlocks);
        // The element's cell is where the pivot goes, so the figure's corner is the cell minus the
        // pivot: (5, 2) - (1, 0) = (4, 2).
        Assert.Equal(new Vector2Int(4, 2), block.MatrixPosition);
        Assert.Equal(BlockColor.Yellow, block.GetActiveBlockColor());
        // The matrix keeps the element at its own cell, not at the block's corner.
        Assert.Same(anchor, board.LevelMatrix[5, 2]);
    }

    [Fact]
    public void ObjectsOfTypeNoneSpawnNothingAndRemovingTwiceChangesNothing()
    {
        var level = BoardFixtures.Level(["####", "#..#", "#..#", "####"], [(BlockType.Single, BlockColor.Red, 1, 1)], [(2, 2, BlockColor.Pink)]);
        // An interactable element of type None must be skipped, which leaves the pink obstacle as
        // the only object.
        var none = level.levelElements.Single(e => e.position == new Vector2Int(1, 2));
        none.type = ElementType.InteractableObject;
        none.interactableObjectData = new InteractableObjectData(InteractableObjectType.None, BlockColor.Red);

        var board = new LevelRepresentation(level);
        board.SpawnInteractiveObjects();
        board.SpawnBlocks();

        var obstacle = Assert.Single(board.InteractableObjects);
        Assert.Equal(new Vector2Int(2, 2), obstacle.Position);
        // The obstacle lets through a block of its own colour: red is stopped, pink may pass.
        Assert.False(obstacle.IsMovable(board.ActiveBlocks[0]));
        Assert.True(obstacle.IsMovable(new BoardBlock(BlockType.Single, BlockColor.Pink, Vector2Int.Zero)));
        var block = board.ActiveBlocks[0];
        board.OnBlockDestructed(block);
        board.OnBlockDestructed(block);
        Assert.True(board.AllBlocksCleared);
        // Cells 0 to 3 lie on whole coordinates, so the centre is (0 + 3) / 2 = 1.5.
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, 1.5f), board.LevelBounds.Center);
    }
}
