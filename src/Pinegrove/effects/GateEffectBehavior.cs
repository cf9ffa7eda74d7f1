using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The base of every gate effect; the gate forwards board events to its active effects in order.</summary>
public abstract class GateEffectBehavior : Component
{
    protected GateBehavior? linkedGate;
    protected int orderID;
    protected bool isActive;
    protected GateEffectData? data;
    protected GateEffectType type;

    public int OrderID => orderID;

    public bool IsActive => isActive;

    public GateEffectData? Data => data;

    public GateEffectType Type => type;

    public GateBehavior? LinkedGate => linkedGate;

    public virtual void OnCreated(GateBehavior gate)
    {
    }

    public virtual void OnDisabled(GateBehavior gate)
    {
    }

    public virtual void OnBlockEntered(LevelBlockBehavior block)
    {
    }

    public virtual bool CanGoThroughGate(LevelBlockBehavior block) =>
        linkedGate?.Data != null && linkedGate.Data.LevelElementData.blockColor == block.GetActiveBlockColor();

    /// <summary>The entry as the effect stands now, for a snapshot of the board; none once it no longer acts.</summary>
    public virtual GateEffectData? CaptureState() => data == null ? null : new GateEffectData(data);

    public virtual void OnBlockDestructed(LevelBlockBehavior block)
    {
    }

    public virtual void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
    }

    public void SetOrder(int order) => orderID = order;

    public void DisableEffect()
    {
        isActive = false;
        SceneObject.SetActive(false);
        linkedGate?.OnEffectDisabled(this);
    }

    public void LinkToNewGate(GateBehavior gate)
    {
        linkedGate = gate;
        isActive = true;
        gate.ApplyEffect(this);
    }

    /// <summary>Copies the template under the gate and hands the copy to it; none, with an error, when the template carries no effect.</summary>
    public static GateEffectBehavior? ApplyEffect(Prefab template, GateBehavior gate, GateEffectType type, GateEffectData effectData)
    {
        var copy = template.Instantiate(gate.Transform);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        var effect = copy.GetComponentInChildren<GateEffectBehavior>(true);
        if (effect == null)
        {
            Log.Error($"[GateEffectBehavior]: The template '{template.Name}' of gate effect {type} carries no effect; the effect is skipped.");
            SceneObject.DestroyImmediate(copy);
            return null;
        }

        effect.linkedGate = gate;
        effect.type = type;
        effect.data = effectData;
        effect.isActive = true;
        gate.ApplyEffect(effect);
        return effect;
    }
}
