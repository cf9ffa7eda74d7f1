/*
 * Checks how the numbers on bomb and ice effects are drawn. The first test takes the digit
 * displays from two blocks in a game scene and calls SetNumber directly, first to measure widths
 * and then to measure allocations. The second needs no scene and asks IceEffectBehavior where the
 * number sits on three block shapes.
 */
using System.Numerics;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Effects;

/// <summary>The numbers on effects: they fit their badge at two digits, change without allocating, and keep off the colour symbol.</summary>
public sealed class EffectDigitsTests
{
    private static LevelData Board() =>
        BoardFixtures.Level(["#####", "#...#", "#...#", "#...#", "#####"],
                (BlockType.Single, BlockColor.Red, 1, 1), (BlockType.Double_Vertical, BlockColor.Purple, 3, 2))
            .WithBlockEffects(1, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 99 })
            .WithBlockEffects(3, 2, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 12 });

    [Fact]
    public void TwoDigitsFitTheBombAndTheIceAndCountingThemDownAllocatesNothing()
    {
        using var game = new GameSceneFixture(Board());
        var bomb = ((BombEffectBehavior)game.BlockAt(1, 1).Effects.Single()).timerText!;
        var ice = ((IceEffectBehavior)game.BlockAt(3, 2).Effects.Single()).turnsText!;
        foreach (var (display, limit) in new[] { (bomb, SimpleEffectTemplates.BOMB_NUMBER_WIDTH), (ice, SimpleEffectTemplates.ICE_NUMBER_WIDTH) })
        {
            for (var n = 99; n >= 0; n--)
            {
                display.SetNumber(n);
                Assert.True(display.DrawnWidth * display.Transform.LossyScale.X <= limit + 1e-4f, $"{n} is {display.DrawnWidth * display.Transform.LossyScale.X} wide, over {limit}");
                // Below 10 the tens digit must be hidden, so 9 is not shown as 09.
                Assert.Equal(n >= 10, display.tensRenderer!.SceneObject.ActiveSelf);
            }
        }

        // A bomb sets its seconds every frame; they change once a second, each change swapping cached meshes.
        bomb.SetNumber(99);
        ice.SetNumber(99);
        // The width loop has already shown each number from 99 to 0 on both displays, so whatever
        // is cached on first use is in place before counting starts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 99; n >= 10; n--)
        {
            for (var frame = 0; frame < 3; frame++)
            {
                bomb.SetNumber(n);
                ice.SetNumber(n);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(BlockType.Single, 0f, 0f)]
    [InlineData(BlockType.Double_Vertical, 0f, 0.5f)]
    [InlineData(BlockType.Double_Horizontal, 0.5f, 0f)]
    public void TheTurnsOnIceStandOffTheMiddleOfALongerBlock(BlockType type, float x, float z)
    {
        Assert.True(BlockShapes.TryGetFigure(type, out var figure));
        // The number moves half a cell along the block's longer axis, so a vertical double gives z
        // = 0.5 and a single stays at 0.
        Assert.Equal(new Vector3(x, 0f, z), IceEffectBehavior.NumberOffset(figure, figure.GetHorizontalCenterBounds()));
    }
}
