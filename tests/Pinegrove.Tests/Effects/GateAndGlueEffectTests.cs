/*
 * Checks gate and glue effects by building a level from a text map and a list of blocks, loading
 * it in a GameSceneFixture and reading the state of the resulting objects. The map's strings run
 * from the top row down, while y counts up from the bottom row and x from the left, both from 0; a
 * board's y becomes Z in the scene. Most tests call OnBlockCollected directly, so a block counts
 * as gone without being dragged; the last two drive the pointer frame by frame. Colour data and
 * the held state come from the static LevelController, which is read after the fixture has been
 * built. The glue and solver theories take names as their data and look the case up in a
 * dictionary.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Testing;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Effects;

/// <summary>Gate stars, doors and ice, and glued groups, in the headless game on small boards.</summary>
public class GateAndGlueEffectTests
{
    /// <summary>
    /// With four rows the second string is y = 2, so the red gate is at (6, 2) and blocks may stand
    /// at x 1 to 5, y 1 to 2.
    /// </summary>
    private static readonly string[] Wide = ["#######", "#.....r", "#.....#", "#######"];

    /// <summary>
    /// Blocks are glued by sharing the group number, so a test has to pass the same value for each
    /// member.
    /// </summary>
    private static BlockEffectData Glue(int group) => new() { type = BlockEffectType.Combines, combineGroupID = group };

    /// <summary>A red block by its gate at (6, 2) and four blue blocks that can be counted as collected at will.</summary>
    private static LevelData RedAndBlues(GateEffectData gateEffect) =>
        BoardFixtures.Level(Wide,
                (BlockType.Single, BlockColor.Red, 5, 2),
                (BlockType.Single, BlockColor.LightBlue, 1, 1), (BlockType.Single, BlockColor.LightBlue, 2, 1),
                (BlockType.Single, BlockColor.LightBlue, 3, 1), (BlockType.Single, BlockColor.LightBlue, 4, 1))
            .WithGateEffects(6, 2, gateEffect);

    /// <summary>
    /// Single throws unless the board has exactly one red gate. Neighbouring gate cells of one
    /// colour count as a single gate, so this also works for a gate two cells long.
    /// </summary>
    private static GateBehavior RedGate(GameSceneFixture game) => game.Board.EnvironmentSpawner!.Gates.Single(g => g.Color == BlockColor.Red);

    /// <summary>
    /// Sizes 1 and 3 are both one away from gate size 2, and index 0 wins in either order of the
    /// array, so a tie goes by position and not by the smaller size. Size 6 is 3 away from 3 but 5
    /// away from 1, giving index 1. An empty array gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 2, 0)]
    [InlineData(new[] { 1, 3 }, 1, 0)]
    [InlineData(new[] { 1, 3 }, 3, 1)]
    [InlineData(new[] { 1, 3 }, 6, 1)]
    [InlineData(new[] { 3, 1 }, 2, 0)]
    [InlineData(new int[0], 2, -1)]
    public void TheDoorVisualIsTheEntryOfTheClosestSizeTheEarlierOnATie(int[] sizes, int gateSize, int expected) =>
        Assert.Equal(expected, DoorsGateEffectBehavior.ClosestEntry(sizes, gateSize));

    /// <summary>Two collections the given number of frames apart (a frame is 0.02 s): within 0.1 s they toggle the doors once.</summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(3, false, true)]
    [InlineData(6, false, false)]
    [InlineData(0, true, false)]
    [InlineData(6, true, true)]
    public void DoorsToggleOnceForCollectionsWithinTheirCooldown(int framesApart, bool startOpen, bool openAfter)
    {
        // The doors react to any block's collection, so the blue ones drive them while red stays
        // at the gate to be asked about.
        using var game = new GameSceneFixture(RedAndBlues(new GateEffectData { type = GateEffectType.Doors, isOpened = startOpen }));
        var gate = RedGate(game);
        var doors = gate.GetEffect<DoorsGateEffectBehavior>(GateEffectType.Doors)!;
        var visuals = (DoorsGateDefaultVisualsBehavior)doors.VisualsBehavior!;
        var red = game.BlockAt(5, 2);
        Assert.Equal(startOpen, gate.CanGoThroughGate(red));
        // A door leaf has Z scale 1 when shut and openedSize when open; the starting state must
        // already show before any toggle.
        Assert.Equal(startOpen ? visuals.openedSize : 1f, visuals.leftDoorTransform!.LocalScale.Z, 3);

        // Three frames apart is 0.06 s, so the second collection is ignored and the doors end
        // opposite to their start. Six frames is 0.12 s, so both toggle and the doors are back
        // where they began.
        game.BlockAt(1, 1).OnBlockCollected();
        game.Host.RunFrames(framesApart);
        game.BlockAt(2, 1).OnBlockCollected();
        // These 40 frames (0.8 s) let the leaves reach their final scale before it is read.
        game.Host.RunFrames(40);

        Assert.Equal(openAfter, doors.IsOpened);
        Assert.Equal(openAfter, gate.CanGoThroughGate(red));
        var scale = openAfter ? visuals.openedSize : 1f;
        Assert.Equal(scale, visuals.leftDoorTransform!.LocalScale.Z, 3);
        Assert.Equal(scale, visuals.rightDoorTransform!.LocalScale.Z, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void GateIceThawsWhenItsTurnsOfBlocksHaveBeenCollected(int turns)
    {
        // The board has four blue blocks, at x 1 to 4, and each turn uses one up, so turns can be
        // at most 4 here.
        using var game = new GameSceneFixture(RedAndBlues(new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = turns }));
        var gate = RedGate(game);
        // Taken while the gate is frozen, so this is the ice's material and must differ from the
        // plain red one.
        var colour = gate.GraphicsMeshRenderer!.SharedMaterial;
        var ice = gate.GetEffect<GateIceEffectBehavior>(GateEffectType.Ice)!;
        Assert.NotSame(colour, LevelController.GetBlockColorData(BlockColor.Red)!.material);
        var red = game.BlockAt(5, 2);
        // With 3 turns the number reads 3, 2, 1 before the successive collections, and the gate
        // refuses red each time.
        for (var k = 0; k < turns; k++)
        {
            Assert.False(gate.CanGoThroughGate(red), $"thawed after {k} of {turns}");
            Assert.Equal(turns - k, ice.turnsText!.Number);
            game.BlockAt(1 + k, 1).OnBlockCollected();
        }

        // No frame runs after the last collection, so the thaw has to be complete when
        // OnBlockCollected returns.
        Assert.False(gate.HasEffect(GateEffectType.Ice));
        Assert.True(gate.CanGoThroughGate(red));
        Assert.Same(LevelController.GetBlockColorData(BlockColor.Red)!.material, gate.GraphicsMeshRenderer.SharedMaterial);
    }

    [Fact]
    public void AStarGateShowsAStarOverEachCellAndAdmitsBlocksOfItsColour()
    {
        // The effect is given for cell (4, 1) only, yet the gate also covers (4, 2) and must show
        // a star there too. The red block carries no stars itself: a star gate still admits it.
        var level = BoardFixtures.Level(["#####", "#...r", "#...r", "#####"], (BlockType.Double_Vertical, BlockColor.Red, 3, 1))
            .WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Stars });
        using var game = new GameSceneFixture(level);
        var gate = RedGate(game);
        var stars = gate.GetEffect<StarsGateEffectBehavior>(GateEffectType.Stars)!;
        // Sorting by Z keeps the check independent of the order in which the stars were made.
        Assert.Equal(
            [new System.Numerics.Vector3(4f, GameConsts.BLOCK_HEIGHT, 1f), new System.Numerics.Vector3(4f, GameConsts.BLOCK_HEIGHT, 2f)],
            stars.Stars.Select(s => Round(s.Transform.Position)).OrderBy(p => p.Z));
        Assert.True(gate.CanGoThroughGate(game.BlockAt(3, 1)));
    }

    /// <summary>
    /// Rounds to the nearest half, so 1.2 becomes 1 and 1.3 becomes 1.5, which hides small offsets
    /// of a star from its cell. Y is rounded as well, so the comparison above needs BLOCK_HEIGHT to
    /// be a multiple of a half.
    /// </summary>
    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 p) => new(MathF.Round(p.X * 2f) / 2f, MathF.Round(p.Y * 2f) / 2f, MathF.Round(p.Z * 2f) / 2f);

    /// <summary>Glued groups: the blocks (figure origins), who leaves, and who is still glued afterwards, in block order.</summary>
    public static readonly Dictionary<string, ((BlockType type, int x, int y)[] blocks, int leaves, bool[] gluedAfter)> GlueCases = new()
    {
        // The last of a row owns no pair of its own, yet stays glued to the middle one.
        ["row A-B-C, A leaves: B and C stay glued"] = ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1), (BlockType.Single, 3, 1)], 0, [false, true, true]),
        ["row A-B-C, B leaves: A and C are released"] = ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1), (BlockType.Single, 3, 1)], 1, [false, false, false]),
        ["row A-B-C, C leaves: A and B stay glued"] = ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1), (BlockType.Single, 3, 1)], 2, [true, true, false]),
        ["pair, one leaves: the other is released"] = ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1)], 0, [false, false]),
        ["A and B touch, C above both leaves: A and B stay glued"] =
            ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1), (BlockType.Double_Horizontal, 1, 2)], 2, [true, true, false]),
        ["A and B touch, C above both, A leaves: B and C stay glued"] =
            ([(BlockType.Single, 1, 1), (BlockType.Single, 2, 1), (BlockType.Double_Horizontal, 1, 2)], 0, [false, true, true]),
    };

    /// <summary>
    /// Passing the key alone keeps the tuples out of the theory data and makes the description the
    /// visible name of the case.
    /// </summary>
    public static TheoryData<string> GlueCaseNames() => new(GlueCases.Keys);

    [Theory]
    [MemberData(nameof(GlueCaseNames))]
    public void AGluedMemberStaysGluedWhileItTouchesAnotherGluedMember(string name)
    {
        var (blocks, leaves, gluedAfter) = GlueCases[name];
        var level = BoardFixtures.Level(Wide, blocks.Select(b => (b.type, BlockColor.Red, b.x, b.y)).ToArray());
        // Effects are attached by a block's origin cell, so the double block is addressed by (1,
        // 2) alone.
        foreach (var (_, x, y) in blocks)
        {
            level = level.WithBlockEffects(x, y, Glue(3));
        }

        using var game = new GameSceneFixture(level);
        var members = blocks.Select(b => game.BlockAt(b.x, b.y)).ToArray();
        // A block's linked list includes the block itself: in a row of three, each member reports
        // 3.
        Assert.All(members, m => Assert.Equal(members.Length, m.GetLinkedBlocks().Count));
        members[leaves].OnBlockCollected();
        // The member that left must lose its glue too, so its own entry is false in each case.
        Assert.Equal(gluedAfter, members.Select(m => m.HasEffect(BlockEffectType.Combines)));
        // When A leaves the row, B and C each report 2. When the whole group is released, this
        // loop has nothing to check.
        foreach (var m in members.Where(m => m.HasEffect(BlockEffectType.Combines)))
        {
            Assert.Equal(gluedAfter.Count(g => g), m.GetLinkedBlocks().Count);
        }

        // Connectors are shown only between members still glued.
        foreach (var m in members)
        {
            // The effect remains in Effects after its block is released or collected, although
            // HasEffect then answers false, so Single finds it for each member.
            var effect = (CombinedEffectBehavior)m.Effects.Single(e => e.Type == BlockEffectType.Combines);
            foreach (var pair in effect.ConnectedBlocks)
            {
                // A pair whose visuals are null counts as hidden.
                Assert.Equal(pair.BlockA.HasEffect(BlockEffectType.Combines) && pair.BlockB.HasEffect(BlockEffectType.Combines),
                    pair.Visuals != null && pair.Visuals.SceneObject.ActiveInHierarchy);
            }
        }
    }

    [Fact]
    public void ConnectorsSitOnTheSharedEdgesTurnedByTheirDirection()
    {
        // Blue covers (1, 2) and (2, 2), so it touches red at (2, 1) from above. Yellow's
        // neighbours (3, 1), (5, 1) and (4, 2) are all empty.
        var level = BoardFixtures.Level(Wide, (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Double_Horizontal, BlockColor.LightBlue, 1, 2), (BlockType.Single, BlockColor.Yellow, 4, 1))
            .WithBlockEffects(2, 1, Glue(1)).WithBlockEffects(1, 2, Glue(1)).WithBlockEffects(4, 1, Glue(1));
        using var game = new GameSceneFixture(level);
        var red = game.BlockAt(2, 1);
        var blue = game.BlockAt(1, 2);
        // Collecting over all blocks shows that one contact is recorded once, by one of the two
        // members and not by both.
        var pair = Assert.Single(game.Blocks.SelectMany(b => ((CombinedEffectBehavior)b.Effects.Single()).ConnectedBlocks));

        // The pair belongs to the member that comes first in the group, seen from its own cell.
        var redFirst = red.GetLinkedBlocks().IndexOf(red) < red.GetLinkedBlocks().IndexOf(blue);
        Assert.Same(redFirst ? red : blue, pair.BlockA);
        Assert.Equal(redFirst ? (Direction.Up, 180f) : (Direction.Down, 0f), (pair.Direction, pair.RotationAngle));
        // The shared edge lies halfway between red's cell (2, 1) and blue's cell (2, 2), hence X 2
        // and Z 1.5.
        Assert.Equal(new System.Numerics.Vector3(2f, GameConsts.BLOCK_HEIGHT, 1.5f), pair.Visuals!.Transform.Position);
        Assert.Same(pair.BlockA.ColorData!.material, pair.Visuals.blockAMeshRenderer!.SharedMaterial);
        Assert.Same(pair.BlockB.ColorData!.material, pair.Visuals.blockBMeshRenderer!.SharedMaterial);

        // The yellow block touches nobody: glued without a connector.
        Assert.Empty(((CombinedEffectBehavior)game.BlockAt(4, 1).Effects.Single()).ConnectedBlocks);
        // Group membership comes from the shared number, not from contact, so yellow still counts
        // red, blue and itself.
        Assert.Equal(3, game.BlockAt(4, 1).GetLinkedBlocks().Count);
    }

    /// <summary>Holding a glued pair on a board with star, doors and ice gates, a dragging frame allocates nothing once warmed up.</summary>
    [Fact]
    public void DraggingAGluedPairAmongGateEffectsAllocatesNothing()
    {
        // Each gate here is two cells long and gets its effect through one of them. The pair
        // starts in the open middle, with room for both drag targets.
        var level = BoardFixtures.Level(["###rr###", "#......#", "y......b", "y......b", "#......#", "########"],
                (BlockType.Single, BlockColor.Red, 3, 2), (BlockType.Single, BlockColor.LightBlue, 4, 2))
            .WithGateEffects(3, 5, new GateEffectData { type = GateEffectType.Stars })
            .WithGateEffects(7, 2, new GateEffectData { type = GateEffectType.Doors })
            .WithGateEffects(0, 2, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 3 })
            .WithBlockEffects(3, 2, Glue(1)).WithBlockEffects(4, 2, Glue(1));
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        var red = game.BlockAt(3, 2);
        game.Host.PressAt(GameSceneFixture.TouchPoint(red));
        game.Host.RunFrame();
        // The held block is not listed among its linked objects, so a pair gives one entry.
        Assert.Single(LevelController.MovementManager!.LinkedObjects);
        // Both targets are worked out once, before dragging. Blue keeps its place to the right of
        // red, so it goes to (3, 2) and (4, 3), still inside the walls.
        var near = GameSceneFixture.GroundFor(red, new Vector2Int(2, 2));
        var far = GameSceneFixture.GroundFor(red, new Vector2Int(3, 3));
        var frame = 0;
        void Drag()
        {
            // The bit test holds the pointer at near for frames 0 to 15 and at far for 16 to 31,
            // then repeats, so the pair keeps moving back and forth.
            game.Host.MoveTo((frame++ & 16) == 0 ? near : far);
            game.Host.RunFrame();
        }

        // Allocations made only on the first passes must be over before measuring starts, or they
        // would count against the dragging frames.
        DragScenario.WarmUp(Drag);

        // The held group is lifted, and its connector with it, so it stays on the blocks' tops.
        var connector = game.Blocks.SelectMany(b => ((CombinedEffectBehavior)b.Effects.Single()).ConnectedBlocks).Single().Visuals!;
        Assert.Equal(GameConsts.BLOCK_HEIGHT + BlockFeel.LIFT_HEIGHT, connector.Transform.Position.Y, 2);
        var perFrame = DragScenario.BytesPerFrame(Drag);
        // Had the block been dropped, the measurement would have covered frames without a drag and
        // proved nothing.
        Assert.True(LevelController.IsBlockHeld);
        // The figure is an average over frames, so the limit is below one byte instead of an exact
        // zero.
        Assert.True(perFrame < 1, $"{perFrame:F1} bytes per dragging frame");
    }

    /// <summary>A fixture board of each effect, solved by the solver and won by its solution dragged in the game.</summary>
    public static readonly Dictionary<string, Func<LevelData>> SolvedBoards = new()
    {
        ["star gate"] = () => BoardFixtures.Level(["#####", "#...r", "#####"], (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.Red, 2, 1))
            .WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Stars }),
        ["open doors close behind the first red"] = () => BoardFixtures.Level(["#####", "b...r", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.Red, 3, 1), (BlockType.Single, BlockColor.LightBlue, 1, 1))
            .WithGateEffects(4, 1, new GateEffectData { type = GateEffectType.Doors, isOpened = true }),
        ["ice gate thaws after blue leaves"] = () => BoardFixtures.Level(["##r##", "#...b", "#...#", "#####"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 1, 1))
            .WithGateEffects(2, 3, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 1 }),
        ["glued pair: blue leaves dragging red along"] = () => BoardFixtures.Level(["###r###", "###.###", "#.....b", "#.....#", "#######"],
                (BlockType.Single, BlockColor.Red, 2, 1), (BlockType.Single, BlockColor.LightBlue, 3, 1))
            .WithBlockEffects(2, 1, Glue(4)).WithBlockEffects(3, 1, Glue(4)),
        ["glued pair: red is dragged across blue's cell and both go out"] = () => BoardFixtures.Level(["###r###", "#.....#", "####b##"],
                (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Single, BlockColor.LightBlue, 2, 1))
            .WithBlockEffects(1, 1, Glue(5)).WithBlockEffects(2, 1, Glue(5)),
    };

    /// <summary>
    /// The boards are stored as functions, so each run builds a fresh level and no state passes
    /// from one case to another.
    /// </summary>
    public static TheoryData<string> SolvedBoardNames() => new(SolvedBoards.Keys);

    [Theory]
    [MemberData(nameof(SolvedBoardNames))]
    public void EachEffectBoardIsWonByTheSolversSolutionDragged(string name)
    {
        // The game and the solver get the same level object, so the solution's moves refer to the
        // board that is being played.
        var level = SolvedBoards[name]();
        using var game = new GameSceneFixture(level, frameStep: 1f / 60f);
        game.PlayAndWin(BoardSolver.Solve(level), name);
    }
}
