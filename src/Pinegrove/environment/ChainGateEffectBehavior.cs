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

    /// <summary>How far the chains lie inside the gate's middle line, clear of its arrow, and how far they rise to lie on its top.</summary>
    public float chainsInset = 0.19f;
    public float chainsRise = 0.1f;

    private readonly ChainLock chainLock = new();
    private GateBadge badge;

    public int KeysLeft => chainLock.KeysAmount;

    public int VisualKeysAmount => chainLock.VisualKeysAmount;

    public ChainVisualsBehavior? ChainVisualsBehavior => chainLock.Visual;

    public override void OnCreated(GateBehavior gate)
    {
        var index = ClosestSize(chainVisualsData, gate.Size);
        if (index < 0 || chainVisualsData[index].visualsTemplate == null)
        {
            DisableEffect();
            return;
        }

        chainLock.Lock(this, chainVisualsData[index].visualsTemplate!, data?.keysAmount ?? 0);
        Transform.LocalRotation = Quaternion.Identity;
        var lockObject = chainLock.Visual?.lockObject;
        if (lockObject != null)
        {
            // Faces the same way on every side of the board.
            lockObject.Transform.Rotation = Mathf.Euler(0f, 180f, 0f);
        }

        PlaceBesideArrow(gate);
    }

    // The padlock stands beside the arrow and the chains along the gate's inner edge, so the gate's colour and
    // direction stay in sight while it is locked.
    private void PlaceBesideArrow(GateBehavior gate)
    {
        badge = GateBadge.For(gate);
        badge.MoveArrow(gate);
        var visual = chainLock.Visual;
        if (visual?.lockObject is { } lockObject)
        {
            // Over the bars too, should the gate also have doors.
            var body = lockObject.Transform;
            var at = gate.Transform.Position + badge.Offset;
            body.Position = new Vector3(at.X, MathF.Max(body.Position.Y, at.Y + GateEffectMeshes.DOOR_HEIGHT + 0.06f), at.Z);
            body.LocalScale *= MathF.Min(1f, badge.Width / ChainTemplates.LOCK_WIDTH);
        }

        if (visual?.chainsObject is { } chains)
        {
            chains.Transform.Position += new Vector3(0f, chainsRise, 0f) - GateBadge.Outward(gate) * chainsInset;
        }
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

    public override GateEffectData? CaptureState()
    {
        if (KeysLeft <= 0 || base.CaptureState() is not { } state)
        {
            return null;
        }

        state.keysAmount = KeysLeft;
        return state;
    }

    public override void OnDisabled(GateBehavior gate)
    {
        ChainManager.UnregisterElement(this);
        badge.RestoreArrow(gate);
    }

    public void OnKeyLinked() => chainLock.OnKeyLinked();

    public void OnKeyReached() => chainLock.OnKeyReached(() =>
    {
        if (IsActive)
        {
            DisableEffect();
        }
    });

    protected override void OnDestroy() => chainLock.Release(this);
}
