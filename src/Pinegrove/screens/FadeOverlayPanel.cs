/*
 * Covers the screen with one colour and fades it through the alpha of a CanvasGroup. Init must
 * come first, since Show and Hide both go through FadeTo, which uses the group Init creates. The
 * fade field keeps the latest tween, so a new request or Clear can stop it.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The plain overlay: a full-screen colour that fades in and out in real time.</summary>
public sealed class FadeOverlayPanel : BaseOverlayPanel
{
    public Ease.Type showEasingType = Ease.Type.SineOut;
    public Ease.Type hideEasingType = Ease.Type.SineIn;
    public Color color = new(0.07f, 0.2f, 0.16f, 1f);

    private CanvasGroup? canvasGroup;
    private TweenCase? fade;

    public CanvasGroup? CanvasGroup => canvasGroup;

    public override void Init()
    {
        var image = new SceneObject("Overlay Image", Transform, rectTransform: true);
        image.RectTransform!.Stretch();
        image.AddComponent<Image>().Color = color;
        canvasGroup = SceneObject.GetOrAddComponent<CanvasGroup>();
        canvasGroup.Alpha = 0f;
    }

    public override void Show(float duration, Action? onCompleted) => FadeTo(1f, duration, showEasingType, onCompleted);

    public override void Hide(float duration, Action? onCompleted) => FadeTo(0f, duration, hideEasingType, onCompleted);

    private void FadeTo(float alpha, float duration, Ease.Type easing, Action? onCompleted)
    {
        // Two running fades would write the same alpha against each other.
        fade.KillActive();
        // Without tweens, or at a zero or negative duration, the alpha jumps and the callback runs
        // before this method returns.
        if (!Tween.IsInitialized || duration <= 0f)
        {
            canvasGroup!.Alpha = alpha;
            onCompleted?.Invoke();
            return;
        }

        fade = canvasGroup!.DOFade(alpha, duration, 0f, true).SetEasing(easing);
        if (onCompleted != null)
        {
            fade.OnComplete(() => onCompleted());
        }
    }

    public override void Clear() => fade.KillActive();
}
