
/*
 * Fades one canvas group by tweening its alpha, switching its input flags as soon as the call is
 * made. Show and Hide share one tween field and kill the tween held there before going on, so two
 * fades don't fight over the alpha. With a null target both log an error and return without
 * invoking onCompleted.
 */
namespace Pinegrove.Engine.Tweening;

/// <summary>Fades a UI group in and out; a hidden group takes no presses.</summary>
public sealed class UIFadeAnimation
{
    internal const string MISSING_TARGET = "CanvasGroup value cannot be null. Please ensure it is assigned in the Inspector or passed through the constructor.";

    private readonly CanvasGroup? target;
    private TweenCase? fadeTweenCase;

    public UIFadeAnimation(CanvasGroup? target)
    {
        this.target = target;
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
        }
    }

    public CanvasGroup? Target => target;

    /// <summary>
    /// Null until the first animated call; an immediate call leaves the killed tween's reference
    /// here.
    /// </summary>
    public TweenCase? TweenCase => fadeTweenCase;

    public void Show(float duration = 0.3f, float delay = 0f, bool immediately = false, SimpleCallback? onCompleted = null)
    {
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
            return;
        }

        fadeTweenCase.KillActive();
        target.BlocksRaycasts = true;
        target.Interactable = true;
        if (immediately)
        {
            target.Alpha = 1f;
            onCompleted?.Invoke();
            return;
        }

        // Restarts from transparent even if a fade-out was cut short, whereas Hide starts from the
        // current alpha.
        target.Alpha = 0f;
        fadeTweenCase = target.DOFade(1f, duration, delay).SetEasing(Ease.Type.SineOut);
        if (onCompleted != null)
        {
            fadeTweenCase.OnComplete(onCompleted);
        }
    }

    public void Hide(float duration = 0.3f, float delay = 0f, bool immediately = false, SimpleCallback? onCompleted = null)
    {
        if (target == null)
        {
            Log.Error(MISSING_TARGET);
            return;
        }

        fadeTweenCase.KillActive();
        // Input stops before the delay and fade run, so a group still visible takes no presses.
        target.BlocksRaycasts = false;
        target.Interactable = false;
        if (immediately)
        {
            target.Alpha = 0f;
            onCompleted?.Invoke();
            return;
        }

        fadeTweenCase = target.DOFade(0f, duration, delay).SetEasing(Ease.Type.SineIn);
        if (onCompleted != null)
        {
            fadeTweenCase.OnComplete(onCompleted);
        }
    }
}
