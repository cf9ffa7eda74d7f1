using Pinegrove.Engine;
namespace Pinegrove;

/// <summary>
/// The game's sounds, made in code from scores of notes: every note has a rounded attack, a decay and a
/// release to silence; chimes ring in a small room; the bass carries harmonics so small speakers still show
/// it. Two music loops, a livelier one for play and a calmer one for the menu, have their tails and their
/// room wrapped around so they loop without a seam. Every clip is levelled by measured loudness: the
/// effects at one level and the music 7 LU under them.
/// </summary>
public static class AudioSynth
{
    /// <summary>The game's own clips: the seven sounds and the two music loops.</summary>
    public static AudioRegistry CreateRegistry()
    {
        var registry = new AudioRegistry();
        foreach (var clip in AudioSynth.SoundClips)
        {
            registry.entries.Add(new AudioRegistryEntry(clip.Name, clip, "synth/" + clip.Name));
        }

        foreach (var music in new[] { AudioSynth.GameMusic, AudioSynth.MenuMusic })
        {
            registry.entries.Add(new AudioRegistryEntry(music.Name, music, "synth/" + music.Name));
        }

        return registry;
    }

    public const int SAMPLE_RATE = AudioMixer.SAMPLE_RATE;
    public const string GAME_MUSIC_CLIP_NAME = "music_game";
    public const string MENU_MUSIC_CLIP_NAME = "music_menu";

    /// <summary>Where the effects sit.</summary>
    public const float EFFECTS_LUFS = -18f;

    /// <summary>Where the music sits: 7 LU under the effects, so they always read over it.</summary>
    public const float MUSIC_LUFS = EFFECTS_LUFS - 7f;

    /// <summary>No clip alone peaks above -2.5 dBFS, so a single sound never reaches the master's limiter.</summary>
    public static readonly float PeakCap = MathF.Pow(10f, -2.5f / 20f);

    private static readonly Lazy<SynthScore[]> SoundScores = new(CreateSoundScores);
    private static readonly Lazy<SynthScore> GameScore = new(CreateGameMusic);
    private static readonly Lazy<SynthScore> MenuScore = new(CreateMenuMusic);
    private static readonly Lazy<Rendered> All = new(RenderAndCollect);
    private static readonly Lazy<Task> Rendering = new(() => Task.Run(() => _ = All.Value));

    private sealed record Rendered(AudioClip[] Sounds, AudioClip Menu, AudioClip Game);

    /// <summary>Starts rendering every clip in the background (once); the clips wait for it when asked for sooner.</summary>
    public static Task Prepare() => Rendering.Value;

    /// <summary>The sound effects, by their clip names.</summary>
    public static IReadOnlyList<AudioClip> SoundClips => All.Value.Sounds;

    /// <summary>The music of a level.</summary>
    public static AudioClip GameMusic => All.Value.Game;

    /// <summary>The calmer music of the menu.</summary>
    public static AudioClip MenuMusic => All.Value.Menu;

    /// <summary>
    /// Every clip, one after another through one float buffer and one pool of envelope buffers, both dropped at the
    /// end: the clips keep only their 16-bit samples, and start-up never holds more than one clip's floats.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Rendered RenderAll()
    {
        var sounds = SoundScores.Value;
        var longest = Math.Max(FramesOf(MenuScore.Value), FramesOf(GameScore.Value));
        foreach (var score in sounds)
        {
            longest = Math.Max(longest, FramesOf(score));
        }

        var scratch = new float[longest];
        var envelopes = System.Buffers.ArrayPool<float>.Create();
        var clips = Array.ConvertAll(sounds, score => Make(score, scratch, envelopes));
        return new Rendered(clips, Make(MenuScore.Value, scratch, envelopes), Make(GameScore.Value, scratch, envelopes));
    }

    /// <summary>
    /// Once the clips are rendered their floats and envelopes are garbage, but the heap grew to hold them and would
    /// keep that memory for the whole run: one compacting collection, on this worker while the loading screen shows
    /// (rendering ends well after its first frame), gives about 10 MiB back to the system.
    /// </summary>
    private static Rendered RenderAndCollect()
    {
        var rendered = RenderAll();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return rendered;
    }

    /// <summary>Every score: the effects, then the game and menu music.</summary>
    public static IReadOnlyList<SynthScore> Scores => [.. SoundScores.Value, GameScore.Value, MenuScore.Value];

    private readonly record struct Partial(float Ratio, float Amp, float DecayScale);

    // Each instrument's partials: frequency ratio, level, and how much faster than the fundamental it fades.
    private static readonly Partial[] SinePartials = [new(1f, 1f, 1f)];
    private static readonly Partial[] TrianglePartials = [new(1f, 1f, 1f), new(3f, -1f / 9f, 1f), new(5f, 1f / 25f, 1f)];
    private static readonly Partial[] BellPartials = [new(1f, 1f, 1f), new(2f, 0.32f, 0.6f), new(3.01f, 0.12f, 0.4f), new(4.17f, 0.07f, 0.3f)];
    private static readonly Partial[] BassPartials = [new(1f, 1f, 1f), new(2f, 0.6f, 0.9f), new(3f, 0.36f, 0.8f), new(4f, 0.2f, 0.7f), new(5f, 0.1f, 0.6f)];
    private static readonly Partial[] PluckPartials = [new(1f, 1f, 1f), new(2f, 0.4f, 0.5f), new(3f, 0.2f, 0.35f), new(4f, 0.1f, 0.25f)];
    private static readonly Partial[] PadPartials = [new(1f, 1f, 1f), new(1.0035f, 0.6f, 1f), new(2f, 0.2f, 1f)];
    private static readonly Partial[] LeadPartials = [new(1f, 1f, 1f), new(2f, 0.3f, 0.8f), new(3f, 0.12f, 0.6f)];

    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Adds one note to a buffer, wrapping past the end when the buffer is a loop: a rounded attack, an
    /// exponential decay (faster for the upper partials, so a chime mellows as it rings) and a release that
    /// takes the note to silence by its end.
    /// </summary>
    public static void RenderNote(Span<float> buf, in SynthNote note, bool wrap) => RenderNote(buf, note, wrap, 0, buf.Length, null);

    /// <summary>
    /// Adds the part of a note that falls on the buffer's samples from <paramref name="lo"/> up to <paramref name="hi"/>;
    /// the envelope's buffer comes from <paramref name="envelopes"/> when given.
    /// </summary>
    public static void RenderNote(Span<float> buf, in SynthNote note, bool wrap, int lo, int hi, System.Buffers.ArrayPool<float>? envelopes)
    {
        var first = (int)MathF.Round(note.Start * SAMPLE_RATE) % buf.Length;
        var count = (int)(note.Duration * SAMPLE_RATE);
        if (!wrap)
        {
            count = Math.Min(count, buf.Length - first);
        }

        // The note's own samples that land in the range: directly, and once more past the loop's end.
        RenderPart(buf, note, first, Math.Max(0, lo - first), Math.Min(count, hi - first), envelopes);
        if (wrap && first + count > buf.Length)
        {
            RenderPart(buf, note, first - buf.Length, Math.Max(0, lo + buf.Length - first), Math.Min(count, hi + buf.Length - first), envelopes);
        }
    }

    /// <summary>Adds the note's samples from <paramref name="from"/> up to <paramref name="to"/>, sample i at index origin + i.</summary>
    private static void RenderPart(Span<float> buf, in SynthNote note, int origin, int from, int to, System.Buffers.ArrayPool<float>? envelopes)
    {
        var count = to - from;
        if (count <= 0)
        {
            return;
        }

        // Not the shared pool: it would keep the long envelopes of every rendering thread for the whole run.
        var env = envelopes?.Rent(count) ?? new float[count];
        try
        {
            FillEnvelope(env.AsSpan(0, count), note, from);
            if (note.To == note.From && note.Vibrato <= 0f)
            {
                AddSteady(buf, env, origin, from, to, note);
            }
            else
            {
                AddBending(buf, env, origin, from, to, note);
            }
        }
        finally
        {
            envelopes?.Return(env);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void FillEnvelope(Span<float> env, in SynthNote note, int from)
    {
        var noteFrames = (int)(note.Duration * SAMPLE_RATE);
        var attackFrames = (int)(note.Attack * SAMPLE_RATE);
        var releaseFrames = Math.Max(1, (int)(note.ReleaseTime * SAMPLE_RATE));
        var releaseStart = noteFrames - releaseFrames;
        var bodyStep = MathF.Exp(-1f / (MathF.Max(1e-3f, note.Decay) * SAMPLE_RATE));
        var body = MathF.Pow(bodyStep, Math.Max(0, from - attackFrames));
        for (var k = 0; k < env.Length; k++)
        {
            var i = from + k;
            var level = body;
            if (i < attackFrames)
            {
                level *= 0.5f - 0.5f * Cosine(0.5f * i / attackFrames);
            }
            else
            {
                body *= bodyStep;
            }

            if (i >= releaseStart)
            {
                // A squared raised cosine: smooth where it starts and far below -60 dB near the end.
                var c = 0.5f + 0.5f * Cosine(0.5f * (i - releaseStart) / releaseFrames);
                level *= c * c;
            }

            env[k] = level;
        }
    }

    // Upper partials die away sooner, so a chime mellows as it rings.
    private static float FadeStep(in SynthNote note, Partial p) => MathF.Exp(-(1f / p.DecayScale - 1f) / (MathF.Max(1e-3f, note.Decay) * SAMPLE_RATE));

    /// <summary>
    /// A note at one pitch: each partial turns a phasor, which is exact and costs a few multiplies; the
    /// partials turn side by side so the processor can work on them at once.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void AddSteady(Span<float> buf, float[] env, int origin, int from, int to, in SynthNote note)
    {
        var partials = PartialsOf(note.Voice);
        Span<double> re = stackalloc double[partials.Length];
        Span<double> im = stackalloc double[partials.Length];
        Span<double> cw = stackalloc double[partials.Length];
        Span<double> sw = stackalloc double[partials.Length];
        Span<double> fade = stackalloc double[partials.Length];
        Span<double> fadeStep = stackalloc double[partials.Length];
        var n = 0;
        foreach (var p in partials)
        {
            var freq = note.From * p.Ratio;
            if (freq >= SAMPLE_RATE * 0.45f)
            {
                continue;
            }

            var w = 2 * Math.PI * freq / SAMPLE_RATE;
            cw[n] = Math.Cos(w);
            sw[n] = Math.Sin(w);
            re[n] = Math.Cos(w * from);
            im[n] = Math.Sin(w * from);
            fadeStep[n] = FadeStep(note, p);
            fade[n] = note.Amp * p.Amp * Math.Pow(fadeStep[n], from);
            n++;
        }

        re = re[..n];
        im = im[..n];
        cw = cw[..n];
        sw = sw[..n];
        fade = fade[..n];
        fadeStep = fadeStep[..n];
        for (var i = from; i < to; i++)
        {
            var sum = 0.0;
            for (var k = 0; k < re.Length; k++)
            {
                sum += fade[k] * im[k];
                var next = re[k] * cw[k] - im[k] * sw[k];
                im[k] = re[k] * sw[k] + im[k] * cw[k];
                re[k] = next;
                fade[k] *= fadeStep[k];
            }

            buf[origin + i] += env[i - from] * (float)sum;
        }
    }

    /// <summary>A gliding or wavering note: phases advance by the pitch of each sample, from the note's start.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void AddBending(Span<float> buf, float[] env, int origin, int from, int to, in SynthNote note)
    {
        var partials = PartialsOf(note.Voice);
        Span<double> phases = stackalloc double[partials.Length];
        Span<float> fades = stackalloc float[partials.Length];
        Span<float> fadeSteps = stackalloc float[partials.Length];
        for (var p = 0; p < partials.Length; p++)
        {
            fades[p] = note.Amp * partials[p].Amp;
            fadeSteps[p] = FadeStep(note, partials[p]);
        }

        var glide = note.To / note.From;
        var noteFrames = note.Duration * SAMPLE_RATE;
        for (var i = 0; i < to; i++)
        {
            var f = note.From;
            if (glide != 1f)
            {
                f *= MathF.Pow(glide, i / noteFrames);
            }

            if (note.Vibrato > 0f)
            {
                // The vibrato comes in after the onset, as a player's would.
                var t = i / (float)SAMPLE_RATE;
                f *= 1f + note.Vibrato * Mathf.Clamp01((t - 0.15f) / 0.3f) * Sine(5f * t);
            }

            var sum = 0f;
            for (var p = 0; p < partials.Length; p++)
            {
                var pf = f * partials[p].Ratio;
                phases[p] += pf / SAMPLE_RATE;
                phases[p] -= Math.Floor(phases[p]);
                fades[p] *= fadeSteps[p];
                if (pf < SAMPLE_RATE * 0.45f)
                {
                    sum += fades[p] * Sine((float)phases[p]);
                }
            }

            if (i >= from)
            {
                buf[origin + i] += env[i - from] * sum;
            }
        }
    }

    private const int SINE_TABLE_SIZE = 4096;

    private static readonly float[] SineTable = CreateSineTable();

    private static float[] CreateSineTable()
    {
        var table = new float[SINE_TABLE_SIZE + 1];
        for (var i = 0; i <= SINE_TABLE_SIZE; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / SINE_TABLE_SIZE);
        }

        return table;
    }

    /// <summary>sin(2π·cycles) from a table: synthesis makes millions of these.</summary>
    private static float Sine(float cycles)
    {
        var x = (cycles - MathF.Floor(cycles)) * SINE_TABLE_SIZE;
        var i = (int)x;
        var frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private static float Cosine(float cycles) => Sine(cycles + 0.25f);

    /// <summary>Renders a score into a clip: notes, room, level.</summary>
    public static AudioClip Make(SynthScore score) => Make(score, new float[FramesOf(score)], null);

    /// <summary>Renders a score through the start of <paramref name="scratch"/>, which must hold at least its samples.</summary>
    private static AudioClip Make(SynthScore score, float[] scratch, System.Buffers.ArrayPool<float>? envelopes)
    {
        var frames = FramesOf(score);
        var memory = scratch.AsMemory(0, frames);
        memory.Span.Clear();
        // Stretches of about three seconds render on their own threads; each sample is written by one of them.
        const int STRETCH = 1 << 17;
        Parallel.For(0, (frames + STRETCH - 1) / STRETCH, part =>
        {
            var lo = part * STRETCH;
            var hi = Math.Min(frames, lo + STRETCH);
            foreach (var note in score.Notes)
            {
                RenderNote(memory.Span, note, score.Loop, lo, hi, envelopes);
            }
        });

        var buf = memory.Span;

        if (score.ReverbWet > 0f)
        {
            Reverb.Apply(buf, SAMPLE_RATE, score.ReverbWet, score.ReverbSeconds, score.Loop);
        }

        if (!score.Loop)
        {
            // The room's tail is closed gently so the clip ends in silence.
            FadeEnd(buf, score.ReverbWet > 0f ? 0.25f : 0.01f);
        }

        Level(buf, score.TargetLufs);
        return new AudioClip(score.Name, buf, SAMPLE_RATE, 1);
    }

    public static int FramesOf(SynthScore score) => (int)Math.Round(score.Seconds * (double)SAMPLE_RATE);

    private static Partial[] PartialsOf(SynthVoice voice) => voice switch
    {
        SynthVoice.Triangle => TrianglePartials,
        SynthVoice.Bell => BellPartials,
        SynthVoice.Bass => BassPartials,
        SynthVoice.Pluck => PluckPartials,
        SynthVoice.Pad => PadPartials,
        SynthVoice.Lead => LeadPartials,
        _ => SinePartials,
    };

    private static SynthScore[] CreateSoundScores() =>
    [
        BlockPick(),
        BlockDestroy(),
        Win(),
        Lose(),
        Revive(),
        ButtonSound(),
        ActionDone(),
        IceTurn(),
        IceBreak(),
        BombExplosion(),
        ScissorsCut(),
        GateIceTurn(),
        GateIceBreak(),
        PowerUpUse(),
        Freeze(),
        HammerHit(),
        MagnetPull(),
    ];

    private static SynthNote Tone(float start, float duration, int midi, float amp, SynthVoice voice, float attack, float decay, float release, float vibrato = 0f) =>
        SynthNote.Tone(start, duration, Note(midi), amp, voice, attack, decay, release, vibrato);

    private static SynthNote Glide(float start, float duration, int from, int to, float amp, SynthVoice voice, float attack, float decay, float release) =>
        new(start, duration, Note(from), Note(to), amp, voice, attack, decay, release);

    // A soft upward blip: the block is lifted. Dry and short, it is the sound heard most.
    private static SynthScore BlockPick() => new("block_pick", 0.2f,
    [
        Glide(0f, 0.18f, 76, 81, 0.55f, SynthVoice.Sine, 0.004f, 0.06f, 0.08f),
        Glide(0f, 0.14f, 88, 93, 0.12f, SynthVoice.Sine, 0.004f, 0.04f, 0.06f),
    ], EFFECTS_LUFS);

    // A quick falling run of chimes over a rounded thump: the block leaves the board.
    private static SynthScore BlockDestroy()
    {
        var notes = new List<SynthNote>();
        int[] run = [84, 79, 76, 72];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(i * 0.055f, 0.4f, run[i], 0.34f, SynthVoice.Bell, 0.003f, 0.12f, 0.2f));
        }

        notes.Add(Glide(0f, 0.3f, 60, 48, 0.3f, SynthVoice.Sine, 0.005f, 0.08f, 0.15f));
        return new SynthScore("block_destroy", 1.4f, notes, EFFECTS_LUFS, reverbWet: 0.32f, reverbSeconds: 0.9f);
    }

    // A rising major arpeggio that lands on a ringing chord over a full bass.
    private static SynthScore Win()
    {
        var notes = new List<SynthNote>();
        int[] run = [72, 76, 79, 84, 88];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(i * 0.11f, 0.6f, run[i], 0.26f, SynthVoice.Bell, 0.004f, 0.16f, 0.3f));
        }

        // The chord is strummed in, so its notes do not all peak on the same sample.
        int[] chord = [72, 76, 79, 84];
        for (var i = 0; i < chord.Length; i++)
        {
            notes.Add(Tone(0.5f + i * 0.03f, 1.7f, chord[i], 0.24f, SynthVoice.Triangle, 0.08f, 1.2f, 0.7f));
        }

        notes.Add(Tone(0.5f, 1.7f, 48, 0.24f, SynthVoice.Bass, 0.06f, 1.0f, 0.7f));
        return new SynthScore("win", 3.2f, notes, EFFECTS_LUFS, reverbWet: 0.32f, reverbSeconds: 1.3f);
    }

    // A slow falling minor line with a gentle wobble.
    private static SynthScore Lose()
    {
        var notes = new List<SynthNote>();
        int[] line = [67, 63, 60];
        for (var i = 0; i < line.Length; i++)
        {
            var len = i == line.Length - 1 ? 1.1f : 0.45f;
            notes.Add(Tone(i * 0.3f, len, line[i], 0.4f, SynthVoice.Lead, 0.02f, 0.35f, len * 0.5f, 0.006f));
        }

        notes.Add(Tone(0.6f, 1.1f, 48, 0.25f, SynthVoice.Bass, 0.05f, 0.45f, 0.5f));
        notes.Add(Tone(0.6f, 1.1f, 55, 0.1f, SynthVoice.Sine, 0.05f, 0.45f, 0.5f));
        return new SynthScore("lose", 2.1f, notes, EFFECTS_LUFS, reverbWet: 0.15f, reverbSeconds: 0.8f);
    }

    // A bright upward sparkle: a second chance.
    private static SynthScore Revive()
    {
        var notes = new List<SynthNote>();
        int[] run = [69, 73, 76, 81, 85, 88];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(i * 0.07f, 0.4f, run[i], 0.3f, SynthVoice.Bell, 0.003f, 0.13f, 0.2f));
        }

        notes.Add(Glide(0f, 0.5f, 57, 69, 0.25f, SynthVoice.Triangle, 0.01f, 0.2f, 0.25f));
        notes.Add(Tone(0.42f, 0.85f, 81, 0.2f, SynthVoice.Sine, 0.01f, 0.3f, 0.4f));
        notes.Add(Tone(0.42f, 0.85f, 76, 0.15f, SynthVoice.Sine, 0.01f, 0.3f, 0.4f));
        return new SynthScore("revive", 2.0f, notes, EFFECTS_LUFS, reverbWet: 0.3f, reverbSeconds: 1.0f);
    }

    // A short rounded tick.
    private static SynthScore ButtonSound() => new("button_sound", 0.1f,
    [
        Tone(0f, 0.095f, 84, 0.5f, SynthVoice.Sine, 0.002f, 0.025f, 0.05f),
        Tone(0f, 0.07f, 91, 0.18f, SynthVoice.Triangle, 0.002f, 0.015f, 0.04f),
    ], EFFECTS_LUFS);

    // A two-note chime: done.
    private static SynthScore ActionDone() => new("action_done", 1.7f,
    [
        Tone(0f, 0.45f, 79, 0.4f, SynthVoice.Bell, 0.004f, 0.15f, 0.2f),
        Tone(0.12f, 0.75f, 84, 0.4f, SynthVoice.Bell, 0.004f, 0.25f, 0.35f),
        Tone(0.12f, 0.6f, 96, 0.05f, SynthVoice.Sine, 0.004f, 0.15f, 0.3f),
    ], EFFECTS_LUFS, reverbWet: 0.32f, reverbSeconds: 1.0f);

    // Two high glassy taps: a turn melts off the ice.
    private static SynthScore IceTurn() => new(SimpleEffectTemplates.ICE_TURN_SOUND, 0.55f,
    [
        Tone(0f, 0.3f, 96, 0.3f, SynthVoice.Bell, 0.002f, 0.07f, 0.15f),
        Tone(0.05f, 0.35f, 101, 0.2f, SynthVoice.Bell, 0.002f, 0.08f, 0.18f),
    ], EFFECTS_LUFS, reverbWet: 0.25f, reverbSeconds: 0.6f);

    // A sharp crack falling into a glittering run: the ice breaks.
    private static SynthScore IceBreak()
    {
        var notes = new List<SynthNote>
        {
            Glide(0f, 0.12f, 100, 84, 0.35f, SynthVoice.Triangle, 0.001f, 0.03f, 0.06f),
            Glide(0f, 0.25f, 64, 52, 0.25f, SynthVoice.Sine, 0.002f, 0.06f, 0.12f),
        };
        int[] run = [103, 98, 100, 96, 91];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(0.06f + i * 0.04f, 0.3f, run[i], 0.16f, SynthVoice.Bell, 0.002f, 0.07f, 0.15f));
        }

        return new SynthScore(SimpleEffectTemplates.ICE_BREAK_SOUND, 1.05f, notes, EFFECTS_LUFS, reverbWet: 0.3f, reverbSeconds: 0.8f);
    }

    // A deep falling boom with a rumble under it: the bomb goes off.
    private static SynthScore BombExplosion() => new(SimpleEffectTemplates.BOMB_EXPLOSION_SOUND, 1.45f,
    [
        Tone(0.04f, 0.9f, 36, 0.1f, SynthVoice.Bass, 0.02f, 0.5f, 0.45f),
        Glide(0f, 0.8f, 67, 43, 0.3f, SynthVoice.Triangle, 0.006f, 0.4f, 0.4f),
        Glide(0.03f, 0.6f, 76, 52, 0.3f, SynthVoice.Lead, 0.006f, 0.3f, 0.3f),
        Glide(0.06f, 0.5f, 88, 64, 0.18f, SynthVoice.Pluck, 0.004f, 0.2f, 0.25f),
    ], EFFECTS_LUFS, reverbWet: 0.35f, reverbSeconds: 1.2f);
    // Two crisp high snips: scissors closing on a rope.
    private static SynthScore ScissorsCut() => new("scissors_cut", 0.3f,
    [
        Tone(0f, 0.08f, 93, 0.45f, SynthVoice.Pluck, 0.001f, 0.02f, 0.04f),
        Tone(0f, 0.05f, 100, 0.2f, SynthVoice.Triangle, 0.001f, 0.01f, 0.03f),
        Tone(0.1f, 0.12f, 88, 0.5f, SynthVoice.Pluck, 0.001f, 0.03f, 0.06f),
        Tone(0.1f, 0.06f, 96, 0.2f, SynthVoice.Triangle, 0.001f, 0.012f, 0.035f),
    ], EFFECTS_LUFS);

    // A glassy tick with a falling shimmer: the ice on a gate cracks, one turn fewer.
    private static SynthScore GateIceTurn() => new("gate_ice_turn", 0.45f,
    [
        Tone(0f, 0.3f, 96, 0.35f, SynthVoice.Bell, 0.002f, 0.07f, 0.12f),
        Glide(0.02f, 0.35f, 103, 91, 0.12f, SynthVoice.Sine, 0.003f, 0.1f, 0.15f),
    ], EFFECTS_LUFS, reverbWet: 0.25f, reverbSeconds: 0.6f);

    // The ice gives way: a bright falling run of shards over a soft low thud.
    private static SynthScore GateIceBreak()
    {
        var notes = new List<SynthNote>();
        int[] run = [100, 96, 93, 89, 84];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(i * 0.04f, 0.35f, run[i], 0.28f, SynthVoice.Bell, 0.002f, 0.09f, 0.15f));
        }

        notes.Add(Glide(0f, 0.25f, 55, 43, 0.3f, SynthVoice.Sine, 0.004f, 0.07f, 0.12f));
        return new SynthScore("gate_ice_break", 0.9f, notes, EFFECTS_LUFS, reverbWet: 0.3f, reverbSeconds: 0.8f);
    }

    // A quick rising pair of bells: a power-up is spent.
    private static SynthScore PowerUpUse() => new(PowerUpTemplates.ACTIVATE_SOUND, 0.6f,
    [
        Tone(0f, 0.3f, 79, 0.35f, SynthVoice.Bell, 0.003f, 0.1f, 0.15f),
        Tone(0.07f, 0.4f, 86, 0.3f, SynthVoice.Bell, 0.003f, 0.12f, 0.2f),
    ], EFFECTS_LUFS, reverbWet: 0.25f, reverbSeconds: 0.6f);

    // A cold shimmer sliding down over a soft pad: the clock freezes.
    private static SynthScore Freeze()
    {
        var notes = new List<SynthNote>
        {
            Tone(0f, 1.1f, 76, 0.16f, SynthVoice.Pad, 0.12f, 0.6f, 0.5f),
            Tone(0f, 1.1f, 83, 0.1f, SynthVoice.Pad, 0.12f, 0.6f, 0.5f),
        };
        int[] run = [103, 100, 98, 95, 91, 88];
        for (var i = 0; i < run.Length; i++)
        {
            notes.Add(Tone(i * 0.06f, 0.35f, run[i], 0.16f, SynthVoice.Bell, 0.002f, 0.08f, 0.18f));
        }

        return new SynthScore(PowerUpTemplates.FREEZE_SOUND, 1.5f, notes, EFFECTS_LUFS, reverbWet: 0.35f, reverbSeconds: 1.1f);
    }

    // A heavy knock with a short metallic ring: the hammer lands.
    private static SynthScore HammerHit() => new(PowerUpTemplates.HAMMER_HIT_SOUND, 0.7f,
    [
        Tone(0f, 0.1f, 76, 0.25f, SynthVoice.Pluck, 0.001f, 0.03f, 0.05f),
        Tone(0.02f, 0.5f, 84, 0.35f, SynthVoice.Bell, 0.002f, 0.18f, 0.2f),
        Glide(0f, 0.3f, 79, 72, 0.12f, SynthVoice.Sine, 0.003f, 0.1f, 0.15f),
    ], EFFECTS_LUFS, reverbWet: 0.2f, reverbSeconds: 0.5f);

    // A humming rise: blocks are drawn towards the magnet.
    private static SynthScore MagnetPull() => new(PowerUpTemplates.MAGNET_SOUND, 0.65f,
    [
        Glide(0f, 0.5f, 55, 67, 0.3f, SynthVoice.Triangle, 0.03f, 0.2f, 0.2f),
        Glide(0f, 0.5f, 67, 79, 0.12f, SynthVoice.Sine, 0.03f, 0.2f, 0.2f),
    ], EFFECTS_LUFS);

    /// <summary>
    /// 16 bars at 84 beats a minute (45.7 s) in F: a tune over F, A minor, B flat and C, answered by a second
    /// half that starts from D minor; a soft pad, a walking bass with harmonics and a plucked arpeggio.
    /// </summary>
    private static SynthScore CreateGameMusic()
    {
        const float beat = 60f / 84f;
        int[][] chords = [[53, 57, 60], [52, 57, 60], [53, 58, 62], [52, 55, 60], [55, 58, 62], [53, 57, 62]];
        int[] roots = [41, 33, 34, 36, 31, 38];
        const int F = 0, Am = 1, Bb = 2, C = 3, Gm = 4, Dm = 5;
        int[] bars = [F, Am, Bb, C, F, Am, Gm, C, Dm, Bb, F, C, Dm, Bb, Gm, C];

        // The tune, bar by bar, as (note, eighths); 0 is a rest.
        int[][] tune =
        [
            [72, 3, 69, 1, 72, 2, 77, 2], [76, 3, 74, 1, 72, 4], [74, 2, 72, 1, 70, 1, 74, 2, 77, 2], [76, 4, 74, 2, 72, 2],
            [72, 3, 69, 1, 72, 2, 81, 2], [79, 3, 76, 1, 72, 4], [70, 2, 74, 2, 79, 3, 77, 1], [76, 6, 0, 2],
            [81, 2, 77, 2, 74, 3, 76, 1], [77, 2, 74, 2, 70, 4], [72, 2, 77, 2, 81, 3, 79, 1], [79, 4, 76, 2, 72, 2],
            [74, 3, 76, 1, 77, 2, 81, 2], [79, 3, 77, 1, 74, 4], [70, 2, 74, 2, 79, 2, 77, 2], [76, 4, 72, 2, 0, 2],
        ];

        var notes = new List<SynthNote>();
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var start = bar * 4 * beat;
            var chord = chords[bars[bar]];
            var root = roots[bars[bar]];
            foreach (var n in chord)
            {
                notes.Add(Tone(start, 4 * beat + 0.8f, n, 0.06f, SynthVoice.Pad, 0.8f, 4f, 1.2f));
            }

            // Bass: root, a pickup, the fifth, the octave.
            (int Offset, float At, float Beats)[] bass = [(0, 0f, 1.5f), (0, 1.5f, 0.5f), (7, 2f, 1f), (12, 3f, 1f)];
            foreach (var (offset, at, beats) in bass)
            {
                notes.Add(Tone(start + at * beat, beats * beat + 0.15f, root + offset, 0.2f, SynthVoice.Bass, 0.01f, 0.5f, 0.2f));
            }

            // Arpeggio in eighths; the second half climbs to the octave.
            int[] pattern = bar < 8 ? [0, 1, 2, 1, 0, 1, 2, 1] : [0, 1, 2, 3, 2, 1, 2, 3];
            for (var i = 0; i < pattern.Length; i++)
            {
                var idx = pattern[i];
                var midi = (idx < 3 ? chord[idx] : chord[0] + 12) + 12;
                notes.Add(Tone(start + i * beat * 0.5f, 0.7f, midi, 0.05f, SynthVoice.Pluck, 0.004f, 0.2f, 0.3f));
            }

            AddTune(notes, tune[bar], start, beat, SynthVoice.Lead, 0.18f, 0.012f, 0.9f, 0.004f);
        }

        return new SynthScore(GAME_MUSIC_CLIP_NAME, bars.Length * 4 * beat, notes, MUSIC_LUFS, loop: true, reverbWet: 0.28f, reverbSeconds: 1.4f);
    }

    /// <summary>
    /// 12 bars at 60 beats a minute (48 s) in C: a slow bell tune over seventh chords, a long pad, one soft
    /// bass note a bar and a quiet arpeggio in quarters, in a larger room.
    /// </summary>
    private static SynthScore CreateMenuMusic()
    {
        const float beat = 1f;
        int[][] chords = [[52, 55, 59], [52, 55, 60], [52, 57, 60], [50, 55, 59], [52, 55, 59, 62], [53, 57, 60]];
        int[] roots = [36, 33, 41, 31, 40, 38];
        const int Cmaj7 = 0, Am7 = 1, Fmaj7 = 2, G = 3, Em7 = 4, Dm7 = 5;
        int[] bars = [Cmaj7, Am7, Fmaj7, G, Cmaj7, Em7, Fmaj7, G, Dm7, Fmaj7, Dm7, G];
        int[][] tune =
        [
            [76, 4, 79, 4], [81, 6, 79, 2], [76, 4, 72, 4], [74, 8],
            [76, 4, 79, 2, 83, 2], [79, 4, 76, 4], [81, 4, 79, 2, 77, 2], [76, 2, 74, 6],
            [77, 4, 81, 4], [84, 4, 81, 4], [77, 4, 76, 2, 74, 2], [74, 4, 71, 4],
        ];

        var notes = new List<SynthNote>();
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var start = bar * 4 * beat;
            var chord = chords[bars[bar]];
            foreach (var n in chord)
            {
                notes.Add(Tone(start, 4 * beat + 1.2f, n, 0.06f, SynthVoice.Pad, 1.2f, 6f, 1.6f));
            }

            notes.Add(Tone(start, 4 * beat + 0.3f, roots[bars[bar]], 0.2f, SynthVoice.Bass, 0.05f, 2.5f, 1.2f));

            for (var i = 0; i < 4; i++)
            {
                var midi = chord[i % 2 == 0 ? i / 2 : 2] + 12;
                notes.Add(Tone(start + i * beat, 1.4f, midi, 0.035f, SynthVoice.Sine, 0.02f, 0.6f, 0.6f));
            }

            AddTune(notes, tune[bar], start, beat, SynthVoice.Bell, 0.2f, 0.01f, 1.6f, 0f);
        }

        return new SynthScore(MENU_MUSIC_CLIP_NAME, bars.Length * 4 * beat, notes, MUSIC_LUFS, loop: true, reverbWet: 0.35f, reverbSeconds: 2.0f);
    }

    private static void AddTune(List<SynthNote> notes, int[] bar, float start, float beat, SynthVoice voice, float amp, float attack, float decay, float vibrato)
    {
        var at = start;
        for (var i = 0; i < bar.Length; i += 2)
        {
            var length = bar[i + 1] * beat * 0.5f;
            if (bar[i] > 0)
            {
                // Each note rings a little past its written length, released as the next one starts.
                notes.Add(Tone(at, length + 0.12f, bar[i], amp, voice, attack, decay, MathF.Min(0.25f, length * 0.6f), vibrato));
            }

            at += length;
        }
    }

    private static void FadeEnd(Span<float> buf, float seconds)
    {
        var count = Math.Min(buf.Length, (int)(seconds * SAMPLE_RATE));
        for (var i = 0; i < count; i++)
        {
            var c = 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / count);
            buf[buf.Length - count + i] *= c * c;
        }
    }

    private static void Level(Span<float> buf, float targetLufs)
    {
        var measured = Loudness.Integrated(buf, SAMPLE_RATE);
        if (double.IsNegativeInfinity(measured))
        {
            return;
        }

        var gain = MathF.Pow(10f, (float)(targetLufs - measured) / 20f);
        var peak = 0f;
        foreach (var s in buf)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        gain = MathF.Min(gain, PeakCap / MathF.Max(1e-9f, peak));
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }
    }
}
