using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Effects;

/// <summary>Fixed direction, ice, stars and the bomb in the headless game, on small boards dragged with the pointer.</summary>
public class SimpleEffectTests
{
    // Blue leaves left, yellow leaves right; red in the middle of the lower row has no gate.
    private static readonly string[] TwoExits = ["#####", "b...#", "#...y", "#####"];

    private static readonly string[] Open = ["#####", "#...#", "#...#", "#...#", "#####"];

    private static readonly string[] Row = ["#####", "#...r", "#####"];

    private static BlockEffectData Ice(int turns) => new() { type = BlockEffectType.Ice, iceTurnsAmount = turns };

    private static BlockEffectData Bomb(int seconds) => new() { type = BlockEffectType.Bomb, bombDuration = seconds };

    private static readonly BlockEffectData Stars = new() { type = BlockEffectType.Stars };

    private static LevelData ThreeBlocks(params BlockEffectData[] onRed) =>
        BoardFixtures.Level(TwoExits, (BlockType.Single, BlockColor.LightBlue, 1, 2), (BlockType.Single, BlockColor.Yellow, 3, 1), (BlockType.Single, BlockColor.Red, 2, 1))
            .WithBlockEffects(2, 1, onRed);

    /// <summary>Drags the block out through the gate beside it on the given side.</summary>
    private static void DragOut(GameSceneFixture game, LevelBlockBehavior block, GateDirection.Type side)
    {
        game.DragAlong(block, [], GateDirection.DIRECTIONS[(int)side].Position * 0.6f, cellsPerSecond: 25f);
        game.Host.RunFrames(3);
    }

    private static bool IsPicked(GameSceneFixture game, LevelBlockBehavior block)
    {
        game.Host.PressAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrame();
        var picked = LevelController.MovementManager!.BlockBehavior == block;
        game.Host.ReleaseAt(GameSceneFixture.TouchPoint(block));
        game.Host.RunFrames(2);
        return picked;
    }

    /// <summary>Ice of some turns, with a star effect applied before or after it, after some blocks have left.</summary>
    [Theory]
    [InlineData(2, 0, true, true)]
    [InlineData(2, 1, true, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(2, 2, true, false)]
    [InlineData(2, 2, false, false)]
    [InlineData(1, 1, true, false)]
    public void IceThawsAfterItsTurnsAndHidesTheOtherVisualsUntilThen(int turns, int collected, bool iceFirst, bool frozen)
    {
        using var game = new GameSceneFixture(ThreeBlocks(iceFirst ? [Ice(turns), Stars] : [Stars, Ice(turns)]));
        var red = game.BlockAt(2, 1);
        var own = LevelController.GetBlockColorData(BlockColor.Red)!.material;
        var ice = (IceEffectBehavior)red.Effects.Single(e => e.Type == BlockEffectType.Ice);
        var stars = red.Effects.Single(e => e.Type == BlockEffectType.Stars);
        Assert.NotSame(own, red.MeshRenderer!.SharedMaterial);

        (LevelBlockBehavior block, GateDirection.Type side)[] exits = [(game.BlockAt(1, 2), GateDirection.Type.Left), (game.BlockAt(3, 1), GateDirection.Type.Right)];
        for (var i = 0; i < collected; i++)
        {
            DragOut(game, exits[i].block, exits[i].side);
            Assert.True(exits[i].block.IsCollected);
        }

        Assert.Equal(frozen, ice.IsActive);
        Assert.Equal(frozen ? turns - collected : 0, Math.Max(0, ice.TurnsLeft));
        Assert.Equal(!frozen, stars.SceneObject.ActiveInHierarchy);
        Assert.Equal(frozen, !ReferenceEquals(own, red.MeshRenderer.SharedMaterial));
        Assert.Equal(!frozen, IsPicked(game, red));
        if (frozen)
        {
            Assert.Equal(turns - collected, ice.turnsText!.Number);
        }
    }

    /// <summary>A recorder in place of the game flow: what ended the level, when, and whether a revive is offered.</summary>
    private sealed class FlowRecorder : ILevelFlow
    {
        public readonly List<(bool complete, bool allowRevive, float delay, float time)> Calls = new();

        public void GameComplete()
        {
            Calls.Add((true, false, 0f, Time.GameTime));
            LevelController.HandleGameEnd();
        }

        public void GameOver(bool allowRevive, float uiDelay)
        {
            Calls.Add((false, allowRevive, uiDelay, Time.GameTime));
            LevelController.HandleGameEnd();
        }
    }

    /// <summary>Starts play by a tap on another block, so the bomb's block is never touched; returns the game time play began.</summary>
    private static float StartPlay(GameSceneFixture game, LevelBlockBehavior other, out FlowRecorder flow)
    {
        flow = new FlowRecorder();
        LevelController.Flow = flow;
        game.Host.PressAt(GameSceneFixture.TouchPoint(other));
        game.Host.RunFrame();
        var started = Time.GameTime;
        game.Host.ReleaseAt(GameSceneFixture.TouchPoint(other));
        game.Host.RunFrame();
        return started;
    }

    /// <summary>
    /// A bomb of 5 s on a block nobody moves. When another end of the level (at <paramref name="endAt"/>) holds
    /// it for <paramref name="heldFor"/> seconds before a revive, it goes on from where it stopped.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 5f)]
    [InlineData(2f, 3f, 8f)]
    [InlineData(4f, 1f, 6f)]
    public void AnUntouchedBombEndsTheLevelWithAReviveAndResumesAfterARevive(float endAt, float heldFor, float explodesAt)
    {
        using var game = new GameSceneFixture(ThreeBlocks(Bomb(5)));
        var red = game.BlockAt(2, 1);
        var bomb = red.GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)!;
        Assert.Equal(5, bomb.timerText!.Number);
        var started = StartPlay(game, game.BlockAt(3, 1), out var flow);
        if (endAt >= 0f)
        {
            game.Host.RunSeconds(endAt - (Time.GameTime - started));
            LevelController.HandleGameEnd();
            var held = bomb.Timer!.Remaining;
            game.Host.RunSeconds(heldFor);
            Assert.Equal(held, bomb.Timer!.Remaining);
            LevelController.OnRevived(0);
        }

        Assert.True(game.Host.RunUntil(() => flow.Calls.Count > 0, 1000));
        var (complete, allowRevive, delay, time) = flow.Calls.Single();
        Assert.False(complete);
        Assert.True(allowRevive);
        Assert.Equal(BombEffectBehavior.GAME_OVER_DELAY, delay);
        Assert.InRange(time - started, explodesAt - 0.1f, explodesAt + 0.1f);
        Assert.False(bomb.IsActive);
    }

    /// <summary>A level loaded after one that was played waits for its own first touch before its bombs tick.</summary>
    [Fact]
    public void ABombOnALevelLoadedAfterAPlayedOneWaitsForTheFirstTouch()
    {
        using var game = new GameSceneFixture(ThreeBlocks(Bomb(5)));
        // The first level is in play, then the same run loads the next one.
        GameController.ActivateGame();
        Assert.True(GameController.IsGameActivated);
        SceneManager.LoadScene(GameConsts.SCENE_GAME);
        game.Host.RunFrames(3);
        var bomb = game.BlockAt(2, 1).GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)!;
        Assert.False(GameController.IsGameActivated);
        game.Host.RunSeconds(2f);
        Assert.Equal(5f, bomb.Timer!.Remaining);
        Assert.Equal(5, bomb.timerText!.Number);
    }

    /// <summary>A bomb under ice waits with its whole time until the ice thaws, then counts down from it.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABombUnderIceDoesNotTick(bool iceFirst)
    {
        using var game = new GameSceneFixture(ThreeBlocks(iceFirst ? [Ice(2), Bomb(3)] : [Bomb(3), Ice(2)]));
        var bomb = game.BlockAt(2, 1).GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)!;
        StartPlay(game, game.BlockAt(3, 1), out var flow);
        game.Host.RunSeconds(4f);
        Assert.Empty(flow.Calls);
        Assert.Equal(3f, bomb.Timer!.Remaining);
        DragOut(game, game.BlockAt(1, 2), GateDirection.Type.Left);
        var thawed = Time.GameTime;
        Assert.True(game.Host.RunUntil(() => flow.Calls.Count > 0, 500));
        Assert.InRange(flow.Calls[0].time - thawed, 2.5f, 3.1f);
    }

    /// <summary>The bomb keeps still until its last seconds, then beats in size and warms its colour.</summary>
    [Fact]
    public void TheBombPulsesOnlyInItsLastSeconds()
    {
        using var game = new GameSceneFixture(ThreeBlocks(Bomb(6)));
        var bomb = game.BlockAt(2, 1).GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)!;
        var started = StartPlay(game, game.BlockAt(3, 1), out _);
        float Largest(float from, float to)
        {
            var largest = 0f;
            game.Host.RunSeconds(from - (Time.GameTime - started));
            while (Time.GameTime - started < to)
            {
                game.Host.RunFrame();
                largest = MathF.Max(largest, bomb.bodyTransform!.LocalScale.X);
            }

            return largest;
        }

        Assert.Equal(1f, Largest(0.5f, 2.5f));
        Assert.True(Largest(3.5f, 5.8f) > 1.05f);
        Assert.NotEqual(SimpleEffectTemplates.BombColor, bomb.bodyRenderer!.SharedMaterial!.Color);
    }

    /// <summary>After the bomb went off and the player revived, play goes on: the block leaves and the level is won.</summary>
    [Fact]
    public void AfterTheExplosionARevivedLevelPlaysOnToTheWin()
    {
        var level = BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Red, 3, 1)).WithBlockEffects(1, 1, Bomb(2));
        using var game = new GameSceneFixture(level);
        var bombBlock = game.BlockAt(1, 1);
        StartPlay(game, game.BlockAt(3, 1), out var flow);
        Assert.True(game.Host.RunUntil(() => flow.Calls.Count > 0, 500));
        LevelController.OnRevived(10);
        game.Host.RunSeconds(3f);
        Assert.Single(flow.Calls);
        game.DragAlong(bombBlock, game.PathTo(bombBlock, new Vector2Int(3, 1)), new Vector3(0.6f, 0f, 0f), 25f);
        Assert.True(game.Host.RunUntil(() => flow.Calls.Count > 1, 200));
        Assert.True(flow.Calls[1].complete);
    }

    /// <summary>A second effect that turns the block away at the gate after the bomb has been asked.</summary>
    private sealed class TurnAwayEffect : BlockEffectBehavior
    {
        public int Asked;

        public override bool OnGateEntered(GateBehavior gate, GateDirection direction)
        {
            Asked++;
            return false;
        }
    }

    /// <summary>
    /// A bomb held against its gate: when a later effect refuses the block, the bomb keeps ticking and goes
    /// off in its time; when the block is let out, the bomb stops and the level is won.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABombRefusedAtAGateKeepsTicking(bool refused)
    {
        var level = BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 2, 1)).WithBlockEffects(2, 1, Bomb(3));
        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(2, 1);
        TurnAwayEffect? turnAway = null;
        if (refused)
        {
            var template = new Prefab("Turn Away", p =>
            {
                var obj = new SceneObject("Turn Away", p);
                obj.AddComponent<TurnAwayEffect>();
                return obj;
            });
            turnAway = (TurnAwayEffect)BlockEffectBehavior.ApplyEffect(template, red, new BlockEffectData { type = BlockEffectType.None })!;
        }

        var flow = new FlowRecorder();
        LevelController.Flow = flow;
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        var started = Time.GameTime;
        var push = GameSceneFixture.GroundFor(red, new Vector2Int(3, 1)) + new Vector3(0.6f, 0f, 0f);
        for (var i = 0; i < 60 && flow.Calls.Count == 0; i++)
        {
            game.Host.MoveTo(push);
            game.Host.RunFrame();
        }

        game.Host.ReleaseAt(push);
        Assert.True(game.Host.RunUntil(() => flow.Calls.Count > 0, 500));
        if (refused)
        {
            Assert.True(turnAway!.Asked > 1);
            Assert.False(red.IsCollected);
            Assert.False(flow.Calls[0].complete);
            Assert.InRange(flow.Calls[0].time - started, 2.9f, 3.1f);
        }
        else
        {
            Assert.True(red.IsCollected);
            Assert.True(flow.Calls[0].complete);
            game.Host.RunSeconds(4f);
            Assert.Single(flow.Calls);
        }
    }

    /// <summary>Dragging a fixed-direction block beside a ticking, pulsing bomb, a frozen block and stars allocates nothing a frame.</summary>
    [Fact]
    public void DraggingBesideTheEffectsAllocatesNothing()
    {
        var level = BoardFixtures.Level(Open, (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.Yellow, 3, 3),
                (BlockType.Single, BlockColor.LightBlue, 3, 1))
            .WithBlockEffects(1, 2, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true })
            .WithBlockEffects(3, 3, Bomb(10), Stars)
            .WithBlockEffects(3, 1, Ice(3), Stars);
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        var red = game.BlockAt(1, 2);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        var near = GameSceneFixture.GroundFor(red, new Vector2Int(1, 2));
        var far = GameSceneFixture.GroundFor(red, new Vector2Int(2, 2));
        var frame = 0;
        void Drag()
        {
            game.Host.MoveTo((frame++ & 16) == 0 ? near : far);
            game.Host.RunFrame();
        }

        // Into the bomb's last seconds, where it pulses.
        for (var i = 0; i < 420; i++)
        {
            Drag();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            Drag();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        Assert.True(LevelController.IsBlockHeld);
        Assert.True(game.BlockAt(3, 3).GetEffect<BombEffectBehavior>(BlockEffectType.Bomb)!.Timer!.Remaining < BombEffectBehavior.PULSE_SECONDS);
        Assert.True(perFrame < 1, $"{perFrame:F1} bytes per dragging frame");
    }

    /// <summary>An effect's visuals rise with the block's model when it is picked, so the lifted block does not swallow them.</summary>
    [Theory]
    [InlineData(BlockEffectType.FixedDirection)]
    [InlineData(BlockEffectType.Stars)]
    [InlineData(BlockEffectType.Bomb)]
    public void EffectVisualsLiftWithTheHeldBlock(BlockEffectType type)
    {
        var level = BoardFixtures.Level(Open, (BlockType.Single, BlockColor.Red, 2, 2)).WithBlockEffects(2, 2, new BlockEffectData { type = type, bombDuration = 30 });
        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(2, 2);
        var visual = red.Effects.Single().SceneObject.GetComponentsInChildren<MeshRenderer>().First().Transform;
        var resting = visual.Position.Y;
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrames(10);
        Assert.True(LevelController.IsBlockHeld);
        Assert.InRange(visual.Position.Y - resting, BlockFeel.LIFT_HEIGHT * 0.8f, BlockFeel.LIFT_HEIGHT * 1.2f);
    }

    /// <summary>A fixed-direction block dragged one cell up or right from the middle of an open board.</summary>
    [Theory]
    [InlineData(true, 0, 1, false)]
    [InlineData(true, 1, 0, true)]
    [InlineData(false, 0, 1, true)]
    [InlineData(false, 1, 0, false)]
    public void AFixedDirectionBlockMovesOnlyAlongItsAxis(bool horizontal, int dx, int dy, bool moves)
    {
        var level = BoardFixtures.Level(Open, (BlockType.Single, BlockColor.Red, 2, 2))
            .WithBlockEffects(2, 2, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = horizontal });
        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(2, 2);
        var target = new Vector2Int(2 + dx, 2 + dy);
        game.Drag(red, target);
        game.Host.RunFrames(20);
        Assert.Equal(moves ? target : new Vector2Int(2, 2), red.MatrixPosition);
    }

    /// <summary>A star block beside a gate of its colour leaves only when that gate has stars; a plain block leaves by either.</summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void AStarBlockLeavesOnlyThroughAStarGate(bool starBlock, bool starGate, bool leaves)
    {
        var level = BoardFixtures.Level(Row, (BlockType.Single, BlockColor.Red, 3, 1));
        if (starBlock)
        {
            level.WithBlockEffects(3, 1, Stars);
        }

        if (starGate)
        {
            level.WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Stars });
        }

        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(3, 1);
        if (starBlock)
        {
            Assert.Single(red.GetEffect<StarsEffectBehavior>(BlockEffectType.Stars)!.Visuals);
        }

        DragOut(game, red, GateDirection.Type.Right);
        game.Host.RunFrames(20);
        Assert.Equal(leaves, red.IsCollected);
    }

    /// <summary>Levels that need each effect, solved by the solver and won by its solution dragged in the game.</summary>
    public static TheoryData<string> SolvedFixtures() => new(Fixtures.Keys);

    private static readonly Dictionary<string, Func<LevelData>> Fixtures = new()
    {
        // Red must go round blue along the top row; its fixed direction lets it only slide along it to its side gate.
        ["fixed direction"] = () => BoardFixtures.Level(["##b##", "#...r", "#...#", "#####"],
                (BlockType.Single, BlockColor.Red, 1, 2), (BlockType.Single, BlockColor.LightBlue, 2, 1))
            .WithBlockEffects(1, 2, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true }),

        // Red waits under the ice for blue and yellow to leave, then takes its gate at the top.
        ["ice"] = () => BoardFixtures.Level(["##r##", "b...#", "#...y", "#####"],
                (BlockType.Single, BlockColor.LightBlue, 1, 2), (BlockType.Single, BlockColor.Yellow, 3, 1), (BlockType.Single, BlockColor.Red, 2, 1))
            .WithBlockEffects(2, 1, Ice(2)),

        // Red has stars and only the star gate on the top takes it.
        ["stars"] = () => BoardFixtures.Level(["##r##", "#...r", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 2, 1))
            .WithBlockEffects(2, 1, Stars)
            .WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Stars }),

        // Red's bomb gives it time for the two drags it needs after blue is out of the way.
        ["bomb"] = () => BoardFixtures.Level(["##r##", "#...b", "#...#", "#####"], (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 2, 2))
            .WithBlockEffects(2, 1, Bomb(20)),
    };

    [Theory]
    [MemberData(nameof(SolvedFixtures))]
    public void EachEffectsLevelIsWonByTheSolversSolution(string name)
    {
        var level = Fixtures[name]();
        using var game = new GameSceneFixture(Fixtures[name](), frameStep: 1f / 60f);
        game.PlayAndWin(BoardSolver.Solve(level), name);
    }
}
