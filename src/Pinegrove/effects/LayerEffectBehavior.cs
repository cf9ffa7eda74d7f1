using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A block wearing a shell of another colour: it counts as the shell's colour until the shell has left through
/// a gate of that colour as a ghost copy; the block itself stays and then shows its own colour.
/// </summary>
public sealed class LayerEffectBehavior : BlockEffectBehavior
{
    public const float GHOST_LIFT = 0.02f;

    /// <summary>The shell's visuals of one level skin.</summary>
    public sealed class SkinData
    {
        public string skinID = LevelSkinData.DEFAULT_SKIN_ID;
        public VisualData[] visualDatas = [];
    }

    /// <summary>The piece of the block's own colour shown on top of the shell, for one shape.</summary>
    public sealed class VisualData
    {
        public BlockType blockType;
        public Prefab? template;
    }

    public float yOffset = 0.2f;
    public SkinData[] skins = [];

    private SkinData? activeSkinData;
    private SceneObject? effectObject;
    private bool isCollected;
    private SceneObject? ghost;
    private TweenCase? ghostCase;

    public bool IsCollected => isCollected;

    public SceneObject? EffectObject => effectObject;

    /// <summary>The ghost copy of the shell while it leaves; none before and after.</summary>
    public SceneObject? Ghost => ghost;

    public override void OnCreated(LevelBlockBehavior block)
    {
        var skinId = LevelController.SelectedSkinID;
        activeSkinData = null;
        foreach (var skin in skins)
        {
            if (skin.skinID == skinId)
            {
                activeSkinData = skin;
                break;
            }
        }

        if (activeSkinData == null)
        {
            Log.Error("Layer effect skin data not found for skin ID: " + skinId);
            DisableEffect();
            return;
        }

        var shape = block.BlockData?.type ?? default;
        Prefab? template = null;
        foreach (var visual in activeSkinData.visualDatas)
        {
            if (visual.blockType == shape)
            {
                template = visual.template;
                break;
            }
        }

        if (template == null)
        {
            Log.Error($"Layer effect visual data not found for block type: {shape}");
            DisableEffect();
            return;
        }

        // Under the drawn model with no offset of its own: the model's node copied, and riding on it as it lifts.
        var renderer = block.MeshRenderer;
        FollowModel(block);
        if (renderer != null && renderer.Transform != block.Transform)
        {
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalScale = Vector3.One;
        }

        effectObject = template.Instantiate(Transform);
        effectObject.Transform.LocalPosition = new Vector3(0f, yOffset, 0f);
        var ownMaterial = block.ColorData?.material;
        var piece = effectObject.GetComponentInChildren<MeshRenderer>(true);
        if (piece != null && ownMaterial != null)
        {
            piece.SharedMaterial = ownMaterial;
        }

        var shell = ShellMaterial();
        if (renderer != null && shell != null)
        {
            renderer.SharedMaterial = shell;
        }
    }

    private Material? ShellMaterial() => effectData == null ? null : LevelController.GetBlockColorData(effectData.layeredBlockColor)?.material;

    public override BlockColor GetOverridedBlockColor() => effectData?.layeredBlockColor ?? base.GetOverridedBlockColor();

    // A shell on its way out through a gate is already off the block.
    public override BlockEffectData? CaptureState() => isCollected ? null : base.CaptureState();

    /// <summary>The gate has accepted the shell's colour: the shell leaves as a ghost, the block stays.</summary>
    public override bool OnGateEntered(GateBehavior gate, GateDirection direction)
    {
        var block = linkedBlock;
        if (isCollected || block == null)
        {
            return false;
        }

        isCollected = true;
        effectObject?.SetActive(false);
        var renderer = block.MeshRenderer;
        var ownMaterial = block.ColorData?.material;
        if (renderer != null && ownMaterial != null)
        {
            renderer.SharedMaterial = ownMaterial;
        }

        var shell = ShellMaterial();
        BlockClip? clip = null;
        BlockDestructionParticle? particles = null;
        if (renderer != null)
        {
            ghost = new SceneObject("Shell Ghost");
            ghost.Transform.Position = renderer.Transform.Position + new Vector3(0f, GHOST_LIFT, 0f);
            ghost.Transform.Rotation = renderer.Transform.Rotation;
            ghost.Transform.LocalScale = renderer.Transform.LocalScale;
            var ghostRenderer = ghost.AddComponent<MeshRenderer>();
            ghostRenderer.Mesh = renderer.Mesh;
            ghostRenderer.SharedMaterial = shell;
            clip = new BlockClip(ghostRenderer, gate.Transform.Position + direction.ClipOffset, direction.DirectionNormal);
        }

        if (ParticlesController.IsInitialized)
        {
            particles = new BlockDestructionParticle(block, shell, gate, direction);
        }

        var figure = block.Figure;
        var target = Transform.Position + direction.GetMoveOffset(figure);
        var duration = LevelController.BLOCK_MOVE_DURATION * direction.GetAlignedSize(figure);
        void OnShellGone()
        {
            ghostCase = null;
            clip?.Destroy();
            particles?.Stop();
            if (ghost.IsAlive())
            {
                SceneObject.Destroy(ghost);
            }

            ghost = null;
            if (IsActive)
            {
                DisableEffect();
            }
        }

        if (ghost != null && Tween.IsInitialized)
        {
            ghostCase = ghost.Transform.DOMove(target, duration).SetEasing(LevelController.BLOCK_MOVE_EASE_TYPE).OnComplete(OnShellGone);
        }
        else if (Tween.IsInitialized)
        {
            Tween.NextFrame(OnShellGone);
        }
        else
        {
            OnShellGone();
        }

        TellTheBoard(block, gate);
        return false;
    }

    /// <summary>The board hears of the shell as of a block leaving, but the block's own collection does not run.</summary>
    private static void TellTheBoard(LevelBlockBehavior block, GateBehavior gate)
    {
        var board = LevelController.LevelRepresentation;
        if (board != null)
        {
            var blocks = board.ActiveBlocks;
            for (var i = 0; i < blocks.Count; i++)
            {
                (blocks[i] as LevelBlockBehavior)?.OnBlockDestructed(block);
            }

            var gates = board.EnvironmentSpawner?.Gates;
            if (gates != null)
            {
                for (var i = 0; i < gates.Count; i++)
                {
                    gates[i].OnBlockDestructed(block);
                }
            }
        }

        LevelController.OnBlockCollected(block, gate);
    }

    protected override void OnDestroy()
    {
        ghostCase?.Kill();
        if (ghost.IsAlive())
        {
            SceneObject.Destroy(ghost);
        }
    }
}
