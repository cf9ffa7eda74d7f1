using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Gives the block a pair of coloured scissors; when the block leaves they fly to the first uncut rope of
/// their colour and cut it.
/// </summary>
public sealed class ScissorsEffectBehavior : BlockEffectBehavior
{
    public ScissorsMovementBehavior? scissorsMovementBehavior;
    public float offsetY = 0.1f;

    private BlockColor scissorsColor;
    private bool isCollected;

    public BlockColor ScissorsColor => scissorsColor;

    public bool IsCollected => isCollected;

    public override void OnCreated(LevelBlockBehavior block)
    {
        // On the model, so the scissors lift and lean with the held block instead of sinking into it.
        if (block.feel?.model != null)
        {
            Transform.SetParent(block.feel.model, worldPositionStays: false);
        }

        Transform.LocalPosition = block.Figure.GetHorizontalCenterBounds().Center + new Vector3(0f, offsetY * OrderID, 0f);
        scissorsColor = effectData?.scissorsColor ?? default;
        scissorsMovementBehavior?.Init(LevelController.GetBlockColorData(scissorsColor));
    }

    public override void OnBlockCollected() => CollectScissors();

    public override BlockEffectData? CaptureState() => isCollected ? null : base.CaptureState();

    public void CollectScissors()
    {
        if (isCollected)
        {
            return;
        }

        // Counted once: a second call must not send the same scissors to another rope.
        isCollected = true;
        var rope = RopesManager.GetRopeBehavior(scissorsColor);
        if (rope != null && scissorsMovementBehavior != null)
        {
            scissorsMovementBehavior.StartMovement(rope);
        }

        DisableEffect();
    }
}

/// <summary>The scissors model: rises off the block, flies to its rope, opens, closes on it and is gone.</summary>
public sealed class ScissorsMovementBehavior : Component
{
    public const string CUT_SOUND = "scissors_cut";

    private static readonly int ColorId = ShaderProperty.ToId("_Color");

    public MeshRenderer? leftHalfMeshRenderer;
    public MeshRenderer? rightHalfMeshRenderer;
    public float yOffset = 0.5f;
    public float yDuration = 0.3f;
    public float moveDuration = 0.3f;
    public Vector3 moveOffset = new(0f, 0.3f, 0f);
    public float rotationDuration = 0.3f;
    public Vector3 moveRotation = new(-54f, 0f, 0f);
    public float baseRotation = 24f;
    public float baseRotationDuration = 0.2f;
    public float targetRotation = 2f;
    public float targetRotationDuration = 0.2f;

    private TweenCase? moveTweenCase;
    private TweenCase? turnTweenCase;
    private TweenCase? leftTweenCase;
    private TweenCase? rightTweenCase;
    private RopeBehavior? linkedRopeBehavior;
    private bool isLinked;
    private MaterialPropertyBlock? propertyBlock;

    public bool IsLinked => isLinked;

    public RopeBehavior? LinkedRope => linkedRopeBehavior;

    public void Init(BlockColorData? colorData)
    {
        propertyBlock = new MaterialPropertyBlock();
        propertyBlock.SetColor(ColorId, colorData?.material?.Color ?? colorData?.color ?? Color.White);
        leftHalfMeshRenderer?.SetPropertyBlock(propertyBlock);
        rightHalfMeshRenderer?.SetPropertyBlock(propertyBlock);
    }

    public void StartMovement(RopeBehavior rope)
    {
        isLinked = true;
        linkedRopeBehavior = rope;
        KillTweens();
        rope.OnRopeLinked();

        // Off the leaving block, so the gate's clip and the block's end do not take the scissors along.
        Transform.SetParent(null, worldPositionStays: true);
        SceneObject.SetActive(true);
        if (!Tween.IsInitialized)
        {
            Cut();
            return;
        }

        moveTweenCase = Transform.DOMove(Transform.Position + new Vector3(0f, yOffset, 0f), yDuration).OnComplete(FlyToRope);
    }

    private void FlyToRope()
    {
        if (!linkedRopeBehavior.IsAlive())
        {
            Remove();
            return;
        }

        turnTweenCase = Transform.DORotate(moveRotation, rotationDuration);
        moveTweenCase = Transform.DOMove(linkedRopeBehavior!.Transform.Position + moveOffset, moveDuration).OnComplete(Open);
    }

    private void Open()
    {
        leftTweenCase = leftHalfMeshRenderer?.Transform.DOLocalRotate(new Vector3(0f, baseRotation, 0f), baseRotationDuration);
        rightTweenCase = rightHalfMeshRenderer?.Transform.DOLocalRotate(new Vector3(0f, -baseRotation, 0f), baseRotationDuration);
        moveTweenCase = Tween.DelayedCall(baseRotationDuration, Close);
    }

    private void Close()
    {
        AudioController.PlaySound(CUT_SOUND);
        leftTweenCase = leftHalfMeshRenderer?.Transform.DOLocalRotate(new Vector3(0f, targetRotation, 0f), targetRotationDuration);
        rightTweenCase = rightHalfMeshRenderer?.Transform.DOLocalRotate(new Vector3(0f, -targetRotation, 0f), targetRotationDuration);
        moveTweenCase = Tween.DelayedCall(targetRotationDuration, Cut);
    }

    private void Cut()
    {
        if (linkedRopeBehavior.IsAlive())
        {
            linkedRopeBehavior!.OnRopeCut();
        }

        Remove();
    }

    private void Remove()
    {
        KillTweens();
        isLinked = false;
        SceneObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        // The rope went with its level: the scissors have nothing left to cut.
        if (isLinked && !linkedRopeBehavior.IsAlive())
        {
            Remove();
        }
    }

    private void KillTweens()
    {
        moveTweenCase.KillActive();
        turnTweenCase.KillActive();
        leftTweenCase.KillActive();
        rightTweenCase.KillActive();
        moveTweenCase = turnTweenCase = leftTweenCase = rightTweenCase = null;
    }

    protected override void OnDestroy() => KillTweens();
}
