namespace Pinegrove;

/// <summary>
/// A small room: four damped comb filters in parallel and two all-pass filters after them. On a loop it first
/// runs the clip's end through the room, so the tail from the end rings on into the start.
/// </summary>
public static class Reverb
{
    private static readonly float[] CombMs = [29.7f, 37.1f, 41.1f, 43.7f];
    private static readonly (float Ms, float Gain)[] AllPasses = [(5.0f, 0.7f), (1.7f, 0.7f)];

    // How much of the comb feedback is low-passed each pass: higher sounds softer, like a furnished room.
    private const float DAMPING = 0.3f;

    /// <summary>Adds the room to the buffer in place, at the given share.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Apply(Span<float> buf, int sampleRate, float wet, float decaySeconds, bool loop)
    {
        var combs = new Comb[CombMs.Length];
        for (var i = 0; i < combs.Length; i++)
        {
            var length = (int)(CombMs[i] * 0.001f * sampleRate);
            // Each comb loses 60 dB over the decay time.
            var feedback = MathF.Pow(10f, -3f * length / (decaySeconds * sampleRate));
            combs[i] = new Comb(length, feedback);
        }

        var allPasses = new AllPass[AllPasses.Length];
        for (var i = 0; i < allPasses.Length; i++)
        {
            allPasses[i] = new AllPass((int)(AllPasses[i].Ms * 0.001f * sampleRate), AllPasses[i].Gain);
        }

        // A loop first hears its own last seconds, so the room is already ringing when the start comes round.
        var warmUp = loop ? Math.Min(buf.Length, (int)(decaySeconds * 1.5f * sampleRate)) : 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var from = pass == 0 ? buf.Length - warmUp : 0;
            if (pass == 0 && warmUp == 0)
            {
                continue;
            }

            for (var i = from; i < buf.Length; i++)
            {
                var x = buf[i];
                var y = 0f;
                foreach (var comb in combs)
                {
                    y += comb.Process(x);
                }

                y *= 1f / combs.Length;
                foreach (var allPass in allPasses)
                {
                    y = allPass.Process(y);
                }

                // The warm-up pass only sets the room ringing; the main pass mixes it in where it has just read
                // the dry sample, so no copy of the clip is needed.
                if (pass == 1)
                {
                    buf[i] = x * (1f - wet * 0.5f) + y * wet;
                }
            }
        }
    }

    private sealed class Comb
    {
        private readonly float[] line;
        private readonly float feedback;
        private int at;
        private float low;

        public Comb(int length, float feedback)
        {
            line = new float[Math.Max(1, length)];
            this.feedback = feedback;
        }

        public float Process(float x)
        {
            var y = line[at];
            low = y * (1f - DAMPING) + low * DAMPING;
            line[at] = x + low * feedback;
            if (++at == line.Length)
            {
                at = 0;
            }

            return y;
        }
    }

    private sealed class AllPass
    {
        private readonly float[] line;
        private readonly float gain;
        private int at;

        public AllPass(int length, float gain)
        {
            line = new float[Math.Max(1, length)];
            this.gain = gain;
        }

        public float Process(float x)
        {
            var delayed = line[at];
            var y = -gain * x + delayed;
            line[at] = x + gain * y;
            if (++at == line.Length)
            {
                at = 0;
            }

            return y;
        }
    }
}
