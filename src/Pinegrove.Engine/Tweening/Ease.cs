/*
 * Turns linear progress into eased progress for animations. Evaluate holds the math of the
 * built-in curves, and GetFunction hands out prebuilt objects that forward to it, so callers can
 * treat built-in and custom curves alike as IEasingFunction. Custom curves are kept by name in a
 * table that belongs to the current run and is reached through its services, while the built-in
 * objects are static and shared across runs. CurveEasingFunction and DelegateEasingFunction adapt
 * an authored curve or a plain function to the same interface.
 */
namespace Pinegrove.Engine.Tweening;

/// <summary>Easing curves: progress in [0, 1] mapped to eased progress (which may leave [0, 1]).</summary>
public static class Ease
{
    private const float PI = MathF.PI;
    private const float HALF_PI = MathF.PI / 2f;

    private static readonly IEasingFunction[] Functions = CreateFunctions();

    /// <summary>
    /// The numeric values double as indexes into Functions, so they must run from 0 without gaps or
    /// duplicates; CreateFunctions sizes its array by the number of names. A new member also needs
    /// a case in Evaluate, or it falls to the default and acts as linear.
    /// </summary>
    public enum Type
    {
        Linear = 0,
        QuadIn = 1,
        QuadOut = 2,
        QuadOutIn = 3,
        CubicIn = 4,
        CubicOut = 5,
        CubicInOut = 6,
        QuartIn = 7,
        QuartOut = 8,
        QuartInOut = 9,
        QuintIn = 10,
        QuintOut = 11,
        QuintInOut = 12,
        SineIn = 13,
        SineOut = 14,
        SineInOut = 15,
        CircIn = 16,
        CircOut = 17,
        CircInOut = 18,
        ExpoIn = 19,
        ExpoOut = 20,
        ExpoInOut = 21,
        ElasticIn = 22,
        ElasticOut = 23,
        ElastinInOut = 24,
        BackIn = 25,
        BackOut = 26,
        BackInOut = 27,
        BounceIn = 28,
        BounceOut = 29,
        BounceInOut = 30,
    }

    /// <summary>An easing curve as an object, so a case holds one reference and the pass allocates nothing.</summary>
    public interface IEasingFunction
    {
        float Interpolate(float p);
    }

    /// <summary>The shared function object of a built-in curve.</summary>
    public static IEasingFunction GetFunction(Type type)
    {
        var index = (int)type;
        // A number outside the enum, such as one cast from stored data, falls back to the linear
        // curve at index 0 instead of throwing.
        return index >= 0 && index < Functions.Length ? Functions[index] : Functions[0];
    }

    public static float Interpolate(float p, Type type) => Evaluate(type, p);

    /// <summary>Registers a named curve (authored custom easing); a later registration replaces an earlier one.</summary>
    public static void RegisterCustomFunction(string name, IEasingFunction function)
    {
        // A null function throws, whereas an empty name below is merely logged and ignored.
        ArgumentNullException.ThrowIfNull(function);
        if (string.IsNullOrEmpty(name))
        {
            LogManager.LogWarning("[Tween]: A custom easing function needs a name.", LogCategory.Systems);
            return;
        }

        CustomFunctions[name] = function;
    }

    public static void RegisterCustomFunction(string name, AnimationCurve curve) => RegisterCustomFunction(name, new CurveEasingFunction(curve));

    /// <summary>The registered curve of that name, or none (with an error).</summary>
    public static IEasingFunction? GetCustomFunction(string name)
    {
        if (CustomFunctions.TryGetValue(name, out var function))
        {
            return function;
        }

        LogManager.LogError("[Tween]: Custom easing function '" + name + "' is not registered.", LogCategory.Systems);
        return null;
    }

    /// <summary>
    /// Checks without logging, unlike GetCustomFunction, which reports a missing name as an error.
    /// </summary>
    public static bool HasCustomFunction(string name) => CustomFunctions.ContainsKey(name);

    /// <summary>
    /// Empties the current run's table; a function object fetched earlier still works for whoever
    /// holds it.
    /// </summary>
    internal static void ClearCustomFunctions() => CustomFunctions.Clear();

    // The authored curves are the run's: its tween module registers them.
    private static Dictionary<string, IEasingFunction> CustomFunctions =>
        Runtime.EnsureCurrent().Services.GetOrAdd(static () => new CustomEasings()).Functions;

    /// <summary>
    /// A type of its own gives the table a distinct key in the run's services. Names are compared
    /// ordinally, so they are case-sensitive.
    /// </summary>
    private sealed class CustomEasings
    {
        public Dictionary<string, IEasingFunction> Functions { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Progress is not clamped here, so the caller keeps it within [0, 1]. The curves start at 0
    /// and end at 1 up to float rounding, and the two-part ones meet at 0.5 when p is 0.5.
    /// </summary>
    public static float Evaluate(Type type, float p)
    {
        switch (type)
        {
            case Type.Linear:
                return p;
            case Type.QuadIn:
                return p * p;
            case Type.QuadOut:
                return -(p * (p - 2f));
            case Type.QuadOutIn:
                // Slow at both ends and fastest in the middle: p = 0.25 gives 0.125 and p = 0.75
                // gives 0.875.
                return p < 0.5f ? 2f * p * p : (-2f * p * p) + (4f * p) - 1f;
            case Type.CubicIn:
                return p * p * p;
            case Type.CubicOut:
            {
                // Shifting p makes f run from -1 to 0, so the cube rises from -1 to 0 and adding 1
                // lands on [0, 1]; p = 0.5 gives 0.875.
                var f = p - 1f;
                return f * f * f + 1f;
            }

            case Type.CubicInOut:
            {
                if (p < 0.5f)
                {
                    return 4f * p * p * p;
                }

                // Over the second half f runs from -1 to 0, and halving the cube makes it cover
                // 0.5 to 1; p = 0.75 gives 0.9375.
                var f = 2f * p - 2f;
                return 0.5f * f * f * f + 1f;
            }

            case Type.QuartIn:
                return p * p * p * p;
            case Type.QuartOut:
            {
                var f = p - 1f;
                // A fourth power of f would lose its sign, so one factor is written as 1 - p to
                // keep the product negative; p = 0.5 gives 1 - 0.0625 = 0.9375.
                return f * f * f * (1f - p) + 1f;
            }

            case Type.QuartInOut:
            {
                if (p < 0.5f)
                {
                    return 8f * p * p * p * p;
                }

                var f = p - 1f;
                // The minus sign stands in for the sign that the even power loses; at p = 0.5 this
                // is 1 - 8 × 0.0625 = 0.5, matching the first half.
                return -8f * f * f * f * f + 1f;
            }

            case Type.QuintIn:
                return p * p * p * p * p;
            case Type.QuintOut:
            {
                var f = p - 1f;
                return f * f * f * f * f + 1f;
            }

            case Type.QuintInOut:
            {
                if (p < 0.5f)
                {
                    return 16f * p * p * p * p * p;
                }

                var f = 2f * p - 2f;
                return 0.5f * f * f * f * f * f + 1f;
            }

            case Type.SineIn:
                return MathF.Sin((p - 1f) * HALF_PI) + 1f;
            case Type.SineOut:
                return MathF.Sin(p * HALF_PI);
            case Type.SineInOut:
                return 0.5f * (1f - MathF.Cos(p * PI));
            case Type.CircIn:
                // Max keeps the root's argument from going negative when p strays slightly past 1,
                // which would give NaN. The other circular curves guard their roots the same way.
                return 1f - MathF.Sqrt(MathF.Max(0f, 1f - p * p));
            case Type.CircOut:
                return MathF.Sqrt(MathF.Max(0f, (2f - p) * p));
            case Type.CircInOut:
                return p < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * (p * p))))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, -((2f * p) - 3f) * ((2f * p) - 1f))) + 1f);
            case Type.ExpoIn:
                // The power alone gives about 0.001 at p = 0, so the exact start is returned
                // separately.
                return p == 0f ? p : MathF.Pow(2f, 10f * (p - 1f));
            case Type.ExpoOut:
                // Likewise, the formula would stop at about 0.999 at p = 1, and the animation
                // would miss its target.
                return p == 1f ? p : 1f - MathF.Pow(2f, -10f * p);
            case Type.ExpoInOut:
                if (p == 0f || p == 1f)
                {
                    return p;
                }

                return p < 0.5f ? 0.5f * MathF.Pow(2f, (20f * p) - 10f) : -0.5f * MathF.Pow(2f, (-20f * p) + 10f) + 1f;
            case Type.ElasticIn:
                return MathF.Sin(13f * HALF_PI * p) * MathF.Pow(2f, 10f * (p - 1f));
            case Type.ElasticOut:
                // At p = 0 the sine is -1, which cancels the added 1; at p = 1 it is 0 within
                // rounding, leaving 1. In between the result swings past 1.
                return MathF.Sin(-13f * HALF_PI * (p + 1f)) * MathF.Pow(2f, -10f * p) + 1f;
            case Type.ElastinInOut:
                return p < 0.5f
                    ? 0.5f * MathF.Sin(13f * HALF_PI * (2f * p)) * MathF.Pow(2f, 10f * ((2f * p) - 1f))
                    : 0.5f * (MathF.Sin(-13f * HALF_PI * ((2f * p - 1f) + 1f)) * MathF.Pow(2f, -10f * (2f * p - 1f)) + 2f);
            case Type.BackIn:
                // Dips below 0 before rising: p = 0.5 gives 0.125 - 0.5 = -0.375.
                return p * p * p - p * MathF.Sin(p * PI);
            case Type.BackOut:
            {
                // The back-in curve mirrored in both axes, so it overshoots the end instead: p =
                // 0.5 gives 1.375.
                var f = 1f - p;
                return 1f - (f * f * f - f * MathF.Sin(f * PI));
            }

            case Type.BackInOut:
            {
                if (p < 0.5f)
                {
                    var f = 2f * p;
                    return 0.5f * (f * f * f - f * MathF.Sin(f * PI));
                }

                // Over the second half g runs from 1 down to 0, replaying the mirrored curve
                // scaled into the upper half; p = 0.75 gives 1.1875.
                var g = 1f - (2f * p - 1f);
                return 0.5f * (1f - (g * g * g - g * MathF.Sin(g * PI))) + 0.5f;
            }

            case Type.BounceIn:
                return 1f - BounceOut(1f - p);
            case Type.BounceOut:
                return BounceOut(p);
            case Type.BounceInOut:
                // Each half rescales p to [0, 1]: the first plays the bounce mirrored, from 0 to
                // 0.5, and the second plays it forward, from 0.5 to 1.
                return p < 0.5f ? 0.5f * (1f - BounceOut(1f - p * 2f)) : 0.5f * BounceOut(p * 2f - 1f) + 0.5f;
            default:
                return p;
        }
    }

    /// <summary>
    /// Four parabolas joined where the value is 1, at p = 4/11, 8/11 and 9/10. Between the joins
    /// the curve dips and returns, for example to 0.7 at p = 6/11, with a smaller dip in the last
    /// piece. Changing a coefficient or a threshold alone opens a jump at a join.
    /// </summary>
    private static float BounceOut(float p)
    {
        if (p < 4f / 11f)
        {
            return (121f * p * p) / 16f;
        }

        if (p < 8f / 11f)
        {
            return (363f / 40f * p * p) - (99f / 10f * p) + 17f / 5f;
        }

        if (p < 9f / 10f)
        {
            return (4356f / 361f * p * p) - (35442f / 1805f * p) + 16061f / 1805f;
        }

        return (54f / 5f * p * p) - (513f / 25f * p) + 268f / 25f;
    }

    private static IEasingFunction[] CreateFunctions()
    {
        var values = Enum.GetValues<Type>();
        var result = new IEasingFunction[values.Length];
        foreach (var t in values)
        {
            result[(int)t] = new BuiltInFunction(t);
        }

        return result;
    }

    private sealed class BuiltInFunction(Type type) : IEasingFunction
    {
        public float Interpolate(float p) => Evaluate(type, p);
    }
}

/// <summary>Easing by an authored curve evaluated at the progress.</summary>
public sealed class CurveEasingFunction(AnimationCurve curve) : Ease.IEasingFunction
{
    public AnimationCurve Curve { get; } = curve;

    public float Interpolate(float p) => Curve.Evaluate(p);
}

/// <summary>Easing by a plain function of the progress.</summary>
public sealed class DelegateEasingFunction(Func<float, float> function) : Ease.IEasingFunction
{
    /// <summary>
    /// The function's result is passed on unchanged, without clamping.
    /// </summary>
    public float Interpolate(float p) => function(p);
}
