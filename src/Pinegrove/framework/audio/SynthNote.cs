namespace Pinegrove;

/// <summary>The instruments of the synthesiser; each is a small set of partials.</summary>
public enum SynthVoice
{
    Sine,
    Triangle,
    Bell,
    Bass,
    Pluck,
    Pad,
    Lead,
}

/// <summary>
/// One note: when it starts and how long it lasts (release included), its pitch (gliding from one frequency to
/// another), level, instrument, envelope times in seconds and vibrato depth (a fraction of the pitch).
/// </summary>
public readonly record struct SynthNote(
    float Start,
    float Duration,
    float From,
    float To,
    float Amp,
    SynthVoice Voice,
    float Attack,
    float Decay,
    float Release,
    float Vibrato = 0f)
{
    /// <summary>The release never takes more than most of the note, and never less than 30 ms.</summary>
    public float ReleaseTime => Math.Clamp(Release, 0.03f, Math.Max(0.03f, Duration * 0.8f));

    public static SynthNote Tone(float start, float duration, float freq, float amp, SynthVoice voice, float attack, float decay, float release, float vibrato = 0f) =>
        new(start, duration, freq, freq, amp, voice, attack, decay, release, vibrato);
}

/// <summary>How a clip is made: its notes, its length, its room, its level.</summary>
public sealed class SynthScore
{
    public SynthScore(string name, float seconds, IReadOnlyList<SynthNote> notes, float targetLufs, bool loop = false, float reverbWet = 0f, float reverbSeconds = 0f)
    {
        Name = name;
        Seconds = seconds;
        Notes = notes;
        TargetLufs = targetLufs;
        Loop = loop;
        ReverbWet = reverbWet;
        ReverbSeconds = reverbSeconds;
    }

    public string Name { get; }

    /// <summary>The clip's length; a loop is exactly this long, and every note's tail wraps to its start.</summary>
    public float Seconds { get; }

    public IReadOnlyList<SynthNote> Notes { get; }

    /// <summary>The clip's integrated loudness once made.</summary>
    public float TargetLufs { get; }

    public bool Loop { get; }

    /// <summary>The share of the reverberated signal mixed in; 0 for a dry clip.</summary>
    public float ReverbWet { get; }

    /// <summary>The room's decay to -60 dB.</summary>
    public float ReverbSeconds { get; }
}
