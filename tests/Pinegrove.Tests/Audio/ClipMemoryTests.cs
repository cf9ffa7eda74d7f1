using Pinegrove.Engine;

namespace Pinegrove.Tests.Audio;

/// <summary>The music loops are the largest things the menu keeps: they must stay 16-bit once rendered.</summary>
[Parallel]
public sealed class ClipMemoryTests
{
    [Fact]
    public void A_rendered_music_loop_keeps_about_two_bytes_a_sample()
    {
        foreach (var score in AudioSynth.Scores.Where(s => s.Loop))
        {
            // The first render warms the thread pool and the synth's tables; of the next three the least is
            // measured, since other threads of the run may allocate meanwhile.
            GC.KeepAlive(AudioSynth.Make(score));
            var kept = long.MaxValue;
            var count = 0;
            for (var i = 0; i < 3; i++)
            {
                var before = GC.GetTotalMemory(true);
                var clip = AudioSynth.Make(score);
                kept = Math.Min(kept, GC.GetTotalMemory(true) - before);
                count = clip.SampleCount;
                GC.KeepAlive(clip);
            }

            // Halfway between 16-bit samples (2 bytes) and floats (4): room for what other threads allocate meanwhile.
            Assert.True(kept < 3 * count, $"{score.Name} keeps {kept} bytes for {count} samples");
        }
    }

    [Fact]
    public void Stored_samples_are_the_rendered_ones_within_16_bit_quantisation()
    {
        float[] rendered = [0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -1.5f, 1e-6f];
        var clip = new AudioClip("quantised", rendered);
        for (var i = 0; i < rendered.Length; i++)
        {
            Assert.InRange(clip.Sample(i) - Math.Clamp(rendered[i], -1f, 1f), -0.5f / 32767f, 0.5f / 32767f);
        }
    }
}
