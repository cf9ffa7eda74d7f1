/*
 * Holds the concrete tween cases: what is written to a target, or which callback is called, at a
 * given progress. The pass first advances state through NextState, then calls Invoke, which eases
 * state and applies the value in between; when the case has completed, DefaultComplete writes the
 * exact end value. Cases with a target read their start value in the constructor, so a case must
 * be created when the target is where the motion should begin. Interpolation is not clamped here,
 * so an easing that leaves the range 0 to 1 overshoots the end values.
 */
using System.Numerics;

namespace Pinegrove.Engine.Tweening;

/// <summary>A case that drives one value of one target from a start value to a result value.</summary>
public abstract class TweenCaseFunction<TTarget, TValue> : TweenCase
    where TTarget : class
{
    protected readonly TTarget tweenObject;
    /// <summary>
    /// Read once at construction and not refreshed after a delay: if the target is changed while
    /// the delay runs, the first Invoke puts it back on the path from this value.
    /// </summary>
    protected TValue startValue;
    protected TValue resultValue;

    protected TweenCaseFunction(TTarget tweenObject, TValue startValue, TValue resultValue, SceneObject? parentObject)
    {
        this.tweenObject = tweenObject;
        this.startValue = startValue;
        this.resultValue = resultValue;
        this.parentObject = parentObject;
    }

    public TTarget Target => tweenObject;

    public TValue StartValue => startValue;

    public TValue ResultValue => resultValue;

    /// <summary>
    /// Both the owning scene object and, for a target that is a Component, the component itself are
    /// checked, since a component can be destroyed while its scene object lives on. A false result
    /// makes the pass kill the case before it touches the target.
    /// </summary>
    public override bool Validate() => parentObject.IsAlive() && (tweenObject is not Component c || !c.IsDestroyed);
}

/// <summary>Does nothing until it completes: delayed calls.</summary>
public sealed class TweenCaseDefault : TweenCase
{
    /// <summary>
    /// There is no target to lose, so only completion or a kill ends the case.
    /// </summary>
    public override bool Validate() => true;

    public override void Invoke(float deltaTime)
    {
    }

    public override void DefaultComplete()
    {
    }
}

/// <summary>Completes after a number of passes of its list.</summary>
public sealed class TweenCaseNextFrame : TweenCase
{
    /// <summary>
    /// Lowered once per Invoke, so passes that are spent paused, in the delay, or at time scale
    /// zero in scaled mode do not count.
    /// </summary>
    private int framesLeft;

    public TweenCaseNextFrame(int frames)
    {
        framesLeft = frames;
    }

    public override bool Validate() => true;

    public override void Invoke(float deltaTime)
    {
        framesLeft--;
        if (framesLeft <= 0)
        {
            // Setting the flag is enough: the pass tests it right after Invoke and then runs the
            // completion callback and the kill.
            isCompleted = true;
        }
    }

    public override void DefaultComplete()
    {
    }
}

/// <summary>Reports an eased number every pass.</summary>
public sealed class TweenCaseFloat : TweenCase
{
    private readonly float startValue;
    private readonly float resultValue;
    private readonly Action<float> callback;

    public TweenCaseFloat(float startValue, float resultValue, Action<float> callback)
    {
        this.startValue = startValue;
        this.resultValue = resultValue;
        this.callback = callback;
    }

    /// <summary>
    /// The case does not know what its callback touches, so whoever starts it must kill it before
    /// those objects go away.
    /// </summary>
    public override bool Validate() => true;

    /// <summary>
    /// From 10 to 20 at an eased progress of 0.25 the callback receives 12.5.
    /// </summary>
    public override void Invoke(float deltaTime) => callback(startValue + (resultValue - startValue) * Interpolate(state));

    /// <summary>
    /// On the last pass this follows an Invoke at state 1, so the callback is called twice in that
    /// pass, the second time with the exact result.
    /// </summary>
    public override void DefaultComplete() => callback(resultValue);
}

/// <summary>Hands itself to a callback every pass until the callback completes or kills it.</summary>
public sealed class TweenCaseCondition : TweenCase
{
    private readonly Action<TweenCase> callback;

    public TweenCaseCondition(Action<TweenCase> callback)
    {
        this.callback = callback;
    }

    public override bool Validate() => true;

    /// <summary>
    /// The callback gets the case itself so that it can end it. After a kill in here the pass finds
    /// the case inactive and does not run its completion.
    /// </summary>
    public override void Invoke(float deltaTime) => callback(this);

    public override void DefaultComplete()
    {
    }
}

/// <summary>
/// Moves in world space. The position is written as a whole on every pass, so another case moving
/// the same transform is overwritten or overwrites this one, depending on which runs later.
/// </summary>
public sealed class TransformMoveCase(Transform target, Vector3 result)
    : TweenCaseFunction<Transform, Vector3>(target, target.Position, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.Position = startValue + (resultValue - startValue) * Interpolate(state);

    public override void DefaultComplete() => tweenObject.Position = resultValue;
}

/// <summary>
/// Moves relative to the parent, so the target keeps following a parent that moves during the
/// tween.
/// </summary>
public sealed class TransformLocalMoveCase(Transform target, Vector3 result)
    : TweenCaseFunction<Transform, Vector3>(target, target.LocalPosition, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.LocalPosition = startValue + (resultValue - startValue) * Interpolate(state);

    public override void DefaultComplete() => tweenObject.LocalPosition = resultValue;
}

public sealed class TransformLocalMoveYCase(Transform target, float result)
    : TweenCaseFunction<Transform, float>(target, target.LocalPosition.Y, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => Apply(startValue + (resultValue - startValue) * Interpolate(state));

    public override void DefaultComplete() => Apply(resultValue);

    private void Apply(float y)
    {
        // X and Z are read afresh on each pass, so other code can move those axes while this case
        // drives Y.
        var p = tweenObject.LocalPosition;
        tweenObject.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>World-space move along a quadratic (one control point) or cubic (two) Bézier curve.</summary>
public sealed class TransformBezierMoveCase : TweenCaseFunction<Transform, Vector3>
{
    private readonly Vector3 control1;
    private readonly Vector3 control2;
    private readonly bool cubic;

    public TransformBezierMoveCase(Transform target, Vector3 result, Vector3 control)
        : base(target, target.Position, result, target.SceneObject)
    {
        // Only the quadratic branch of Point runs for this constructor, and it reads control1
        // alone; control2 is filled with the same point.
        control1 = control;
        control2 = control;
    }

    public TransformBezierMoveCase(Transform target, Vector3 result, Vector3 control1, Vector3 control2)
        : base(target, target.Position, result, target.SceneObject)
    {
        this.control1 = control1;
        this.control2 = control2;
        cubic = true;
    }

    public override void Invoke(float deltaTime) => tweenObject.Position = Point(Interpolate(state));

    public override void DefaultComplete() => tweenObject.Position = resultValue;

    /// <summary>
    /// Gives the curve point for an eased progress: t = 0 yields the start and t = 1 the result.
    /// The curve is pulled towards its control points without passing through them: on one axis
    /// with start 0, control 10 and result 0, t = 0.5 gives 2 * 0.5 * 0.5 * 10 = 5.
    /// </summary>
    public Vector3 Point(float t)
    {
        var u = 1f - t;
        if (!cubic)
        {
            return u * u * startValue + 2f * u * t * control1 + t * t * resultValue;
        }

        // The four weights add up to 1 for any t; at t = 0.5 they are 1/8, 3/8, 3/8 and 1/8.
        return u * u * u * startValue + 3f * u * u * t * control1 + 3f * u * t * t * control2 + t * t * t * resultValue;
    }
}

/// <summary>
/// Slerp turns along the shorter arc, so a target 270 degrees away is reached by turning 90 degrees
/// the other way.
/// </summary>
public sealed class TransformRotateCase(Transform target, Quaternion result)
    : TweenCaseFunction<Transform, Quaternion>(target, target.Rotation, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.Rotation = Quaternion.Slerp(startValue, resultValue, Interpolate(state));

    public override void DefaultComplete() => tweenObject.Rotation = resultValue;
}

/// <summary>
/// The same arc as the world rotation case, but relative to the parent's rotation.
/// </summary>
public sealed class TransformLocalRotateCase(Transform target, Quaternion result)
    : TweenCaseFunction<Transform, Quaternion>(target, target.LocalRotation, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.LocalRotation = Quaternion.Slerp(startValue, resultValue, Interpolate(state));

    public override void DefaultComplete() => tweenObject.LocalRotation = resultValue;
}

/// <summary>
/// Drives all three axes together; for a single axis TransformScaleAxisCase leaves the other two
/// alone.
/// </summary>
public sealed class TransformScaleCase(Transform target, Vector3 result)
    : TweenCaseFunction<Transform, Vector3>(target, target.LocalScale, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.LocalScale = startValue + (resultValue - startValue) * Interpolate(state);

    public override void DefaultComplete() => tweenObject.LocalScale = resultValue;
}

/// <summary>Scales one axis (1 = y, 2 = z) of the local scale.</summary>
public sealed class TransformScaleAxisCase(Transform target, float result, int axis)
    : TweenCaseFunction<Transform, float>(target, axis == 1 ? target.LocalScale.Y : target.LocalScale.Z, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => Apply(startValue + (resultValue - startValue) * Interpolate(state));

    public override void DefaultComplete() => Apply(resultValue);

    private void Apply(float v)
    {
        // The other two axes keep their current values. Any axis number but 1 means z, both here
        // and where the start value is read, and the two choices must stay the same.
        var s = tweenObject.LocalScale;
        tweenObject.LocalScale = axis == 1 ? new Vector3(s.X, v, s.Z) : new Vector3(s.X, s.Y, v);
    }
}

/// <summary>Two-phase scale: to the first scale, then to the second, each phase with its own time and curve.</summary>
public sealed class TransformPushScaleCase : TweenCaseFunction<Transform, Vector3>
{
    private readonly Vector3 firstScale;
    private readonly float firstShare;
    private readonly Ease.IEasingFunction firstEasing;
    private readonly Ease.IEasingFunction secondEasing;

    public TransformPushScaleCase(Transform target, Vector3 firstScale, Vector3 secondScale, float firstScaleTime, float secondScaleTime, Ease.Type firstScaleEasing, Ease.Type secondScaleEasing)
        : base(target, target.LocalScale, secondScale, target.SceneObject)
    {
        this.firstScale = firstScale;
        // Negative times count as zero. Times of 0.1 and 0.3 give a duration of 0.4 and a first
        // share of 0.25; two zero times give a duration of 0, which NextState completes in one
        // step.
        var total = MathF.Max(0f, firstScaleTime) + MathF.Max(0f, secondScaleTime);
        duration = total;
        firstShare = total > 0f ? MathF.Max(0f, firstScaleTime) / total : 0f;
        // Each phase has its own easing and Invoke does not use the case's general one, so
        // SetEasing has no effect here.
        firstEasing = Ease.GetFunction(firstScaleEasing);
        secondEasing = Ease.GetFunction(secondScaleEasing);
    }

    public override void Invoke(float deltaTime)
    {
        // Being below firstShare implies that firstShare is above zero, so the division cannot
        // meet zero.
        if (state < firstShare)
        {
            var p = firstEasing.Interpolate(state / firstShare);
            tweenObject.LocalScale = startValue + (firstScale - startValue) * p;
        }
        else
        {
            var rest = 1f - firstShare;
            // Rescales the rest of the progress to 0 to 1: with a share of 0.25, state 0.5 gives
            // 0.25 / 0.75, about 0.33. When the second phase has no time, the value 1 lands on the
            // second scale directly.
            var p = secondEasing.Interpolate(rest > 0f ? (state - firstShare) / rest : 1f);
            tweenObject.LocalScale = firstScale + (resultValue - firstScale) * p;
        }
    }

    public override void DefaultComplete() => tweenObject.LocalScale = resultValue;
}

/// <summary>Shakes the local position around where it started, dying down with the eased progress.</summary>
public sealed class TransformShakeCase : TweenCaseFunction<Transform, Vector3>
{
    private readonly float magnitude;

    public TransformShakeCase(Transform target, float magnitude)
        : base(target, target.LocalPosition, target.LocalPosition, target.SceneObject)
    {
        this.magnitude = magnitude;
    }

    public override void Invoke(float deltaTime)
    {
        // With magnitude 2 and an eased progress of 0.75 the strength is 0.5, so each axis strays
        // by at most 0.5.
        var strength = magnitude * (1f - Interpolate(state));
        var random = GameRandom.Source;
        var offset = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        // The offset is added to the stored start, not to the current position, so the shakes do
        // not add up to a drift.
        tweenObject.LocalPosition = startValue + offset * strength;
    }

    public override void DefaultComplete() => tweenObject.LocalPosition = startValue;
}

/// <summary>
/// Only alpha is driven. The colour is read again on every pass, so changes that other code makes
/// to its other channels survive.
/// </summary>
public sealed class GraphicFadeCase(Graphic target, float result)
    : TweenCaseFunction<Graphic, float>(target, target.Color.a, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.Color = tweenObject.Color.WithAlpha(startValue + (resultValue - startValue) * Interpolate(state));

    public override void DefaultComplete() => tweenObject.Color = tweenObject.Color.WithAlpha(resultValue);
}

public sealed class CanvasGroupFadeCase(CanvasGroup target, float result)
    : TweenCaseFunction<CanvasGroup, float>(target, target.Alpha, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.Alpha = startValue + (resultValue - startValue) * Interpolate(state);

    public override void DefaultComplete() => tweenObject.Alpha = resultValue;
}

/// <summary>
/// Writes the whole colour including alpha, so it competes with a fade running on the same graphic.
/// </summary>
public sealed class GraphicColorCase(Graphic target, Color result)
    : TweenCaseFunction<Graphic, Color>(target, target.Color, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.Color = Color.LerpUnclamped(startValue, resultValue, Interpolate(state));

    public override void DefaultComplete() => tweenObject.Color = resultValue;
}

public sealed class AnchoredPositionCase(RectTransform target, Vector2 result)
    : TweenCaseFunction<RectTransform, Vector2>(target, target.AnchoredPosition, result, target.SceneObject)
{
    public override void Invoke(float deltaTime) => tweenObject.AnchoredPosition = startValue + (resultValue - startValue) * Interpolate(state);

    public override void DefaultComplete() => tweenObject.AnchoredPosition = resultValue;
}
