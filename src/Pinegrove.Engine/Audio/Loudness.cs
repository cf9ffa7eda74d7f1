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
        var weighted = KWeighted(samples, sampleRate);
        var block = (int)(0.4 * sampleRate);
        var hop = block / 4;
        var powers = new List<double>();
        if (weighted.Length < block)
        {
            powers.Add(MeanSquare(weighted, 0, weighted.Length));
        }
        else
        {
            for (var start = 0; start + block <= weighted.Length; start += hop)
            {
                powers.Add(MeanSquare(weighted, start, block));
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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static double[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        // The shelf and high pass come from their analogue prototypes, so any sample rate gets the same curve.
        var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        var q = 0.7071752369554196;
        var vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1.0 + k / q + k * k;
        var sb0 = (vh + vb * k / q + k * k) / a0;
        var sb1 = 2.0 * (k * k - vh) / a0;
        var sb2 = (vh - vb * k / q + k * k) / a0;
        var sa1 = 2.0 * (k * k - 1.0) / a0;
        var sa2 = (1.0 - k / q + k * k) / a0;

        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        var d = 1.0 + k / q + k * k;
        var ha1 = 2.0 * (k * k - 1.0) / d;
        var ha2 = (1.0 - k / q + k * k) / d;

        var output = new double[samples.Length];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            // Direct form II for both biquads; the high pass keeps its 1, -2, 1 numerator.
            var w = samples[i] - sa1 * s1 - sa2 * s2;
            var y = sb0 * w + sb1 * s1 + sb2 * s2;
            s2 = s1;
            s1 = w;
            var v = y - ha1 * h1 - ha2 * h2;
            output[i] = v - 2.0 * h1 + h2;
            h2 = h1;
            h1 = v;
        }

        return output;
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

    private static double MeanSquare(double[] x, int start, int count)
    {
        if (count == 0)
        {
            return 0;
        }

        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += x[i] * x[i];
        }

        return sum / count;
    }
}
