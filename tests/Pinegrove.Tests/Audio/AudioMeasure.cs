using Pinegrove.Engine;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Audio;

/// <summary>What the tests measure on rendered sound: levels, tails, seams and partials.</summary>
internal static class AudioMeasure
{
    public const int RATE = AudioMixer.SAMPLE_RATE;

    public static double Db(double ratio) => ratio > 0 ? 20.0 * Math.Log10(ratio) : double.NegativeInfinity;

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var s in x)
        {
            sum += s * (double)s;
        }

        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>The loudest 5 ms window, and the last one: how far the sound has died away when it ends.</summary>
    public static double TailDrop(ReadOnlySpan<float> x)
    {
        var window = RATE / 200;
        var loudest = 0.0;
        for (var start = 0; start + window <= x.Length; start += window / 2)
        {
            loudest = Math.Max(loudest, Rms(x.Slice(start, window)));
        }

        return Db(Rms(x[^window..]) / loudest);
    }

    /// <summary>The sample step across a seam against the largest step in the 50 ms on either side.</summary>
    public static double SeamRatio(ReadOnlySpan<float> x, int seam)
    {
        var span = RATE / 20;
        var largest = 0f;
        for (var i = seam - span; i < seam + span; i++)
        {
            if (i != seam)
            {
                largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
            }
        }

        return MathF.Abs(x[seam] - x[seam - 1]) / largest;
    }

    /// <summary>Power at one frequency (Goertzel), for the partials of a note.</summary>
    public static double PowerAt(ReadOnlySpan<float> x, double freq)
    {
        var w = 2 * Math.PI * freq / RATE;
        var coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // A Hann window keeps the neighbouring partials out.
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            var s = x[i] * hann + coeff * s1 - s2;
            s2 = s1;
            s1 = s;
        }

        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }

    /// <summary>Normalised correlation of two equal stretches: 1 for the same sound, near 0 for unrelated ones.</summary>
    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }

        return ab / Math.Sqrt(aa * bb);
    }

    /// <summary>With PINEGROVE_AUDIO_OUT set, writes the sound there as a WAV file to listen to or plot.</summary>
    public static void Keep(string name, float[] samples)
    {
        var folder = Environment.GetEnvironmentVariable("PINEGROVE_AUDIO_OUT");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavEncoder.Encode(samples, RATE, 1));
    }
}

/// <summary>The game's audio service on the headless host, playing into the real mixer instead of the simulation.</summary>
internal sealed class MixFixture : IDisposable
{
    private readonly IAudioBackend previous = AudioDevice.Backend;

    public MixFixture()
    {
        Log.SetSinks();
        Host = new HeadlessHost();
        AudioDevice.Backend = Mixer;
        Controller = new AudioController(AudioSynth.CreateRegistry(), new AudioSave(), 4, new SceneObject("Initializer"));
    }

    public AudioMixer Mixer { get; } = new();

    public HeadlessHost Host { get; }

    public AudioController Controller { get; }

    /// <summary>A music source that has faded in, as a scene's would be.</summary>
    public MusicSource StartMusic(AudioClip clip)
    {
        var source = new SceneObject("Music").AddComponent<MusicSource>();
        source.clip = clip;
        source.Activate();
        Host.RunSeconds(MusicSource.DEFAULT_FADE_DURATION + 0.1f);
        Assert.Equal(1f, source.AudioSource!.Volume);
        return source;
    }

    public void Dispose()
    {
        AudioController.Unload();
        Host.Dispose();
        AudioDevice.Backend = previous;
        Log.SetSinks(Log.ConsoleSink);
    }
}
