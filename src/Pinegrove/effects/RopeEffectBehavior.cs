using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>How many cells a rope model spans.</summary>
public enum RopeType
{
    SingleBlock = 0,
    DoubleBlock = 1,
    TripleBlock = 2,
}

/// <summary>One place a rope may sit on a block, local to the effect.</summary>
public sealed class RopeTransform
{
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;
    public RopeType ropeType;
}

/// <summary>The rope places of one block shape, in the order ropes take them.</summary>
public sealed class RopePositionData
{
    public BlockType blockType;
    public RopeTransform[] transformDatas = [];
}

/// <summary>
/// Ties the block down with coloured ropes; it cannot be picked while a rope is left. Scissors cut the ropes
/// one by one; after the last the ropes shrink away and the block is free.
/// </summary>
public sealed class RopeEffectBehavior : BlockEffectBehavior
{
    public const float SHRINK_DURATION = 0.6f;
    public const string CUT_SOUND = "action_done";

    public Transform? labelTransform;
    public DigitsDisplay? amountText;
    public Prefab? ropeTemplate;
    public RopePositionData[] ropePositionDatas = [];

    private readonly List<RopeBehavior> ropes = new();
    private TweenCase? shrinkTweenCase;
    private bool isShrinking;

    /// <summary>The ropes not cut yet, in slot order.</summary>
    public IReadOnlyList<RopeBehavior> Ropes => ropes;

    public bool IsShrinking => isShrinking;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var colors = effectData?.ropesColors ?? [];
        var blockType = block.BlockData?.type ?? default;
        var slots = FindSlots(blockType);
        if (slots == null)
        {
            Log.Error($"Rope visuals data not found for element type: {blockType} in {SceneObject.Name}.");
        }

        // Without places for every rope the block would be tied by ropes nobody sees: it goes free instead.
        if (slots == null || slots.Length < colors.Length)
        {
            Log.Error($"Ropes amount is more than available positions for element type: {blockType} in {SceneObject.Name}.");
            DisableEffect();
            return;
        }

        Transform.LocalPosition = block.Figure.GetHorizontalCenterBounds().Center;
        for (var i = 0; i < colors.Length; i++)
        {
            var copy = ropeTemplate?.Instantiate(Transform);
            var rope = copy?.GetComponentInChildren<RopeBehavior>(true);
            if (rope == null)
            {
                continue;
            }

            rope.Init(this, slots[i], colors[i]);
            ropes.Add(rope);
        }

        ShowAmount();
        RopesManager.RegisterElement(this);
    }

    private RopeTransform[]? FindSlots(BlockType blockType)
    {
        foreach (var data in ropePositionDatas)
        {
            if (data.blockType == blockType)
            {
                return data.transformDatas;
            }
        }

        return null;
    }

    private void ShowAmount() => amountText?.SetNumber(ropes.Count);

    /// <summary>A rope's scissors closed on it: it leaves the list; after the last the ropes shrink away and the block goes free.</summary>
    public void OnRopeCut(RopeBehavior rope)
    {
        ropes.Remove(rope);
        ShowAmount();
        AudioController.PlaySound(CUT_SOUND);
        if (ropes.Count > 0)
        {
            return;
        }

        labelTransform?.SceneObject.SetActive(false);
        isShrinking = true;
        if (Tween.IsInitialized)
        {
            shrinkTweenCase = Transform.DOScaleY(0f, SHRINK_DURATION).OnComplete(OnShrunk);
        }
        else
        {
            OnShrunk();
        }
    }

    private void OnShrunk()
    {
        shrinkTweenCase = null;
        isShrinking = false;
        if (IsActive)
        {
            DisableEffect();
        }
    }

    public override void OnDisabled(LevelBlockBehavior block) => RopesManager.UnregisterElement(this);

    // A rope scissors have chosen counts as cut: it is only a matter of their flight.
    public override BlockEffectData? CaptureState()
    {
        var left = new List<BlockColor>(ropes.Count);
        foreach (var rope in ropes)
        {
            if (!rope.IsCut)
            {
                left.Add(rope.RopeColor);
            }
        }

        if (left.Count == 0 || base.CaptureState() is not { } state)
        {
            return null;
        }

        state.ropesColors = left.ToArray();
        return state;
    }

    // Still tied while the ropes shrink: the block is free once they are gone.
    public override bool IsClickable() => ropes.Count == 0 && !isShrinking;

    protected override void OnDestroy()
    {
        shrinkTweenCase.KillActive();
        RopesManager.UnregisterElement(this);
    }
}

/// <summary>One coloured rope: whole, chosen by scissors on their way, then cut.</summary>
public sealed class RopeBehavior : Component
{
    /// <summary>The whole and cut models of one rope span.</summary>
    public sealed class VisualData
    {
        public RopeType ropeType;
        public Mesh? mesh;
        public Mesh? cutMesh;
    }

    public RopeType ropeType;
    public ParticleEmitter? cutParticleSystem;
    public VisualData[] visualDatas = [];

    private RopeEffectBehavior? ropeEffectBehavior;
    private VisualData? visualData;
    private BlockColorData? colorData;
    private MeshRenderer? meshRenderer;
    private BlockColor color;
    private bool isCut;

    public RopeType RopeType => ropeType;

    public bool IsCut => isCut;

    public BlockColor RopeColor => colorData?.type ?? color;

    public RopeEffectBehavior? Owner => ropeEffectBehavior;

    public MeshRenderer? MeshRenderer => meshRenderer;

    public void Init(RopeEffectBehavior owner, RopeTransform slot, BlockColor ropeColor)
    {
        ropeEffectBehavior = owner;
        color = ropeColor;
        meshRenderer = GetComponent<MeshRenderer>();
        ropeType = slot.ropeType;
        visualData = null;
        foreach (var data in visualDatas)
        {
            if (data.ropeType == slot.ropeType)
            {
                visualData = data;
                break;
            }
        }

        if (visualData == null)
        {
            Log.Error($"Rope visuals data not found for element type: {slot.ropeType} in {SceneObject.Name}.");
            visualData = visualDatas.Length > 0 ? visualDatas[0] : null;
        }

        colorData = LevelController.GetBlockColorData(ropeColor);
        Transform.LocalPosition = slot.position;
        Transform.LocalRotation = Mathf.Euler(slot.rotation);
        Transform.LocalScale = slot.scale;
        if (meshRenderer != null)
        {
            meshRenderer.Mesh = visualData?.mesh;
            if (colorData?.material != null)
            {
                meshRenderer.SharedMaterial = colorData.material;
            }
        }

        if (cutParticleSystem != null && colorData?.material != null)
        {
            cutParticleSystem.ColorStart = colorData.material.Color;
            cutParticleSystem.ColorEnd = colorData.material.Color.WithAlpha(0f);
        }
    }

    /// <summary>Scissors chose this rope: no other pair may take it, though it shows whole until they close.</summary>
    public void OnRopeLinked() => isCut = true;

    public void OnRopeCut()
    {
        isCut = true;
        cutParticleSystem?.Play();
        if (meshRenderer != null && visualData?.cutMesh != null)
        {
            meshRenderer.Mesh = visualData.cutMesh;
        }

        ropeEffectBehavior?.OnRopeCut(this);
    }
}
