/*
 * Plays clips through the real mixer without a sound card and measures the samples that come out.
 * Most tests build a MixFixture, which installs its mixer as the static audio backend, start
 * sounds through AudioController, and pull the output with Mixer.Render. Because the backend is
 * static, a fixture has to be disposed before the next one is built, or the wrong backend is
 * restored. The limiter delays its output, so tests that look at exact samples shift their index
 * by Limiter.Latency. The remaining tests measure clips, single notes or scores directly, with no
 * mixer.
 */
using Pinegrove.Engine;
using static Pinegrove.Tests.Audio.AudioMeasure;

namespace Pinegrove.Tests.Audio;

/// <summary>The sound as the speakers get it: every clip and the music rendered through the real mixer and measured.</summary>
public sealed class MixTests
{
    private static readonly string[] Effects = [.. AudioSynth.SoundClips.Select(c => c.Name)];

    private static AudioClip[] Music => [AudioSynth.GameMusic, AudioSynth.MenuMusic];

    [Theory]
    [InlineData(1.0, 0.0, -3.01)]
    [InlineData(0.1, 0.0, -23.01)]
    // Silence falls under the absolute gate, and a passage 20 dB down under the relative one.
    [InlineData(0.1, 5.0, -23.01)]
    [InlineData(0.1, -5.0, -23.01)]
    public void The_loudness_meter_reads_a_997_Hz_tone_as_the_standard_does(double amp, double extraSeconds, double expected)
    {
        // A sine's mean square is half its squared amplitude: amplitude 1 gives 10·log10(0.5) =
        // -3.01, and 0.1 gives 20 dB less, -23.01.
        var tone = Enumerable.Range(0, 10 * RATE).Select(i => (float)(amp * Math.Sin(2 * Math.PI * 997 * i / RATE)));
        // The sign of extraSeconds picks what follows the tone: 5 appends five seconds of silence,
        // -5 appends five seconds of the tone at a tenth of its amplitude. Neither may move the
        // reading from that of the tone alone.
        var extraAmp = extraSeconds < 0 ? amp * 0.1 : 0.0;
        var extra = Enumerable.Range(0, (int)(Math.Abs(extraSeconds) * RATE)).Select(i => (float)(extraAmp * Math.Sin(2 * Math.PI * 997 * i / RATE)));
        var signal = tone.Concat(extra).ToArray();
        // The blocks that straddle an edge pull the reading down by about 0.07 LU, as the standard's gating does.
        Assert.InRange(Loudness.Integrated(signal, RATE), expected - 0.1, expected + 0.02);
    }

    [Fact]
    public void The_music_sits_6_to_8_LU_under_every_effect_in_the_mix()
    {
        var music = new Dictionary<string, double>();
        foreach (var clip in Music)
        {
            // Scoped to one pass of the loop, so each piece is measured alone and the backend is
            // restored before the next fixture takes over.
            using var f = new MixFixture();
            f.StartMusic(clip);
            var played = f.Mixer.Render(clip.Length);
            Keep("mix_" + clip.Name, played);
            music[clip.Name] = Loudness.Integrated(played, RATE);
        }

        // The effects share a fixture in which no music was started, so each reading is of the
        // effect alone and can be set against the stored music levels.
        using (var f = new MixFixture())
        {
            foreach (var name in Effects)
            {
                Assert.NotNull(AudioController.PlaySound(name));
                // The extra 10 ms lets the limiter's delay run out, so the end of this effect is
                // measured here and does not leak into the next one.
                var played = f.Mixer.Render(AudioController.GetClip(name)!.Length + 0.01f);
                Keep("mix_" + name, played);
                var effect = Loudness.Integrated(played, RATE);
                foreach (var (piece, level) in music)
                {
                    // Holding for both pieces at once, this also keeps the effects within 2 LU of
                    // one another, and the two pieces within 2 LU of each other. Changing the
                    // level of one piece can therefore fail for every effect.
                    Assert.True(effect - level is >= 6 and <= 8, $"{name} is {effect - level:0.0} LU over {piece}");
                }
            }
        }
    }

    [Fact]
    public void Two_effects_in_one_frame_over_the_music_stay_under_minus_1_dBFS()
    {
        var clips = Effects.Select(n => AudioSynth.CreateRegistry().GetClip(n)!).ToArray();
        var loudestSum = 0f;
        using var f = new MixFixture();
        f.StartMusic(AudioSynth.GameMusic);
        for (var a = 0; a < clips.Length; a++)
        {
            // Starting at a takes each unordered pair once and includes a clip played over itself.
            for (var b = a; b < clips.Length; b++)
            {
                AudioController.PlaySound(clips[a]);
                AudioController.PlaySound(clips[b]);
                // The music runs on from pair to pair, so later pairs meet later passages of it.
                var played = f.Mixer.Render(MathF.Max(clips[a].Length, clips[b].Length));
                Assert.True(Loudness.PeakDb(played) <= -1.0, $"{clips[a].Name} with {clips[b].Name} peaks at {Loudness.PeakDb(played):0.00} dBFS");
                var first = clips[a].ToFloats();
                var second = clips[b].ToFloats();
                for (var i = 0; i < Math.Min(first.Length, second.Length); i++)
                {
                    // Adds the raw clips, without music or limiter, over the stretch where both
                    // sound. The sum has to pass -1 dBFS, about 0.89, for some pair; otherwise the
                    // peak checks above would prove nothing about the limiter.
                    loudestSum = MathF.Max(loudestSum, MathF.Abs(first[i] + second[i]));
                }
            }
        }

        // Without the limiter some pairs would go over.
        Assert.True(Db(loudestSum) > -1.0);
    }

    [Fact]
    public void One_effect_alone_passes_the_limiter_untouched()
    {
        using var f = new MixFixture();
        foreach (var name in Effects)
        {
            var clip = AudioController.GetClip(name)!;
            // LowestGain keeps the minimum since the last reset, so without this an earlier
            // effect's reduction would be blamed on the current one.
            f.Mixer.Limiter.ResetLowestGain();
            AudioController.PlaySound(clip);
            var played = f.Mixer.Render(clip.Length + 0.01f);
            Assert.Equal(1f, f.Mixer.Limiter.LowestGain);
            var latency = f.Mixer.Limiter.Latency;
            var samples = clip.ToFloats();
            for (var i = 0; i < samples.Length; i++)
            {
                // Sample i of the clip leaves the limiter latency samples later; equality to five
                // decimals shows that nothing else scaled or shifted it.
                Assert.Equal(samples[i], played[i + latency], 5);
            }
        }
    }

    [Fact]
    public void Every_note_and_every_effect_dies_away_below_minus_50_dB_before_it_ends()
    {
        // Setting Start to 0 lets Distinct merge notes that differ only in when they are played,
        // and puts each one at the beginning of its own buffer.
        var notes = AudioSynth.Scores.SelectMany(s => s.Notes).Select(n => n with { Start = 0f }).Distinct().ToArray();
        // Guards against an empty or tiny list, with which the loop would pass without testing
        // much.
        Assert.True(notes.Length > 50);
        foreach (var note in notes)
        {
            // The buffer is exactly as long as the note, so the last window TailDrop reads is the
            // note's true end.
            var alone = new float[(int)(note.Duration * RATE)];
            AudioSynth.RenderNote(alone, note, false);
            Assert.True(TailDrop(alone) <= -50, $"{note} ends {TailDrop(alone):0.0} dB under its peak");
        }

        foreach (var clip in AudioSynth.SoundClips)
        {
            var samples = clip.ToFloats();
            Keep(clip.Name, samples);
            Assert.True(TailDrop(samples) <= -50, $"{clip.Name} ends {TailDrop(samples):0.0} dB under its peak");
        }
    }

    [Fact]
    public void The_music_loops_without_a_jump_or_a_gap()
    {
        foreach (var clip in Music)
        {
            var samples = clip.ToFloats();
            // Puts the clip's last 100 ms before its first 100 ms, which places the seam at index
            // RATE / 10 with more than the 50 ms SeamRatio reads on either side.
            var joined = samples[^(RATE / 10)..].Concat(samples[..(RATE / 10)]).ToArray();
            Assert.True(SeamRatio(joined, RATE / 10) <= 1.5, $"{clip.Name} jumps at its seam in the clip");

            using var f = new MixFixture();
            f.StartMusic(clip);
            f.Mixer.Render(clip.Length - 0.5f);
            var around = f.Mixer.Render(1f);
            // Index of the loop's first sample within around: the clip's length plus the limiter's
            // delay, less the frames already rendered. It falls about half a second in, and relies
            // on the clip still being at its start when StartMusic returns.
            var seam = clip.SampleCount + f.Mixer.Limiter.Latency - (int)((clip.Length - 0.5f) * RATE);
            Assert.True(SeamRatio(around, seam) <= 1.5, $"{clip.Name} jumps at its seam in the mix");

            // The old fault: a few milliseconds of silence after the end.
            var before = Rms(around.AsSpan(seam - RATE / 50, RATE / 50));
            // Steps 4 ms windows by 2 ms, from 10 ms before the seam to 20 ms after it, so a gap
            // of a few milliseconds fills at least one window. A window fails at a quarter or less
            // of the level of the 20 ms before the seam.
            for (var at = seam - RATE / 100; at < seam + RATE / 50; at += RATE / 500)
            {
                Assert.True(Db(Rms(around.AsSpan(at, RATE / 250)) / before) > -12, $"{clip.Name} drops out near its seam");
            }
        }
    }

    [Fact]
    public void The_bass_sounds_in_its_harmonics()
    {
        var bass = AudioSynth.Scores.SelectMany(s => s.Notes).Where(n => n.Voice == SynthVoice.Bass).Select(n => n with { Start = 0f }).Distinct().ToArray();
        Assert.NotEmpty(bass);
        foreach (var note in bass)
        {
            var alone = new float[(int)(note.Duration * RATE)];
            AudioSynth.RenderNote(alone, note, false);
            var fundamental = PowerAt(alone, note.From);
            var harmonics = PowerAt(alone, 2 * note.From) + PowerAt(alone, 3 * note.From) + PowerAt(alone, 4 * note.From);
            // These are powers, so the ratio is 10·log10 and not Db, which is for amplitudes; 0.3
            // allows the harmonics to lie about 5.2 dB under the fundamental.
            Assert.True(harmonics >= 0.3 * fundamental, $"bass at {note.From:0} Hz: harmonics {10 * Math.Log10(harmonics / fundamental):0.0} dB from the fundamental");
        }
    }

    [Fact]
    public void The_two_pieces_are_long_different_and_neither_repeats_its_first_half()
    {
        var game = AudioSynth.GameMusic.ToFloats();
        var menu = AudioSynth.MenuMusic.ToFloats();
        Assert.True(AudioSynth.GameMusic.Length > 25.6f && AudioSynth.MenuMusic.Length > 25.6f);
        // The length check above guarantees that both 20-second slices exist.
        Assert.InRange(Correlation(game.AsSpan(0, 20 * RATE), menu.AsSpan(0, 20 * RATE)), -0.2, 0.2);
        foreach (var piece in new[] { game, menu })
        {
            var half = piece.Length / 2;
            Assert.InRange(Correlation(piece.AsSpan(0, half), piece.AsSpan(half, half)), -0.5, 0.5);
        }

        // Each has a tune: a line of notes over the accompaniment.
        foreach (var score in AudioSynth.Scores.Where(s => s.Loop))
        {
            // The "or" joins the two voices inside the pattern, so the pitch floor applies to Lead
            // and Bell alike.
            var tune = score.Notes.Where(n => n.Voice is SynthVoice.Lead or SynthVoice.Bell && n.From >= AudioSynth.Note(69)).ToArray();
            Assert.True(tune.Length >= 24, $"{score.Name} has {tune.Length} tune notes");
            Assert.True(tune.Select(n => n.From).Distinct().Count() >= 6);
        }
    }

    [Fact]
    public void The_mixer_ends_a_sound_on_its_last_sample_and_fades_a_stopped_one()
    {
        using var f = new MixFixture();
        var pick = AudioController.PlaySound("block_pick")!;
        var frames = pick.audioSource.Clip!.SampleCount;
        // Stops one frame short of the end, where the sound must still count as playing; the two
        // frames rendered next carry it past its last sample.
        f.Mixer.Render((frames - 1) / (float)RATE);
        Assert.True(pick.IsPlaying);
        f.Mixer.Render(2f / RATE);
        Assert.False(pick.IsPlaying);

        // Twice the pitch, half the time.
        var fast = AudioController.PlaySound("block_pick", 1f, 2f)!;
        f.Mixer.Render((frames / 2 + 2) / (float)RATE);
        Assert.False(fast.IsPlaying);

        var music = f.StartMusic(AudioSynth.GameMusic);
        f.Mixer.Render(1f);
        // The source reports stopped at once, while the mixer still holds the voice for a short
        // fade.
        music.AudioSource!.Stop();
        Assert.False(music.AudioSource.IsPlaying);
        var tail = f.Mixer.Render(0.01f);
        // The first latency samples of the tail were mixed before the stop. The fade is therefore
        // looked for from that index on, and silence from 5 ms later.
        var latency = f.Mixer.Limiter.Latency;
        Assert.True(Rms(tail.AsSpan(latency, 20)) > 1e-3, "the stop cut the music dead");
        Assert.Equal(0f, Rms(tail.AsSpan(latency + RATE / 200 + 1, 100)), 6);
        Assert.Equal(0, f.Mixer.ActiveVoices);
    }
}
