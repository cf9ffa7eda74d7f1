using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

/// <summary>
/// The announcement preview is drawn from the templates the level uses: an effect's own visual on the level's
/// block or gate, and nothing of the preview is left in the scene afterwards.
/// </summary>
public sealed class FeaturePreviewTests
{
    /// <summary>A stand-in effect whose template carries one flat slab of a colour no block has.</summary>
    private sealed class MarkerEffect : BlockEffectBehavior;

    private sealed class MarkerGateEffect : GateEffectBehavior;

    private static readonly Color Marker = new(0.05f, 1f, 0.05f, 1f);

    private static Prefab MarkerTemplate<T>()
        where T : Component, new() => new("Marker", parent =>
    {
        var root = new SceneObject("Marker", parent);
        root.AddComponent<T>();
        var slab = new SceneObject("Slab", root.Transform);
        slab.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var renderer = slab.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.RoundedBox(new Vector3(0.6f, 0.1f, 0.6f), 0.02f, 1, "Marker");
        renderer.SharedMaterial = EnvironmentTemplates.Lit("Marker", Marker, 0f);
        return root;
    });

    /// <summary>Share of opaque pixels near <paramref name="colour"/>.</summary>
    private static float Share(Sprite sprite, Func<Color, bool> match)
    {
        int hits = 0, opaque = 0;
        for (var y = 0; y < sprite.Texture.Height; y++)
        {
            for (var x = 0; x < sprite.Texture.Width; x++)
            {
                var c = sprite.Texture.GetPixel(x, y);
                if (c.a > 0.5f)
                {
                    opaque++;
                    hits += match(c) ? 1 : 0;
                }
            }
        }

        return opaque == 0 ? 0f : hits / (float)opaque;
    }

    private static bool IsMarker(Color c) => c.g > 0.5f && c.r < 0.35f && c.b < 0.35f;

    private static Func<Color, bool> Near(BlockColor colour)
    {
        var p = BlockColorPalette.GetColor(colour);
        var hue = Vector3.Normalize(new Vector3(p.r, p.g, p.b));
        return c => new Vector3(c.r, c.g, c.b).LengthSquared() > 0.01f && Vector3.Dot(Vector3.Normalize(new Vector3(c.r, c.g, c.b)), hue) > 0.985f;
    }

    [Fact]
    public void A_block_effect_is_shown_on_the_levels_block_and_a_gate_effect_on_a_gate_and_both_leave_no_objects()
    {
        using var game = new GameSceneFixture(shippedIndex: 0);
        var before = SceneManager.GetActiveScene().RootObjects.Count;
        var blockEntry = new LevelBlockEffectData { type = BlockEffectType.Stars, behavior = MarkerTemplate<MarkerEffect>() };
        var block = new LevelElementData(ElementType.Block, new Vector2Int(1, 1), BlockType.Single, BlockColor.Purple);
        var onBlock = FeaturePreview.ForBlockEffect(blockEntry, block, new BlockEffectData { type = BlockEffectType.Stars });
        var gateEntry = new LevelGateEffectData { type = GateEffectType.Stars, behavior = MarkerTemplate<MarkerGateEffect>() };
        var gate = new LevelElementData(ElementType.Gate, new Vector2Int(0, 1), BlockType.Single, BlockColor.Purple);
        var onGate = FeaturePreview.ForGateEffect(gateEntry, gate, new GateEffectData { type = GateEffectType.Stars });

        Assert.Equal(before, SceneManager.GetActiveScene().RootObjects.Count);
        foreach (var (what, sprite) in new[] { ("block", onBlock), ("gate", onGate) })
        {
            Assert.NotNull(sprite);
            Assert.InRange(Share(sprite!, IsMarker), 0.05f, 0.9f);
            Assert.True(Share(sprite!, Near(BlockColor.Purple)) > 0.05f, $"the {what} is not drawn in its colour");
        }

        // An entry without its template yet has no preview, and the announcement keeps its text alone.
        Assert.Null(FeaturePreview.ForBlockEffect(new LevelBlockEffectData { type = BlockEffectType.Ice }, block, new BlockEffectData()));
        Assert.Empty(game.Logs.Errors);
    }
}
