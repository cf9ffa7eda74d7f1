/*
 * Exercises the static AudioController, its player pool, clip handlers, music sources and the
 * synthesised clips on a headless host with a simulated audio backend. Most tests open an
 * AudioFixture, which creates the controller, and then call the static methods. Time moves only
 * when the host runs frames, so gaps, fades and finished sounds are exact steps of the test. The
 * controller, audio device and log sinks are shared static state, which is why the fixture takes
 * its own set-up down again.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class AudioTests
{
    private sealed class AudioFixture : IDisposable
    {
        public AudioFixture(AudioSave? save = null, int poolSize = 4)
        {
            // With no sinks given, log output is not written to the console during the test;
            // Dispose puts the console sink back.
            Log.SetSinks();
            // The host must be up before the scene object that owns the controller is created.
            Host = new HeadlessHost();
            Owner = new SceneObject("Initializer");
            Save = save ?? new AudioSave();
            Controller = new AudioController(AudioSynth.CreateRegistry(), Save, poolSize, Owner);
        }

        public HeadlessHost Host { get; }

        public SceneObject Owner { get; }

        public AudioSave Save { get; }

        public AudioController Controller { get; }

        public void Dispose()
        {
            // The controller is unloaded while the host that holds its owner still exists; the
            // reverse order would unload it after its scene had gone.
            AudioController.Unload();
            Host.Dispose();
            Log.SetSinks(Log.ConsoleSink);
        }
    }

    [Fact]
    public void Without_saved_volumes_both_types_play_at_full_volume()
    {
        using var f = new AudioFixture();
        Assert.Equal(1f, AudioController.GetVolume(AudioType.Music));
        Assert.Equal(1f, AudioController.GetVolume(AudioType.Sound));
        Assert.True(AudioController.IsAudioTypeActive(AudioType.Music));
        Assert.True(AudioController.IsAudioTypeActive(AudioType.Sound));
        var player = AudioController.PlaySound("win", 0.5f);
        Assert.NotNull(player);
        // A player's volume is its own times that of its type, here 0.5 x 1.
        Assert.Equal(0.5f, player.audioSource.Volume);
    }

    [Fact]
    public void Saved_volumes_are_read_at_creation()
    {
        // Only Music has a record. Its zero makes the type inactive, while Sound, with no record,
        // falls back to active.
        var save = new AudioSave { VolumeDatas = [new VolumeData(AudioType.Music, 0f)] };
        using var f = new AudioFixture(save);
        Assert.False(AudioController.IsAudioTypeActive(AudioType.Music));
        Assert.True(AudioController.IsAudioTypeActive(AudioType.Sound));
    }

    [Fact]
    public void Sound_volume_off_silences_playing_players_and_updates_the_record()
    {
        using var f = new AudioFixture();
        var changes = new List<(AudioType, float)>();
        // A named local function lets the finally block remove the same handler from the static
        // event, even after a failed assertion.
        void OnChanged(AudioType t, float v) => changes.Add((t, v));
        AudioController.VolumeChanged += OnChanged;
        try
        {
            var player = AudioController.PlaySound(AudioController.GetClip("win"), 0.8f)!;
            Assert.True(player.IsPlaying);
            AudioController.SetVolume(AudioType.Sound, 0f);

            Assert.False(AudioController.IsAudioTypeActive(AudioType.Sound));
            Assert.Equal(0f, player.audioSource.Volume);
            // Single also checks that the change rewrote the existing Sound record and did not add
            // a second one.
            var saved = Assert.Single(f.Save.VolumeDatas, d => d.AudioType == AudioType.Sound);
            Assert.Equal(0f, saved.Volume);
            Assert.Equal(1f, Assert.Single(f.Save.VolumeDatas, d => d.AudioType == AudioType.Music).Volume);
            Assert.Equal([(AudioType.Sound, 0f)], changes);

            AudioController.SetVolume(AudioType.Sound, 1f);
            // The player kept its own 0.8 while silenced: 0.8 x 0 gave 0, and 0.8 x 1 gives 0.8
            // again.
            Assert.Equal(0.8f, player.audioSource.Volume);
        }
        finally
        {
            AudioController.VolumeChanged -= OnChanged;
        }
    }

    [Fact]
    public void Five_sounds_in_one_frame_grow_a_pool_of_four()
    {
        using var f = new AudioFixture();
        Assert.Equal(4, f.Controller.Pool.Count);
        var players = new HashSet<AudioSourceCase>();
        for (var i = 0; i < 5; i++)
        {
            // No frame runs between the calls, so no player finishes; the fifth call finds all
            // four busy and adds one. The set would hold fewer than five if a busy player were
            // handed out twice.
            players.Add(AudioController.PlaySound("block_pick")!);
        }

        Assert.Equal(5, players.Count);
        Assert.Equal(5, f.Controller.Pool.Count);

        // Once they have finished, the first player is reused.
        f.Host.RunSeconds(0.5f);
        Assert.Same(f.Controller.Pool[0], AudioController.PlaySound("block_pick"));
    }

    [Fact]
    public void Clip_handler_with_a_minimum_gap_plays_once_for_two_quick_calls()
    {
        using var f = new AudioFixture();
        var backend = (SimulatedAudioBackend)AudioDevice.Backend;
        // The last argument is the minimum gap in seconds. Plays are tried at 0, 0.05 and 0.1
        // after the first: accepted, refused, accepted.
        var handler = new AudioClipHandler(AudioType.Sound, 1f, 0.1f);
        var clip = AudioController.GetClip("block_destroy");
        f.Host.RunFrame();
        var before = backend.PlayCount;
        Assert.True(handler.Play(clip));
        f.Host.FrameStep = 0.05f;
        f.Host.RunFrame();
        Assert.False(handler.Play(clip));
        Assert.Equal(before + 1, backend.PlayCount);
        f.Host.RunFrame();
        // The refused call did not restart the gap; counted from it, only 0.05 would have passed
        // and this play would be refused too.
        Assert.True(handler.Play(clip));
    }

    [Fact]
    public void Dynamic_pitch_climbs_with_quick_repeats_and_resets()
    {
        using var f = new AudioFixture();
        // The gap is zero, so plays in neighbouring frames are all accepted and the step goes 0,
        // 1, 2. The full second without a play then brings it back to 0.
        var handler = new AudioClipHandler(AudioType.Sound, 1f, 0f, new System.Numerics.Vector2(1f, 2f), 4, 0.5f);
        var clip = AudioController.GetClip("block_pick");
        f.Host.RunFrame();
        handler.Play(clip);
        Assert.Equal(0, handler.CurrentPitchStep);
        f.Host.RunFrame();
        handler.Play(clip);
        f.Host.RunFrame();
        handler.Play(clip);
        Assert.Equal(2, handler.CurrentPitchStep);
        f.Host.RunSeconds(1f);
        handler.Play(clip);
        Assert.Equal(0, handler.CurrentPitchStep);
    }

    [Fact]
    public void Unknown_clip_warns_and_none_plays_nothing()
    {
        using var f = new AudioFixture();
        // Opened after the fixture, whose constructor replaces the log sinks, and as the later
        // using declaration closed before it.
        using var log = new LogCapture();
        var backend = (SimulatedAudioBackend)AudioDevice.Backend;
        var before = backend.PlayCount;
        Assert.Null(AudioController.GetClip("missing"));
        Assert.Contains("[AudioRegistry]: Clip 'missing' not found in registry.", log.Warnings);
        // The cast chooses the clip overload; a bare null would also fit the one that takes a clip
        // name.
        Assert.Null(AudioController.PlaySound((AudioClip?)null));
        Assert.Contains("[AudioController]: Audio clip is null", log.Warnings);
        Assert.Equal(before, backend.PlayCount);
    }

    [Fact]
    public void Calls_before_creation_warn_with_the_operation_name()
    {
        Log.SetSinks();
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Drops any controller left in the static state, so that the calls below meet none.
        AudioController.Unload();
        Assert.Null(AudioController.PlaySound("win"));
        Assert.False(AudioController.IsAudioTypeActive(AudioType.Sound));
        Assert.Contains("[AudioController]: 'PlaySound' called before initialization.", log.Warnings);
        Assert.Contains("[AudioController]: 'IsAudioTypeActive' called before initialization.", log.Warnings);
    }

    [Fact]
    public void Music_source_follows_the_music_volume_and_switches_with_a_fade()
    {
        using var f = new AudioFixture();
        var first = new SceneObject("Menu Music").AddComponent<MusicSource>();
        first.clip = AudioSynth.GameMusic;
        var second = new SceneObject("Game Music").AddComponent<MusicSource>();
        second.clip = AudioSynth.GameMusic;
        first.Activate();
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, first.CurrentRawVolume);
        Assert.Equal(1f, first.AudioSource!.Volume);
        Assert.True(first.AudioSource.IsPlaying);

        AudioController.SetVolume(AudioType.Music, 0f);
        // No frame has run since SetVolume, so the change must reach a playing source at once.
        Assert.Equal(0f, first.AudioSource.Volume);
        AudioController.SetVolume(AudioType.Music, 1f);

        second.Activate();
        Assert.Same(second, MusicSource.ActiveMusicSource);
        // Again no frame has run: the old source stops and falls to zero immediately, and only the
        // new one fades.
        Assert.False(first.AudioSource.IsPlaying);
        Assert.Equal(0f, first.CurrentRawVolume);
        f.Host.RunFrames(9);
        // Nine frames end partway through the fade, so a source that jumped straight to full
        // volume would fail.
        Assert.InRange(second.CurrentRawVolume, 0.3f, 0.9f);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1f, second.CurrentRawVolume);
    }

    [Fact]
    public void Synthesised_clips_are_short_distinct_and_the_music_loops_cleanly()
    {
        string[] names = [.. AudioSynth.SoundClips.Select(c => c.Name)];
        var registry = AudioSynth.CreateRegistry();
        var lengths = new HashSet<float>();
        foreach (var name in names)
        {
            var clip = registry.GetClip(name);
            Assert.NotNull(clip);
            Assert.Equal(44100, clip.Frequency);
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.Length, 0.05f, 3.5f);
            var samples = clip.ToFloats();
            // The lower bound rejects a nearly silent clip; the small addition to the cap allows
            // for rounding in the samples.
            Assert.InRange(samples.Max(MathF.Abs), 0.3f, AudioSynth.PeakCap + 1e-4f);

            // Starts and ends quietly: no click.
            Assert.True(MathF.Abs(samples[0]) < 0.05f);
            Assert.True(MathF.Abs(samples[^1]) < 0.05f);
            lengths.Add(clip.Length);
        }

        // The set drops repeats, so two clips of equal length would leave it short; a differing
        // length stands for a distinct sound.
        Assert.Equal(names.Length, lengths.Count);
        var music = AudioSynth.GameMusic;
        Assert.InRange(music.Length, 30f, 60f);
        // On looping, the last sample is followed by the first, so a jump of 0.05 or more at that
        // seam fails.
        Assert.True(MathF.Abs(music.Sample(music.SampleCount - 1) - music.Sample(0)) < 0.05f);
    }
}
