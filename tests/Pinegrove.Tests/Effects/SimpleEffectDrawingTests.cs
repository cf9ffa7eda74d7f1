using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Drawing;
using Pinegrove.Tests.Level;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Effects;

/// <summary>
/// The four simple effects drawn in a real window: each visual is found where its block stands, at points
/// worked out on the headless twin of the same board.
/// </summary>
public sealed class SimpleEffectDrawingTests
{
    private static LevelData Board() =>
        BoardFixtures.Level(["#####", "#...#", "#...#", "#...#", "#####"],
                (BlockType.Single, BlockColor.Yellow, 1, 3), (BlockType.Single, BlockColor.Red, 3, 3),
                (BlockType.Single, BlockColor.LightBlue, 1, 1), (BlockType.Single, BlockColor.DarkGreen, 3, 1))
            .WithBlockEffects(1, 3, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true })
            .WithBlockEffects(3, 3, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 2 })
            .WithBlockEffects(1, 1, new BlockEffectData { type = BlockEffectType.Stars })
            .WithBlockEffects(3, 1, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 9 });

    private static (int x, int y) Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(SceneShot.HEIGHT - s.Y));
    }

    [DisplayFact]
    public void EachEffectIsSeenOnItsBlock()
    {
        var top = BlockMeshBuilder.DEFAULT_HEIGHT;
        var checks = new List<(string what, Vector3 world, Func<Color, bool> looks)>
        {
            // The arrow's shaft, white across the yellow block.
            ("arrow", new Vector3(1.2f, top + 0.05f, 3f), c => c.r > 0.85f && c.g > 0.85f && c.b > 0.8f),
            // The frozen block still red under its ice, beside its number.
            ("ice", new Vector3(3.33f, top, 2.67f), c => c.r > 0.75f && c.r > c.g + 0.35f && c.r > c.b + 0.35f),
            // A gold star on the light-blue block.
            ("star", new Vector3(1f, top + 0.08f, 1f), c => c.r > 0.75f && c.g > 0.45f && c.r - c.b > 0.35f),
            // The bomb's dark shell beside its white number.
            ("bomb", new Vector3(2.72f, top + 0.12f, 1f), c => MathF.Max(c.r, MathF.Max(c.g, c.b)) < 0.4f),
        };
        var expected = new List<(string what, (int x, int y) pixel, Func<Color, bool> looks)>();
        var level = Board();
        using (var twin = new GameSceneFixture(Board(), frameStep: 1f / 60f))
        {
            twin.Host.RunFrames(29);
            foreach (var (what, world, looks) in checks)
            {
                expected.Add((what, Pixel(world), looks));
            }

            // The ice's turns in white digits on a dark rim: the bottom bar of the 2.
            var two = ((IceEffectBehavior)twin.BlockAt(3, 3).Effects.Single()).turnsText!.unitsRenderer!.Transform;
            expected.Add(("ice number", Pixel(two.TransformPoint(new Vector3(0f, 0.03f, -GateEffectMeshes.DIGIT_HEIGHT * 0.5f))), c => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f));
        }

        // The shot runs in a world of its own: the level is chosen in there.
        var image = SceneShot.Take("simple-effects", 30, scene =>
        {
            GameScene.UseDatabase(new LevelDatabase { levels = [level] });
            GameScene.SelectLevel(0);
            GameScene.Build(scene);
        });

        foreach (var (what, (x, y), looks) in expected)
        {
            var seen = image.Average(x, y, 1);
            Assert.True(looks(seen), $"{what} at ({x}, {y}) is {seen}");
        }
    }
}
