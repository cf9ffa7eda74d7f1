/*
 * Resizes the window during a level and compares the camera with that of a game opened at the new
 * size. It then checks that the board's corners are inside the window, and that a drag aimed
 * through the new view still moves the right block.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>A window resized during a level is fitted as a start at that size would be.</summary>
public class ResizeTests
{
    private const int LEVEL = 4;

    public static TheoryData<int, int> Sizes => new() { { 400, 960 }, { 960, 540 }, { 720, 1600 } };

    /// <summary>Where the camera stands on the level when the window opens at the size.</summary>
    private static Vector3 CameraOfAFreshStart(int width, int height)
    {
        using var game = new GameSceneFixture(shippedIndex: LEVEL, width: width, height: height);
        return Camera.Main!.Transform.Position;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AfterALiveResizeTheBoardIsFramedAndADragMovesTheBlockUnderThePointer(int width, int height)
    {
        // Measured first and its game disposed before the next one starts, because Camera.Main is
        // static and would otherwise be read with two games open.
        var expected = CameraOfAFreshStart(width, height);
        using var game = new GameSceneFixture(shippedIndex: LEVEL);
        game.Host.RunFrames(10);
        game.Host.Resize(width, height);
        game.Host.RunFrame();
        // One frame after the resize the match is exact, so the camera is placed at once and does
        // not glide there.
        Assert.Equal(expected, Camera.Main!.Transform.Position);

        var bounds = game.Board.LevelBounds;
        foreach (var corner in new[] { bounds.Min, bounds.Max, new Vector3(bounds.Min.X, 0f, bounds.Max.Z), new Vector3(bounds.Max.X, 0f, bounds.Min.Z) })
        {
            var screen = game.Host.WorldToScreen(corner);
            Assert.InRange(screen.X, 0f, width);
            Assert.InRange(screen.Y, 0f, height);
        }

        var move = BoardSolver.Solve(LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.Levels[LEVEL]).Moves[0];
        var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType);
        var press = game.Host.WorldToScreen(GameSceneFixture.TouchPoint(block));
        Assert.InRange(press.X, 0f, width);
        Assert.InRange(press.Y, 0f, height);
        // A block that is to leave is dragged to the last cell of its path. It may go out through
        // the gate or stay on the board, so either being collected or having moved counts.
        game.Drag(block, move.IsExit ? game.PathTo(block, move.To)[^1] : move.To);
        Assert.True(block.IsCollected || block.MatrixPosition != move.From, $"{block} stayed at {move.From}");
    }
}
