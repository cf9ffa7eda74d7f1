/*
 * Moves a gate's two door leaves by changing only their z scale. Init sets them at once to the
 * effect's current state, and Open and Close then tween them between openedSize and full scale.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Two leaves hinged at the gate's ends that fold to a sliver when open and meet in the middle when closed.</summary>
public sealed class DoorsGateDefaultVisualsBehavior : DoorsGateVisualsBehavior
{
    public Transform? leftDoorTransform;
    public Transform? rightDoorTransform;
    public float openedSize = 0.1f;
    public Ease.Type openingEasing = Ease.Type.BackOut;
    public float openingDelay = 0.15f;
    public float openingDuration = 0.3f;
    public Ease.Type closingEasing = Ease.Type.BackOut;
    public float closingDelay = 0.15f;
    public float closingDuration = 0.3f;

    private TweenCase? leftDoorTweenCase;
    private TweenCase? rightDoorTweenCase;

    public override void Init(DoorsGateEffectBehavior effect, int size)
    {
        base.Init(effect, size);
        var scaleZ = effect.IsOpened ? openedSize : 1f;
        // Each leaf sits at its own end of the gate: for size 3 at z -1.5 and 1.5.
        Place(leftDoorTransform, -size * 0.5f, scaleZ);
        Place(rightDoorTransform, size * 0.5f, scaleZ);
    }

    public override void Open() => Animate(openedSize, openingDuration, openingDelay, openingEasing);

    public override void Close() => Animate(1f, closingDuration, closingDelay, closingEasing);

    /// <summary>
    /// Stops both tweens so they do not go on driving the leaves; the gate effect calls it when it
    /// is destroyed, and Animate before each new movement.
    /// </summary>
    public override void Unload()
    {
        leftDoorTweenCase?.Kill();
        rightDoorTweenCase?.Kill();
    }

    private static void Place(Transform? door, float z, float scaleZ)
    {
        if (door == null)
        {
            return;
        }

        door.LocalPosition = new Vector3(0f, 0f, z);
        // Keeps the template's x and y scale, since only z expresses how far the door is closed.
        var s = door.LocalScale;
        door.LocalScale = new Vector3(s.X, s.Y, scaleZ);
    }

    private void Animate(float scaleZ, float duration, float delay, Ease.Type easing)
    {
        // Ends a movement still under way, as otherwise an opening and a closing tween would write
        // the same scale.
        Unload();
        if (!Tween.IsInitialized)
        {
            return;
        }

        leftDoorTweenCase = leftDoorTransform?.DOScaleZ(scaleZ, duration, delay).SetEasing(easing);
        rightDoorTweenCase = rightDoorTransform?.DOScaleZ(scaleZ, duration, delay).SetEasing(easing);
    }
}
