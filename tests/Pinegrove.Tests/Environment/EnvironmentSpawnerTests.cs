/*
 * Checks the frame built around a board, and how gates and a colour obstacle behave on it. Each
 * test draws a small map, builds a whole scene from it and reads the result through the border
 * matrix, the gate list or the blocks. Maps are drawn top row first while y counts from the
 * bottom, so the last string is y = 0. A run of wall or gate cells is carried by its lowest cell,
 * which holds the size and position for the whole run.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.BoardFrame;

public class EnvironmentSpawnerTests
{
    private static BorderData Cell(GameSceneFixture game, int x, int y) => game.Board.EnvironmentSpawner!.BordersMatrix[x, y]!;

    [Fact]
    public void ARectangularFrameHasFourConvexCornersAndOneWallPerSide()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#####", "#...#", "#...#", "#####"]));
        (int x, int y, float rotation)[] corners = [(4, 0, 0f), (0, 0, 90f), (0, 3, 180f), (4, 3, 270f)];
        // The corners are listed clockwise from the bottom right, and each is turned a quarter
        // further than the one before.
        foreach (var (x, y, rotation) in corners)
        {
            var c = Cell(game, x, y);
            Assert.True(c.IsCorner && c.IsConvex, $"({x}, {y})");
            Assert.Equal(rotation, c.Rotation.Y);
        }

        // Bottom and top walls run along x over the three straight cells; left and right over two.
        Assert.Equal((3f, true), (Cell(game, 1, 0).SpawnSize, Cell(game, 1, 0).IsHorizonal));
        // The wall covers x = 1 to 3 and is placed at the middle of that run, x = 2, although cell
        // (1, 0) carries it.
        Assert.Equal(new Vector3(2, 0, 0), Cell(game, 1, 0).SpawnPosition);
        Assert.Equal(3f, Cell(game, 1, 3).SpawnSize);
        Assert.Equal((2f, false), (Cell(game, 0, 1).SpawnSize, Cell(game, 0, 1).IsHorizonal));
        Assert.Equal(2f, Cell(game, 4, 1).SpawnSize);
        // Cell (2, 0) lies inside the run that (1, 0) carries. Spawning it as well would put a
        // second wall in the same place.
        Assert.False(Cell(game, 2, 0).ShoulBeSpawned);
        // The offset points to +x, from the left wall towards the floor.
        Assert.Equal(new Vector3(0.25f, 0, 0), Cell(game, 0, 1).Offset);

        // Four corners and four walls, nothing more: no half walls.
        var walls = game.Board.LevelTransform!.Transform.Children.Count(t => t.SceneObject.Name == "Wall");
        Assert.Equal(4, walls);
        var bounds = game.Board.LevelBounds;
        Assert.Equal(new Vector3(2f, 0f, 1.5f), bounds.Center);
    }

    [Fact]
    public void AnLShapedBoardHasAConcaveCornerThatItsWallsReachInto()
    {
        // The top-right part is outside: the frame steps in at (2, 2).
        using var game = new GameSceneFixture(GameSceneFixture.Small(
        [
            "###  ",
            "#.#  ",
            "#.###",
            "#...#",
            "#####",
        ]));
        // The string "#.###" is the third from the bottom, so y = 2, and its middle # is where the
        // frame turns inward.
        var concave = Cell(game, 2, 2);
        Assert.True(concave.IsCorner);
        Assert.False(concave.IsConvex);
        var rightWall = Cell(game, 2, 3);
        var bottomWall = Cell(game, 3, 2);
        // One straight cell gives a length of 1, and the reach into the concave corner adds 0.5.
        // The wall then runs from z = 2 to 3.5, which puts its middle at 2.75. The bottom wall
        // does the same along x.
        Assert.Equal(1.5f, rightWall.SpawnSize);
        Assert.Equal(new Vector3(2f, 0f, 2.75f), rightWall.SpawnPosition);
        Assert.Equal(1.5f, bottomWall.SpawnSize);
        Assert.Equal(new Vector3(2.75f, 0f, 2f), bottomWall.SpawnPosition);
    }

    [Fact]
    public void GateRunsSplitByColourAndAreCarriedByTheirLowestCell()
    {
        // Five gate cells lie side by side, and the change of letter is all that separates the two
        // runs: red takes x = 1 to 3, light blue x = 4 and 5.
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#rrrbb#", "#.....#", "#.....#", "#######"]));
        var gates = game.Board.EnvironmentSpawner!.Gates;
        Assert.Equal(2, gates.Count);
        var red = gates.Single(g => g.Color == BlockColor.Red);
        var blue = gates.Single(g => g.Color == BlockColor.LightBlue);
        Assert.Equal((new Vector2Int(1, 3), 3), (red.Data!.Position, red.Size));
        Assert.Equal((new Vector2Int(4, 3), 2), (blue.Data!.Position, blue.Size));
        Assert.Equal(3f, red.Data.SpawnSize);
        Assert.Equal(GateDirection.Type.Top, red.Data.GateDirection);
        // The last red cell must lead to the same gate object as the first, so a lookup from any
        // part of the run finds it.
        Assert.Same(red, Cell(game, 3, 3).GateBehavior);
        Assert.Equal(270f, Mathf.ToEuler(red.ArrowTransform!.LocalRotation).Y, 2);
        Assert.Same(LevelController.GetBlockColorData(BlockColor.Red)!.material, red.GraphicsMeshRenderer!.SharedMaterial);
    }

    [Fact]
    public void GatesAreLinkedClockwiseFromTheTop()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(
        [
            "##r##",
            "#...#",
            "y...b",
            "#...#",
            "##G##",
        ]));
        var gates = game.Board.EnvironmentSpawner!.Gates;
        // The order is top, right, bottom, left, whatever order the map rows are read in. The link
        // checks below rely on it.
        Assert.Equal([BlockColor.Red, BlockColor.LightBlue, BlockColor.DarkGreen, BlockColor.Yellow], gates.Select(g => g.Color));
        for (var i = 0; i < gates.Count; i++)
        {
            Assert.Same(gates[(i + 1) % 4], gates[i].NextGate);
            // Adding 3 modulo 4 steps back by one without going negative: for i = 0 it gives 3,
            // the last gate.
            Assert.Same(gates[(i + 3) % 4], gates[i].PreviousGate);
        }
    }

    [Theory]
    [InlineData(new[] { "##r##", "#...#", "#####" }, 0)]
    [InlineData(new[] { "##rb#", "#...#", "#####" }, 2)]
    public void OneGateStaysUnlinkedAndTwoLinkToEachOther(string[] map, int linked)
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(map));
        var gates = game.Board.EnvironmentSpawner!.Gates;
        // A lone gate must have no next gate, rather than one that points to itself.
        Assert.Equal(linked, gates.Count(g => g.NextGate != null));
        if (linked == 2)
        {
            Assert.Same(gates[1], gates[0].NextGate);
            // In a ring of two, the next and the previous gate are the same neighbour.
            Assert.Same(gates[1], gates[0].PreviousGate);
        }
    }

    [Fact]
    public void AWideBlockCannotLeaveThroughANarrowerGate()
    {
        // The block has the gate's colour and sits in the row right below it, so only the width
        // can rule the exit out: three cells against a gate of two.
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#rr###", "#....#", "#....#", "######"], (BlockType.Triple_Horizontal, BlockColor.Red, 1, 2)));
        var block = game.Blocks.Single();
        var matrix = new MovementMatrix(game.Board, block);
        Assert.Equal(GateDirection.Type.None, game.Board.EnvironmentSpawner!.NearGate(block, matrix));
    }

    [Fact]
    public void TheColourObstacleClearsWhileABlockOfItsColourIsHeld()
    {
        var level = Pinegrove.Tests.Board.BoardFixtures.Level(["######", "#....#", "#....#", "######"],
            [(BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 1, 2)], [(3, 1, BlockColor.Red)]);
        using var game = new GameSceneFixture(level);
        var obstacle = (ColorInteractableObjectBehavior)game.Board.InteractableObjects.Single();
        Assert.Equal(0.8f, obstacle.CurrentAlpha, 3);
        var blue = game.BlockAt(1, 2);
        var red = game.BlockAt(1, 1);
        Assert.False(obstacle.IsMovable(blue));
        Assert.True(obstacle.IsMovable(red));

        // Holding a block of another colour must leave the obstacle as it was. The block is
        // released again so that the press below starts with nothing held.
        LevelController.OnObjectPicked(blue);
        Assert.Equal(0.8f, obstacle.CurrentAlpha, 3);
        LevelController.OnObjectReleased();
        // This time the pick goes through a press and a frame instead of a direct call, so the way
        // from input to the movement manager is covered as well.
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        Assert.Same(red, LevelController.MovementManager!.BlockBehavior);
        Assert.Equal(0.6f, obstacle.CurrentAlpha, 3);
        LevelController.OnObjectReleased();
        Assert.Equal(0.8f, obstacle.CurrentAlpha, 3);
    }
}
