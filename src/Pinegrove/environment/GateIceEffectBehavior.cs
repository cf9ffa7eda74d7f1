using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A frozen gate: it admits nothing until as many blocks as its turns have counted as collected, showing the turns left.</summary>
public sealed class GateIceEffectBehavior : GateEffectBehavior
{
    public DigitsDisplay? turnsText;
    public Material? iceMaterial;
    public string? turnSound;
    public string? disableSound;
    public ParticleEmitter? turnParticle;
    public ParticleEmitter? disableParticle;

    private Material? storedMaterial;
    private MeshRenderer? meshRenderer;
    private int turnsLeft;

    public int TurnsLeft => turnsLeft;

    public override void OnCreated(GateBehavior gate)
    {
        meshRenderer = gate.GraphicsMeshRenderer;
        if (meshRenderer != null)
        {
            storedMaterial = meshRenderer.SharedMaterial;
            meshRenderer.SharedMaterial = iceMaterial;
        }

        Transform.Rotation = Quaternion.Identity;
        turnsLeft = data?.iceTurnsAmount ?? 0;
        turnsText?.SetNumber(turnsLeft);
    }

    public override bool CanGoThroughGate(LevelBlockBehavior block) => false;

    public override GateEffectData? CaptureState()
    {
        if (turnsLeft <= 0 || base.CaptureState() is not { } state)
        {
            return null;
        }

        state.iceTurnsAmount = turnsLeft;
        return state;
    }

    public override void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
        turnsLeft -= 1;
        if (turnsLeft <= 0)
        {
            if (disableSound != null)
            {
                AudioController.PlaySound(disableSound);
            }

            if (disableParticle != null)
            {
                // Moved to the gate so it plays on while the effect is hidden; it goes with the level.
                disableParticle.Transform.SetParent(GateTransform(), true);
                disableParticle.Play();
                disableParticle = null;
            }

            DisableEffect();
            return;
        }

        if (turnSound != null)
        {
            AudioController.PlaySound(turnSound);
        }

        turnParticle?.Play();
        turnsText?.SetNumber(turnsLeft);
    }

    private Transform? GateTransform() => linkedGate?.Transform;

    public override void OnDisabled(GateBehavior gate)
    {
        if (meshRenderer != null)
        {
            meshRenderer.SharedMaterial = storedMaterial;
        }
    }
}
