using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The game's sounds, made in code: soft sine and triangle tones with smooth envelopes, small chords and
/// arpeggios, and one calm music loop whose tails wrap around so it loops without a seam.
/// </summary>
public static class AudioSynth
{
    public const int SAMPLE_RATE = 44100;
    public const string MUSIC_CLIP_NAME = "music_calm";

    private static readonly Lazy<AudioClip[]> Sounds = new(CreateSounds);
    private static readonly Lazy<AudioClip> Music = new(CreateMusic);

    /// <summary>The seven sound effects, by their clip names.</summary>
    public static IReadOnlyList<AudioClip> SoundClips => Sounds.Value;

    /// <summary>The background music loop.</summary>
    public static AudioClip MusicLoop => Music.Value;

    private enum Wave
    {
        Sine,
        Triangle,
        SoftSquare,
    }

    private static AudioClip[] CreateSounds() =>
    [
        BlockPick(),
        BlockDestroy(),
        Win(),
        Lose(),
        Revive(),
        ButtonSound(),
        ActionDone(),
    ];

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // A soft upward blip: the block is lifted.
    private static AudioClip BlockPick()
    {
        var buf = Buffer(0.16f);
        Glide(buf, 0f, 0.14f, Note(76), Note(81), 0.55f, Wave.Sine, 0.004f, 0.05f);
        Glide(buf, 0f, 0.12f, Note(88), Note(93), 0.12f, Wave.Sine, 0.004f, 0.035f);
        return Finish("block_pick", buf, 0.7f);
    }

    // A quick falling three-note run with a rounded body: the block leaves the board.
    private static AudioClip BlockDestroy()
    {
        var buf = Buffer(0.5f);
        int[] notes = [84, 79, 76, 72];
        for (var i = 0; i < notes.Length; i++)
        {
            Tone(buf, i * 0.055f, 0.3f, Note(notes[i]), 0.4f, Wave.Triangle, 0.003f, 0.09f);
            Tone(buf, i * 0.055f, 0.25f, Note(notes[i] + 12), 0.08f, Wave.Sine, 0.003f, 0.06f);
        }

        Glide(buf, 0f, 0.22f, Note(60), Note(48), 0.3f, Wave.Sine, 0.005f, 0.08f);
        return Finish("block_destroy", buf, 0.75f);
    }

    // A rising major arpeggio that lands on a ringing chord.
    private static AudioClip Win()
    {
        var buf = Buffer(1.9f);
        int[] run = [72, 76, 79, 84, 88];
        for (var i = 0; i < run.Length; i++)
        {
            Tone(buf, i * 0.11f, 0.45f, Note(run[i]), 0.35f, Wave.Triangle, 0.004f, 0.16f);
        }

        int[] chord = [72, 76, 79, 84];
        foreach (var n in chord)
        {
            Tone(buf, 0.55f, 1.3f, Note(n), 0.22f, Wave.Sine, 0.02f, 0.45f);
            Tone(buf, 0.55f, 1.0f, Note(n + 12), 0.05f, Wave.Sine, 0.02f, 0.3f);
        }

        Tone(buf, 0.55f, 1.3f, Note(48), 0.25f, Wave.Sine, 0.02f, 0.5f);
        return Finish("win", buf, 0.8f);
    }

    // A slow falling minor line with a gentle wobble.
    private static AudioClip Lose()
    {
        var buf = Buffer(1.6f);
        int[] notes = [67, 63, 60];
        for (var i = 0; i < notes.Length; i++)
        {
            var len = i == notes.Length - 1 ? 1.0f : 0.4f;
            Vibrato(buf, i * 0.3f, len, Note(notes[i]), 0.4f, 0.02f, 0.3f, 5f);
        }

        Tone(buf, 0.6f, 1.0f, Note(48), 0.25f, Wave.Sine, 0.05f, 0.4f);
        Tone(buf, 0.6f, 1.0f, Note(55), 0.12f, Wave.Sine, 0.05f, 0.4f);
        return Finish("lose", buf, 0.7f);
    }

    // A bright upward sparkle: a second chance.
    private static AudioClip Revive()
    {
        var buf = Buffer(1.2f);
        int[] run = [69, 73, 76, 81, 85, 88];
        for (var i = 0; i < run.Length; i++)
        {
            Tone(buf, i * 0.07f, 0.35f, Note(run[i]), 0.3f, Wave.Sine, 0.003f, 0.12f);
            Tone(buf, i * 0.07f + 0.02f, 0.25f, Note(run[i] + 12), 0.07f, Wave.Sine, 0.003f, 0.08f);
        }

        Glide(buf, 0f, 0.45f, Note(57), Note(69), 0.25f, Wave.Triangle, 0.01f, 0.2f);
        Tone(buf, 0.42f, 0.75f, Note(81), 0.2f, Wave.Sine, 0.01f, 0.3f);
        Tone(buf, 0.42f, 0.75f, Note(76), 0.15f, Wave.Sine, 0.01f, 0.3f);
        return Finish("revive", buf, 0.75f);
    }

    // A short rounded tick.
    private static AudioClip ButtonSound()
    {
        var buf = Buffer(0.09f);
        Tone(buf, 0f, 0.08f, Note(84), 0.5f, Wave.Sine, 0.002f, 0.02f);
        Tone(buf, 0f, 0.06f, Note(91), 0.18f, Wave.Triangle, 0.002f, 0.012f);
        return Finish("button_sound", buf, 0.6f);
    }

    // Two-note chime: done.
    private static AudioClip ActionDone()
    {
        var buf = Buffer(0.75f);
        Tone(buf, 0f, 0.35f, Note(79), 0.4f, Wave.Sine, 0.004f, 0.14f);
        Tone(buf, 0.12f, 0.6f, Note(84), 0.4f, Wave.Sine, 0.004f, 0.25f);
        Tone(buf, 0.12f, 0.5f, Note(96), 0.06f, Wave.Sine, 0.004f, 0.15f);
        return Finish("action_done", buf, 0.7f);
    }

    /// <summary>
    /// 32 beats at 75 beats a minute (25.6 s): a soft pad over C, A minor, F and G, a bass note a chord,
    /// and a gentle plucked arpeggio that varies on the second pass. Every tail wraps to the start.
    /// </summary>
    private static AudioClip CreateMusic()
    {
        const float beat = 0.8f;
        const int beats = 32;
        var length = (int)(beats * beat * SAMPLE_RATE);
        var buf = new float[length];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] bass = [36, 33, 29, 31];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            var start = bar * 4 * beat;
            foreach (var n in chord)
            {
                Tone(buf, start, 4 * beat + 0.6f, Note(n), 0.09f, Wave.Sine, 0.9f, 2.5f, wrap: true);
                Tone(buf, start, 4 * beat + 0.6f, Note(n + 12), 0.025f, Wave.Sine, 1.2f, 2f, wrap: true);
            }

            Tone(buf, start, 4 * beat, Note(bass[bar % 4]), 0.16f, Wave.Sine, 0.05f, 1.6f, wrap: true);
            Tone(buf, start + 2 * beat, 2 * beat, Note(bass[bar % 4] + 7), 0.08f, Wave.Sine, 0.05f, 0.9f, wrap: true);

            // Arpeggio in eighths; the second half of the loop climbs an octave on its last notes.
            int[] pattern = bar < 4 ? [0, 1, 2, 1, 0, 1, 2, 1] : [0, 1, 2, 3, 2, 1, 2, 3];
            for (var i = 0; i < pattern.Length; i++)
            {
                var idx = pattern[i];
                var midi = (idx < 3 ? chord[idx] : chord[0] + 12) + 12;
                Tone(buf, start + i * beat * 0.5f, 0.9f, Note(midi), 0.07f, Wave.Triangle, 0.01f, 0.35f, wrap: true);
            }
        }

        Normalize(buf, 0.6f);
        return new AudioClip(MUSIC_CLIP_NAME, buf, SAMPLE_RATE, 1);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SAMPLE_RATE)];

    private static AudioClip Finish(string name, float[] buf, float peak)
    {
        Normalize(buf, peak);
        return new AudioClip(name, buf, SAMPLE_RATE, 1);
    }

    private static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= k;
        }
    }

    private static void Tone(float[] buf, float start, float duration, float freq, float amp, Wave wave, float attack, float decay, bool wrap = false) =>
        Render(buf, start, duration, freq, freq, amp, wave, attack, decay, 0f, 0f, wrap);

    private static void Glide(float[] buf, float start, float duration, float from, float to, float amp, Wave wave, float attack, float decay) =>
        Render(buf, start, duration, from, to, amp, wave, attack, decay, 0f, 0f, false);

    private static void Vibrato(float[] buf, float start, float duration, float freq, float amp, float attack, float decay, float rate) =>
        Render(buf, start, duration, freq, freq, amp, Wave.Triangle, attack, decay, 0.006f, rate, false);

    /// <summary>
    /// Adds one note: a linear attack, an exponential decay with the given time constant, and a short
    /// fade at the very end so no note stops with a click.
    /// </summary>
    private static void Render(float[] buf, float start, float duration, float from, float to, float amp, Wave wave, float attack, float decay, float vibratoDepth, float vibratoRate, bool wrap)
    {
        var first = (int)(start * SAMPLE_RATE);
        var count = (int)(duration * SAMPLE_RATE);
        var fadeOut = Math.Min(count, (int)(0.01f * SAMPLE_RATE));
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wrap)
            {
                index %= buf.Length;
            }
            else if (index >= buf.Length)
            {
                break;
            }

            var t = i / (float)SAMPLE_RATE;
            var env = attack > 0f && t < attack ? t / attack : 1f;
            env *= MathF.Exp(-MathF.Max(0f, t - attack) / MathF.Max(1e-3f, decay));
            if (i >= count - fadeOut)
            {
                env *= (count - i) / (float)fadeOut;
            }

            var f = from + (to - from) * (i / (float)count);
            if (vibratoDepth > 0f)
            {
                f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t);
            }

            phase += f / SAMPLE_RATE;
            phase -= Math.Floor(phase);
            buf[index] += amp * env * Shape(wave, (float)phase);
        }
    }

    private static float Shape(Wave wave, float phase)
    {
        switch (wave)
        {
            case Wave.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Wave.SoftSquare:
                return MathF.Tanh(3f * MathF.Sin(2f * MathF.PI * phase)) * 0.8f;
            default:
                return MathF.Sin(2f * MathF.PI * phase);
        }
    }
}
