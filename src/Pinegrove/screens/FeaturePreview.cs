using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Builds the preview of a newly met feature from the same templates the level uses (a block with the effect
/// applied, a gate with its effect, the object itself) and draws it into an image for the announcement.
/// </summary>
public static class FeaturePreview
{
    /// <summary>The object as the level shows it, beside a block of its colour that may pass it.</summary>
    public static Sprite? ForInteractable(LevelInteractableObjectData entry, InteractableObjectData data) =>
        entry.template == null ? null : Draw("Preview " + entry.type, root =>
        {
            Floor(root.Transform, new Vector3(0f, 0f, 0f), new Vector3(-1f, 0f, 0f));
            var obj = entry.template.Instantiate(root.Transform);
            obj.GetComponentInChildren<InteractableObjectBehavior>(true)?.Init(data.Clone(), default);
            var block = SpawnBlock(root.Transform, BlockType.Single, data.obstacleColor);
            if (block != null)
            {
                block.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
            }
        });

    /// <summary>The block that carries the effect in the level, with the effect applied through its template.</summary>
    public static Sprite? ForBlockEffect(LevelBlockEffectData entry, LevelElementData element, BlockEffectData data) =>
        entry.behavior == null ? null : Draw("Preview " + entry.type, root =>
        {
            var block = SpawnBlock(root.Transform, element.blockType, element.blockColor);
            if (block != null)
            {
                BlockEffectBehavior.ApplyEffect(entry.behavior, block, data);
            }
        });

    /// <summary>A gate of the level's colour with the effect applied through its template.</summary>
    public static Sprite? ForGateEffect(LevelGateEffectData entry, LevelElementData element, GateEffectData data) =>
        entry.behavior == null ? null : Draw("Preview " + entry.type, root =>
        {
            var gateObject = EnvironmentTemplates.Standard.gateTemplate?.Instantiate(root.Transform);
            var gate = gateObject?.GetComponentInChildren<GateBehavior>(true);
            if (gate != null)
            {
                gate.Init(new BorderData(element));
                GateEffectBehavior.ApplyEffect(entry.behavior, gate, data.type, data);
            }
        });

    /// <summary>Floor tiles of the board under the subject, so it stands where the level shows it.</summary>
    private static void Floor(Transform parent, params Vector3[] cells)
    {
        var tile = EnvironmentTemplates.Standard.innerTileTemplate;
        foreach (var cell in cells)
        {
            if (tile != null)
            {
                tile.Instantiate(parent).Transform.LocalPosition = cell;
            }
        }
    }

    private static LevelBlockBehavior? SpawnBlock(Transform parent, BlockType type, BlockColor color)
    {
        var blockData = LevelController.GetBlockData(type);
        var colorData = LevelController.GetBlockColorData(color);
        if (blockData?.template == null || colorData == null)
        {
            return null;
        }

        var block = blockData.template.Instantiate(parent).GetComponentInChildren<LevelBlockBehavior>(true);
        block?.Init(blockData);
        block?.SetColor(colorData);
        return block;
    }

    /// <summary>Builds the preview objects, draws them and removes them in the same call, before any frame shows them.</summary>
    private static Sprite? Draw(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        try
        {
            build(root);
            return FeaturePreviewRenderer.Render(root, name);
        }
        catch (Exception e)
        {
            // A template that cannot stand outside a board still leaves the announcement its text.
            Log.Warning($"[FeatureAnnouncementPopup]: The preview '{name}' could not be built: {e.Message}");
            return null;
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
        }
    }
}
