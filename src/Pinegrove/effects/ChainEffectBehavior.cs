using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The padlock visual of one block shape.</summary>
public sealed class ChainVisualsData
{
    public BlockType blockType;
    public Prefab? visualsTemplate;
    public Vector3 visualsOffset;
}

/// <summary>A block locked by a padlock: it cannot be picked until its keys have all arrived and the lock has opened.</summary>
public sealed class ChainEffectBehavior : BlockEffectBehavior, IChainElement
{
    public const string ACTION_DONE_SOUND = "action_done";

    public ChainVisualsData[] chainVisualsData = [];
    public float offsetY = 0.1f;

    private int keysAmount;
    private int visualKeysAmount;
    private ChainVisualsBehavior? chainVisualsBehavior;

    public int KeysLeft => keysAmount;

    /// <summary>Keys not yet arrived: the number shown.</summary>
    public int VisualKeysAmount => visualKeysAmount;

    public ChainVisualsBehavior? ChainVisualsBehavior => chainVisualsBehavior.IsAlive() ? chainVisualsBehavior : null;

    public override void OnCreated(LevelBlockBehavior block)
    {
        keysAmount = visualKeysAmount = effectData?.keysAmount ?? 0;
        var shape = block.BlockData?.type ?? default;
        var visuals = Find(shape);
        if (visuals?.visualsTemplate == null)
        {
            Log.Error($"Chain visuals data not found for element type: {shape} in {SceneObject.Name}.");
            DisableEffect();
            return;
        }

        var visual = visuals.visualsTemplate.Instantiate(Transform);
        visual.Transform.LocalPosition = Vector3.Zero;
        chainVisualsBehavior = visual.GetComponentInChildren<ChainVisualsBehavior>(true);
        Transform.Position = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center + visuals.visualsOffset + new Vector3(0f, offsetY * OrderID, 0f);
        chainVisualsBehavior?.SetAmount(keysAmount);
        ChainManager.RegisterElement(this);
    }

    private ChainVisualsData? Find(BlockType shape)
    {
        foreach (var data in chainVisualsData)
        {
            if (data.blockType == shape)
            {
                return data;
            }
        }

        return null;
    }

    public override void OnDisabled(LevelBlockBehavior block) => ChainManager.UnregisterElement(this);

    public override bool IsClickable() => false;

    public void OnKeyLinked() => keysAmount--;

    public void OnKeyReached()
    {
        visualKeysAmount--;
        ChainVisualsBehavior?.OnKeyArrived(visualKeysAmount, () =>
        {
            if (IsActive)
            {
                DisableEffect();
            }
        });
        AudioController.PlaySound(ACTION_DONE_SOUND);
    }

    protected override void OnDestroy()
    {
        // A lock destroyed with its element (level unloaded) must not stay registered.
        ChainManager.UnregisterElement(this);
        ChainVisualsBehavior.DestroyWithElement(chainVisualsBehavior);
    }
}
