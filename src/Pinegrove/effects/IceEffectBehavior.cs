using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A frozen block: it cannot be picked and its other effects are hidden until enough blocks have been
/// collected anywhere on the board. Each collection counts a turn off the number on the ice.
/// </summary>
public sealed class IceEffectBehavior : BlockEffectBehavior
{
    public const float SOUND_MIN_DELAY = 0.1f;

    public DigitsDisplay? turnsText;
    public Material? iceMaterial;
    public AudioClip? turnSound;
    public AudioClip? disableSound;
    public ParticleEmitter? turnParticle;
    public ParticleEmitter? disableParticle;

    /// <summary>The number floats just over the block's top.</summary>
    public float textHeight = BlockMeshBuilder.DEFAULT_HEIGHT + 0.03f;

    private Material? storedMaterial;
    private IceTurns turns;

    public int TurnsLeft => turns.Left;

    public Material? StoredMaterial => storedMaterial;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var renderer = block.MeshRenderer;
        if (renderer != null)
        {
            storedMaterial = renderer.SharedMaterial;
            renderer.SharedMaterial = iceMaterial;
        }

        var bounds = block.Figure.GetHorizontalCenterBounds();
        Transform.Position = block.Transform.Position + bounds.Center;
        if (turnsText != null)
        {
            turnsText.Transform.LocalPosition = new Vector3(0f, textHeight, 0f);
        }

        FollowModel(block);
        turns.Start(effectData?.iceTurnsAmount ?? 0, turnsText);
        var effects = block.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i] != this && effects[i].IsActive)
            {
                effects[i].SceneObject.SetActive(false);
            }
        }
    }

    public override void OnNewEffectAddedToBlock(BlockEffectBehavior effect)
    {
        if (turns.Left != 0)
        {
            effect.SceneObject.SetActive(false);
        }
    }

    public override bool IsClickable() => false;

    public override BlockEffectData? CaptureState() => turns.Capture(base.CaptureState, static (state, left) => state.iceTurnsAmount = left);

    public override void OnBlockCollectedGlobal(LevelBlockBehavior block)
    {
        var thawed = turns.CountOne(turnParticle, turnsText);
        if ((thawed ? disableSound : turnSound) is { } sound)
        {
            IceSoundChannel.Play(sound);
        }

        if (!thawed)
        {
            return;
        }

        DetachedParticle.Play(disableParticle, LevelController.LevelRepresentation?.LevelTransform?.Transform);
        DisableEffect();
        var effects = linkedBlock?.Effects;
        for (var i = 0; effects != null && i < effects.Count; i++)
        {
            if (effects[i].IsActive)
            {
                effects[i].SceneObject.SetActive(true);
            }
        }
    }

    public override void OnDisabled(LevelBlockBehavior block)
    {
        if (block.MeshRenderer != null && storedMaterial != null)
        {
            block.MeshRenderer.SharedMaterial = storedMaterial;
        }
    }
}

/// <summary>
/// The one sound channel every ice effect plays through, with a short gap between plays, so that several
/// blocks thawing on the same collection are heard once.
/// </summary>
public static class IceSoundChannel
{
    private static AudioClipHandler? channel;
    private static float lastPlayTime;

    public static void Play(AudioClip clip)
    {
        // A new run of the game clock (a new host) starts the gap afresh.
        if (channel == null || Time.GameTime < lastPlayTime)
        {
            channel = new AudioClipHandler(AudioType.Sound, 1f, IceEffectBehavior.SOUND_MIN_DELAY);
            channel.Init();
        }

        lastPlayTime = Time.GameTime;
        channel.Play(clip);
    }
}
