/*
 * Holds one gate's border record together with its renderer, arrow and list of effects. Init comes
 * first: it stores the record, dresses the visuals and starts an empty effect list, which
 * ApplyEffect then fills in order. Passage checks, board events and effect lookups walk that list
 * and pass over inactive effects. DisableEffects ends the cycle by destroying the effects and
 * emptying the list.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// One exit in the frame: a run of same-coloured gate cells. Shows its colour and an arrow pointing out of
/// the board, decides with its effects whether a block may leave through it, and forwards board events.
/// </summary>
public sealed class GateBehavior : Component
{
    public MeshRenderer? graphicsMeshRenderer;
    public Transform? arrowTransform;


    private BorderData? data;
    private List<GateEffectBehavior> effects = new();
    /// <summary>
    /// Taken from the shared play counter at construction, so GameWorld.Current and its Play must
    /// exist before a gate is created.
    /// </summary>
    private readonly int instanceId = ++GameWorld.Current.Play.gateCount;

    /// <summary>Creation order of gate objects; breaks ties when gates are sorted around the board.</summary>
    public int InstanceId => instanceId;

    public MeshRenderer? GraphicsMeshRenderer => graphicsMeshRenderer;

    public Transform? ArrowTransform => arrowTransform;

    public BorderData? Data => data;

    public IReadOnlyList<GateEffectBehavior> Effects => effects;

    public GateBehavior? NextGate { get; set; }

    public GateBehavior? PreviousGate { get; set; }

    /// <summary>The gate's colour: the carrying record's colour.</summary>
    public BlockColor Color => data?.LevelElementData.blockColor ?? default;

    /// <summary>
    /// Counts the cells of the run; 0 until Init has stored a record, which GateBadge.For raises to
    /// 1.
    /// </summary>
    public int Size => data?.UnifiedElements.Count ?? 0;

    public void Init(BorderData borderData)
    {
        data = borderData;
        var colorData = LevelController.GetBlockColorData(borderData.LevelElementData.blockColor);
        if (graphicsMeshRenderer != null && colorData?.material != null)
        {
            graphicsMeshRenderer.SharedMaterial = colorData.material;
        }

        // With None the arrow keeps the rotation it had. Other values index DIRECTIONS directly,
        // so the enum's numbers must match the table's order.
        if (arrowTransform != null && borderData.GateDirection != GateDirection.Type.None)
        {
            var rotation = GateDirection.DIRECTIONS[(int)borderData.GateDirection].ArrowRotation;
            arrowTransform.LocalRotation = Mathf.Euler(0f, rotation, 0f);
        }

        effects = new List<GateEffectBehavior>();
    }

    /// <summary>
    /// Sets this gate's two links only; the neighbours need their own call to point back.
    /// </summary>
    public void LinkGatesInClockwiseOrder(GateBehavior? nextGate, GateBehavior? previousGate)
    {
        NextGate = nextGate;
        PreviousGate = previousGate;
    }

    /// <summary>
    /// Any active effect can veto, whatever the block's colour. With no veto the colours must
    /// match, and a gate without a record lets nothing through.
    /// </summary>
    public bool CanGoThroughGate(LevelBlockBehavior block)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && !effects[i].CanGoThroughGate(block))
            {
                return false;
            }
        }

        return data != null && data.LevelElementData.blockColor == block.GetActiveBlockColor();
    }

    public void OnBlockEntered(LevelBlockBehavior pickedBlock)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnBlockEntered(pickedBlock);
            }
        }
    }

    public void OnBlockDestructed(LevelBlockBehavior destructedBlock)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].OnBlockDestructed(destructedBlock);
            }
        }
    }

    public bool HasEffect(GateEffectType effectType) => GetEffect(effectType) != null;

    /// <summary>
    /// Returns the first active match in the order applied, so an inactive effect counts as absent
    /// here and in HasEffect.
    /// </summary>
    public GateEffectBehavior? GetEffect(GateEffectType effectType)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive && effects[i].Type == effectType)
            {
                return effects[i];
            }
        }

        return null;
    }

    public T? GetEffect<T>(GateEffectType effectType)
        where T : GateEffectBehavior => GetEffect(effectType) as T;

    public void ApplyEffect(GateEffectBehavior effect)
    {
        // The count is read before the add, so the first effect gets order 0 and the second 1.
        effect.SetOrder(effects.Count);
        effects.Add(effect);
        // Runs after the add, so the effect is already in the gate's list when its callback
        // starts.
        effect.OnCreated(this);
    }

    public void UnlinkEffect(GateEffectBehavior effect) => effects.Remove(effect);

    public void DisableEffects()
    {
        // OnDisabled must not call UnlinkEffect here: removing from the list during this foreach
        // would throw.
        foreach (var effect in effects)
        {
            if (effect.IsActive)
            {
                effect.OnDisabled(this);
            }

            // Inactive effects skip the callback above but their objects are destroyed too.
            SceneObject.Destroy(effect.SceneObject);
        }

        effects.Clear();
    }

    /// <summary>
    /// Only runs the effect's callback; the effect stays listed until UnlinkEffect or
    /// DisableEffects removes it.
    /// </summary>
    public void OnEffectDisabled(GateEffectBehavior effect) => effect.OnDisabled(this);

    public bool HasActiveEffect()
    {
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => data == null ? "Gate" : $"{Color} gate at {data.Position} ({data.GateDirection}, {Size})";
}
