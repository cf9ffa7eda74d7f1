namespace Pinegrove.Engine;

/// <summary>
/// A sound made in code: mono or stereo samples in -1..1, kept as 16-bit PCM so long music loops hold half
/// the memory of float samples; what plays is exactly the quantised sound.
/// </summary>
public sealed class AudioClip
{
    private const float PCM_SCALE = 32767f;

    private static int nextId;

    private readonly short[] pcm;

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 44100, int channels = 1)
    {
        this.Name = name;
        pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * PCM_SCALE);
        }

        Frequency = sampleRate;
        this.Channels = channels;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    public int Id { get; }

    /// <summary>Interleaved samples, as stored.</summary>
    public ReadOnlySpan<short> Pcm => pcm;

    /// <summary>Interleaved sample count.</summary>
    public int SampleCount => pcm.Length;

    public int Frequency { get; }

    public int Channels { get; }

    public float Length => pcm.Length / (float)(Frequency * Channels);

    /// <summary>One interleaved sample as the mixer hears it.</summary>
    public float Sample(int index) => ToFloat(pcm[index]);

    /// <summary>A float copy of the samples (for measuring, not for the frame path).</summary>
    public float[] ToFloats() => Array.ConvertAll(pcm, ToFloat);

    public static float ToFloat(short sample) => sample / PCM_SCALE;
}

/// <summary>What plays sound: the audio device on the desktop, a simulation when there is none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Update(AudioSource source);

    bool IsPlaying(AudioSource source);

    void Release(AudioSource source);
}

/// <summary>
/// No device: tracks what would be playing from clip length and pitch on the real-time clock,
/// so game code that waits for a sound to end behaves the same.
/// </summary>
public sealed class SimulatedAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, float> endTimes = new();

    public int PlayCount { get; private set; }

    public void Play(AudioSource source)
    {
        PlayCount++;
        var clip = source.Clip;
        if (clip == null)
        {
            return;
        }

        var length = clip.Length / MathF.Max(0.01f, MathF.Abs(source.Pitch));
        endTimes[source] = source.Loop ? float.PositiveInfinity : Time.RealtimeSinceStartup + length;
    }

    public void Stop(AudioSource source) => endTimes.Remove(source);

    public void Update(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => endTimes.TryGetValue(source, out var end) && Time.RealtimeSinceStartup < end;

    public void Release(AudioSource source) => endTimes.Remove(source);
}

/// <summary>The current runtime's sound output.</summary>
public static class AudioDevice
{
    private static AudioDeviceState State => Runtime.EnsureCurrent().Audio;

    public static IAudioBackend Backend
    {
        get => State.Backend;
        set => State.Backend = value;
    }

    /// <summary>True when sound reaches real speakers.</summary>
    public static bool IsReal
    {
        get => State.IsReal;
        set => State.IsReal = value;
    }

    /// <summary>Master volume applied by the backend.</summary>
    public static float MasterVolume
    {
        get => State.MasterVolume;
        set => State.MasterVolume = value;
    }
}

/// <summary>One runtime's sound output: a simulation until a host with a device sets its own.</summary>
public sealed class AudioDeviceState
{
    private IAudioBackend backend = new SimulatedAudioBackend();

    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SimulatedAudioBackend();
    }

    public bool IsReal { get; set; }

    public float MasterVolume { get; set; } = 1f;
}

/// <summary>Plays one clip at a time with a volume and pitch.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathf.Clamp01(value);
            AudioDevice.Backend.Update(this);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            AudioDevice.Backend.Update(this);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            AudioDevice.Backend.Update(this);
        }
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 = flat (non-positional), 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }

    public bool Mute { get; set; }

    public bool IsPlaying => AudioDevice.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        AudioDevice.Backend.Stop(this);
        AudioDevice.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        Clip = oneShot;
        Play();
    }

    public void Stop() => AudioDevice.Backend.Stop(this);

    protected override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => AudioDevice.Backend.Stop(this);

    protected override void OnDestroy() => AudioDevice.Backend.Release(this);
}

/// <summary>Marks where the player hears from.</summary>
public sealed class AudioListener : Component
{
}
