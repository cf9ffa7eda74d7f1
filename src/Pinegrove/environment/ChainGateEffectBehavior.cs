using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A padlock visual for gates of one size.</summary>
public sealed class GateChainVisualsData
{
    public int gateSize;
    public Prefab? visualsTemplate;
}

/// <summary>A gate locked by a padlock: it admits nothing until its keys have arrived and the lock has opened.</summary>
public sealed class ChainGateEffectBehavior : GateEffectBehavior, IChainElement
{
    public GateChainVisualsData[] chainVisualsData = [];

    private int keysAmount;
    private int visualKeysAmount;
    private ChainVisualsBehavior? chainVisualsBehavior;

    public int KeysLeft => keysAmount;

    public int VisualKeysAmount => visualKeysAmount;

    public ChainVisualsBehavior? ChainVisualsBehavior => chainVisualsBehavior.IsAlive() ? chainVisualsBehavior : null;

    public override void OnCreated(GateBehavior gate)
    {
        keysAmount = visualKeysAmount = data?.keysAmount ?? 0;
        var index = ClosestSize(chainVisualsData, gate.Size);
        if (index < 0 || chainVisualsData[index].visualsTemplate == null)
        {
            DisableEffect();
            return;
        }

        var visual = chainVisualsData[index].visualsTemplate!.Instantiate(Transform);
        visual.Transform.LocalPosition = Vector3.Zero;
        chainVisualsBehavior = visual.GetComponentInChildren<ChainVisualsBehavior>(true);
        Transform.LocalRotation = Quaternion.Identity;
        if (chainVisualsBehavior?.lockObject != null)
        {
            // Faces the same way on every side of the board.
            chainVisualsBehavior.lockObject.Transform.Rotation = Mathf.Euler(0f, 180f, 0f);
        }

        chainVisualsBehavior?.SetAmount(keysAmount);
        ChainManager.RegisterElement(this);
    }

    /// <summary>The entry whose size is closest to the gate's; the earlier one on equal distance; −1 when there is none.</summary>
    public static int ClosestSize(GateChainVisualsData[] entries, int gateSize)
    {
        var best = -1;
        for (var i = 0; i < entries.Length; i++)
        {
            if (best < 0 || Math.Abs(entries[i].gateSize - gateSize) < Math.Abs(entries[best].gateSize - gateSize))
            {
                best = i;
            }
        }

        return best;
    }

    public override bool CanGoThroughGate(LevelBlockBehavior block) => false;

    public override void OnDisabled(GateBehavior gate) => ChainManager.UnregisterElement(this);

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
    }

    protected override void OnDestroy()
    {
        // A lock destroyed with its element (level unloaded) must not stay registered.
        ChainManager.UnregisterElement(this);
        ChainVisualsBehavior.DestroyWithElement(chainVisualsBehavior);
    }
}
