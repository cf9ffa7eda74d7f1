/*
 * Checks the easing formulas and the keyframed curve as plain calculations, with no engine host
 * running. KeyPoints builds rows of curve, progress and expected value, and the theory sends each
 * row through both Ease.Evaluate and the object from Ease.GetFunction, so the two routes have to
 * agree. Two facts stand beside it: one pins the numbering of the enum, the other samples an
 * AnimationCurve at and between its keys.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

[Parallel]
public sealed class EaseTests
{
    public static TheoryData<Ease.Type, float, float> KeyPoints()
    {
        var data = new TheoryData<Ease.Type, float, float>();
        // Every curve starts at 0 and ends at 1.
        foreach (var type in Enum.GetValues<Ease.Type>())
        {
            // The ends must hold to 4 decimals. The bare exponential 2^(10(p - 1)) behind ExpoIn
            // would miss this, as it gives about 0.00098 at p = 0.
            data.Add(type, 0f, 0f);
            data.Add(type, 1f, 1f);
        }

        // Midpoints from the closed forms.
        (Ease.Type, float)[] mid =
        [
            (Ease.Type.Linear, 0.5f), (Ease.Type.QuadIn, 0.25f), (Ease.Type.QuadOut, 0.75f), (Ease.Type.QuadOutIn, 0.5f),
            (Ease.Type.CubicIn, 0.125f), (Ease.Type.CubicOut, 0.875f), (Ease.Type.CubicInOut, 0.5f),
            (Ease.Type.QuartIn, 0.0625f), (Ease.Type.QuartOut, 0.9375f), (Ease.Type.QuartInOut, 0.5f),
            (Ease.Type.QuintIn, 0.03125f), (Ease.Type.QuintOut, 0.96875f), (Ease.Type.QuintInOut, 0.5f),
            (Ease.Type.SineIn, 0.2928932f), (Ease.Type.SineOut, 0.7071068f), (Ease.Type.SineInOut, 0.5f),
            (Ease.Type.CircIn, 0.1339746f), (Ease.Type.CircOut, 0.8660254f), (Ease.Type.CircInOut, 0.5f),
            (Ease.Type.ExpoIn, 0.03125f), (Ease.Type.ExpoOut, 0.96875f), (Ease.Type.ExpoInOut, 0.5f),
            (Ease.Type.ElasticIn, -0.0220971f), (Ease.Type.ElasticOut, 1.0220971f), (Ease.Type.ElastinInOut, 0.5f),
            (Ease.Type.BackIn, -0.375f), (Ease.Type.BackOut, 1.375f), (Ease.Type.BackInOut, 0.5f),
            (Ease.Type.BounceIn, 0.28125f), (Ease.Type.BounceOut, 0.71875f), (Ease.Type.BounceInOut, 0.5f),
        ];
        foreach (var (type, value) in mid)
        {
            data.Add(type, 0.5f, value);
        }

        // Characteristic shapes: overshoot below 0, ringing above 1, the bounce segments, the in-out halves.
        data.Add(Ease.Type.BackIn, 0.25f, -0.1611517f);
        // An out curve is its in curve turned round, 1 - f(1 - p): here 1 - (-0.1611517) =
        // 1.1611517.
        data.Add(Ease.Type.BackOut, 0.75f, 1.1611517f);
        data.Add(Ease.Type.ElasticOut, 0.1f, 1.2269952f);
        data.Add(Ease.Type.BounceOut, 0.2f, 0.3025f);
        data.Add(Ease.Type.BounceOut, 0.8f, 0.9122438f);
        // Mirrors the first bounce segment: 1 - BounceOut(0.2) = 1 - 0.3025 = 0.6975.
        data.Add(Ease.Type.BounceIn, 0.8f, 0.6975f);
        // Slow at both ends: 2 * 0.25 * 0.25 = 0.125 here, and 1 - 0.125 = 0.875 at the mirrored
        // point.
        data.Add(Ease.Type.QuadOutIn, 0.25f, 0.125f);
        data.Add(Ease.Type.QuadOutIn, 0.75f, 0.875f);
        data.Add(Ease.Type.CubicInOut, 0.25f, 0.0625f);
        data.Add(Ease.Type.ExpoIn, 0.9f, 0.5f);
        data.Add(Ease.Type.ExpoOut, 0.1f, 0.5f);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyPoints))]
    public void Curve_has_its_value_at_key_points(Ease.Type type, float p, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(type, p), 4);
        Assert.Equal(expected, Ease.GetFunction(type).Interpolate(p), 4);
    }

    [Fact]
    public void There_are_thirty_one_curves_numbered_in_order()
    {
        var values = Enum.GetValues<Ease.Type>();
        Assert.Equal(31, values.Length);
        // Numbering starts at 0, so the last of 31 is 30. A curve inserted before these would
        // shift them and fail here.
        Assert.Equal(24, (int)Ease.Type.ElastinInOut);
        Assert.Equal(30, (int)Ease.Type.BounceInOut);
    }

    [Fact]
    public void Authored_curve_eases_through_its_keys_with_hermite_tangents()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 0.8f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(0.8f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Past the last key the curve holds that key's value instead of extrapolating.
        Assert.Equal(1f, curve.Evaluate(3f), 5);

        // Hermite halfway in the first segment: 0.5 * 0 + 0.125 * 0.5 * 2 + 0.5 * 0.8 + 0 = 0.525.
        Assert.Equal(0.525f, curve.Evaluate(0.25f), 4);
        Assert.Equal(0.5f, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(0.5f), 5);
    }
}
