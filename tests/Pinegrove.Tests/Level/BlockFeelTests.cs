/*
 * Plays drags of one block on a small walled board and compares two transforms: the block's own,
 * which holds the logical position, and its mesh renderer's, which carries the visual lift, lean,
 * squash and easing. Presses, moves and releases take effect as frames run, so the tests step
 * frames between them and sample the model along the way. The limits describe the shape of the
 * motion, such as not finished after one frame or never moving back, more than exact curves.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The held block's model lifts, leans and eases on its own, while the block itself stays on exact cells.</summary>
public class BlockFeelTests
{
    // A single block at (1, 1), the left wall beside it, free cells to its right.
    private static GameSceneFixture Board() =>
        new(GameSceneFixture.Small(["######", "#....#", "#....#", "######"], (BlockType.Single, BlockColor.Red, 1, 1)));

    /// <summary>
    /// The visual offset sits on the renderer's transform, so moving the model leaves
    /// block.Transform untouched.
    /// </summary>
    private static Transform Model(LevelBlockBehavior block) => block.MeshRenderer!.Transform;

    [Fact]
    public void APickedBlockLiftsWhileHeldAndSettlesWhenLetGo()
    {
        using var game = Board();
        var block = game.BlockAt(1, 1);
        // Taken before the lift and used again for the release, so the pointer does not move and
        // the block has to return to its own cell.
        var touch = GameSceneFixture.TouchPoint(block);
        game.Host.PressAt(touch);
        game.Host.RunFrames(15);
        Assert.True(LevelController.IsBlockHeld);
        Assert.True(Model(block).LocalPosition.Y > BlockFeel.LIFT_HEIGHT * 0.9f, $"lifted only {Model(block).LocalPosition.Y}");
        Assert.Equal(new Vector3(1f, 0f, 1f), block.Transform.Position);
        Assert.True(block.feel!.liftShadow!.IsActiveAndEnabled, "no shadow under the lifted block");

        game.Host.ReleaseAt(touch);
        game.Host.RunFrame();
        // One frame after the release some height must remain; a drop straight to 0 would fail
        // here.
        Assert.True(Model(block).LocalPosition.Y > 0.02f, "the block dropped in one frame instead of settling");
        game.Host.RunFrames(30);
        // Exact equality, without a tolerance: the easing has to finish on zero offset and unit
        // scale, not just come close.
        Assert.Equal(Vector3.Zero, Model(block).LocalPosition);
        Assert.Equal(Vector3.One, Model(block).LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 1f), block.Transform.Position);
        Assert.False(block.feel.liftShadow.Enabled, "the shadow stays under a block at rest");
    }

    [Fact]
    public void TheSnapOnReleaseEasesOverFramesWhileTheCellIsExact()
    {
        using var game = Board();
        var block = game.BlockAt(1, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();

        // Leave the block between cells, farther than the pull onto a cell reaches.
        var start = GameSceneFixture.GroundFor(block, new Vector2Int(1, 1));
        // From x = 1 this aims at 1.35, short of the halfway point to the next cell, so the
        // release should bring the block back to cell 1.
        var between = start + new Vector3(0.35f, 0f, 0f);
        for (var i = 1; i <= 10; i++)
        {
            game.Host.MoveTo(Vector3.Lerp(start, between, i / 10f));
            game.Host.RunFrame();
        }

        // Gives the block time to catch up with the pointer. It must then rest near 1.35, which
        // shows that no pull onto a cell has moved it.
        game.Host.RunFrames(15);
        Assert.InRange(block.Transform.Position.X, 1.3f, 1.36f);

        game.Host.ReleaseAt(between);
        game.Host.RunFrame();
        var shown = new List<float>();
        for (var frame = 0; frame < 20; frame++)
        {
            // The block is already exactly on its cell in each sampled frame, while the model's
            // world X is still on its way from about 1.35 down to 1.
            Assert.Equal(new Vector3(1f, 0f, 1f), block.Transform.Position);
            shown.Add(Model(block).Position.X);
            game.Host.RunFrame();
        }

        Assert.True(shown[0] > 1.1f, $"the model jumped: {shown[0]} on the frame of the release");
        Assert.True(shown[2] > 1.02f, $"the snap was over within two frames: {string.Join(", ", shown)}");
        for (var i = 1; i < shown.Count; i++)
        {
            // No sample may be greater than the one before, nor fall below 1 by more than 1e-4,
            // which leaves room for float rounding. A bounce past the cell would fail.
            Assert.True(shown[i] <= shown[i - 1] && shown[i] >= 1f - 1e-4f, $"the model does not ease straight onto the cell: {string.Join(", ", shown)}");
        }

        Assert.True(shown[^1] - 1f < 0.005f, $"still {shown[^1] - 1f} off the cell");
    }

    [Fact]
    public void ABlockPulledAgainstAWallLeansTowardsThePullButNotWhileItFollowsFreely()
    {
        using var game = Board();
        var block = game.BlockAt(1, 1);
        var feel = block.feel!;
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();
        var grip = GameSceneFixture.GroundFor(block, new Vector2Int(1, 1));

        // Free: one cell right and back, at about eight cells a second; nothing stops it, so it does not lean.
        var freeLean = 0f;
        // Goes out and back so that the block ends on (1, 1) again, ready for the wall part. The
        // largest lean of both legs is kept, since a brief one could vanish before the end.
        foreach (var (from, to) in new[] { (grip, grip + Vector3.UnitX), (grip + Vector3.UnitX, grip) })
        {
            for (var i = 1; i <= 6; i++)
            {
                game.Host.MoveTo(Vector3.Lerp(from, to, i / 6f));
                game.Host.RunFrame();
                freeLean = MathF.Max(freeLean, feel.Lean.Length());
            }
        }

        game.Host.RunFrames(10);
        Assert.True(freeLean < 0.005f, $"a free drag leaned {freeLean}");
        Assert.Equal(new Vector2Int(1, 1), block.MatrixPosition);

        // Into the left wall: the block stays, its model leans left and gets narrower along the pull.
        var into = grip - new Vector3(0.9f, 0f, 0f);
        // The pointer goes 0.9 of a cell into the wall over five frames, while the block has no
        // room to follow.
        for (var i = 1; i <= 5; i++)
        {
            game.Host.MoveTo(Vector3.Lerp(grip, into, i / 5f));
            game.Host.RunFrame();
        }

        var peak = 0f;
        for (var i = 0; i < 15; i++)
        {
            game.Host.RunFrame();
            // A lean to the left has a negative X, so the sign is turned to make the peak a
            // positive number.
            peak = MathF.Max(peak, -feel.Lean.X);
        }

        var resting = block.Transform.Position;
        // Five more frames without pointer movement show that the block itself rests while the
        // lean stays.
        game.Host.RunFrames(5);
        Assert.Equal(resting, block.Transform.Position);
        Assert.Equal(new Vector2Int(1, 1), block.MatrixPosition);
        Assert.True(-feel.Lean.X > 0.03f && MathF.Abs(feel.Lean.Z) < 1e-3f, $"the pulled block leans {feel.Lean}");
        // The lean may swing past its maximum when the block bumps, but by no more than 30
        // percent.
        Assert.True(peak <= BlockFeel.MAX_LEAN * 1.3f, $"the bump overshoots to {peak}");
        Assert.True(Model(block).LocalScale.X < 0.99f && Model(block).LocalScale.Z > 1f, $"no squash: {Model(block).LocalScale}");

        // Back to the grip: the pull is gone and the model straightens.
        game.Host.MoveTo(grip);
        game.Host.RunFrames(20);
        Assert.True(feel.Lean.Length() < 0.002f, $"still leaning {feel.Lean}");
    }
}
