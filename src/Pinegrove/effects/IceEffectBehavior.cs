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

    /// <summary>The number floats just over the frost on the block's top.</summary>
    public float textHeight = BlockMeshBuilder.DEFAULT_HEIGHT * SHELL_GROWTH.Y + 0.03f;

    /// <summary>A translucent copy of the block's model laid over it as a shell of ice.</summary>
    public MeshRenderer? frostShell;

    /// <summary>The white shine marks in a corner of every cell of the ice, so the block reads as frozen and keeps its colour.</summary>
    public Material? glintMaterial;

    /// <summary>How much larger than the block its shell of ice is, about the block's middle.</summary>
    public static readonly Vector3 SHELL_GROWTH = new(1.04f, 1.07f, 1.04f);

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
            renderer.SharedMaterial = FrostTint.Over(iceMaterial, storedMaterial);
        }

        var bounds = block.Figure.GetHorizontalCenterBounds();
        Transform.Position = block.Transform.Position + bounds.Center;
        if (turnsText != null)
        {
            var spot = NumberOffset(block.Figure, bounds);
            turnsText.Transform.LocalPosition = new Vector3(spot.X, textHeight, spot.Z);
        }

        FollowModel(block);
        WrapInFrost(block, renderer);
        turns.Start(effectData?.iceTurnsAmount ?? 0);
        turnsText?.SetNumber(turns.Left);
        var effects = block.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i] != this && effects[i].IsActive)
            {
                effects[i].SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Where the turns stand from the middle of the block: half a cell up (or right) on a block two or more cells
    /// long that way, clear of the colour symbol in its middle; in the middle of a block of one cell.
    /// </summary>
    public static Vector3 NumberOffset(LevelFigure figure, Bounds bounds)
    {
        var c = bounds.Center;
        if (bounds.Size.Z >= 2f && Covers(figure, c.X, c.Z + 0.5f))
        {
            return new Vector3(0f, 0f, 0.5f);
        }

        return bounds.Size.X >= 2f && Covers(figure, c.X + 0.5f, c.Z) ? new Vector3(0.5f, 0f, 0f) : Vector3.Zero;
    }

    // Whether the figure's cells around this point (both neighbours where it falls between two) are filled.
    private static bool Covers(LevelFigure figure, float x, float z) =>
        figure.IsFilled((int)MathF.Floor(x), (int)MathF.Floor(z)) && figure.IsFilled((int)MathF.Ceiling(x), (int)MathF.Ceiling(z));

    // The shell hugs the model: same mesh, grown a little about its middle, so the colour shows through the ice.
    private void WrapInFrost(LevelBlockBehavior block, MeshRenderer? model)
    {
        if (frostShell == null || model?.Mesh == null)
        {
            return;
        }

        frostShell.Mesh = model.Mesh;
        var shell = frostShell.Transform;
        shell.SetParent(model.Transform, false);
        var center = model.Mesh.Bounds.Center;
        shell.LocalRotation = Quaternion.Identity;
        shell.LocalScale = SHELL_GROWTH;
        shell.LocalPosition = new Vector3(center.X, 0f, center.Z) * (Vector3.One - SHELL_GROWTH);
        if (glintMaterial == null)
        {
            return;
        }

        var figure = block.Figure;
        var top = model.Mesh.Bounds.Max.Y * SHELL_GROWTH.Y + 0.01f;
        for (var row = 0; row < figure.size.y; row++)
        {
            for (var column = 0; column < figure.size.x; column++)
            {
                if (!figure.IsFilled(column, row))
                {
                    continue;
                }

                var glint = new SceneObject("Glint", shell).AddComponent<MeshRenderer>();
                glint.Mesh = GateEffectMeshes.Glint;
                glint.SharedMaterial = glintMaterial;
                glint.Transform.Position = block.Transform.TransformPoint(new Vector3(column - GLINT_INSET, top, row + GLINT_INSET));
            }
        }
    }

    /// <summary>How far from a cell's middle, towards its top left corner, its glint lies.</summary>
    public const float GLINT_INSET = 0.2f;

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
        var thawed = turns.CountOne();
        if (!thawed)
        {
            turnParticle?.Play();
            turnsText?.SetNumber(turns.Left);
        }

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
        // The shell hangs on the model, not under the effect, so it is put away by hand.
        frostShell?.SceneObject.SetActive(false);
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
