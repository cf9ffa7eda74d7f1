using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>How closely a held block follows the pointer: in the same frame, and around corners at a quick player's speed.</summary>
public class DragFollowTests
{
    /// <summary>A single block held in the corridor, at rest.</summary>
    private static GameSceneFixture HeldInCorridor(int x, out LevelBlockBehavior red)
    {
        var game = new GameSceneFixture(GameSceneFixture.Small(LevelPlayTests.Corridor, (BlockType.Single, BlockColor.Red, x, 1)));
        red = game.BlockAt(x, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrames(5);
        Assert.Same(red, LevelController.MovementManager!.BlockBehavior);
        return game;
    }

    [Fact]
    public void TheTargetMovesInTheFrameThePointerMoves()
    {
        using var game = HeldInCorridor(2, out var red);
        var manager = LevelController.MovementManager!;
        var before = manager.TargetPosition;

        game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(2, 1)) + new Vector3(0.5f, 0f, 0f));
        game.Host.RunFrame();
        Assert.Equal(before.X + 0.5f, manager.TargetPosition.X, 3);
    }

    /// <summary>A quick drag leaves the pressed block within the frame of the press; the block it began on is the one taken.</summary>
    [Fact]
    public void APressThatMovesOnInItsFrameTakesTheBlockItBeganOn()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(LevelPlayTests.Corridor,
            (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 2, 1)));
        var red = game.BlockAt(1, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.MoveTo(GameSceneFixture.TouchPoint(game.BlockAt(2, 1)));
        game.Host.RunFrame();
        Assert.Same(red, LevelController.MovementManager!.BlockBehavior);
    }

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        var count = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.AmountOfLevels;
        for (var i = 0; i < count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>The solver's solution dragged at 25 cells a second (2.4 frames a cell at 60 fps), released as soon as the pointer arrives.</summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelIsWonByItsSolutionDraggedAt25CellsASecond(int index)
    {
        var level = LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[index];
        using var game = new GameSceneFixture(shippedIndex: index, frameStep: 1f / 60f);
        game.PlayAndWin(BoardSolver.Solve(level), $"level {index + 1}");
    }

    /// <summary>However many points the pointer passes in one physics step, the prediction goes no farther than one step's reach.</summary>
    [Fact]
    public void ThePathOfOneStepIsFollowedWithinOneStepsReach()
    {
        using var game = HeldInCorridor(1, out var red);
        var manager = LevelController.MovementManager!;
        var start = manager.LastAllowedPosition;
        for (var i = 1; i <= 50; i++)
        {
            game.Host.MoveTo(GameSceneFixture.GroundFor(red, new Vector2Int(1, 1)) + new Vector3(0.1f * i, 0f, 0f));
        }

        game.Host.RunFrame();
        Assert.InRange(manager.LastAllowedPosition.X - start.X, 1.2f, BlockMovementManager.MAX_STEP_DISTANCE + 1e-3f);
    }
}
