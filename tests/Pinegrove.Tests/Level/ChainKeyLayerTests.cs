/*
 * Plays levels with padlocks, keys and coloured shells through GameSceneFixture, dragging blocks
 * out by their gates and checking the effects on the way. A lock keeps two counts: KeysLeft drops
 * as soon as a key is assigned to it, while VisualKeysAmount follows the keys that have arrived,
 * and the lock holds until its opening is done. Many checks therefore depend on being made while a
 * key is still in the air. Other tests cover allocation during a drag, templates without visuals,
 * and the solver's solutions replayed by dragging.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Testing;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Level;

/// <summary>Padlocks, keys and shells played on the headless host: which lock a key goes to, what stays locked while keys fly, and a shell that leaves alone.</summary>
public class ChainKeyLayerTests
{
    private static BlockEffectData Effect(BlockEffectType type) => new() { type = type };

    private static BlockEffectData Chain(int keys) => new() { type = BlockEffectType.Chain, keysAmount = keys };

    private static GateEffectData GateChain(int keys) => new() { type = GateEffectType.Chains, keysAmount = keys };

    private static BlockEffectData Shell(BlockColor color) => new() { type = BlockEffectType.Layered, layeredBlockColor = color };

    /// <summary>Red is chained under its gate (unless it needs no keys), the blue gate on the right is chained, and yellow key blocks stand by the yellow gate.</summary>
    private static LevelData Locks(int gateKeys, int blockKeys, int keyBlocks) => BoardSolverEffectTests.Locks(gateKeys, blockKeys, keyBlocks);

    /// <summary>
    /// Counts a key as flying while it is linked; a KeyMovementBehavior found without a link does
    /// not count.
    /// </summary>
    private static bool KeysFlying() => SceneManager.FindObjectsOfType<KeyMovementBehavior>().Any(k => k.IsLinked);

    /// <summary>Drags the block along its path to the cell and a little beyond, towards the side it leaves by.</summary>
    private static void Leave(GameSceneFixture game, LevelBlockBehavior block, Vector2Int to, GateDirection.Type side)
    {
        // The side's enum value is the index into DIRECTIONS. Going 0.6 of a cell past the target
        // pushes the block into the gate, and the three frames after it let the exit register.
        game.DragAlong(block, game.PathTo(block, to), GateDirection.DIRECTIONS[(int)side].Position * 0.6f, cellsPerSecond: 25f);
        game.Host.RunFrames(3);
    }

    /// <summary>
    /// Single throws unless exactly one gate has the colour, so a level used with this helper needs
    /// one gate of the colour asked for.
    /// </summary>
    private static ChainGateEffectBehavior GateLock(GameSceneFixture game, BlockColor color) =>
        game.Board.EnvironmentSpawner!.Gates.Single(g => g.Color == color).GetEffect<ChainGateEffectBehavior>(GateEffectType.Chains)!;

    // Each case: keys wanted by the gate and the red block (0: not chained), key blocks collected, what each lock
    // has left once they fly (−1: no lock), and how many keys are in the air.
    public static readonly TheoryData<string, int, int, int, int, int, int> KeyCases = new()
    {
        { "a tie goes to the gate, registered first", 1, 1, 1, 0, 1, 1 },
        { "fewer keys left wins", 2, 1, 1, 2, 0, 1 },
        { "a key for each lock", 1, 1, 2, 0, 0, 2 },
        { "a second key with no lock waiting flies nowhere", 1, 0, 2, 0, -1, 1 },
    };

    /// <summary>
    /// In the first case both locks want one key, and the tie leaves gate 0 and block 1. In the
    /// second the gate wants 2 and the block 1, so the key goes to the block, leaving 2 and 0. In
    /// the fourth the block has no lock, hence -1, and the second key finds the gate already
    /// served, so one key flies.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void EachKeyGoesToTheLockWithFewestKeysLeftTheFirstRegisteredOnATie(string name, int gateKeys, int blockKeys, int keyBlocks, int gateLeft, int blockLeft, int flights)
    {
        using var game = new GameSceneFixture(Locks(gateKeys, blockKeys, keyBlocks));
        var gateLock = GateLock(game, BlockColor.LightBlue);
        var blockLock = game.BlockAt(2, 1).GetEffect<ChainEffectBehavior>(BlockEffectType.Chain);
        Assert.Equal(blockKeys > 0, blockLock != null);
        var first = game.BlockAt(1, 2);
        var second = keyBlocks > 1 ? game.BlockAt(1, 1) : null;
        // The first key block already stands in the cell beside the gate and is just pushed left.
        // The second starts at (1, 1) and needs that cell free, so it has to leave after the
        // first.
        Leave(game, first, new Vector2Int(1, 2), GateDirection.Type.Left);
        Assert.True(first.IsCollected, name);
        if (second != null)
        {
            Leave(game, second, new Vector2Int(1, 2), GateDirection.Type.Left);
            Assert.True(second.IsCollected, name);
        }

        // Checked while the keys are still in flight: the counts have dropped on assignment,
        // before any arrival, which is why the flights can be counted right after.
        Assert.Equal(gateLeft, gateLock.KeysLeft);
        Assert.Equal(blockLeft, blockLock?.KeysLeft ?? -1);
        Assert.Equal(flights, SceneManager.FindObjectsOfType<KeyMovementBehavior>().Count(k => k.IsLinked));
    }

    [Fact]
    public void AChainedGateOfTwoKeysStaysLockedWhileTheSecondKeyFliesAndAdmitsItsColourOnceOpen()
    {
        // Rows are listed from the top down, so the r in the first row is the gate at (2, 3), and
        // the two yellow gates lie at y = 2 and y = 1.
        var level = BoardFixtures.Level(["##r##", "y...#", "y...#", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 2), (BlockType.Single, BlockColor.Yellow, 1, 2), (BlockType.Single, BlockColor.Yellow, 1, 1))
            .WithGateEffects(2, 3, GateChain(2))
            .WithBlockEffects(1, 2, Effect(BlockEffectType.Key))
            .WithBlockEffects(1, 1, Effect(BlockEffectType.Key));
        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(2, 2);
        var gateLock = GateLock(game, BlockColor.Red);
        Leave(game, game.BlockAt(1, 2), new Vector2Int(1, 2), GateDirection.Type.Left);
        Leave(game, game.BlockAt(1, 1), new Vector2Int(1, 1), GateDirection.Type.Left);
        // Both keys are assigned by now, yet the gate must stay shut; KeysLeft at 0 does not mean
        // open.
        Assert.Equal(0, gateLock.KeysLeft);
        // Stops at the moment between the two arrivals: the visual count has gone from 2 to 1 and
        // the second key is still flying.
        Assert.True(game.Host.RunUntil(() => gateLock.VisualKeysAmount == 1, 200), "the first key never arrived");
        Assert.True(KeysFlying(), "the second key should still be on its way");
        Assert.False(gateLock.LinkedGate!.CanGoThroughGate(red));

        Leave(game, red, new Vector2Int(2, 2), GateDirection.Type.Top);
        // The drag itself takes frames, so the flight is checked again; had the key landed
        // meanwhile, the refusal below would prove nothing about a key in the air.
        Assert.True(KeysFlying(), "the second key should still be on its way");
        Assert.False(red.IsCollected);
        Assert.True(gateLock.IsActive);

        Assert.True(game.Host.RunUntil(() => !gateLock.IsActive, 200), "the padlock never opened");
        Assert.Equal(0, gateLock.VisualKeysAmount);
        Assert.False(KeysFlying());
        // The same drag that was refused before must now take the block out, so the lock was what
        // had stopped it.
        Leave(game, red, new Vector2Int(2, 2), GateDirection.Type.Top);
        Assert.True(red.IsCollected);
    }

    [Fact]
    public void AChainedBlockStaysUnpickableUntilItsPadlockHasOpened()
    {
        using var game = new GameSceneFixture(BoardFixtures.Level(["##r##", "#...b", "#...#", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2))
            .WithBlockEffects(2, 1, Chain(1))
            .WithBlockEffects(2, 2, Effect(BlockEffectType.Key)));
        var red = game.BlockAt(2, 1);
        var chain = red.GetEffect<ChainEffectBehavior>(BlockEffectType.Chain)!;
        Assert.False(red.CanBeClicked());
        Leave(game, game.BlockAt(2, 2), new Vector2Int(3, 2), GateDirection.Type.Right);
        Assert.Equal(0, chain.KeysLeft);
        Assert.True(KeysFlying());
        Assert.False(red.CanBeClicked());
        // Landing and opening are separate steps: right after the last key has landed the block
        // still cannot be picked, and it becomes free some frames later.
        Assert.True(game.Host.RunUntil(() => !KeysFlying(), 200));
        Assert.False(red.CanBeClicked());
        Assert.True(game.Host.RunUntil(red.CanBeClicked, 100), "the lock never opened");
        Assert.False(chain.IsActive);
        // An opened lock must be off the list of registered elements as well as inactive.
        Assert.DoesNotContain(chain, ChainManager.RegisteredElements);
    }

    [Fact]
    public void AShellLeavesThroughItsGateAsAGhostWhileTheBlockStaysAndThenLeavesThroughItsOwnColour()
    {
        // The block is red inside a light blue shell, with the blue gate on the left and the red
        // one on the right. It has to touch the left gate to shed the shell and then cross to the
        // right to leave.
        using var game = new GameSceneFixture(BoardFixtures.Level(["#####", "b...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1))
            .WithBlockEffects(2, 1, Shell(BlockColor.LightBlue)));
        var red = game.BlockAt(2, 1);
        var layer = red.GetEffect<LayerEffectBehavior>(BlockEffectType.Layered)!;
        var blueMaterial = LevelController.GetBlockColorData(BlockColor.LightBlue)!.material;
        var redMaterial = LevelController.GetBlockColorData(BlockColor.Red)!.material;
        Assert.Same(blueMaterial, red.MeshRenderer!.SharedMaterial);
        Assert.Equal(BlockColor.LightBlue, red.GetActiveBlockColor());

        Leave(game, red, new Vector2Int(1, 1), GateDirection.Type.Left);
        Assert.False(red.IsCollected);
        Assert.Contains(red, game.Blocks);
        Assert.True(layer.IsCollected);
        // Holds while the ghost is alive and also once the effect has ended, so the test does not
        // depend on how long the ghost takes to leave.
        Assert.True(layer.Ghost.IsAlive() || !layer.IsActive);
        Assert.Same(redMaterial, red.MeshRenderer.SharedMaterial);

        Assert.True(game.Host.RunUntil(() => !layer.IsActive, 100), "the shell never finished leaving");
        Assert.Null(layer.Ghost);
        Assert.Equal(BlockColor.Red, red.GetActiveBlockColor());
        // The level's sole block is still on the board, so losing the shell must not complete it.
        Assert.False(game.Session.IsCompleted);
        Leave(game, red, new Vector2Int(3, 1), GateDirection.Type.Right);
        Assert.True(red.IsCollected);
        Assert.True(game.Host.RunUntil(() => game.Session.IsCompleted, 200));
    }

    [Fact]
    public void SheddingAShellCountsAsNoCollectedBlock()
    {
        using var game = new GameSceneFixture(BoardFixtures.Level(["#####", "b...r", "#...#", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 2), (BlockType.Single, BlockColor.Yellow, 2, 1))
            .WithBlockEffects(2, 2, Shell(BlockColor.LightBlue)));
        var collected = 0;
        // The handlers go on before the drag, and on the yellow block as well, so a collection
        // raised by either block would be counted.
        foreach (var block in game.Blocks)
        {
            block.BlockCollected += () => collected++;
        }

        Leave(game, game.BlockAt(2, 2), new Vector2Int(1, 2), GateDirection.Type.Left);
        game.Host.RunFrames(30);
        // The red block is looked up at (1, 2), where it lost its shell, since it stays in that
        // cell instead of passing the gate.
        Assert.True(game.BlockAt(1, 2).GetEffect(BlockEffectType.Layered) == null, "the shell should have gone");
        Assert.Equal(0, collected);
    }

    /// <summary>Dragging a shelled key block beside a padlocked block and a padlocked gate allocates nothing once warmed up.</summary>
    [Fact]
    public void DraggingAShelledKeyBlockAmongLocksAllocatesNothing()
    {
        using var game = new GameSceneFixture(BoardFixtures.Level(["###r###", "#.....#", "#.....#", "#.....#", "#######"],
                (BlockType.Single, BlockColor.Yellow, 2, 2), (BlockType.Square, BlockColor.Red, 4, 1))
            .WithBlockEffects(2, 2, Shell(BlockColor.LightBlue), Effect(BlockEffectType.Key))
            .WithBlockEffects(4, 1, Chain(2))
            .WithGateEffects(3, 4, GateChain(1)));
        var block = game.BlockAt(2, 2);
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();
        var near = GameSceneFixture.GroundFor(block, new Vector2Int(1, 2));
        var far = GameSceneFixture.GroundFor(block, new Vector2Int(2, 3));
        var frame = 0;
        void Drag()
        {
            // Bit 16 of the counter flips the target every 16 frames: near for frames 0 to 15, far
            // for 16 to 31, and so on. The block keeps moving between two cells instead of
            // settling.
            game.Host.MoveTo((frame++ & 16) == 0 ? near : far);
            game.Host.RunFrame();
        }

        // Warming up first keeps one-time allocations out of the count. The 150 measured frames
        // then span about nine stretches of 16, so changes of direction are measured too.
        DragScenario.WarmUp(Drag);
        var perFrame = DragScenario.BytesPerFrame(Drag, 150);
        // Proves that the block was still held at the end; a drag that had been dropped could show
        // zero bytes without testing anything.
        Assert.Same(block, LevelController.MovementManager!.BlockBehavior);
        Assert.True(perFrame == 0, $"{perFrame} bytes a dragging frame");
    }

    /// <summary>
    /// The expected value is an index, not a size. For sizes 1 and 3 a gate of 2 is one away from
    /// both and takes index 0; a gate of 6 is 5 and 3 away and takes index 1. An empty list gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 2, 0)]
    [InlineData(new[] { 1, 3 }, 3, 1)]
    [InlineData(new[] { 1, 3 }, 6, 1)]
    [InlineData(new[] { 2 }, 1, 0)]
    [InlineData(new int[0], 2, -1)]
    public void AGatePadlockIsTheOneMadeForTheClosestSizeTheEarlierOnATie(int[] sizes, int gateSize, int expected)
    {
        var entries = sizes.Select(size => new GateChainVisualsData { gateSize = size }).ToArray();
        Assert.Equal(expected, ChainGateEffectBehavior.ClosestSize(entries, gateSize));
    }

    /// <summary>Effect templates lacking what this block needs: each logs its message and leaves the block free in its own colour.</summary>
    public static readonly TheoryData<string, string> MissingVisualCases = new()
    {
        { "padlock without visuals", "Chain visuals data not found for element type: Single in Bare Chain." },
        { "shell without this skin", "Layer effect skin data not found for skin ID: default" },
        { "shell without this shape", "Layer effect visual data not found for block type: Single" },
    };

    [Theory]
    [MemberData(nameof(MissingVisualCases))]
    public void AnEffectWithoutVisualsForTheBlockLogsAndLeavesItFree(string name, string message)
    {
        using var game = new GameSceneFixture(BoardFixtures.Level(["#####", "b...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1)));
        var block = game.BlockAt(2, 1);
        // The case name picks the template here and the matching effect data below; both shell
        // cases share the last arm and differ in their skins.
        Prefab template = name switch
        {
            "padlock without visuals" => new Prefab("Bare Chain", parent =>
            {
                var obj = new SceneObject("Bare Chain", parent);
                obj.AddComponent<ChainEffectBehavior>();
                return obj;
            }),
            _ => new Prefab("Bare Layer", parent =>
            {
                var obj = new SceneObject("Bare Layer", parent);
                // The first variant offers a skin under another ID, so the lookup fails at the
                // skin. The second leaves skinID unset and offers a Square shape for a Single
                // block, so it gets past the skin and fails at the shape.
                obj.AddComponent<LayerEffectBehavior>().skins = name == "shell without this skin"
                    ? [new LayerEffectBehavior.SkinData { skinID = "another" }]
                    : [new LayerEffectBehavior.SkinData { visualDatas = [new LayerEffectBehavior.VisualData { blockType = BlockType.Square }] }];
                return obj;
            }),
        };
        var data = name == "padlock without visuals" ? Chain(1) : Shell(BlockColor.LightBlue);
        var effect = BlockEffectBehavior.ApplyEffect(template, block, data)!;
        Assert.Contains(message, game.Logs.Errors);
        // ApplyEffect still returns the effect, but it has to be inactive, leaving the block
        // clickable and in its own colour and material.
        Assert.False(effect.IsActive);
        Assert.True(block.CanBeClicked());
        Assert.Equal(BlockColor.Red, block.GetActiveBlockColor());
        Assert.Same(LevelController.GetBlockColorData(BlockColor.Red)!.material, block.MeshRenderer!.SharedMaterial);
        // A padlock that could not be set up must not stay registered, or a key could be assigned
        // to it.
        Assert.DoesNotContain(effect as IChainElement, ChainManager.RegisteredElements);
    }

    /// <summary>
    /// The names must match the arms of ReplayLevel; "shell" has no arm of its own and is served by
    /// the last one.
    /// </summary>
    public static TheoryData<string> ReplayCases() => new(["chained block", "chained gate", "two locks and two keys", "shell"]);

    private static LevelData ReplayLevel(string name) => name switch
    {
        "chained block" => BoardFixtures.Level(["##r##", "#...b", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2))
            .WithBlockEffects(2, 1, Chain(1)).WithBlockEffects(2, 2, Effect(BlockEffectType.Key)),
        "chained gate" => BoardFixtures.Level(["##r##", "#...b", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2))
            .WithGateEffects(2, 3, GateChain(1)).WithBlockEffects(2, 2, Effect(BlockEffectType.Key)),
        "two locks and two keys" => Locks(gateKeys: 1, blockKeys: 1, keyBlocks: 2),
        _ => BoardFixtures.Level(["#####", "b...r", "#####"], (BlockType.Single, BlockColor.Red, 2, 1)).WithBlockEffects(2, 1, Shell(BlockColor.LightBlue)),
    };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void TheSolversSolutionIsWonWhenDragged(string name)
    {
        var level = ReplayLevel(name);
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        // The solver works on the level data and the fixture drags its moves in the running scene,
        // so a win shows that both agree on the rules for locks, keys and shells.
        game.PlayAndWin(BoardSolver.Solve(level), name);
    }
}
