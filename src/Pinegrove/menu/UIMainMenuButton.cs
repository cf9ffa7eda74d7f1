/*
 * Moves a button's rect between two x positions and leaves its y alone. Init stores both positions
 * and must run before Show or Hide, which each pass them to Slide in opposite order with their own
 * curve.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One side button of the main menu that slides in from beyond the screen's edge and back out.</summary>
public sealed class UIMainMenuButton
{
    public RectTransform? rect;
    public Button? button;
    public AnimationCurve showStoreAdButtonsCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve hideStoreAdButtonsCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float showHideDuration = 0.3f;
    public float savedRectPosX;
    public float rectXPosBehindOfTheScreen;
    public TweenCase? showHideCase;

    public bool IsSliding => showHideCase.ExistsAndActive();

    public void Init(float rectXPosBehindOfTheScreen)
    {
        this.rectXPosBehindOfTheScreen = rectXPosBehindOfTheScreen;
        // The place the layout gave the button becomes its shown position; without a rect it is 0
        // and never used.
        savedRectPosX = rect?.AnchoredPosition.X ?? 0f;
    }

    public void Show(bool immediately) => Slide(savedRectPosX, rectXPosBehindOfTheScreen, showStoreAdButtonsCurve, immediately);

    public void Hide(bool immediately) => Slide(rectXPosBehindOfTheScreen, savedRectPosX, hideStoreAdButtonsCurve, immediately);

    private void Slide(float to, float from, AnimationCurve curve, bool immediately)
    {
        // While a slide is running, further calls are ignored, immediate ones too.
        if (rect == null || IsSliding)
        {
            return;
        }

        if (immediately || !Tween.IsInitialized)
        {
            SetX(to);
            return;
        }

        // Starts from the far end wherever the button stands now, so each slide covers the full
        // distance.
        SetX(from);
        showHideCase = rect.DOAnchoredPosition(new Vector2(to, rect.AnchoredPosition.Y), showHideDuration, unscaledTime: true).SetCurveEasing(curve);
    }

    private void SetX(float x)
    {
        var p = rect!.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(x, p.Y);
    }
}
