/*
 * Turns the level's data into scene objects. SpawnBlock and SpawnInteractableObject look up a
 * template through LevelController, instantiate it under the level's transform and initialise the
 * behaviour found on it; they return null when something required is missing, so callers must
 * expect gaps. CombineBlocks works on blocks that already exist and reads the effects SpawnBlock
 * gave them, so it has to run after the blocks are spawned and listed in ActiveBlocks.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Builds a board's blocks and objects as scene objects from the templates the level controller resolves.</summary>
public sealed class SceneLevelObjectFactory : ILevelObjectFactory
{
    /// <summary>
    /// The factory holds no state of its own, so one instance can serve all levels.
    /// </summary>
    public static readonly SceneLevelObjectFactory Instance = new();

    public IBoardBlock? SpawnBlock(LevelRepresentation level, Vector2Int position, BlockType type, BlockColor color, BlockEffectData[]? effects)
    {
        // Template and colour are both resolved before anything is instantiated, so these early
        // returns leave no object behind.
        var blockData = LevelController.GetBlockData(type);
        if (blockData?.template == null)
        {
            return null;
        }

        // A block without its colour would be drawn and judged wrongly: it is left out, as its lookup said.
        var colorData = LevelController.GetBlockColorData(color);
        if (colorData == null)
        {
            return null;
        }

        var obj = blockData.template.Instantiate(level.LevelTransform?.Transform);
        var block = obj.GetComponentInChildren<LevelBlockBehavior>(true);
        if (block == null)
        {
            Log.Error($"[LevelRepresentation]: The template of block {type} carries no block behaviour; the block is skipped.");
            // The copy is already in the scene at this point and has to be removed, or it would
            // stay on the board without a block behind it.
            SceneObject.DestroyImmediate(obj);
            return null;
        }

        var pivot = block.Figure.pivotPoint;
        // The root is shifted so that the pivot cell, not the figure's corner, lands on the given
        // position. With position (4, 3) and pivot (1, 0) the root goes to (3, 0, 3). Board y
        // becomes world z.
        obj.Transform.Position = new Vector3(position.x - pivot.x, 0f, position.y - pivot.y);
        block.Init(blockData);
        block.SetColor(colorData);
        if (effects != null)
        {
            foreach (var effect in effects)
            {
                // A bad effect costs only itself: the loop moves on and the block is still
                // returned. Empty entries and unknown effects are passed over without a message
                // here, while a missing template is logged.
                if (effect == null || effect.type == BlockEffectType.None)
                {
                    continue;
                }

                var entry = LevelController.GetEffectData(effect.type);
                if (entry == null)
                {
                    continue;
                }

                if (entry.behavior == null)
                {
                    Log.Error($"[LevelRepresentation]: Effect {effect.type} has no template; skipped.");
                    continue;
                }

                BlockEffectBehavior.ApplyEffect(entry.behavior, block, effect);
            }
        }

        // Attached last, when the block already has its colour and effects.
        ColorSymbolBehavior.AttachToBlock(block);
        return block;
    }

    public IBoardInteractable? SpawnInteractableObject(LevelRepresentation level, LevelElementData element)
    {
        var data = element.interactableObjectData;
        if (data == null)
        {
            return null;
        }

        // An unknown type returns null without a message from here; a known type without a
        // template is logged.
        var entry = LevelController.GetInteractableObject(data.type);
        if (entry == null)
        {
            return null;
        }

        if (entry.template == null)
        {
            Log.Error($"[LevelRepresentation]: Interactable object {data.type} has no template; skipped.");
            return null;
        }

        // Unlike a block, the object has no pivot to subtract: element position (2, 5) becomes
        // world (2, 0, 5).
        var obj = entry.template.Instantiate(new Vector3(element.position.x, 0f, element.position.y), Quaternion.Identity, level.LevelTransform?.Transform);
        var behavior = obj.GetComponentInChildren<InteractableObjectBehavior>(true);
        if (behavior == null)
        {
            Log.Error($"[LevelRepresentation]: The template of {data.type} carries no interactable object; skipped.");
            SceneObject.DestroyImmediate(obj);
            return null;
        }

        behavior.Init(data, element.position);
        return behavior;
    }

    /// <summary>Glues the blocks with an active combined effect, in board order, one group per group number in order of first appearance.</summary>
    public void CombineBlocks(LevelRepresentation level)
    {
        List<(int id, List<LevelBlockBehavior> blocks)>? groups = null;
        foreach (var b in level.ActiveBlocks)
        {
            // The pattern lets through only blocks whose Combines effect exists and carries data;
            // the group number is read from that data.
            if (b is not LevelBlockBehavior block || block.GetEffect(BlockEffectType.Combines) is not { EffectData: { } data })
            {
                continue;
            }

            groups ??= new();
            // Group numbers 7, 2, 7 in board order give two groups: 7 with the first and third
            // block, then 2 with the second. A list keeps that order.
            var index = groups.FindIndex(g => g.id == data.combineGroupID);
            if (index < 0)
            {
                groups.Add((data.combineGroupID, new List<LevelBlockBehavior>()));
                index = groups.Count - 1;
            }

            groups[index].blocks.Add(block);
        }

        // The list is created on the first match, so null means that no block combines.
        if (groups == null)
        {
            return;
        }

        foreach (var (_, blocks) in groups)
        {
            // Groups are passed on whatever their size, so a number used by a single block arrives
            // as a list of one.
            CombinedEffectBehavior.CombineBlocks(blocks);
        }
    }
}
