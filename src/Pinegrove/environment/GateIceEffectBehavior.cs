/*
 * Swaps the gate's material for an ice one and turns every block away while counting down. Each
 * OnBlockCollectedGlobal call takes one turn off the count held in turns; the call that thaws the
 * gate also plays the closing effects and disables this one. OnDisabled then relies on the
 * renderer and material that OnCreated saved.
 */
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
    private IceTurns turns;

    public int TurnsLeft => turns.Left;

    public override void OnCreated(GateBehavior gate)
    {
        meshRenderer = gate.GraphicsMeshRenderer;
        if (meshRenderer != null)
        {
            // Saved before the swap: in the other order OnDisabled would put the ice back.
            storedMaterial = meshRenderer.SharedMaterial;
            meshRenderer.SharedMaterial = iceMaterial;
        }

        Transform.Rotation = Quaternion.Identity;
        // Without data the count starts at 0.
        turns.Start(data?.iceTurnsAmount ?? 0, turnsText);
    }

    public override bool CanGoThroughGate(LevelBlockBehavior block) => false;

    /// <summary>
    /// Stores the count in the field OnCreated starts from, so 2 left resumes at 2.
    /// </summary>
    public override GateEffectData? CaptureState() => turns.Capture(base.CaptureState, static (state, left) => state.iceTurnsAmount = left);

    public override void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
        var thawed = turns.CountOne(turnParticle, turnsText);
        // A null sound name fails the pattern and stays silent.
        if ((thawed ? disableSound : turnSound) is { } sound)
        {
            AudioController.PlaySound(sound);
        }

        if (!thawed)
        {
            return;
        }

        if (disableParticle != null)
        {
            // Moved to the gate so it plays on while the effect is hidden; it goes with the level.
            disableParticle.Transform.SetParent(GateTransform(), true);
            disableParticle.Play();
            // Forgetting the emitter keeps a later call from replaying it.
            disableParticle = null;
        }

        DisableEffect();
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
