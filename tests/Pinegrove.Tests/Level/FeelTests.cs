/*
 * Exercises timed feedback by advancing simulated time and reading state at chosen moments.
 * CollectStreak is fed bare times with no scene, while the exit squash and the idle hint run on
 * small boards opened through GameSceneFixture and driven by drags and waiting. The confetti test
 * uses a HeadlessHost of its own with only a canvas. Several waits are built from constants such
 * as IdleHint.IDLE_SECONDS, so they follow when those change.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The small touches of feel: rising exit chimes in a quick run, and the idle wobble on a block that can go.</summary>
public class FeelTests
{
    /// <summary>
    /// Gaps count from the previous exit, not from the start of the run: 0, 2.5, 5 keeps climbing,
    /// while the 2.6 s gap to 7.6 starts over. The last row shows the step stopping at 7.
    /// </summary>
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
            // The first step is 0 in each row, so the left-hand test keeps steps[i - 1] from being
            // read at index -1. Repeats at the top step need not rise.
            if (steps[i] > 0 && steps[i] > steps[i - 1])
            {
                Assert.True(pitch > last, $"exit {i} at {times[i]} s did not rise");
            }

            last = pitch;
        }

        Assert.InRange(last, 1f, 2.0001f);
    }

    [Fact]
    public void A_block_let_out_squashes_flat_as_it_goes_and_the_next_in_a_quick_run_chimes_higher()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#####", "#...r", "#...r", "#####"],
            (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Red, 1, 1)));
        var first = game.BlockAt(1, 2);
        var second = game.BlockAt(1, 1);
        game.DragThrough(first, game.PathTo(first, new Vector2Int(3, 2)), new Vector3(0.6f, 0f, 0f));
        Assert.True(game.Host.RunUntil(() => first.IsCollected, 60));
        Assert.True(first.feel!.IsExitSquashing);
        game.Host.RunSeconds(BlockFeel.EXIT_SQUASH_SECONDS * 0.4f);
        if (first.feel.model!.SceneObject.ActiveInHierarchy)
        {
            Assert.True(first.feel.model.LocalScale.Y < 0.95f, $"not squashed: {first.feel.model.LocalScale}");
        }

        game.DragThrough(second, game.PathTo(second, new Vector2Int(3, 1)), new Vector3(0.6f, 0f, 0f));
        Assert.True(game.Host.RunUntil(() => second.IsCollected, 60));
        // The first exit of a run has step 0, so 1 shows that the second exit fell within the same
        // run.
        Assert.Equal(1, LevelController.Instance!.collectStreak.Step);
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
        // The wait above ended one second short of the idle time; 1.2 s more goes 0.2 s past it.
        game.Host.RunSeconds(1.2f);
        Assert.True(ReferenceEquals(red, hint.LastHinted), $"hinted {hint.LastHinted?.MatrixPosition} active {RaycastController.IsActive} held {LevelController.IsBlockHeld}");
        Assert.True(red.feel!.IsWobbling);
        Assert.False(blue.feel!.IsWobbling);
        game.Host.RunSeconds(0.1f);
        Assert.NotEqual(Quaternion.Identity, red.feel.model!.LocalRotation);

        // It settles back exactly, so the block is drawn where its cell is.
        game.Host.RunSeconds(BlockFeel.WOBBLE_SECONDS);
        Assert.False(red.feel.IsWobbling);
        // The comparison is exact, so the wobble must end on the identity itself; a rotation
        // merely close to it would fail.
        Assert.Equal(Quaternion.Identity, red.feel.model.LocalRotation);

        // A move (here a press on the blue block) starts the wait again.
        game.Drag(blue, new Vector2Int(2, 1));
        // The hint is compared with its value right after the drag, whatever that is, and the wait
        // below stays a second short of a full idle period.
        var afterMove = hint.LastHinted;
        game.Host.RunSeconds(IdleHint.IDLE_SECONDS - 1f);
        Assert.False(red.feel.IsWobbling);
        Assert.Same(afterMove, hint.LastHinted);
    }
}

/// <summary>The completion's confetti: a burst that rises, falls, and is gone, reusing its pieces.</summary>
public sealed class ConfettiTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_burst_rises_falls_and_clears_and_a_second_burst_reuses_the_pieces()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var confetti = Confetti.Create(canvas.Transform);
        confetti.Burst(new Vector2(0, -300));
        Assert.Equal(Confetti.PIECES, confetti.Alive);
        var pieces = confetti.Transform.ChildCount;

        host.RunSeconds(0.4f);
        // ToArray fixes the heights as they are at 0.4 s; a lazy query would read the moved pieces
        // again when averaged further down.
        var heights = confetti.Transform.Children.Select(c => ((RectTransform)c).AnchoredPosition.Y).ToArray();
        Assert.True(heights.Average() > 0f, "the burst did not rise");
        host.RunSeconds(1.2f);
        // Only active pieces count, and Average throws on an empty sequence, so some must still be
        // showing 1.6 s after the burst.
        Assert.True(confetti.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => ((RectTransform)c).AnchoredPosition.Y).Average() < heights.Average(), "the pieces did not come down");

        host.RunSeconds(Confetti.LIFETIME);
        Assert.Equal(0, confetti.Alive);
        Assert.All(confetti.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        confetti.Burst(Vector2.Zero);
        // Spent pieces are deactivated but stay children, so an unchanged count means the second
        // burst added none.
        Assert.Equal(pieces, confetti.Transform.ChildCount);
        Assert.Equal(Confetti.PIECES, confetti.Alive);
    }
}
