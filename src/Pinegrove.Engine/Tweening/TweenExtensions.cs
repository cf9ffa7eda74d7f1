/*
 * Gives scene targets one-line methods that build a tween case and start it. Most go through Run,
 * which sets the duration and hands the case to Tween.Start with its delay, time mode and update
 * method; the push scales start directly because their case works out its own duration. Start
 * values are read during the call, not when the delay ends. The returned handle can be configured
 * further, and the helpers at the end accept a null handle, so callers can keep one in a field
 * that may be unset.
 */
using System.Numerics;

namespace Pinegrove.Engine.Tweening;

/// <summary>Tweens started on scene targets; each returns the started case.</summary>
public static class TweenExtensions
{
    private static TweenCase Run(TweenCase tween, float time, float delay, bool unscaledTime, UpdateMethod updateMethod)
    {
        // Set before the start, so the case already has its duration when it enters a list. A time
        // of zero or less makes NextState finish it on the first pass after the delay.
        tween.SetDuration(time);
        return Tween.Start(tween, delay, unscaledTime, updateMethod);
    }

    /// <summary>
    /// Heads for a fixed world position; a destination that moves later is not followed.
    /// </summary>
    public static TweenCase DOMove(this Transform transform, Vector3 position, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformMoveCase(transform, position), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// The position is in the parent's space, as is the start value the case reads.
    /// </summary>
    public static TweenCase DOLocalMove(this Transform transform, Vector3 position, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformLocalMoveCase(transform, position), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Can run beside a tween of local X or Z only if that one also leaves Y alone; DOLocalMove
    /// writes all three axes.
    /// </summary>
    public static TweenCase DOLocalMoveY(this Transform transform, float y, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformLocalMoveYCase(transform, y), time, delay, unscaledTime, updateMethod);

    /// <summary>World-space move along a curve bent towards one control point.</summary>
    public static TweenCase DOBezierMove(this Transform transform, Vector3 position, Vector3 control, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformBezierMoveCase(transform, position, control), time, delay, unscaledTime, updateMethod);

    /// <summary>World-space move along a cubic curve through two control points.</summary>
    public static TweenCase DOBezierMove(this Transform transform, Vector3 position, Vector3 control1, Vector3 control2, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformBezierMoveCase(transform, position, control1, control2), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// World-space arc: the control point is the midpoint of the path moved by the offsets along world up,
    /// right and forward.
    /// </summary>
    public static TweenCase DOBezierMove(this Transform transform, Vector3 position, float upOffset, float rightOffset, float forwardOffset, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame)
    {
        // From (0, 0, 0) to (10, 0, 0) with an up offset of 4 the control point is (5, 4, 0), and
        // the path peaks at height 2, half the offset. With all offsets zero the path is a
        // straight line.
        var mid = (transform.Position + position) * 0.5f;
        // The offsets follow the world axes, not the direction of travel or the transform's own
        // rotation.
        var control = mid + Vector3.UnitY * upOffset + Vector3.UnitX * rightOffset + Vector3.UnitZ * forwardOffset;
        return Run(new TransformBezierMoveCase(transform, position, control), time, delay, unscaledTime, updateMethod);
    }

    public static TweenCase DORotate(this Transform transform, Quaternion rotation, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformRotateCase(transform, rotation), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// The angles become a single quaternion first, so whole extra turns are lost and the motion
    /// takes the shorter arc instead of running each angle separately.
    /// </summary>
    public static TweenCase DORotate(this Transform transform, Vector3 eulerAngles, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        DORotate(transform, Mathf.Euler(eulerAngles), time, delay, unscaledTime, updateMethod);

    public static TweenCase DOLocalRotate(this Transform transform, Quaternion rotation, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformLocalRotateCase(transform, rotation), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Loses whole turns in the same way as the world-space overload; a spin of more than half a
    /// turn needs several tweens in a row.
    /// </summary>
    public static TweenCase DOLocalRotate(this Transform transform, Vector3 eulerAngles, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        DOLocalRotate(transform, Mathf.Euler(eulerAngles), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Changes the local scale, so the size on screen also depends on the scale of the parents.
    /// </summary>
    public static TweenCase DOScale(this Transform transform, Vector3 scale, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformScaleCase(transform, scale), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Uses one number for all three axes; a target that was scaled unevenly becomes even by the
    /// end.
    /// </summary>
    public static TweenCase DOScale(this Transform transform, float scale, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        DOScale(transform, new Vector3(scale), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// The last argument selects the axis in the case: 1 is y. X and z stay free for other code.
    /// </summary>
    public static TweenCase DOScaleY(this Transform transform, float y, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformScaleAxisCase(transform, y, 1), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Passes 2, which the case treats as z.
    /// </summary>
    public static TweenCase DOScaleZ(this Transform transform, float z, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformScaleAxisCase(transform, z, 2), time, delay, unscaledTime, updateMethod);

    /// <summary>Scales to a first scale, then on to a second, each phase with its own time and curve.</summary>
    public static TweenCase DOPushScale(this Transform transform, Vector3 firstScale, Vector3 secondScale, float firstScaleTime, float secondScaleTime, Ease.Type firstScaleEasing = Ease.Type.Linear, Ease.Type secondScaleEasing = Ease.Type.Linear, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Tween.Start(new TransformPushScaleCase(transform, firstScale, secondScale, firstScaleTime, secondScaleTime, firstScaleEasing, secondScaleEasing), delay, unscaledTime, updateMethod);

    /// <summary>
    /// Expands both numbers to uniform scales. A call such as 1.2 then 1 with times 0.1 and 0.2
    /// swells for a third of the duration and settles in the rest.
    /// </summary>
    public static TweenCase DOPushScale(this Transform transform, float firstScale, float secondScale, float firstScaleTime, float secondScaleTime, Ease.Type firstScaleEasing = Ease.Type.Linear, Ease.Type secondScaleEasing = Ease.Type.Linear, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        DOPushScale(transform, new Vector3(firstScale), new Vector3(secondScale), firstScaleTime, secondScaleTime, firstScaleEasing, secondScaleEasing, delay, unscaledTime, updateMethod);

    /// <summary>Shakes the local position by up to the magnitude, calming down to rest where it started.</summary>
    public static TweenCase DOShake(this Transform transform, float magnitude, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new TransformShakeCase(transform, magnitude), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Starts from the graphic's present alpha, so a fade begun halfway through another continues
    /// without a jump; the earlier one should be killed first, or both keep writing alpha.
    /// </summary>
    public static TweenCase DOFade(this Graphic graphic, float alpha, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new GraphicFadeCase(graphic, alpha), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Drives the group's own alpha and leaves the colours of the graphics alone.
    /// </summary>
    public static TweenCase DOFade(this CanvasGroup group, float alpha, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new CanvasGroupFadeCase(group, alpha), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// The alpha of the given colour is a target too: to change only the tint, pass a colour
    /// carrying the graphic's current alpha.
    /// </summary>
    public static TweenCase DOColor(this Graphic graphic, Color color, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new GraphicColorCase(graphic, color), time, delay, unscaledTime, updateMethod);

    /// <summary>
    /// Moves the anchored position rather than the transform's local position, so the values are
    /// those of the rect's own layout.
    /// </summary>
    public static TweenCase DOAnchoredPosition(this RectTransform rectTransform, Vector2 position, float time, float delay = 0f, bool unscaledTime = false, UpdateMethod updateMethod = UpdateMethod.Frame) =>
        Run(new AnchoredPositionCase(rectTransform, position), time, delay, unscaledTime, updateMethod);

    /// <summary>Kills a case that exists and is active.</summary>
    public static void KillActive(this TweenCase? tweenCase)
    {
        // Works on a null handle because an extension method is a plain static call. A killed
        // handle is passed over, so calling this twice does no harm.
        if (tweenCase != null && tweenCase.IsActive)
        {
            tweenCase.Kill();
        }
    }

    /// <summary>Completes a case that exists and has not completed.</summary>
    public static void CompleteActive(this TweenCase? tweenCase)
    {
        // Tests completion, not activity; a case that was killed without completing gets through
        // here and is turned away inside Complete.
        if (tweenCase != null && !tweenCase.IsCompleted)
        {
            tweenCase.Complete();
        }
    }

    /// <summary>
    /// Turns false as soon as a kill begins, even though the case may keep its slot until the end
    /// of a pass.
    /// </summary>
    public static bool ExistsAndActive(this TweenCase? tweenCase) => tweenCase != null && tweenCase.IsActive;
}
