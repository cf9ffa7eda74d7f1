using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Board;
using Pinegrove.Tests.Level;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Drawing;

/// <summary>
/// Every block and gate effect on one board, drawn in each skin and with the colour-blind symbols: the block's or
/// gate's own colour is still what most of its top shows, the arrows of closed, frozen and locked gates are in
/// sight, and the bombs' seconds lie inside the bombs. Where to look is worked out on the headless twin.
/// </summary>
public sealed class EffectReadabilityDrawingTests : IDisposable
{
    private const int WIDTH = SceneShot.WIDTH;
    private const int HEIGHT = SceneShot.HEIGHT;

    /// <summary>At least this share of an object's top must read as its own colour.</summary>
    private const float MIN_OWN_SHARE = 0.12f;

    /// <summary>At least this share of the points along a gate's arrow must show the white arrow.</summary>
    private const float MIN_ARROW_SHARE = 0.6f;

    /// <summary>A bomb's seconds keep within this share of its radius, clear of its dark rim.</summary>
    private const float BOMB_DIGITS_REACH = 0.8f;

    private static readonly Color White = new(1f, 1f, 1f, 1f);

    public EffectReadabilityDrawingTests() => TestDataFolder.Init();

    public void Dispose()
    {
        ColorSymbolMode.IsOn = false;
    }

    /// <summary>
    /// Frozen gate (top, 2 cells), closed doors (right, 2 cells), a padlocked gate (left) and a star gate (bottom) of one cell; a frozen single
    /// and a frozen pair, two bombs, a padlocked block, a key, a shell, stars and a fixed direction inside.
    /// </summary>
    private static LevelData Board() =>
        BoardFixtures.Level(["###yy####", "#.......#", "#.......k", "#.......k", "r.......#", "#.......#", "#.......#", "#.......#", "####g####"],
                (BlockType.Single, BlockColor.Red, 1, 6), (BlockType.Double_Vertical, BlockColor.Purple, 3, 5),
                (BlockType.Single, BlockColor.DarkGreen, 5, 6), (BlockType.Single, BlockColor.Pink, 7, 6),
                (BlockType.Single, BlockColor.Blue, 1, 3), (BlockType.Single, BlockColor.Orange, 5, 4),
                (BlockType.Double_Horizontal, BlockColor.Yellow, 1, 1), (BlockType.Single, BlockColor.LightGreen, 4, 1),
                (BlockType.Single, BlockColor.DarkTurquoise, 6, 1))
            .WithBlockEffects(1, 6, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 1 })
            .WithBlockEffects(3, 5, new BlockEffectData { type = BlockEffectType.Ice, iceTurnsAmount = 12 })
            .WithBlockEffects(5, 6, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 30 })
            .WithBlockEffects(7, 6, new BlockEffectData { type = BlockEffectType.Bomb, bombDuration = 99 })
            .WithBlockEffects(1, 3, new BlockEffectData { type = BlockEffectType.Chain, keysAmount = 1 })
            .WithBlockEffects(5, 4, new BlockEffectData { type = BlockEffectType.Key })
            .WithBlockEffects(1, 1, new BlockEffectData { type = BlockEffectType.Layered, layeredBlockColor = BlockColor.Red })
            .WithBlockEffects(4, 1, new BlockEffectData { type = BlockEffectType.Stars })
            .WithBlockEffects(6, 1, new BlockEffectData { type = BlockEffectType.FixedDirection, horizontalDirection = true })
            .WithGateEffects(3, 8, new GateEffectData { type = GateEffectType.Ice, iceTurnsAmount = 7 })
            .WithGateEffects(8, 5, new GateEffectData { type = GateEffectType.Doors })
            .WithGateEffects(0, 4, new GateEffectData { type = GateEffectType.Chains, keysAmount = 2 })
            .WithGateEffects(4, 0, new GateEffectData { type = GateEffectType.Stars });

    /// <summary>An object whose top is looked at: the pixels it covers and the colour they should mostly read as.</summary>
    private sealed record Area(string What, Color Own, List<(int x, int y)> Pixels);

    [DisplayTheory]
    [InlineData(LevelSkins.GLOSSY_ID, false)]
    [InlineData(LevelSkins.MATTE_ID, false)]
    [InlineData(LevelSkins.WOOD_ID, false)]
    [InlineData(LevelSkins.GLOSSY_ID, true)]
    public void EveryEffectKeepsItsColourItsArrowAndItsDigitsInSight(string skin, bool symbols)
    {
        ColorSymbolMode.IsOn = symbols;
        var level = Board();
        var areas = new List<Area>();
        var arrows = new List<(string what, List<(int x, int y)> pixels)>();
        var bombs = new List<(string what, (int x, int y) centre, float radius, int cell)>();
        var palette = new List<Color>();
        using (var twin = new GameSceneFixture(level, frameStep: 1f / 60f, width: WIDTH, height: HEIGHT, compose: () => LevelSkins.ForcedSkinId = skin))
        {
            twin.Host.RunFrames(29);
            foreach (var color in Enum.GetValues<BlockColor>())
            {
                palette.Add(LevelController.GetBlockColorData(color)!.material!.Color);
            }

            foreach (var block in twin.Blocks)
            {
                var effect = block.Effects.Single();
                var own = block.ColorData!.material!.Color;
                areas.Add(new Area($"{effect.Type} block", own, BlockTop(block)));
                if (effect is BombEffectBehavior bomb)
                {
                    var centre = bomb.timerText!.Transform.Position;
                    var edge = Pixel(centre + new Vector3(SimpleEffectTemplates.BOMB_RADIUS, 0f, 0f));
                    var cell = Pixel(centre + new Vector3(0.4f, 0f, 0f));
                    var middle = Pixel(centre);
                    bombs.Add(($"bomb {bomb.timerText.Number}", middle, edge.x - middle.x, cell.x - middle.x));
                }
            }

            foreach (var gate in twin.Board.EnvironmentSpawner!.Gates)
            {
                var own = LevelController.GetBlockColorData(gate.Color)!.material!.Color;
                var name = gate.Effects.Count == 0 ? "plain gate" : $"{gate.Effects.Single().Type} gate";
                areas.Add(new Area(name, own, GateTop(gate)));
                if (gate.Effects.Count > 0)
                {
                    arrows.Add((name, ArrowPixels(gate)));
                }
            }
        }

        // The shot runs in a world of its own, with its preferences in a folder of its own: the level and the
        // setting are chosen again in there.
        var image = SceneShot.Take($"effects-{skin}{(symbols ? "-symbols" : string.Empty)}", 30, scene =>
        {
            ColorSymbolMode.IsOn = symbols;
            GameScene.UseDatabase(new LevelDatabase { levels = [level] });
            GameScene.SelectLevel(0);
            GameScene.Build(scene);
        });

        // What a pixel may read as besides the palette: white and frost, the board, the effects' own parts.
        Color[] others = [White, SimpleEffectTemplates.IceColor, GateEffectTemplates.IceColor, GateEffectTemplates.DoorColor,
            SimpleEffectTemplates.BombColor, ChainTemplates.ChainColor, EnvironmentTemplates.FloorLight,
            EnvironmentTemplates.WallColor, new Color(0.1f, 0.1f, 0.14f, 1f)];
        var candidates = palette.Concat(others).ToArray();
        var failures = new List<string>();
        foreach (var area in areas)
        {
            var own = area.Pixels.Count(p => Nearest(candidates, image[p.x, p.y]).Equals(area.Own));
            var share = own / (float)area.Pixels.Count;
            if (share < MIN_OWN_SHARE)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{area.What}: only {share:P0} of its top reads as its own colour {area.Own}"));
            }
        }

        foreach (var (what, pixels) in arrows)
        {
            var seen = pixels.Count(p => Distance(image[p.x, p.y], White) < 0.3f) / (float)pixels.Count;
            if (seen < MIN_ARROW_SHARE)
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: only {seen:P0} of its arrow is in sight"));
            }
        }

        foreach (var (what, (cx, cy), radius, cell) in bombs)
        {
            // Along the number's middle row, across the bomb's cell: its white must lie well within the bomb.
            var white = new List<int>();
            for (var x = cx - cell; x <= cx + cell; x++)
            {
                for (var y = cy - 2; y <= cy + 2; y++)
                {
                    if (Distance(image[x, y], White) < 0.25f)
                    {
                        white.Add(x);
                    }
                }
            }

            if (white.Count == 0)
            {
                failures.Add($"{what}: no digits seen on the bomb");
            }
            else if (white.Any(x => MathF.Abs(x - cx) > radius * BOMB_DIGITS_REACH))
            {
                failures.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: its digits reach {white.Max(x => MathF.Abs(x - cx)):0} px from the middle of a bomb {radius:0} px wide each way"));
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static (int x, int y) Pixel(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(HEIGHT - s.Y));
    }

    /// <summary>A grid of points over each cell's top, inside its rounded edge.</summary>
    private static List<(int x, int y)> BlockTop(LevelBlockBehavior block)
    {
        var model = block.MeshRenderer!;
        var top = model.Mesh!.Bounds.Max.Y;
        var figure = block.Figure;
        var pixels = new List<(int x, int y)>();
        for (var row = 0; row < figure.size.y; row++)
        {
            for (var column = 0; column < figure.size.x; column++)
            {
                if (!figure.IsFilled(column, row))
                {
                    continue;
                }

                for (var i = -3; i <= 3; i++)
                {
                    for (var j = -3; j <= 3; j++)
                    {
                        pixels.Add(Pixel(block.Transform.TransformPoint(new Vector3(column + i * 0.11f, top, row + j * 0.11f))));
                    }
                }
            }
        }

        return pixels;
    }

    /// <summary>A grid of points over the gate's top, along its run and across its width.</summary>
    private static List<(int x, int y)> GateTop(GateBehavior gate)
    {
        var pixels = new List<(int x, int y)>();
        var half = gate.Size * 0.5f - 0.1f;
        for (var along = -half; along <= half + 1e-3f; along += 0.1f)
        {
            for (var across = -0.15f; across <= 0.151f; across += 0.05f)
            {
                pixels.Add(Pixel(gate.Transform.TransformPoint(new Vector3(across, FrameMeshBuilder.GATE_HEIGHT, along))));
            }
        }

        return pixels;
    }

    /// <summary>Points along the arrow's two bars, where it is drawn now.</summary>
    private static List<(int x, int y)> ArrowPixels(GateBehavior gate)
    {
        var chevron = gate.ArrowTransform!.GetChild(0);
        var pixels = new List<(int x, int y)>();
        foreach (var (tipX, endX, endZ) in new[] { (0.11f, -0.09f, 0.2f), (0.11f, -0.09f, -0.2f) })
        {
            for (var t = 0.2f; t <= 0.81f; t += 0.15f)
            {
                var local = new Vector3(tipX + (endX - tipX) * t, FrameMeshBuilder.GATE_HEIGHT + 0.01f, endZ * t);
                pixels.Add(Pixel(chevron.TransformPoint(local)));
            }
        }

        return pixels;
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The candidate a seen colour is closest to, by hue first and lightness second (light moves lightness most).</summary>
    private static Color Nearest(Color[] candidates, Color seen) =>
        candidates.MinBy(c => ChromaDistance(c, seen) + 0.5f * MathF.Abs(Lightness(c) - Lightness(seen)));

    private static float ChromaDistance(Color a, Color b)
    {
        var ca = Chroma(a);
        var cb = Chroma(b);
        return MathF.Sqrt((ca.r - cb.r) * (ca.r - cb.r) + (ca.g - cb.g) * (ca.g - cb.g) + (ca.b - cb.b) * (ca.b - cb.b));
    }

    private static Color Chroma(Color c)
    {
        var max = Lightness(c);
        return max <= 0 ? new Color(0, 0, 0, 1) : new Color(c.r / max, c.g / max, c.b / max, 1);
    }

    private static float Lightness(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b));
}
