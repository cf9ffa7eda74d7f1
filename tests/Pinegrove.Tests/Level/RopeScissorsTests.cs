using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Level;

/// <summary>Ropes and scissors on the headless game: scissors leaving with their block cut the first uncut rope of their colour.</summary>
public class RopeScissorsTests
{
    /// <summary>A red block on the left beside its gate, and up to two yellow blocks on the right beside theirs.</summary>
    internal static readonly string[] Board =
    [
        "######",
        "#....y",
        "#....y",
        "r....#",
        "######",
    ];

    private static readonly Vector2Int Red = new(1, 1);
    private static readonly Vector2Int[] ScissorsCells = [new(4, 3), new(4, 2)];

    internal static BlockEffectData Ropes(params BlockColor[] colors) => new() { type = BlockEffectType.Ropes, ropesColors = colors };

    internal static BlockEffectData Scissors(BlockColor color) => new() { type = BlockEffectType.Scissors, scissorsColor = color };

    internal static LevelData RopedRed(BlockColor[] ropes, BlockColor[] scissors)
    {
        var blocks = new List<(BlockType, BlockColor, int, int)> { (BlockType.Single, BlockColor.Red, Red.x, Red.y) };
        for (var i = 0; i < scissors.Length; i++)
        {
            blocks.Add((BlockType.Single, BlockColor.Yellow, ScissorsCells[i].x, ScissorsCells[i].y));
        }

        var level = BoardFixtures.Level(Board, [.. blocks], []);
        if (ropes.Length > 0)
        {
            level.WithBlockEffects(Red.x, Red.y, Ropes(ropes));
        }

        for (var i = 0; i < scissors.Length; i++)
        {
            level.WithBlockEffects(ScissorsCells[i].x, ScissorsCells[i].y, Scissors(scissors[i]));
        }

        return level;
    }

    /// <summary>Drags the block one cell's worth past its side, through the gate there.</summary>
    private static void DragOut(GameSceneFixture game, LevelBlockBehavior block, float side) =>
        game.DragAlong(block, [], new Vector3(side, 0f, 0f), cellsPerSecond: 10f);

    private const BlockColor B = BlockColor.LightBlue;
    private const BlockColor K = BlockColor.Pink;

    public static TheoryData<BlockColor[], BlockColor[], bool, int> Cuts() => new()
    {
        // ropes, scissors leaving in order, whether the red block is free at the end, ropes left
        { [B], [B], true, 0 },
        { [B, K], [B], false, 1 },
        { [B, K], [B, K], true, 0 },
        { [B, K], [K, B], true, 0 },
        { [B], [K], false, 1 },
        { [B], [B, B], true, 0 },
        { [B, B], [B, B], true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheLastRopeCutFreesTheBlockAndScissorsCutOnlyTheirColour(BlockColor[] ropes, BlockColor[] scissors, bool free, int left)
    {
        using var game = new GameSceneFixture(RopedRed(ropes, scissors));
        var red = game.BlockAt(Red.x, Red.y);
        var effect = red.GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes)!;
        Assert.False(red.CanBeClicked());
        Assert.Equal(ropes.Length, effect.amountText!.Number);

        // Both pairs leave before the first arrives, so the second must not pick the rope the first chose.
        foreach (var cell in ScissorsCells.Take(scissors.Length))
        {
            DragOut(game, game.BlockAt(cell.x, cell.y), 1f);
        }

        game.Host.RunSeconds(3f);
        Assert.Equal(free, red.CanBeClicked());
        Assert.Equal(left, effect.Ropes.Count);
        Assert.Empty(SceneManager.FindObjectsOfType<ScissorsMovementBehavior>());
        if (free)
        {
            Assert.False(effect.IsActive);
            Assert.DoesNotContain(effect, RopesManager.RegisteredElements);
            DragOut(game, red, -1f);
            Assert.True(red.IsCollected);
            Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200));
        }
        else
        {
            Assert.Equal(left, effect.amountText.Number);
            DragOut(game, red, -1f);
            Assert.False(red.IsCollected);
        }
    }

    /// <summary>The block stays tied while its ropes shrink away, and is free once they are gone.</summary>
    [Fact]
    public void ABlockBecomesPickableOnlyWhenItsRopesHaveShrunkAway()
    {
        using var game = new GameSceneFixture(RopedRed([B, K], [B, K]));
        var red = game.BlockAt(Red.x, Red.y);
        var effect = red.GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes)!;
        DragOut(game, game.BlockAt(4, 3), 1f);
        Assert.True(game.Host.RunUntil(() => effect.Ropes.Count == 1, 200));
        Assert.False(red.CanBeClicked());
        DragOut(game, game.BlockAt(4, 2), 1f);
        Assert.True(game.Host.RunUntil(() => effect.Ropes.Count == 0, 200));
        Assert.False(red.CanBeClicked());
        Assert.False(effect.labelTransform!.SceneObject.ActiveSelf);
        game.Host.RunSeconds(RopeEffectBehavior.SHRINK_DURATION - 0.1f);
        Assert.False(red.CanBeClicked());
        game.Host.RunSeconds(0.2f);
        Assert.True(red.CanBeClicked());
        Assert.Equal(0f, effect.Transform.LocalScale.Y, 3);
    }

    /// <summary>Of two roped blocks with ropes of the same colour, the one spawned first is cut.</summary>
    [Fact]
    public void ScissorsCutTheRopeOfTheBlockSpawnedFirst()
    {
        var level = BoardFixtures.Level(Board, (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Red, 2, 1),
                (BlockType.Single, BlockColor.Yellow, 4, 3))
            .WithBlockEffects(1, 1, Ropes(B)).WithBlockEffects(2, 1, Ropes(B)).WithBlockEffects(4, 3, Scissors(B));
        using var game = new GameSceneFixture(level);
        var first = (LevelBlockBehavior)game.Board.ActiveBlocks.First(b => b is LevelBlockBehavior l && l.HasEffect(BlockEffectType.Ropes));
        var second = game.Blocks.Single(b => b != first && b.HasEffect(BlockEffectType.Ropes));
        DragOut(game, game.BlockAt(4, 3), 1f);
        game.Host.RunSeconds(3f);
        Assert.True(first.CanBeClicked());
        Assert.False(second.CanBeClicked());
    }

    /// <summary>
    /// The scissors block counts as collected like any leaving block: the level is won when it leaves last, and
    /// its scissors are sent once however often the collection is reported.
    /// </summary>
    [Fact]
    public void TheScissorsBlockCountsAsCollectedAndWinsTheLevelWhenLast()
    {
        using var game = new GameSceneFixture(RopedRed([], [B]));
        var scissorsBlock = game.BlockAt(4, 3);
        var scissors = scissorsBlock.GetEffect<ScissorsEffectBehavior>(BlockEffectType.Scissors)!;
        DragOut(game, game.BlockAt(Red.x, Red.y), -1f);
        game.Host.RunFrames(30);
        Assert.False(game.Session.IsCompleted);
        DragOut(game, scissorsBlock, 1f);
        Assert.True(scissorsBlock.IsCollected);
        Assert.True(scissors.IsCollected);
        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200));
    }

    /// <summary>Held, the block's model lifts; the scissors ride on it rather than sink into the block.</summary>
    [Fact]
    public void TheScissorsLiftWithTheHeldBlock()
    {
        using var game = new GameSceneFixture(SolvedLevel("cut then leave"));
        var block = game.BlockAt(1, 1);
        var blade = block.GetEffect<ScissorsEffectBehavior>(BlockEffectType.Scissors)!.scissorsMovementBehavior!.Transform;
        var rest = blade.Position.Y;
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrames(20);
        Assert.True(LevelController.IsBlockHeld);
        Assert.Equal(rest + BlockFeel.LIFT_HEIGHT, blade.Position.Y, 2);
    }

    /// <summary>Dragging a scissors block about beside a roped one allocates nothing once warmed up.</summary>
    [Fact]
    public void DraggingAScissorsBlockBesideARopedOneAllocatesNothing()
    {
        using var game = new GameSceneFixture(SolvedLevel("cut then leave"), frameStep: 1f / 60f);
        var block = game.BlockAt(1, 1);
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();
        var near = GameSceneFixture.GroundFor(block, new Vector2Int(1, 1));
        var far = GameSceneFixture.GroundFor(block, new Vector2Int(2, 1));
        var frame = 0;
        void Drag()
        {
            game.Host.MoveTo((frame++ & 16) == 0 ? near : far);
            game.Host.RunFrame();
        }

        for (var i = 0; i < 200; i++)
        {
            Drag();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 150; i++)
        {
            Drag();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(LevelController.IsBlockHeld);
        Assert.True(allocated == 0, $"{allocated} bytes over 150 dragging frames");
    }

    [Fact]
    public void ScissorsCollectedTwiceChooseOneRope()
    {
        using var game = new GameSceneFixture(RopedRed([B, B], [B]));
        var ropes = game.BlockAt(Red.x, Red.y).GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes)!;
        var scissors = game.BlockAt(4, 3).GetEffect<ScissorsEffectBehavior>(BlockEffectType.Scissors)!;
        scissors.CollectScissors();
        scissors.CollectScissors();
        Assert.True(scissors.IsCollected);
        Assert.Equal(1, ropes.Ropes.Count(r => r.IsCut));
        game.Host.RunSeconds(3f);
        Assert.Single(ropes.Ropes);
    }

    /// <summary>Fixture levels the solver solves, replayed as pointer drags; a roped block is dragged once its ropes are gone.</summary>
    public static TheoryData<string> SolvedLevels() => new() { "cut then leave", "two colours, two ropes" };

    internal static LevelData SolvedLevel(string name) => name switch
    {
        "cut then leave" => BoardFixtures.Level(["#####", "#...r", "#...y", "#####"],
                (BlockType.Single, BlockColor.Red, 3, 2), (BlockType.Single, BlockColor.Yellow, 1, 1))
            .WithBlockEffects(3, 2, Ropes(K)).WithBlockEffects(1, 1, Scissors(K)),
        "two colours, two ropes" => BoardFixtures.Level(["#######", "#.....r", "y.....#", "#.....#", "###y###"],
                (BlockType.Double_Horizontal, BlockColor.Red, 4, 3), (BlockType.Single, BlockColor.Yellow, 1, 3),
                (BlockType.Single, BlockColor.Yellow, 4, 1))
            .WithBlockEffects(4, 3, Ropes(B, K)).WithBlockEffects(1, 3, Scissors(K)).WithBlockEffects(4, 1, Scissors(B)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(SolvedLevels))]
    public void TheSolversSolutionDraggedInTheGameWinsTheLevel(string name)
    {
        var result = BoardSolver.Solve(SolvedLevel(name));
        using var game = new GameSceneFixture(SolvedLevel(name), frameStep: 1f / 60f);
        game.PlayAndWin(result, name);
    }
}
