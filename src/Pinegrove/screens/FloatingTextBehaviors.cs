/*
 * Animates short labels in several styles over a shared base. An owner places the object, switches
 * it on and calls Activate, which writes the text and starts the tweens; when the main one ends,
 * Finish hides the object and raises OnAnimationCompleted, so the owner can reuse it. Three styles
 * share ScaleAndMove, while the hit style builds its own chain. FollowingTextBehavior has an
 * Activate overload without a text and stays until Unload, which raises no event. Reset stops the
 * tweens a style keeps in its fields.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A pooled floating text: activated with its text, scale and colour, it reports when its animation is done.</summary>
public abstract class FloatingTextBaseBehavior : Component
{
    public Text? textRef;

    protected Vector3 defaultScale = Vector3.One;

    public event SimpleCallback? OnAnimationCompleted;

    /// <summary>
    /// Scale targets are worked out from this starting scale, not from the current one, which the
    /// animations leave changed; otherwise each reuse would multiply the last result.
    /// </summary>
    protected override void Awake() => defaultScale = Transform.LocalScale;

    /// <summary>By default sets the text and colour and is done at once.</summary>
    public virtual void Activate(string text, float scaleMultiplier, Color color)
    {
        if (textRef != null)
        {
            textRef.Value = text;
            textRef.Color = color;
        }

        InvokeCompleteEvent();
    }

    /// <summary>The label's size for the text at the scale; none without a label or a text.</summary>
    public Vector2 GetTextSize(string text, float scaleMultiplier)
    {
        if (textRef == null || string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }

        // The label itself does the measuring, so its shown text is swapped out and put back.
        // defaultScale is not part of the result.
        var shown = textRef.Value;
        textRef.Value = text;
        var size = new Vector2(textRef.PreferredWidth, textRef.PreferredHeight) * scaleMultiplier;
        textRef.Value = shown;
        return size;
    }

    public void InvokeCompleteEvent() => OnAnimationCompleted?.Invoke();

    /// <summary>Scales in from zero, moves by the offset, then hides and reports; <paramref name="moveBy"/> places each step.</summary>
    protected TweenCase? ScaleAndMove(float scaleMultiplier, float scaleTime, AnimationCurve? scaleCurve, float time, Ease.Type easing,
        Action<float> moveBy)
    {
        // The end position and the completion event come inside this call, so listeners must be
        // attached before Activate. The null result leaves the caller with no move to track.
        if (!Tween.IsInitialized)
        {
            moveBy(1f);
            Finish();
            return null;
        }

        Transform.LocalScale = Vector3.Zero;
        var scale = Transform.DOScale(defaultScale * scaleMultiplier, scaleTime);
        if (scaleCurve != null)
        {
            scale.SetCurveEasing(scaleCurve);
        }

        // The move alone ends the text: it hides after time, whether or not the scaling over
        // scaleTime is done. FloatingTextBehavior's defaults give 0.2 s of growth within 1 s.
        return Tween.DoFloat(0f, 1f, time, moveBy).SetEasing(easing).OnComplete(Finish);
    }

    protected void Finish()
    {
        // Hidden before the event, so a listener that switches the object on again is not
        // overruled.
        SceneObject.SetActive(false);
        InvokeCompleteEvent();
    }
}

/// <summary>A world-space text that pops up and drifts by its offset.</summary>
public sealed class FloatingTextBehavior : FloatingTextBaseBehavior
{
    public Vector3 offset = new(0, 1.5f, 0);
    public float time = 1f;
    public Ease.Type easing = Ease.Type.SineOut;
    public float scaleTime = 0.2f;
    public AnimationCurve? scaleAnimationCurve;

    private TweenCase? moveTween;
    private Vector3 start;

    public override void Activate(string text, float scaleMultiplier, Color color)
    {
        SetText(text);
        if (textRef != null)
        {
            textRef.Color = color;
        }

        // Read on activation, so the owner must position the object first. From (2, 0, 0) with the
        // default offset, t = 0.5 gives (2, 0.75, 0).
        start = Transform.Position;
        moveTween = ScaleAndMove(scaleMultiplier, scaleTime, scaleAnimationCurve, time, easing, t => Transform.Position = start + offset * t);
    }

    public void SetText(string text)
    {
        if (textRef != null)
        {
            textRef.Value = text;
        }
    }

    /// <summary>Calls back when the running move reaches <paramref name="progress"/> (0..1).</summary>
    public void AddOnTimeReached(float progress, SimpleCallback callback) => moveTween?.OnTimeReached(progress, callback);

    public void Reset() => moveTween.KillActive();
}

/// <summary>A screen text that pops up, drifts by its offset and fades out.</summary>
public sealed class FloatingTextUIBehavior : FloatingTextBaseBehavior
{
    public Vector2 offset = new(0, 120);
    public float time = 1f;
    public Ease.Type easing = Ease.Type.SineOut;
    public float scaleTime = 0.2f;
    public AnimationCurve? scaleAnimationCurve;
    public float fadeDelay = 0.5f;
    public float fadeTime = 0.4f;
    public Ease.Type fadeEasing = Ease.Type.Linear;

    private TweenCase? moveTween;
    private TweenCase? fadeTween;
    private Vector2 start;

    public override void Activate(string text, float scaleMultiplier, Color color)
    {
        if (textRef != null)
        {
            textRef.Value = text;
            // Starts opaque whatever alpha the caller passed, as the fade then takes it to 0.
            textRef.Color = color.WithAlpha(1f);
        }

        var rect = SceneObject.RectTransform!;
        start = rect.AnchoredPosition;
        moveTween = ScaleAndMove(scaleMultiplier, scaleTime, scaleAnimationCurve, time, easing, t => rect.AnchoredPosition = start + offset * t);
        // ScaleAndMove has already finished the text when no tween system runs. By default the
        // fade ends at 0.5 + 0.4 = 0.9 s, before the move hides the object at 1 s; keep that order
        // when changing the times.
        if (textRef != null && Tween.IsInitialized)
        {
            fadeTween = textRef.DOFade(0f, fadeTime, fadeDelay).SetEasing(fadeEasing);
        }
    }

    public void Reset()
    {
        moveTween.KillActive();
        fadeTween.KillActive();
    }
}

/// <summary>A hit text: it lands big and tilted to one side, then rights itself and shrinks back, and goes.</summary>
public sealed class FloatingTextHitBehavior : FloatingTextBaseBehavior
{
    public const float TILT_X = 70f;
    public const float TILT_Z = 18f;

    public float delay = 0.1f;
    public float disableDelay = 0.3f;
    public float startScale = 1.6f;
    public float time = 0.3f;
    public Ease.Type easing = Ease.Type.BackOut;
    public float scaleTime = 0.3f;
    public Ease.Type scaleEasing = Ease.Type.CubicOut;

    private TweenCase? rotate;
    private TweenCase? scale;
    private TweenCase? disable;

    public override void Activate(string text, float scaleMultiplier, Color color)
    {
        if (textRef != null)
        {
            textRef.Value = text;
            textRef.Color = color;
        }

        var target = defaultScale * scaleMultiplier;
        // With a multiplier of 0.5 and a default scale of 1, it lands at 0.8 and shrinks to 0.5.
        Transform.LocalScale = target * startScale;
        // Only the Z tilt, left or right at even odds, is undone later; the X tilt of 70 stays.
        Transform.LocalRotation = Mathf.Euler(TILT_X, 0f, GameRandom.Source.Next(2) == 0 ? TILT_Z : -TILT_Z);
        if (!Tween.IsInitialized)
        {
            Finish();
            return;
        }

        // The wait before hiding starts when the rotation completes, so the text goes after 0.1 +
        // 0.3 + 0.3 = 0.7 s by default. It is stored in disable so that Reset can stop it too.
        rotate = Transform.DOLocalRotate(Mathf.Euler(TILT_X, 0f, 0f), time, delay).SetEasing(easing)
            .OnComplete(() => disable = Tween.DelayedCall(disableDelay, Finish));
        scale = Transform.DOScale(target, scaleTime, delay).SetEasing(scaleEasing);
    }

    public void Reset()
    {
        rotate.KillActive();
        scale.KillActive();
        disable.KillActive();
    }
}

/// <summary>An icon with a text in a container that pops in, fades and drifts; it can ride along with a target.</summary>
public sealed class FloatingTextUpgradesBehavior : FloatingTextBaseBehavior
{
    public Transform? containerTransform;
    public CanvasGroup? containerCanvasGroup;
    public Image? iconImage;
    public Vector3 offset = new(0, 1f, 0);
    public float time = 0.8f;
    public Ease.Type easing = Ease.Type.SineOut;
    public float scaleTime = 0.2f;
    public AnimationCurve? scaleAnimationCurve;
    public float fadeTime = 0.8f;
    public Ease.Type fadeEasing = Ease.Type.CubicIn;
    public Transform? targetTransform;
    public Vector3 targetOffset;
    public bool fixToTarget;

    private TweenCase? moveTween;
    private TweenCase? fadeTween;

    public void SetIconAndColor(Sprite? icon, Color color)
    {
        if (iconImage != null)
        {
            iconImage.Sprite = icon;
            iconImage.Color = color;
        }
    }

    public void FixToTarget(Transform target, Vector3 followOffset)
    {
        targetTransform = target;
        targetOffset = followOffset;
        fixToTarget = true;
    }

    public override void Activate(string text, float scaleMultiplier, Color color)
    {
        if (textRef != null)
        {
            textRef.Value = text;
            textRef.Color = color;
        }

        // With a container below this Transform, the drift is added to the position LateUpdate
        // takes from the target.
        var container = containerTransform ?? Transform;
        if (containerCanvasGroup != null)
        {
            // An earlier fade leaves the group at 0, so a reused text would start invisible.
            containerCanvasGroup.Alpha = 1f;
            if (Tween.IsInitialized)
            {
                fadeTween = containerCanvasGroup.DOFade(0f, fadeTime).SetEasing(fadeEasing);
            }
        }

        var start = container.LocalPosition;
        // Here offset is the end position in local space, not a distance: from y 0.2 to the
        // default 1, t = 0.5 gives 0.6.
        moveTween = ScaleAndMove(scaleMultiplier, scaleTime, scaleAnimationCurve, time, easing, t => container.LocalPosition = start + (offset - start) * t);
    }

    protected override void LateUpdate()
    {
        // A target that is gone is no longer followed, and the text is left at its last followed
        // position.
        if (fixToTarget && targetTransform.IsAlive())
        {
            Transform.Position = targetTransform!.Position + targetOffset;
        }
    }

    public void Reset()
    {
        moveTween.KillActive();
        fadeTween.KillActive();
        // Otherwise a reused text would go on following its old target.
        fixToTarget = false;
    }
}

/// <summary>A label that scales in and then keeps to an object's position, plus an offset, until unloaded.</summary>
public sealed class FollowingTextBehavior : FloatingTextBaseBehavior
{
    public float scaleTime = 0.2f;
    public AnimationCurve? scaleAnimationCurve;

    private Transform? followTransform;
    private Vector3 followOffset;
    private TweenCase? scaleTween;

    public bool IsFollowing => followTransform != null;

    public void Activate(Transform target, Vector3 offset)
    {
        followTransform = target;
        followOffset = offset;
        // Placed at once, so the label does not appear at its old place before the first
        // LateUpdate.
        Transform.Position = target.Position + offset;
        SceneObject.SetActive(true);
        if (!Tween.IsInitialized)
        {
            Transform.LocalScale = defaultScale;
            return;
        }

        Transform.LocalScale = Vector3.Zero;
        scaleTween = Transform.DOScale(defaultScale, scaleTime);
        if (scaleAnimationCurve != null)
        {
            scaleTween.SetCurveEasing(scaleAnimationCurve);
        }
    }

    protected override void LateUpdate()
    {
        if (followTransform.IsAlive())
        {
            Transform.Position = followTransform!.Position + followOffset;
        }
    }

    public void Unload()
    {
        scaleTween.KillActive();
        // Lets go of the target, so LateUpdate stops moving the label and IsFollowing turns false.
        followTransform = null;
        SceneObject.SetActive(false);
    }
}
