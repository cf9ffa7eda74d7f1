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

    private readonly ChainLock chainLock = new();

    public int KeysLeft => chainLock.KeysAmount;

    /// <summary>Keys not yet arrived: the number shown.</summary>
    public int VisualKeysAmount => chainLock.VisualKeysAmount;

    public ChainVisualsBehavior? ChainVisualsBehavior => chainLock.Visual;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var shape = block.BlockData?.type ?? default;
        var visuals = Find(shape);
        if (visuals?.visualsTemplate == null)
        {
            Log.Error($"Chain visuals data not found for element type: {shape} in {SceneObject.Name}.");
            DisableEffect();
            return;
        }

        chainLock.Lock(this, visuals.visualsTemplate, effectData?.keysAmount ?? 0);
        Transform.Position = block.Transform.Position + block.Figure.GetHorizontalCenterBounds().Center + visuals.visualsOffset + new Vector3(0f, offsetY * OrderID, 0f);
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

    // Keys on their way count as given: the lock opens by the time a drag could follow.
    public override BlockEffectData? CaptureState()
    {
        if (KeysLeft <= 0 || base.CaptureState() is not { } state)
        {
            return null;
        }

        state.keysAmount = KeysLeft;
        return state;
    }

    public void OnKeyLinked() => chainLock.OnKeyLinked();

    public void OnKeyReached()
    {
        chainLock.OnKeyReached(OnOpened);
        AudioController.PlaySound(ACTION_DONE_SOUND);
    }

    private void OnOpened()
    {
        if (IsActive)
        {
            DisableEffect();
        }
    }

    // A lock destroyed with its block (level unloaded) must not stay registered.
    protected override void OnDestroy() => chainLock.Release(this);
}
