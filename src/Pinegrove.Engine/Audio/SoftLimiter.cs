namespace Pinegrove.Engine;

/// <summary>
/// The master's limiter: a 2 ms look-ahead gain rider that turns loud moments down before they arrive and
/// lets go over 80 ms, then a soft knee that keeps every sample under -1 dBFS. A single sound under the
/// threshold passes untouched; two loud ones at once are turned down instead of clipping.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>No sample leaves louder than this: -1 dBFS.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1f / 20f);

    /// <summary>The gain rider aims here (-1.5 dBFS), leaving the knee only the overshoots.</summary>
    public static readonly float Threshold = MathF.Pow(10f, -1.5f / 20f);

    private readonly int lookahead;
    private readonly float[] delay;
    private readonly float[] gains;
    private readonly float[] smoothing;
    private readonly float release;
    private int at;
    private double smoothingSum;
    private float envelope = 1f;
    private int sinceLoud = int.MaxValue / 2;

    public SoftLimiter(int sampleRate)
    {
        lookahead = Math.Max(2, (int)(0.002f * sampleRate));
        delay = new float[lookahead];
        gains = new float[lookahead];
        smoothing = new float[lookahead];
        Array.Fill(gains, 1f);
        Array.Fill(smoothing, 1f);
        smoothingSum = lookahead;
        release = 1f - MathF.Exp(-1f / (0.08f * sampleRate));
    }

    /// <summary>How many samples the output lags the input.</summary>
    public int Latency => lookahead - 1;

    /// <summary>The lowest gain applied since the last call to <see cref="ResetLowestGain"/>.</summary>
    public float LowestGain { get; private set; } = 1f;

    public void ResetLowestGain() => LowestGain = 1f;

    /// <summary>Scales by the master volume and limits, in place; the output lags the input by the look-ahead.</summary>
    public void Process(Span<float> buffer, float master)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i] * master;
            var magnitude = MathF.Abs(x);
            gains[at] = magnitude > Threshold ? Threshold / magnitude : 1f;
            sinceLoud = magnitude > Threshold ? 0 : sinceLoud + 1;

            // The quietest gain any sample in the look-ahead window needs; most of the time none needs any.
            var needed = 1f;
            if (sinceLoud < lookahead)
            {
                foreach (var g in gains)
                {
                    needed = MathF.Min(needed, g);
                }
            }

            envelope = needed < envelope ? needed : envelope + (needed - envelope) * release;

            // Averaging over the window turns the drop into a short ramp that still reaches the needed gain
            // by the time the loud sample leaves the delay.
            smoothingSum += envelope - smoothing[at];
            smoothing[at] = envelope;
            var gain = (float)(smoothingSum / lookahead);
            LowestGain = MathF.Min(LowestGain, gain);

            var oldest = (at + 1) % lookahead;
            var delayed = delay[oldest];
            delay[at] = x;
            at = oldest;
            buffer[i] = Knee(delayed * gain);
        }
    }

    /// <summary>Linear up to the threshold, then bends smoothly towards the ceiling without reaching it.</summary>
    public static float Knee(float x)
    {
        var magnitude = MathF.Abs(x);
        if (magnitude <= Threshold)
        {
            return x;
        }

        var room = Ceiling - Threshold;
        var bent = Threshold + room * MathF.Tanh((magnitude - Threshold) / room);
        return MathF.CopySign(bent, x);
    }
}
