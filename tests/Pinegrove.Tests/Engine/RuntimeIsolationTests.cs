/*
 * Checks that engine state reached through static members such as Time, Screen and Preferences
 * belongs to one host and does not leak into another. The threaded test calls RunOne on two
 * threads that a Barrier keeps in step, then compares the Seen records they return. The other
 * tests build hosts one after another on a single thread, where the second must start clean
 * whether the first was disposed or abandoned.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

/// <summary>Two runs at once on two threads, and two runs one after the other, each keep their own engine state.</summary>
public class RuntimeIsolationTests
{
    /// <summary>
    /// Filled on the run's own thread, since the same static members read from the asserting thread
    /// would not show that run's values.
    /// </summary>
    private sealed record Seen(int Frames, float GameTime, float TimeScale, int Width, string Preference, string DataPath,
        GameWorld World, bool SameWorldOnWorker, bool SamePreferenceOnWorker, bool WorldDisposedAfter);

    /// <summary>
    /// The index makes the runs differ: 0 gives width 400, scale 1 and 10 frames, 1 gives 500, 2
    /// and 15. Both runs must reach the barrier the same number of times, or one waits for the
    /// other.
    /// </summary>
    private static Seen RunOne(int index, Barrier meet)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinegrove-isolation", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.SetDataPath(folder);
        using var host = new HeadlessHost(width: 400 + index * 100);
        var world = GameWorld.Attach(host.Runtime);
        Time.TimeScale = 1 + index;
        Preferences.SetString("who", "run " + index);
        // Both runs have set everything before either steps, so a shared value would show up in one of them.
        meet.SignalAndWait();
        host.RunFrames(10 + index * 5);
        // Neither run reads until both have stepped, so a shared frame counter would show about 25
        // instead of 10 and 15.
        meet.SignalAndWait();
        var onWorker = Task.Run(() => (GameWorld.Current, Preferences.GetString("who"))).Result;
        var seen = new Seen(Time.FrameCount, Time.GameTime, Time.TimeScale, Screen.Width, Preferences.GetString("who"),
            Application.PersistentDataPath, GameWorld.Current, ReferenceEquals(onWorker.Item1, world), onWorker.Item2 == "run " + index, false);
        // Holds both hosts open until both snapshots are taken, so one run's shutdown cannot
        // disturb the other's reads.
        meet.SignalAndWait();
        // Disposed here so that IsDisposed can be read for the result; the using disposes the host
        // again on return, so a second Dispose must be harmless.
        host.Dispose();
        return seen with { WorldDisposedAfter = world.IsDisposed };
    }

    [Fact]
    public void Two_hosts_on_two_threads_at_once_each_see_their_own_time_screen_preferences_and_world()
    {
        using var meet = new Barrier(2);
        var seen = new Seen?[2];
        // An exception escaping a thread would end the test process, so each thread keeps its own
        // in its slot for the asserting thread.
        var failures = new Exception?[2];
        var threads = new[] { 0, 1 }.Select(i => new Thread(() =>
        {
            try
            {
                seen[i] = RunOne(i, meet);
            }
            catch (Exception e)
            {
                failures[i] = e;
                // Lets the surviving run pass the barrier alone, so the failure shows as its
                // exception and not as a 60 second timeout.
                meet.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a run did not finish"));
        Assert.All(failures, Assert.Null);
        var (a, b) = (seen[0]!, seen[1]!);

        Assert.Equal((10, 1f, 400, "run 0"), (a.Frames, a.TimeScale, a.Width, a.Preference));
        Assert.Equal((15, 2f, 500, "run 1"), (b.Frames, b.TimeScale, b.Width, b.Preference));
        // Game time is frames / 60 times the scale: 10 frames at 1 give about 0.167, 15 frames at
        // 2 give 0.5. Three decimals absorb float rounding.
        Assert.Equal(10 / 60f, a.GameTime, 3);
        Assert.Equal(2 * 15 / 60f, b.GameTime, 3);
        Assert.NotEqual(a.DataPath, b.DataPath);
        Assert.NotSame(a.World, b.World);
        Assert.True(a.SameWorldOnWorker && b.SameWorldOnWorker, "work a run hands to the thread pool reaches another run's world");
        Assert.True(a.SamePreferenceOnWorker && b.SamePreferenceOnWorker, "work a run hands to the thread pool reads another run's preferences");
        Assert.True(a.WorldDisposedAfter && b.WorldDisposedAfter);
    }

    [Fact]
    public void A_second_run_starts_from_nothing_of_the_first()
    {
        using (var first = new HeadlessHost(width: 300))
        {
            Time.TimeScale = 0.5f;
            Screen.SetSafeAreaInsets(10, 20, 10, 20);
            RenderSettings.AmbientLight = Color.White;
            UIText.Measurer = new FixedMeasurer();
            GameRandom.Seed(7);
            first.RunFrames(30);
        }

        // The first number from a Random seeded with 7; the second host's first draw must differ
        // from it, showing the seed was not carried over.
        var drawAfterSeed = new Random(7).Next();
        using var second = new HeadlessHost();
        Assert.Equal((0, 1f, 0f), (Time.FrameCount, Time.TimeScale, Time.GameTime));
        // The full default area shows that both the width of 300 and the insets are gone.
        Assert.Equal(new Rect(0, 0, 540, 960), Screen.SafeArea);
        Assert.NotEqual(Color.White, RenderSettings.AmbientLight);
        Assert.Same(EstimatedTextMeasurer.Instance, UIText.Measurer);
        Assert.NotEqual(drawAfterSeed, GameRandom.Source.Next());
    }

    [Fact]
    public void A_run_left_without_shutdown_hands_the_next_none_of_its_meshes_materials_or_services()
    {
        var first = new HeadlessHost();
        var wall = FrameMeshBuilder.Wall;
        var ink = ColorSymbols.GetInkMaterial(BlockColor.Yellow);
        var icon = PowerUpIcons.Hammer;
        var wood = LevelSkins.GetVisuals(LevelSkins.Wood);
        var gradient = UIArt.VerticalGradient(Color.White, Color.Black);
        // Proves that these are cached within a run; otherwise the NotSame checks below would pass
        // even if every call built a new object.
        Assert.Same(wall, FrameMeshBuilder.Wall);
        Assert.Same(wood, LevelSkins.GetVisuals(LevelSkins.Wood));
        Assert.NotEqual(0, first.Runtime.Meshes.Count);
        new SceneObject("Services").AddComponent<Tween>();
        _ = new PoolManager();
        Assert.True(Tween.IsInitialized && PoolManager.IsInitialized);

        // The first run is abandoned, as a test that forgets its host does.
        using var second = new HeadlessHost();
        Assert.NotSame(wall, FrameMeshBuilder.Wall);
        Assert.NotSame(ink, ColorSymbols.GetInkMaterial(BlockColor.Yellow));
        Assert.NotSame(icon, PowerUpIcons.Hammer);
        Assert.NotSame(wood, LevelSkins.GetVisuals(LevelSkins.Wood));
        Assert.NotSame(gradient, UIArt.VerticalGradient(Color.White, Color.Black));
        Assert.False(Tween.IsInitialized, "the abandoned run's tween service is still live");
        Assert.False(PoolManager.IsInitialized, "the abandoned run's pools are still live");
        // The first runtime held meshes before, so zero here means that starting the second host
        // released them.
        Assert.Equal(0, first.Runtime.Meshes.Count);

        second.Runtime.Shutdown();
        Assert.Equal(0, second.Runtime.Meshes.Count);
        first.Dispose();
    }

    [Fact]
    public void Who_listened_in_one_run_does_not_hear_the_next()
    {
        var heard = new List<string>();
        using (new HeadlessHost())
        {
            // Subscribed and never let go, as a page destroyed without OnDisable would leave it.
            Haptic.StateChanged += on => heard.Add("haptic " + on);
            AudioController.VolumeChanged += (type, volume) => heard.Add("volume " + type);
        }

        using var second = new HeadlessHost();
        _ = new Haptic(new HapticSave(), wrapper: null);
        _ = new AudioController(null, new AudioSave());
        try
        {
            Haptic.IsActive = false;
            AudioController.SetVolume(AudioType.Sound, 0f);
            Assert.Empty(heard);
        }
        finally
        {
            // In a finally block so that both services are unloaded even when the assertion fails.
            Haptic.Unload();
            AudioController.Unload();
        }
    }

    private sealed class FixedMeasurer : ITextMeasurer
    {
        public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => new(text.Length, fontSize);
    }
}
