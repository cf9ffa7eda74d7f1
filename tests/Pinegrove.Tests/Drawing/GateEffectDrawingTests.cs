using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// A board with a star gate, a closed doors gate, a frozen gate and a glued pair, drawn in the window; each
/// visual is looked for where the headless twin of the same scene puts it.
/// </summary>
public sealed class GateEffectDrawingTests
{
    /// <summary>Red star gate on top, blue doors on the right, yellow ice on the left; red and blue glued in the middle.</summary>
    private static LevelData Board() =>
        BoardFixtures.Level(["###rr###", "#......#", "y......b", "y......b", "#......#", "########"],
                (BlockType.Single, BlockColor.Red, 3, 2), (BlockType.Single, BlockColor.LightBlue, 4, 2), (BlockType.Single, BlockColor.Yellow, 2, 4))
            .WithGateEffects(3, 5, new GateEffectData { type = GateEffectType.Stars })
            .WithGateEffects(7, 2, new GateEffectData { type = GateEffectType.Doors })
            .WithGateEffects(0, 2, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 7 })
            .WithBlockEffects(3, 2, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 1 })
            .WithBlockEffects(4, 2, new BlockEffectData { type = BlockEffectType.Combines, combineGroupID = 1 });

    /// <summary>
    /// Projects through the current main camera, so it must be called while the twin is alive.
    /// Screen points count up from the bottom and image rows down from the top, hence the
    /// subtraction.
    /// </summary>
    private static (int x, int y) Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(SceneShot.HEIGHT - s.Y));
    }

    /// <summary>
    /// Sums the three channel differences, so the result runs from 0 to 3 for channels between 0
    /// and 1. Being 0.1 off in each channel gives 0.3, which passes the default tolerance of 0.35;
    /// 0.15 off in each gives 0.45 and fails.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>Whether a pixel within <paramref name="r"/> of the point is close to the colour (lighting moves it a little).</summary>
    private static bool Near(PngImage image, (int x, int y) p, Color color, int r = 4, float tolerance = 0.35f)
    {
        // Searches a square of side 2r + 1, so the default radius of 4 covers 81 pixels, and one
        // match is enough.
        for (var y = p.y - r; y <= p.y + r; y++)
        {
            for (var x = p.x - r; x <= p.x + r; x++)
            {
                // The bounds come first so that a point near the border never indexes outside the
                // image.
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && Distance(image[x, y], color) < tolerance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    [DisplayFact]
    public void StarsDoorsIceAndConnectorsAreDrawnWhereTheyStand()
    {
        (int x, int y) star, door, digit, connector;
        Color red, blue;
        using (var twin = new GameSceneFixture(Board(), frameStep: 1f / 60f, width: SceneShot.WIDTH, height: SceneShot.HEIGHT))
        {
            twin.Host.RunFrames(30);
            var gates = twin.Board.EnvironmentSpawner!.Gates;
            var stars = gates.Single(g => g.Color == BlockColor.Red).GetEffect<StarsGateEffectBehavior>(GateEffectType.Stars)!;
            star = Pixel(stars.Stars[0].GetComponentInChildren<MeshRenderer>()!.Transform.Position + new Vector3(0f, 0.1f, 0f));
            var doors = (DoorsGateDefaultVisualsBehavior)gates.Single(g => g.Color == BlockColor.LightBlue).GetEffect<DoorsGateEffectBehavior>(GateEffectType.Doors)!.VisualsBehavior!;
            // The top rail of the left leaf.
            door = Pixel(doors.leftDoorTransform!.Position + new Vector3(0f, GateEffectMeshes.DOOR_HEIGHT - 0.02f, 0.5f));
            var ice = gates.Single(g => g.Color == BlockColor.Yellow).GetEffect<GateIceEffectBehavior>(GateEffectType.Ice)!;
            // The top bar of the 7.
            digit = Pixel(ice.turnsText!.Transform.Position + new Vector3(0f, 0.03f, GateEffectMeshes.DIGIT_HEIGHT * 0.5f * ice.turnsText.Transform.LocalScale.Z));
            var pair = ((CombinedEffectBehavior)twin.BlockAt(3, 2).Effects.Single()).ConnectedBlocks.Single();
            connector = Pixel(pair.Visuals!.Transform.Position + new Vector3(0f, BlockMeshBuilder.DEFAULT_HEIGHT - GameConsts.BLOCK_HEIGHT + 0.08f, 0f));
            red = LevelController.GetBlockColorData(BlockColor.Red)!.material!.Color;
            blue = LevelController.GetBlockColorData(BlockColor.LightBlue)!.material!.Color;
        }

        var image = SceneShot.Take("gate-effects", 30, scene =>
        {
            GameScene.UseDatabase(new LevelDatabase { levels = [Board()] });
            GameScene.SelectLevel(0);
            GameScene.Build(scene);
        }, GameScene.ResetDatabase);

        Assert.True(Near(image, star, GateEffectTemplates.StarColor), $"no star at {star}: {image[star.x, star.y]}");
        Assert.True(Near(image, door, GateEffectTemplates.DoorColor), $"no door at {door}: {image[door.x, door.y]}");
        Assert.True(Near(image, digit, GateEffectTemplates.IceDigitColor), $"no ice digit at {digit}: {image[digit.x, digit.y]}");
        Assert.True(Near(image, connector, red, 6) && Near(image, connector, blue, 6), $"no two-coloured connector at {connector}");
    }
}
