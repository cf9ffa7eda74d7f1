namespace Pinegrove.Engine;

/// <summary>
/// Mixes every playing source into one mono stream at <see cref="SAMPLE_RATE"/>: looping sources wrap on the
/// sample, volume changes glide over a few milliseconds, stopped sources fade out instead of cutting, and the
/// master runs through a soft limiter. The device backend pulls from <see cref="Mix"/> on the audio thread;
/// tests pull from it to hear exactly what the speakers would.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    public const int SAMPLE_RATE = 44100;

    // 5 ms: long enough that a volume step or a stop does not click, short enough to feel immediate.
    private const float GAIN_GLIDE_SECONDS = 0.005f;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private readonly Dictionary<AudioSource, Voice> bySource = new();
    private readonly SoftLimiter limiter = new(SAMPLE_RATE);
    private readonly float glideStep = 1f / (GAIN_GLIDE_SECONDS * SAMPLE_RATE);

    private sealed class Voice
    {
        public AudioClip? Clip;
        public AudioSource? Owner;
        public double Position;
        public double Step;
        public float Gain;
        public float TargetGain;
        public bool Loop;
        public bool Active;
    }

    public SoftLimiter Limiter => limiter;

    /// <summary>Samples mixed so far: how far the device has pulled.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Voices still sounding, fading tails included.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var v in voices)
                {
                    n += v.Active ? 1 : 0;
                }

                return n;
            }
        }
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || clip.SampleCount < clip.Channels)
        {
            return;
        }

        lock (gate)
        {
            Detach(source);
            var voice = FreeVoice();
            voice.Clip = clip;
            voice.Owner = source;
            voice.Position = 0;
            voice.Active = true;
            Apply(source, voice);
            // A new note starts at its level: the clip's own attack shapes its onset.
            voice.Gain = voice.TargetGain;
            bySource[source] = voice;
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate)
        {
            Detach(source);
        }
    }

    public void Update(AudioSource source)
    {
        lock (gate)
        {
            if (bySource.TryGetValue(source, out var voice))
            {
                Apply(source, voice);
            }
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        lock (gate)
        {
            return bySource.TryGetValue(source, out var voice) && voice.Active && voice.Owner == source;
        }
    }

    public void Release(AudioSource source) => Stop(source);

    /// <summary>Fills the buffer with the next samples of the mix, limited on the master.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            foreach (var voice in voices)
            {
                if (voice.Active)
                {
                    MixVoice(voice, output);
                }
            }

            limiter.Process(output, Mathf.Clamp01(AudioDevice.MasterVolume));
            FramesMixed += output.Length;
        }
    }

    /// <summary>Renders the next seconds of the mix into a new buffer (for measuring, not for the frame path).</summary>
    public float[] Render(float seconds)
    {
        var buffer = new float[(int)(seconds * SAMPLE_RATE)];
        Mix(buffer);
        return buffer;
    }

    private void MixVoice(Voice voice, Span<float> output)
    {
        var clip = voice.Clip!;
        var samples = clip.Pcm;
        var channels = clip.Channels;
        var frames = samples.Length / channels;
        var channelScale = 1f / channels;
        for (var i = 0; i < output.Length; i++)
        {
            if (voice.Gain != voice.TargetGain)
            {
                voice.Gain = voice.Gain < voice.TargetGain
                    ? MathF.Min(voice.TargetGain, voice.Gain + glideStep)
                    : MathF.Max(voice.TargetGain, voice.Gain - glideStep);
            }

            if (voice.Owner == null && voice.Gain <= 0f)
            {
                voice.Active = false;
                return;
            }

            var index = (int)voice.Position;
            var frac = (float)(voice.Position - index);
            var next = index + 1;
            if (next >= frames)
            {
                next = voice.Loop ? next - frames : -1;
            }

            var a = Frame(samples, index, channels);
            var b = next < 0 ? 0f : Frame(samples, next, channels);
            output[i] += (a + (b - a) * frac) * channelScale * voice.Gain;

            voice.Position += voice.Step;
            if (voice.Position >= frames)
            {
                if (!voice.Loop)
                {
                    voice.Active = false;
                    return;
                }

                // Wrap on the sample, keeping the fraction, so the loop has no seam.
                voice.Position -= frames;
            }
        }
    }

    private static float Frame(ReadOnlySpan<short> samples, int frame, int channels)
    {
        var at = frame * channels;
        var sum = AudioClip.ToFloat(samples[at]);
        for (var c = 1; c < channels; c++)
        {
            sum += AudioClip.ToFloat(samples[at + c]);
        }

        return sum;
    }

    private static void Apply(AudioSource source, Voice voice)
    {
        voice.TargetGain = source.Mute ? 0f : source.Volume;
        voice.Loop = source.Loop;
        var rate = voice.Clip?.Frequency ?? SAMPLE_RATE;
        voice.Step = MathF.Max(0.01f, MathF.Abs(source.Pitch)) * (double)rate / SAMPLE_RATE;
    }

    private void Detach(AudioSource source)
    {
        if (bySource.Remove(source, out var voice))
        {
            // The old sound fades out over the glide rather than stopping mid-wave.
            voice.Owner = null;
            voice.TargetGain = 0f;
        }
    }

    private Voice FreeVoice()
    {
        foreach (var v in voices)
        {
            if (!v.Active)
            {
                return v;
            }
        }

        var created = new Voice();
        voices.Add(created);
        return created;
    }
}
