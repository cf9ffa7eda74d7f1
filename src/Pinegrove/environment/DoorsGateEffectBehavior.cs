using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Two door leaves on a gate that open and close each time a block counts as collected anywhere; closed,
/// the gate admits nothing. Blocks collected within the cooldown toggle the doors once.
/// </summary>
public sealed class DoorsGateEffectBehavior : GateEffectBehavior
{
    public const float COOLDOWN_DURATION = 0.1f;

    public float arrowYOffset = 0.1f;
    public DoorsVisualsData[] doorsVisualsDatas = [];

    private DoorsGateVisualsBehavior? visualsBehavior;
    private bool isOpened;
    private Transform? arrowTransform;
    private Vector3 arrowPosition;
    private float lastActivateTime;

    public bool IsOpened => isOpened;

    public DoorsGateVisualsBehavior? VisualsBehavior => visualsBehavior;

    /// <summary>The entry whose gate size is closest to <paramref name="gateSize"/>, the earlier on a tie; -1 for none.</summary>
    public static int ClosestEntry(IReadOnlyList<int> entrySizes, int gateSize)
    {
        var best = -1;
        for (var i = 0; i < entrySizes.Count; i++)
        {
            if (best < 0 || Math.Abs(entrySizes[i] - gateSize) < Math.Abs(entrySizes[best] - gateSize))
            {
                best = i;
            }
        }

        return best;
    }

    public override void OnCreated(GateBehavior gate)
    {
        arrowTransform = gate.ArrowTransform;
        if (arrowTransform != null)
        {
            arrowPosition = arrowTransform.Position;
            arrowTransform.Position = arrowPosition + new Vector3(0f, arrowYOffset, 0f);
        }

        isOpened = data?.isOpened ?? false;
        var sizes = new int[doorsVisualsDatas.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = doorsVisualsDatas[i].gateSize;
        }

        var entry = ClosestEntry(sizes, gate.Size);
        if (entry < 0 || doorsVisualsDatas[entry].visualsTemplate == null)
        {
            DisableEffect();
            return;
        }

        var visual = doorsVisualsDatas[entry].visualsTemplate!.Instantiate(Transform);
        visual.Transform.LocalPosition = Vector3.Zero;
        visualsBehavior = visual.GetComponentInChildren<DoorsGateVisualsBehavior>(true);
        visualsBehavior?.Init(this, gate.Size);
    }

    public override bool CanGoThroughGate(LevelBlockBehavior block) => isOpened && base.CanGoThroughGate(block);

    public override GateEffectData? CaptureState()
    {
        var state = base.CaptureState();
        if (state != null)
        {
            state.isOpened = isOpened;
        }

        return state;
    }

    public override void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
        if (Time.GameTime < lastActivateTime)
        {
            return;
        }

        lastActivateTime = Time.GameTime + COOLDOWN_DURATION;
        if (isOpened)
        {
            visualsBehavior?.Close();
        }
        else
        {
            visualsBehavior?.Open();
        }

        isOpened = !isOpened;
    }

    public override void OnDisabled(GateBehavior gate)
    {
        if (arrowTransform != null)
        {
            arrowTransform.Position = arrowPosition;
        }
    }

    protected override void OnDestroy() => visualsBehavior?.Unload();
}

/// <summary>One row of the doors' visual table: the visual made for gates of this many cells.</summary>
public readonly record struct DoorsVisualsData(int gateSize, Prefab? visualsTemplate);
