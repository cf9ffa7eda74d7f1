/*
 * Evaluates a gradient by running colour keys and alpha keys separately through one generic blend,
 * so the two lists may differ in length and key times.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>An authored colour gradient: colour keys and alpha keys over time 0..1, blended linearly between keys.</summary>
public sealed class ColorGradient
{
    public ColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    public AlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public readonly record struct ColorKey(Color color, float time);

    public readonly record struct AlphaKey(float alpha, float time);

    public Color Evaluate(float time)
    {
        var c = Blend(colorKeys, time, static k => k.time, static (a, b, t) => Color.Lerp(a.color, b.color, t), static k => k.color, Color.White);
        var alpha = Blend(alphaKeys, time, static k => k.time, static (a, b, t) => a.alpha + (b.alpha - a.alpha) * t, static k => k.alpha, 1f);
        return c.WithAlpha(alpha);
    }

    private static TValue Blend<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, TKey, float, TValue> lerp, Func<TKey, TValue> valueOf,
        TValue none)
    {
        if (keys.Length == 0)
        {
            return none;
        }

        if (time <= timeOf(keys[0]))
        {
            return valueOf(keys[0]);
        }

        // Keys must stand in ascending time order, because the first key at or after the time ends
        // the search. With two keys at 0.5, time 0.5 yields the earlier one.
        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= timeOf(keys[i]))
            {
                var span = timeOf(keys[i]) - timeOf(keys[i - 1]);
                // Keys at 0.2 and 0.6 with time 0.3 give 0.1 / 0.4 = 0.25.
                return lerp(keys[i - 1], keys[i], span <= 0f ? 1f : (time - timeOf(keys[i - 1])) / span);
            }
        }

        // Times past the last key hold its value.
        return valueOf(keys[^1]);
    }
}
