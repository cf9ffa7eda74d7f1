using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The base of every block effect. The block asks its active effects, in list order, at fixed moments;
/// the defaults here leave the block's own rules in place.
/// </summary>
public abstract class BlockEffectBehavior : Component
{
    protected LevelBlockBehavior? linkedBlock;
    protected int orderID;
    protected bool isActive;
    protected BlockEffectData? effectData;
    protected BlockEffectType type;

    public int OrderID => orderID;

    public bool IsActive => isActive;

    public BlockEffectData? EffectData => effectData;

    public BlockEffectType Type => type;

    public LevelBlockBehavior? LinkedBlock => linkedBlock;

    public virtual void OnCreated(LevelBlockBehavior block)
    {
    }

    public virtual void OnDisabled(LevelBlockBehavior block)
    {
    }

    public virtual void OnGameStarted()
    {
    }

    public virtual void OnGameEnded()
    {
    }

    public virtual void OnRevived()
    {
    }

    public virtual void OnBlockCollected()
    {
    }

    public virtual void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
    }

    public virtual bool OnGateEntered(GateBehavior gate, GateDirection direction) => linkedBlock == null || gate.CanGoThroughGate(linkedBlock);

    /// <summary>The gate and every active effect said yes: the block is let out through this gate.</summary>
    public virtual void OnLetOut(GateBehavior gate)
    {
    }

    public virtual void OnBlockEnteredGate(LevelBlockBehavior block, GateBehavior gate)
    {
    }

    public virtual void OverrideMovementMatrix(MovementMatrix matrix)
    {
    }

    public virtual bool IsClickable() => true;

    /// <summary>The entry as the effect stands now, for a snapshot of the board; none once it no longer acts.</summary>
    public virtual BlockEffectData? CaptureState() => effectData == null ? null : new BlockEffectData(effectData);

    public virtual bool MoveMultiplyObjects() => false;

    /// <summary>The blocks this effect moves together; by default its own block alone.</summary>
    public virtual List<LevelBlockBehavior> GetLinkedBlocks() => linkedBlock == null ? [] : [linkedBlock];

    public virtual bool CanGoThroughGate(GateBehavior gate) =>
        linkedBlock != null && gate.Data != null && gate.Data.LevelElementData.blockColor == linkedBlock.GetActiveBlockColor();

    public virtual BlockColor GetOverridedBlockColor() => linkedBlock?.ColorData?.type ?? default;

    public virtual void OnBlockDestructed(LevelBlockBehavior block)
    {
    }

    public virtual void OnNewEffectAddedToBlock(BlockEffectBehavior effect)
    {
    }

    public void SetOrder(int order) => orderID = order;

    /// <summary>
    /// Puts the effect's object under the block's drawn model, where it is now, so its visuals lift and
    /// lean with the block while it is dragged; hiding the effect still hides all of them.
    /// </summary>
    protected void FollowModel(LevelBlockBehavior block)
    {
        var model = block.MeshRenderer?.Transform;
        if (model != null && model != block.Transform)
        {
            Transform.SetParent(model, true);
        }
    }

    /// <summary>Switches the effect off for good: it stays in the block's list and is skipped from now on.</summary>
    public void DisableEffect()
    {
        isActive = false;
        SceneObject.SetActive(false);
        linkedBlock?.OnEffectDisabled(this);
    }

    /// <summary>
    /// Copies the template under the block, gives the copy the entry and hands it to the block; none, with
    /// an error, when the template carries no effect.
    /// </summary>
    public static BlockEffectBehavior? ApplyEffect(Prefab template, LevelBlockBehavior block, BlockEffectData data)
    {
        var copy = template.Instantiate(block.Transform);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        var effect = copy.GetComponentInChildren<BlockEffectBehavior>(true);
        if (effect == null)
        {
            Log.Error($"[BlockEffectBehavior]: The template '{template.Name}' of effect {data.type} carries no effect; the effect is skipped.");
            SceneObject.DestroyImmediate(copy);
            return null;
        }

        effect.linkedBlock = block;
        effect.type = data.type;
        effect.effectData = data;
        effect.isActive = true;
        block.ApplyEffect(effect);
        return effect;
    }
}
