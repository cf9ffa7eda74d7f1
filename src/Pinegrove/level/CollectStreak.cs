namespace Pinegrove;

/// <summary>
/// Blocks that leave in a quick run chime a step higher each, on a major scale, so a good run sounds like one;
/// a pause starts the scale again from the bottom.
/// </summary>
public sealed class CollectStreak
{
    /// <summary>How long after one exit the next still counts as the same run.</summary>
    public const float RUN_SECONDS = 2.5f;

    /// <summary>Semitones of the major scale from the root; the run stays on the top note once there.</summary>
    private static readonly int[] Steps = [0, 2, 4, 5, 7, 9, 11, 12];

    private float lastTime = float.NegativeInfinity;
    private int step;

    public int Step => step;

    /// <summary>The pitch for an exit at this moment (level time, in seconds).</summary>
    public float Next(float now)
    {
        step = now - lastTime <= RUN_SECONDS ? Math.Min(step + 1, Steps.Length - 1) : 0;
        lastTime = now;
        return MathF.Pow(2f, Steps[step] / 12f);
    }

    public void Reset()
    {
        lastTime = float.NegativeInfinity;
        step = 0;
    }
}
