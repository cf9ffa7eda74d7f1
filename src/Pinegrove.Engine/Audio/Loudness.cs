namespace Pinegrove.Engine;

/// <summary>
/// Loudness as listeners hear it, in LUFS: K-weighting (a high shelf for the head, a high pass for the ear),
/// 400 ms blocks overlapping by 75 %, an absolute gate at -70 LUFS and a relative one 10 LU under the gated
/// mean (ITU-R BS.1770-4, one channel). A sound shorter than a block is measured as one block of its length.
/// </summary>
public static class Loudness
{
    private const double ABSOLUTE_GATE = -70.0;
    private const double RELATIVE_GATE = -10.0;

    /// <summary>Integrated loudness; negative infinity for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        // The signal is weighted on the fly and summed in 100 ms quarters of a block: a whole piece of music
        // would otherwise need a weighted copy of itself in memory.
        var hop = Math.Max(1, (int)(0.1 * sampleRate));
        var block = hop * 4;
        var powers = new List<double>();
        if (samples.Length < block)
        {
            var filter = new KFilter(sampleRate);
            double sum = 0;
            for (var i = 0; i < samples.Length; i++)
            {
                var v = filter.Next(samples[i]);
                sum += v * v;
            }

            powers.Add(samples.Length == 0 ? 0 : sum / samples.Length);
        }
        else
        {
            var quarters = new double[samples.Length / hop];
            var weighting = new KFilter(sampleRate);
            for (var q = 0; q < quarters.Length; q++)
            {
                double sum = 0;
                for (var i = q * hop; i < (q + 1) * hop; i++)
                {
                    var v = weighting.Next(samples[i]);
                    sum += v * v;
                }

                quarters[q] = sum;
            }

            for (var q = 0; q + 4 <= quarters.Length; q++)
            {
                powers.Add((quarters[q] + quarters[q + 1] + quarters[q + 2] + quarters[q + 3]) / block);
            }
        }

        var loud = Gated(powers, ABSOLUTE_GATE);
        if (double.IsNegativeInfinity(loud))
        {
            return loud;
        }

        return Gated(powers, Math.Max(ABSOLUTE_GATE, loud + RELATIVE_GATE));
    }

    /// <summary>The signal through the two K-weighting stages.</summary>
    public static double[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        var filter = new KFilter(sampleRate);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = filter.Next(samples[i]);
        }

        return output;
    }

    /// <summary>The K-weighting's shelf and high pass as one running filter.</summary>
    private struct KFilter
    {
        private readonly double sb0, sb1, sb2, sa1, sa2, ha1, ha2;
        private double s1, s2, h1, h2;

        public KFilter(int sampleRate)
        {
            // The shelf and high pass come from their analogue prototypes, so any sample rate gets the same curve.
            var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
            var q = 0.7071752369554196;
            var vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1.0 + k / q + k * k;
            sb0 = (vh + vb * k / q + k * k) / a0;
            sb1 = 2.0 * (k * k - vh) / a0;
            sb2 = (vh - vb * k / q + k * k) / a0;
            sa1 = 2.0 * (k * k - 1.0) / a0;
            sa2 = (1.0 - k / q + k * k) / a0;

            k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
            q = 0.5003270373238773;
            var d = 1.0 + k / q + k * k;
            ha1 = 2.0 * (k * k - 1.0) / d;
            ha2 = (1.0 - k / q + k * k) / d;
            s1 = s2 = h1 = h2 = 0;
        }

        public double Next(float sample)
        {
            // Direct form II for both biquads; the high pass keeps its 1, -2, 1 numerator.
            var w = sample - sa1 * s1 - sa2 * s2;
            var y = sb0 * w + sb1 * s1 + sb2 * s2;
            s2 = s1;
            s1 = w;
            var v = y - ha1 * h1 - ha2 * h2;
            var output = v - 2.0 * h1 + h2;
            h2 = h1;
            h1 = v;
            return output;
        }
    }

    public static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10.0 * Math.Log10(meanSquare) : double.NegativeInfinity;

    /// <summary>Highest absolute sample, in dBFS.</summary>
    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak > 0f ? 20.0 * Math.Log10(peak) : double.NegativeInfinity;
    }

    private static double Gated(List<double> powers, double gate)
    {
        double sum = 0;
        var count = 0;
        foreach (var p in powers)
        {
            if (ToLufs(p) > gate)
            {
                sum += p;
                count++;
            }
        }

        return count == 0 ? double.NegativeInfinity : ToLufs(sum / count);
    }
}
