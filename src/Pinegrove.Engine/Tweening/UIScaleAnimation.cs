/*
 * Animates one transform's scale in two legs: past full size and back on Show, up and then down to
 * zero on Hide. Both methods kill the tween in the shared field first, so an earlier animation
 * can't keep writing the scale. With a null target they log an error and return without invoking
 * onCompleted.
 */
using System.Numerics;

namespace Pinegrove.Engine.Tweening;

/// <summary>Pops a UI element in (zero, a little past one, one) and out again.</summary>
public sealed class UIScaleAnimation
{
    internal const string MISSING_TARGET = "Transform value cannot be null. Please ensure it is assigned in the Inspector or passed through the constructor.";

    private readonly Transform? target;
    private TweenCase? scaleTweenCase;

    public UIScaleAnimation(Transform? target)
    {
        this.target = target;
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
        }
    }

    /// <summary>
    /// A null component becomes a null transform, so the other constructor logs the error.
    /// </summary>
    public UIScaleAnimation(Component? target)
        : this(target?.Transform)
    {
    }

    public Transform? Target => target;

    public TweenCase? TweenCase => scaleTweenCase;

    public void Show(float scaleMultiplier = 1.1f, float duration = 0.3f, float delay = 0f, bool immediately = false, SimpleCallback? onCompleted = null)
    {
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
            return;
        }

        scaleTweenCase.KillActive();
        if (immediately)
        {
            target.LocalScale = Vector3.One;
            onCompleted?.Invoke();
            return;
        }

        target.LocalScale = Vector3.Zero;
        // With the defaults the scale rises from 0 to 1.1 in 0.192 s, then settles to 1 in 0.108
        // s.
        scaleTweenCase = target.DOPushScale(Vector3.One * scaleMultiplier, Vector3.One, duration * 0.64f, duration * 0.36f, Ease.Type.CubicOut, Ease.Type.CubicIn, delay);
        if (onCompleted != null)
        {
            scaleTweenCase.OnComplete(onCompleted);
        }
    }

    /// <summary>The reverse: a little past one, then down to zero.</summary>
    public void Hide(float scaleMultiplier = 1.1f, float duration = 0.3f, float delay = 0f, bool immediately = false, SimpleCallback? onCompleted = null)
    {
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
            return;
        }

        scaleTweenCase.KillActive();
        if (immediately)
        {
            target.LocalScale = Vector3.Zero;
            onCompleted?.Invoke();
            return;
        }

        // The peak is relative to the current scale: 1 swells to 1.1, but a pop-in cut off at 0.5
        // reaches only 0.55. The time split is Show's reversed, so the longer leg is the shrink.
        scaleTweenCase = target.DOPushScale(target.LocalScale * scaleMultiplier, Vector3.Zero, duration * 0.36f, duration * 0.64f, Ease.Type.CubicOut, Ease.Type.CubicIn, delay);
        if (onCompleted != null)
        {
            scaleTweenCase.OnComplete(onCompleted);
        }
    }
}
