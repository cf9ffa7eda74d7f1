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

    /// <summary>The translucent ice over the gate, one cell long; stretched along the gate's run.</summary>
    public MeshRenderer? iceChunk;

    private Material? storedMaterial;
    private GateBadge badge;
    private MeshRenderer? meshRenderer;
    private IceTurns turns;

    public int TurnsLeft => turns.Left;

    public override void OnCreated(GateBehavior gate)
    {
        meshRenderer = gate.GraphicsMeshRenderer;
        if (meshRenderer != null)
        {
            storedMaterial = meshRenderer.SharedMaterial;
            meshRenderer.SharedMaterial = FrostTint.Over(iceMaterial, storedMaterial);
        }

        Transform.Rotation = Quaternion.Identity;
        PlaceVisuals(gate);
        turns.Start(data?.iceTurnsAmount ?? 0);
        turnsText?.SetNumber(turns.Left);
    }

    // The ice lies along the whole gate and its number beside the arrow, so colour and direction show through.
    private void PlaceVisuals(GateBehavior gate)
    {
        if (iceChunk != null)
        {
            var chunk = iceChunk.Transform;
            chunk.Rotation = gate.Transform.Rotation;
            var scale = chunk.LocalScale;
            chunk.LocalScale = new Vector3(scale.X, scale.Y, Math.Max(1, gate.Size) - 0.08f);
        }

        badge = GateBadge.For(gate);
        badge.MoveArrow(gate);
        if (turnsText != null)
        {
            var height = turnsText.Transform.Position.Y;
            var at = gate.Transform.Position + badge.Offset;
            turnsText.Transform.Position = new Vector3(at.X, height, at.Z);
            turnsText.maxWidth = badge.Width / MathF.Max(turnsText.Transform.LocalScale.X, 1e-3f);
        }
    }

    public override bool CanGoThroughGate(LevelBlockBehavior block) => false;

    /// <summary>
    /// Stores the count in the field OnCreated starts from, so 2 left resumes at 2.
    /// </summary>
    public override GateEffectData? CaptureState() => turns.Capture(base.CaptureState, static (state, left) => state.iceTurnsAmount = left);

    public override void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
        var thawed = turns.CountOne();
        if (!thawed)
        {
            turnParticle?.Play();
            turnsText?.SetNumber(turns.Left);
        }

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

        badge.RestoreArrow(gate);
    }
}
