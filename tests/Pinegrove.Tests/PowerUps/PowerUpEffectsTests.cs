/*
 * Uses the hammer and the magnet on tiny boards and checks how the remaining blocks, gates and
 * doors react to the blocks taken away. Boards pairs each named level with a function that counts
 * what is left, and Cases adds a power-up and the expected rest, so one theory runs them all.
 * PowerUpBoard's Aim selects and touches, and Settle waits until no power-up is busy before the
 * results are read. The expected numbers follow one rule, a step per removed block: the hammer
 * takes one yellow block and the magnet both, so ice of 3 ends at 2 or 1.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.PowerUps;

/// <summary>Blocks the hammer smashes and the magnet pulls count as collected: every effect on the board hears each one.</summary>
public class PowerUpEffectsTests
{
    private static BlockEffectData Effect(BlockEffectType type) => new() { type = type };

    private static BlockEffectData Ice(int turns) => new() { type = BlockEffectType.Ice, iceTurnsAmount = turns };

    private static BlockEffectData Chain(int keys) => new() { type = BlockEffectType.Chain, keysAmount = keys };

    /// <summary>A red block that waits on something, and two yellow blocks the power-up removes.</summary>
    private static LevelData Board(Func<LevelData, LevelData> waiting) => waiting(BoardFixtures.Level(["##r##", "#...y", "#...#", "#####"],
        (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.Yellow, 3, 2), (BlockType.Single, BlockColor.Yellow, 1, 1)));

    /// <summary>
    /// Reads the red block at (2, 1). A missing effect counts as 0, so ice that is gone and ice
    /// that was not there give the same answer.
    /// </summary>
    private static int IceLeft(PowerUpBoard b) => b.Game.BlockAt(2, 1).GetEffect<IceEffectBehavior>(BlockEffectType.Ice)?.TurnsLeft ?? 0;

    private static int KeysLeft(PowerUpBoard b) => b.Game.BlockAt(2, 1).GetEffect<ChainEffectBehavior>(BlockEffectType.Chain)?.KeysLeft ?? 0;

    private static int RopesLeft(PowerUpBoard b) => b.Game.BlockAt(2, 1).GetEffect<RopeEffectBehavior>(BlockEffectType.Ropes)?.Ropes.Count ?? 0;

    /// <summary>
    /// The gate is found by its colour, and Single throws unless the board has exactly one red
    /// gate.
    /// </summary>
    private static int GateIceLeft(PowerUpBoard b) =>
        b.Game.Board.EnvironmentSpawner!.Gates.Single(g => g.Color == BlockColor.Red).GetEffect<GateIceEffectBehavior>(GateEffectType.Ice)?.TurnsLeft ?? 0;

    /// <summary>
    /// The levels are functions, so each case builds its own data and no effect carries over from
    /// another. The keys double as labels in the cases and must match them letter for letter, or
    /// the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, (Func<LevelData> level, Func<PowerUpBoard, int> left)> Boards = new()
    {
        ["ice on the red block"] = (() => Board(l => l.WithBlockEffects(2, 1, Ice(3))), IceLeft),
        ["ice on the red gate"] = (() => Board(l => l.WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 3 })), GateIceLeft),
        ["a chain of two keys, each yellow block a key"] = (() => Board(l => l.WithBlockEffects(2, 1, Chain(2)).WithBlockEffects(3, 2, Effect(BlockEffectType.Key)).WithBlockEffects(1, 1, Effect(BlockEffectType.Key))), KeysLeft),
        ["two blue ropes, each yellow block blue scissors"] = (() => Board(l => l.WithBlockEffects(2, 1, RopeScissorsTests.Ropes(BlockColor.LightBlue, BlockColor.LightBlue))
            .WithBlockEffects(3, 2, RopeScissorsTests.Scissors(BlockColor.LightBlue)).WithBlockEffects(1, 1, RopeScissorsTests.Scissors(BlockColor.LightBlue))), RopesLeft),
    };

    // Each case: the board, the power-up aimed at the yellow block at (3, 2), and what the red side has left after.
    public static readonly TheoryData<string, PUType, int> Cases = new()
    {
        { "ice on the red block", PUType.Hammer, 2 },
        { "ice on the red block", PUType.Magnet, 1 },
        { "ice on the red gate", PUType.Hammer, 2 },
        { "ice on the red gate", PUType.Magnet, 1 },
        { "a chain of two keys, each yellow block a key", PUType.Hammer, 1 },
        { "a chain of two keys, each yellow block a key", PUType.Magnet, 0 },
        { "two blue ropes, each yellow block blue scissors", PUType.Hammer, 1 },
        { "two blue ropes, each yellow block blue scissors", PUType.Magnet, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRemovedBlockCountsAsCollectedForEveryEffect(string board, PUType type, int left)
    {
        var (level, count) = Boards[board];
        using var b = new PowerUpBoard(level());
        var target = b.Game.BlockAt(3, 2);
        var other = b.Game.BlockAt(1, 1);
        // True when the amount held fell by exactly one, so a touch that spent nothing fails here.
        Assert.True(b.Aim(type, target), board);
        // Checked before Settle, because blocks count as collected from the touch on and not from
        // the end of the animation. The second yellow block goes along with the magnet alone.
        Assert.True(target.IsCollected);
        Assert.Equal(type == PUType.Magnet, other.IsCollected);
        b.Settle();
        // Three more seconds run after the power-up has finished, before the effects and the
        // removal of the block are checked.
        b.Host.RunSeconds(3f);
        Assert.Equal(left, count(b));
        Assert.False(target.SceneObject.ActiveSelf);
        Assert.DoesNotContain(target, b.Game.Board.ActiveBlocks);
        // Each power-up pauses the timer under its own reason. If that reason stayed, the level's
        // clock would not go on.
        Assert.False(b.Timer.IsPausedBy(type == PUType.Hammer ? GameplayTimer.REASON_HAMMER : GameplayTimer.REASON_MAGNET));
    }

    [Fact]
    public void DoorsToggleOnceForTwoBlocksThatTheMagnetPullsTogether()
    {
        // The rows are given from the top, so y counts up from the last one and the r in the first
        // of four rows is the gate at (2, 3). Its doors start closed and two blocks go in one
        // pull: a toggle for each would open and close them again, so open doors at the end mean
        // that the pair counted once.
        var level = BoardFixtures.Level(["##r##", "#...y", "#...#", "#####"],
                (BlockType.Single, BlockColor.Yellow, 3, 2), (BlockType.Single, BlockColor.Yellow, 1, 1), (BlockType.Single, BlockColor.Red, 2, 1))
            .WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Doors, isOpened = false });
        using var b = new PowerUpBoard(level);
        var doors = b.Game.Board.EnvironmentSpawner!.Gates.Single(g => g.Color == BlockColor.Red).GetEffect<DoorsGateEffectBehavior>(GateEffectType.Doors)!;
        Assert.True(b.Aim(PUType.Magnet, b.Game.BlockAt(3, 2)));
        b.Settle();
        Assert.True(doors.IsOpened);
    }

    /// <summary>The magnet takes blocks by their own colour: a red block under a blue shell goes, a blue one under a red shell stays.</summary>
    [Fact]
    public void TheMagnetPullsEveryBlockOfItsOwnColourIcedAndChainedOnesIncluded()
    {
        // Four blocks are red: a plain one at (1, 1), an iced one at (2, 2), a chained one at (3,
        // 1) and one under a blue shell at (4, 2). The two blue ones, at (4, 1) under a red shell
        // and at (1, 2), must be all that remains.
        var level = BoardFixtures.Level(["##r###", "#....b", "#....#", "######"],
                (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Red, 2, 2), (BlockType.Single, BlockColor.Red, 3, 1),
                (BlockType.Single, BlockColor.Red, 4, 2), (BlockType.Single, BlockColor.LightBlue, 4, 1), (BlockType.Single, BlockColor.LightBlue, 1, 2))
            .WithBlockEffects(2, 2, Ice(5))
            .WithBlockEffects(3, 1, Chain(1))
            .WithBlockEffects(4, 2, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.LightBlue })
            .WithBlockEffects(4, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.Red });
        using var b = new PowerUpBoard(level);
        Assert.True(b.Aim(PUType.Magnet, b.Game.BlockAt(1, 1)));
        b.Settle();
        // Sorted by x so that the comparison does not depend on the order of the block list; the
        // two expected blocks have different x, so there are no ties.
        var left = b.Game.Blocks.Select(x => (x.ColorData!.type, x.MatrixPosition)).OrderBy(x => x.MatrixPosition.x).ToArray();
        Assert.Equal([(BlockColor.LightBlue, new Vector2Int(1, 2)), (BlockColor.LightBlue, new Vector2Int(4, 1))], left);
    }

    [Fact]
    public void TheHammerOnTheLastBlockWinsAfterItsSwing()
    {
        // This board has no gate, so the level can be won here just by the hammer removing its one
        // block.
        using var b = new PowerUpBoard(BoardFixtures.Level(["#####", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 2, 1)));
        var block = b.Game.BlockAt(2, 1);
        Assert.True(b.Aim(PUType.Hammer, block));
        Assert.True(block.IsCollected);
        Assert.True(b.Timer.IsPausedBy(GameplayTimer.REASON_HAMMER));
        // The block is collected already, but one frame later the level must not be complete. The
        // win has to come within the next 200 frames, and the timer's hammer pause must be gone by
        // then.
        b.Host.RunFrame();
        Assert.False(b.Game.Session.IsCompleted);
        Assert.True(b.Host.RunUntil(() => b.Game.Session.IsCompleted, 200), "the level was not won");
        Assert.False(b.Timer.IsPausedBy(GameplayTimer.REASON_HAMMER));
    }
}
