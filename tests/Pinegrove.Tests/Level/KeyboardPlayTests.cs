using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>The board played with keys alone: select, pick, slide cell by cell, leave through a gate as a drag would.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Takes the step between two neighbouring cells. Whatever is not right, left or up becomes
    /// Down, so a path that repeated a cell or went diagonally would press a wrong key without an
    /// error.
    /// </summary>
    private static InputKey Arrow(Vector2Int step) => (step.x, step.y) switch
    {
        (1, 0) => InputKey.Right,
        (-1, 0) => InputKey.Left,
        (0, 1) => InputKey.Up,
        _ => InputKey.Down,
    };

    /// <summary>Tabs to the block, picks it with Enter, and walks it along the cells with the arrows.</summary>
    private static void PlayMove(GameSceneFixture game, KeyboardPlay keys, SolverMove move) =>
        PlayMove(game, move, block =>
        {
            for (var i = 0; i < 40 && keys.Selected != block; i++)
            {
                game.Host.PressKey(InputKey.Tab);
            }

            Assert.Same(block, keys.Selected);
        }, () => game.Host.PressKey(InputKey.Enter), step => game.Host.PressKey(Arrow(step)));

    /// <summary>
    /// Plays a move of the solver without a pointer: selects the block, picks it, steps it cell by cell along the way,
    /// and for a move that stays on the board lets it go with the same pick input.
    /// </summary>
    internal static void PlayMove(GameSceneFixture game, SolverMove move, Action<LevelBlockBehavior> select, Action pick, Action<Vector2Int> step)
    {
        var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
        select(block);
        pick();
        Assert.True(LevelController.IsHeldByKeyboard);
        var at = move.From;
        foreach (var cell in game.PathTo(block, move.To))
        {
            step(cell - at);
            game.Host.RunFrames(8);
            at = cell;
        }

        if (move.IsExit)
        {
            // At the gate it goes out on its own, as a dragged block does.
            Assert.True(game.Host.RunUntil(() => block.IsCollected, 60), $"{move} did not leave");
        }
        else
        {
            pick();
            game.Host.RunFrames(6);
            Assert.False(LevelController.IsBlockHeld);
            Assert.Equal(move.To, block.MatrixPosition);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(28)]
    public void A_level_is_cleared_with_the_keyboard_alone(int shippedIndex)
    {
        using var game = new GameSceneFixture(shippedIndex: shippedIndex);
        var keys = SceneManager.FindObjectOfType<KeyboardPlay>()!;
        ClearLevel(game, move => PlayMove(game, keys, move));
    }

    /// <summary>Plays the solver's solution move by move and sees the level complete.</summary>
    internal static void ClearLevel(GameSceneFixture game, Action<SolverMove> play)
    {
        var solution = BoardSolver.Solve(game.Board.LevelData);
        Assert.Equal(SolverStatus.Solved, solution.Status);
        foreach (var move in solution.Moves)
        {
            play(move);
            game.Host.RunFrames(30);
        }

        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 300), "the level did not complete");
    }

    [Fact]
    public void Walls_stop_the_slide_Escape_lets_go_and_the_arrows_choose_the_block_in_their_direction()
    {
        using var game = ThreeSingles(out var keys, out var red, out var blue, out var pink);

        game.Host.PressKey(InputKey.Tab);
        Assert.Same(pink, keys.Selected);
        var glow = pink.Transform.Find(KeyboardPlay.GLOW_NAME)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(glow.IsActiveAndEnabled, "the selection does not show");
        Assert.True(glow.SharedMaterial!.Color.a > 0.3f);
        Assert.NotEmpty(glow.Mesh!.Triangles);
        game.Host.PressKey(InputKey.Down);
        Assert.Same(red, keys.Selected);
        Assert.False(glow.IsActiveAndEnabled, "the old selection still shows");
        game.Host.PressKey(InputKey.Right);
        Assert.Same(blue, keys.Selected);

        // Picked, the block slides against the wall and stays inside; Escape lets it go where it stands.
        game.Host.PressKey(InputKey.Enter);
        game.Host.PressKey(InputKey.Right);
        game.Host.RunFrames(10);
        game.Host.PressKey(InputKey.Right);
        game.Host.RunFrames(10);
        game.Host.PressKey(InputKey.Escape);
        game.Host.RunFrames(5);
        Assert.False(LevelController.IsBlockHeld);
        Assert.Equal(new Vector2Int(4, 1), blue.MatrixPosition);

        // A pointer press meanwhile takes over from the keys.
        game.Host.PressKey(InputKey.Enter);
        Assert.True(LevelController.IsHeldByKeyboard);
        game.Drag(red, new Vector2Int(2, 1));
        Assert.False(LevelController.IsHeldByKeyboard);
    }

    /// <summary>Red and blue on the bottom row of a 4x2 room, pink over red.</summary>
    private static GameSceneFixture ThreeSingles(out KeyboardPlay keys, out LevelBlockBehavior red, out LevelBlockBehavior blue, out LevelBlockBehavior pink)
    {
        var game = new GameSceneFixture(GameSceneFixture.Small(["######", "#....#", "#....#", "######"],
            (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Blue, 3, 1), (BlockType.Single, BlockColor.Pink, 1, 2)));
        keys = SceneManager.FindObjectOfType<KeyboardPlay>()!;
        red = game.BlockAt(1, 1);
        blue = game.BlockAt(3, 1);
        pink = game.BlockAt(1, 2);
        return game;
    }

    private static MeshRenderer? Glow(LevelBlockBehavior block) => block.Transform.Find(KeyboardPlay.GLOW_NAME)?.SceneObject.GetComponent<MeshRenderer>();

    /// <summary>The keys' glow leaves the selected block when another is dragged with the mouse, and comes back with the next key.</summary>
    [Fact]
    public void A_mouse_drag_takes_the_glow_off_the_selected_block_until_the_next_key()
    {
        using var game = ThreeSingles(out var keys, out var red, out var blue, out var pink);
        game.Host.PressKey(InputKey.Tab);
        Assert.Same(pink, keys.Selected);
        Assert.True(Glow(pink)!.IsActiveAndEnabled);

        game.Drag(red, new Vector2Int(2, 1));
        game.Host.RunFrames(5);
        Assert.Equal(new Vector2Int(2, 1), red.MatrixPosition);
        Assert.Null(keys.Selected);
        Assert.DoesNotContain(game.Blocks, b => Glow(b)?.IsActiveAndEnabled == true);

        // The next key goes on from the block the mouse moved.
        game.Host.PressKey(InputKey.Right);
        Assert.Same(blue, keys.Selected);
        Assert.True(Glow(blue)!.IsActiveAndEnabled);
        Assert.False(Glow(pink)!.IsActiveAndEnabled);
    }
}
