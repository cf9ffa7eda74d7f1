using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The board played with a pad alone: the stick and d-pad choose and slide, A picks and drops, the face and shoulder buttons press the bar.</summary>
public class GamepadPlayTests
{
    private static readonly (InputCommand command, Vector2 way)[] WAYS =
    [
        (InputCommand.Up, new Vector2(0, 1)),
        (InputCommand.Down, new Vector2(0, -1)),
        (InputCommand.Left, new Vector2(-1, 0)),
        (InputCommand.Right, new Vector2(1, 0)),
    ];

    private static Vector2 Centre(LevelBlockBehavior block)
    {
        var c = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center;
        return new Vector2(c.X, c.Z);
    }

    /// <summary>One tilt of the stick and back to the middle: one step of the selection.</summary>
    private static void Tilt(GameSceneFixture game, Vector2 way)
    {
        game.Host.Pads.Tilt(way, 1);
        game.Host.RunFrame();
        game.Host.Pads.Tilt(Vector2.Zero, 1);
        game.Host.RunFrame();
    }

    private static PadButton DPad(Vector2Int step) => (step.x, step.y) switch
    {
        (1, 0) => PadButton.Right,
        (-1, 0) => PadButton.Left,
        (0, 1) => PadButton.Up,
        _ => PadButton.Down,
    };

    /// <summary>
    /// Steers the selection to the block with the stick as a player would: the way towards it first, another way
    /// where that way was already tried from the same block.
    /// </summary>
    private static void SelectWithStick(GameSceneFixture game, KeyboardPlay keys, LevelBlockBehavior block)
    {
        var tried = new HashSet<(LevelBlockBehavior?, InputCommand)>();
        for (var i = 0; i < 60 && keys.Selected != block; i++)
        {
            var from = keys.Selected;
            var towards = from == null ? Vector2.UnitX : Centre(block) - Centre(from);
            var (command, way) = WAYS.OrderByDescending(w => Vector2.Dot(w.way, towards)).FirstOrDefault(w => tried.Add((from, w.command)));
            Assert.True(way != Vector2.Zero, $"the stick found no way to {block.Name}");
            Tilt(game, way);
        }

        Assert.Same(block, keys.Selected);
    }

    private static void PlayMove(GameSceneFixture game, KeyboardPlay keys, SolverMove move) =>
        KeyboardPlayTests.PlayMove(game, move, block => SelectWithStick(game, keys, block), () => game.Host.PressPad(PadButton.A), step => game.Host.PressPad(DPad(step)));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_level_is_cleared_with_a_pad_plugged_in_after_it_began(int shippedIndex)
    {
        using var game = new GameSceneFixture(shippedIndex: shippedIndex);
        var keys = SceneManager.FindObjectOfType<KeyboardPlay>()!;
        game.Host.RunFrames(20);
        game.Host.PressPad(PadButton.A);
        Assert.Null(keys.Selected);

        game.Host.Pads.Plug(1);
        KeyboardPlayTests.ClearLevel(game, move => PlayMove(game, keys, move));
    }

    [Fact]
    public void B_lets_a_held_block_go_and_a_held_d_pad_slides_it_on_as_a_held_key_would()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(["########", "#......#", "#......#", "########"],
            (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 1, 2)));
        var keys = SceneManager.FindObjectOfType<KeyboardPlay>()!;
        var red = game.BlockAt(1, 1);
        game.Host.Pads.Plug();
        game.Host.PressPad(PadButton.Down);
        Assert.NotNull(keys.Selected);
        if (keys.Selected != red)
        {
            game.Host.PressPad(PadButton.Down);
        }

        Assert.Same(red, keys.Selected);
        game.Host.PressPad(PadButton.A);
        Assert.True(LevelController.IsHeldByKeyboard);

        // Held right past the repeat delay: a step at once, then more, up to the wall.
        game.Host.Pads.Hold(PadButton.Right);
        game.Host.RunSeconds(Gamepad.REPEAT_DELAY + 5 * Gamepad.REPEAT_INTERVAL);
        game.Host.Pads.Let(PadButton.Right);
        game.Host.RunFrames(10);
        game.Host.PressPad(PadButton.B);
        game.Host.RunFrames(5);
        Assert.False(LevelController.IsBlockHeld);
        Assert.Equal(new Vector2Int(6, 1), red.MatrixPosition);
    }
}
