/*
 * Takes a key off a collected block and spends it on a chained element, which is told twice: when
 * the key sets off and when it arrives. CollectKey asks ChainManager for the target and hands it
 * to KeyMovementBehavior, which runs tweens one after another: rise, arc, turn, wait, then Reach.
 * While the key is linked, Update keeps checking the lock, and Drop ends the flight early if it
 * has gone.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A block that carries a key: when it counts as collected the key flies to the lock that waits longest for fewest keys.</summary>
public sealed class KeyEffectBehavior : BlockEffectBehavior
{
    public KeyMovementBehavior? keyBehavior;
    public float offsetY = 0.1f;

    private bool isKeyCollected;

    public bool IsKeyCollected => isKeyCollected;

    public override void OnCreated(LevelBlockBehavior block)
    {
        // Raised by the effect's order so stacked effects do not overlap: order 2 with the default
        // offset sits 0.2 higher.
        Transform.Position = block.Transform.Position + block.Figure.GetVerticalCenterBounds().Center + new Vector3(0f, offsetY * OrderID, 0f);
        FollowModel(block);
    }

    public override void OnBlockCollected() => CollectKey();

    /// <summary>
    /// A spent key is left out of the snapshot, so restoring the board cannot hand it out again.
    /// </summary>
    public override BlockEffectData? CaptureState() => isKeyCollected ? null : base.CaptureState();

    public void CollectKey()
    {
        if (isKeyCollected)
        {
            return;
        }

        // Set before anything else runs, so a second call cannot spend the key twice. It stays set
        // even when no element wants the key.
        isKeyCollected = true;
        var element = ChainManager.GetChainElement();
        if (element != null && keyBehavior != null)
        {
            keyBehavior.StartMovement(element);
        }

        DisableEffect();
    }
}

/// <summary>The key model: rises, turns and flies along an arc to its padlock, turns in the lock and is gone.</summary>
public sealed class KeyMovementBehavior : Component
{
    public const float ARC_UP_OFFSET = 1.5f;
    public const float TARGET_ROTATION_DELAY = 0.1f;
    public const float REACH_DELAY = 0.2f;

    public float yOffset = 0.5f;
    public float yDuration = 0.3f;
    public float moveDuration = 0.3f;
    public Vector3 moveOffset;
    public Ease.Type moveEasing = Ease.Type.SineInOut;
    public Vector3 baseRotation;
    public float baseRotationDuration = 0.2f;
    public Vector3 targetRotation;
    public float targetRotationDuration = 0.2f;

    private TweenCase? moveCase;
    private TweenCase? rotateCase;
    private IChainElement? linkedChainElement;
    private bool isLinked;

    public bool IsLinked => isLinked;

    public IChainElement? LinkedChainElement => linkedChainElement;

    /// <summary>
    /// Needs an element that still waits for a key. With the default durations OnKeyReached follows
    /// after about 1.1 seconds: 0.3 rise, 0.3 arc, 0.1 delay, 0.2 turn and 0.2 wait.
    /// </summary>
    public void StartMovement(IChainElement chainElement)
    {
        isLinked = true;
        linkedChainElement = chainElement;
        KillTweens();
        // Reserves the key now, so another key collected during this flight sees the lowered
        // KeysLeft.
        chainElement.OnKeyLinked();
        // Detached with its world pose kept, so hiding or removing the block does not take the
        // flying key along.
        Transform.SetParent(null, true);
        // Without a tween engine no callback would ever come, so the key is delivered at once.
        if (!Tween.IsInitialized)
        {
            Reach();
            return;
        }

        moveCase = Transform.DOMove(Transform.Position + new Vector3(0f, yOffset, 0f), yDuration).OnComplete(Fly);
    }

    private void Fly()
    {
        if (!ElementStillLocked(out var visual))
        {
            Drop();
            return;
        }

        var lockObject = visual!.LockObject ?? visual.SceneObject;
        rotateCase = Transform.DORotate(baseRotation, baseRotationDuration);
        moveCase = Transform.DOBezierMove(lockObject.Transform.Position + moveOffset, ARC_UP_OFFSET, 0f, 0f, moveDuration)
            .SetEasing(moveEasing)
            .OnComplete(() =>
            {
                rotateCase = Transform.DORotate(targetRotation, targetRotationDuration, TARGET_ROTATION_DELAY).OnComplete(() =>
                {
                    rotateCase = Tween.DelayedCall(REACH_DELAY, Reach);
                });
            });
    }

    private void Reach()
    {
        var element = linkedChainElement;
        isLinked = false;
        // An interface reference stays non-null after its component is destroyed, so components
        // are asked whether they are alive.
        if (element is Component component ? component.IsAlive() : element != null)
        {
            element!.OnKeyReached();
        }

        Drop();
    }

    private bool ElementStillLocked(out ChainVisualsBehavior? visual)
    {
        visual = null;
        var element = linkedChainElement;
        if (element == null || (element is Component component && !component.IsAlive()))
        {
            return false;
        }

        visual = element.ChainVisualsBehavior;
        return visual.IsAlive();
    }

    protected override void Update()
    {
        if (isLinked && !ElementStillLocked(out _))
        {
            Drop();
        }
    }

    private void Drop()
    {
        // Can be called repeatedly: the tweens are nulled once killed, and the object is destroyed
        // only while alive.
        isLinked = false;
        KillTweens();
        if (SceneObject.IsAlive())
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    private void KillTweens()
    {
        moveCase?.Kill();
        rotateCase?.Kill();
        moveCase = null;
        rotateCase = null;
    }

    protected override void OnDestroy() => KillTweens();
}
