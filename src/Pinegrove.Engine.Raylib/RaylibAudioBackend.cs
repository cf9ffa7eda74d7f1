using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Plays audio sources through the audio device: each clip becomes one sound, and each source plays its own
/// alias of it so several sources can sound the same clip at once. Loops restart when they end.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, RL.Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private float appliedMaster = -1f;

    private sealed class Voice
    {
        public RL.Sound Alias;
        public int ClipId;
        public bool Looping;
        public bool Wanted;
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || clip.Samples.Length == 0)
        {
            return;
        }

        var voice = VoiceFor(source, clip);
        Apply(source, voice);
        voice.Looping = source.Loop;
        voice.Wanted = true;
        RL.Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            voice.Wanted = false;
            RL.Raylib.StopSound(voice.Alias);
        }
    }

    public void Update(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Apply(source, voice);
            voice.Looping = source.Loop;
        }
    }

    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var voice) && voice.Wanted && (voice.Looping || RL.Raylib.IsSoundPlaying(voice.Alias));

    public void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            RL.Raylib.StopSound(voice.Alias);
            RL.Raylib.UnloadSoundAlias(voice.Alias);
        }
    }

    /// <summary>Once a frame: restarts finished loops, forgets finished one-shots, follows the master volume.</summary>
    public void Tick()
    {
        var masterChanged = AudioDevice.MasterVolume != appliedMaster;
        appliedMaster = AudioDevice.MasterVolume;
        foreach (var kv in voices)
        {
            var voice = kv.Value;
            if (masterChanged)
            {
                Apply(kv.Key, voice);
            }

            if (!voice.Wanted || RL.Raylib.IsSoundPlaying(voice.Alias))
            {
                continue;
            }

            if (voice.Looping)
            {
                RL.Raylib.PlaySound(voice.Alias);
            }
            else
            {
                voice.Wanted = false;
            }
        }
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            if (voice.ClipId == clip.Id)
            {
                return voice;
            }

            RL.Raylib.StopSound(voice.Alias);
            RL.Raylib.UnloadSoundAlias(voice.Alias);
        }
        else
        {
            voice = new Voice();
            voices.Add(source, voice);
        }

        voice.Alias = RL.Raylib.LoadSoundAlias(SoundFor(clip));
        voice.ClipId = clip.Id;
        return voice;
    }

    private RL.Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }

        var wav = WavEncoder.Encode(clip.Samples, clip.Frequency, clip.Channels);
        var wave = RL.Raylib.LoadWaveFromMemory(".wav", wav);
        sound = RL.Raylib.LoadSoundFromWave(wave);
        RL.Raylib.UnloadWave(wave);
        sounds.Add(clip.Id, sound);
        return sound;
    }

    private static void Apply(AudioSource source, Voice voice)
    {
        var volume = source.Mute ? 0f : source.Volume * Mathf.Clamp01(AudioDevice.MasterVolume);
        RL.Raylib.SetSoundVolume(voice.Alias, volume);
        RL.Raylib.SetSoundPitch(voice.Alias, MathF.Max(0.01f, source.Pitch));
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
        {
            RL.Raylib.StopSound(voice.Alias);
            RL.Raylib.UnloadSoundAlias(voice.Alias);
        }

        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            RL.Raylib.UnloadSound(sound);
        }

        sounds.Clear();
    }
}
