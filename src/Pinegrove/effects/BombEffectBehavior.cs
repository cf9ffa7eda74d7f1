using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A bomb on a block: its own countdown, shown on the block, that ends the level when it runs out. It
/// stops for good once the block is let out of a gate; a gate that refuses the block leaves it ticking.
/// </summary>
public sealed class BombEffectBehavior : BlockEffectBehavior
{
    /// <summary>The last seconds, in which the bomb pulses and glows.</summary>
    public const float PULSE_SECONDS = 3f;
    public const float PULSE_FREQUENCY = 2.5f;
    public const float PULSE_AMPLITUDE = 0.14f;
    public const float GAME_OVER_DELAY = 0.35f;

    public DigitsDisplay? timerText;
    public ParticleEmitter? explosionEffect;
    public AudioClip? explosionSound;
    public float offsetY = 0.1f;

    /// <summary>The part that pulses, and the material it warms up in the last seconds.</summary>
    public Transform? bodyTransform;
    public MeshRenderer? bodyRenderer;
    public Color bodyColor = Color.FromHex("#2E2B3A");
    public Color hotColor = Color.FromHex("#E8433A");

    /// <summary>The bomb rests on the block's top.</summary>
    public float baseHeight = BlockMeshBuilder.DEFAULT_HEIGHT;

    private BombClock? timer;
    private Material? bodyMaterial;

    public BombClock? Timer => timer;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var bounds = block.Figure.GetHorizontalCenterBounds();
        Transform.Position = block.Transform.Position + bounds.Center + new Vector3(0f, baseHeight + offsetY * orderID, 0f);
        FollowModel(block);

        if (bodyRenderer?.SharedMaterial != null)
        {
            bodyMaterial = new Material(bodyRenderer.SharedMaterial);
            bodyRenderer.SharedMaterial = bodyMaterial;
        }

        timer = new BombClock(effectData?.bombDuration ?? 0);

        timerText?.SetNumber(timer.ShownSeconds);
        if (GameController.IsGameActivated)
        {
            timer.Start();
        }
    }

    protected override void Update()
    {
        if (timer == null || !isActive)
        {
            return;
        }

        var frozen = linkedBlock != null && linkedBlock.HasEffect(BlockEffectType.Ice);
        if (timer.Tick(Time.DeltaTime, frozen))
        {
            timerText?.SetNumber(0);
            Explode();
            return;
        }

        timerText?.SetNumber(timer.ShownSeconds);
        ShowPulse(timer.IsTicking ? timer.Remaining : float.PositiveInfinity);
    }

    /// <summary>A heartbeat that quickens the bomb's size and warms its colour in its last seconds.</summary>
    private void ShowPulse(float remaining)
    {
        var heat = remaining < PULSE_SECONDS ? 1f - remaining / PULSE_SECONDS : 0f;
        if (bodyTransform != null)
        {
            var beat = heat > 0f ? 0.5f + 0.5f * MathF.Cos(remaining * PULSE_FREQUENCY * (1f + heat) * MathF.PI * 2f) : 0f;
            bodyTransform.LocalScale = Vector3.One * (1f + PULSE_AMPLITUDE * (0.4f + 0.6f * heat) * beat);
            if (bodyMaterial != null)
            {
                var glow = Color.Lerp(bodyColor, hotColor, heat * (0.35f + 0.65f * beat));
                if (bodyMaterial.Color != glow)
                {
                    bodyMaterial.Color = glow;
                }
            }
        }
    }

    public override void OnGameStarted() => timer?.Start();

    /// <summary>The whole seconds still left, rounded down, so a snapshot never promises more time than there is.</summary>
    public override BlockEffectData? CaptureState()
    {
        if (timer == null || base.CaptureState() is not { } state)
        {
            return null;
        }

        state.bombDuration = (int)MathF.Floor(timer.Remaining);
        return state;
    }

    public override void OnGameEnded() => timer?.OnGameEnded();

    public override void OnRevived() => timer?.OnRevived();

    public override void OnLetOut(GateBehavior gate) => timer?.OnGateAnswered(true);

    private void Explode()
    {
        DetachedParticle.Play(explosionEffect, LevelController.LevelRepresentation?.LevelTransform?.Transform);
        if (explosionSound != null)
        {
            AudioController.PlaySound(explosionSound);
        }

        Haptic.Play(Haptic.HAPTIC_HARD);
        LevelController.Flow?.GameOver(true, GAME_OVER_DELAY);
        DisableEffect();
    }

    public override void OnDisabled(LevelBlockBehavior block)
    {
        timer?.OnGameEnded();
        timer = null;
    }
}
