using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The small touches of feel: rising exit chimes in a quick run, and the idle wobble on a block that can go.</summary>
public class FeelTests
{
    [Theory]
    [InlineData(new[] { 0f, 1f, 2f, 3f }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0f, 1f, 4f, 5f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 0f, 2.5f, 5f, 7.6f }, new[] { 0, 1, 2, 0 })]
    [InlineData(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f }, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 7, 7 })]
    public void Exits_in_a_quick_run_climb_the_scale_and_a_pause_starts_it_again(float[] times, int[] steps)
    {
        var streak = new CollectStreak();
        var last = 0f;
        for (var i = 0; i < times.Length; i++)
        {
            var pitch = streak.Next(times[i]);
            Assert.Equal(steps[i], streak.Step);
            if (steps[i] > 0 && steps[i] > steps[i - 1])
            {
                Assert.True(pitch > last, $"exit {i} at {times[i]} s did not rise");
            }

            last = pitch;
        }

        Assert.InRange(last, 1f, 2.0001f);
    }

    [Fact]
    public void An_idle_board_wobbles_a_block_that_can_leave_and_a_move_puts_the_hint_off()
    {
        // Red can slide out to its gate on the right; blue has no gate at all.
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#####", "#...r", "#...#", "#####"],
            (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Blue, 1, 1)));
        var hint = SceneManager.FindObjectOfType<IdleHint>()!;
        var red = game.BlockAt(1, 2);
        var blue = game.BlockAt(1, 1);

        game.Host.RunSeconds(IdleHint.IDLE_SECONDS - 1f);
        Assert.Null(hint.LastHinted);
        game.Host.RunSeconds(1.2f);
        Assert.True(ReferenceEquals(red, hint.LastHinted), $"hinted {hint.LastHinted?.MatrixPosition} active {RaycastController.IsActive} held {LevelController.IsBlockHeld}");
        Assert.True(red.feel!.IsWobbling);
        Assert.False(blue.feel!.IsWobbling);
        game.Host.RunSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, red.feel.model!.LocalRotation);

        // It settles back exactly, so the block is drawn where its cell is.
        game.Host.RunSeconds(BlockFeel.WOBBLE_SECONDS);
        Assert.False(red.feel.IsWobbling);
        Assert.Equal(Quaternion.Identity, red.feel.model.LocalRotation);

        // A move (here a press on the blue block) starts the wait again.
        game.Drag(blue, new Vector2Int(2, 1));
        var afterMove = hint.LastHinted;
        game.Host.RunSeconds(IdleHint.IDLE_SECONDS - 1f);
        Assert.False(red.feel.IsWobbling);
        Assert.Same(afterMove, hint.LastHinted);
    }
}
