/*
 * Exercises the static Haptic service against a wrapper that records calls instead of vibrating.
 * Constructing a Haptic installs the save and wrapper behind the static members, so each test runs
 * inside a HeadlessHost and unloads in a finally block; otherwise the installed instance would
 * leak into the next test. The last test goes through HapticInitModule instead, where the setting
 * comes from SaveController and no wrapper is available.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class HapticTests
{
    /// <summary>
    /// Keeps pulses and patterns in separate lists, so a test can tell which of the two Play
    /// overloads a call ended in.
    /// </summary>
    private sealed class RecordingWrapper : IHapticWrapper
    {
        public List<(float duration, float intensity)> Pulses { get; } = new();

        public List<string> Patterns { get; } = new();

        public void Play(float duration, float intensity) => Pulses.Add((duration, intensity));

        public void Play(HapticPattern pattern) => Patterns.Add(pattern.ID);
    }

    [Fact]
    public void Fresh_save_has_vibration_on_and_presets_play()
    {
        using var host = new HeadlessHost();
        var wrapper = new RecordingWrapper();
        _ = new Haptic(new HapticSave(), wrapper);
        try
        {
            Assert.True(Haptic.IsActive);
            Assert.True(Haptic.CanVibrate);
            // The constant ends as a raw pulse of 0.14 at strength 0.8, while the string below is
            // resolved to a pattern with that ID.
            Haptic.Play(Haptic.HAPTIC_HARD);
            Haptic.Play("light");
            Assert.Equal([(0.14f, 0.8f)], wrapper.Pulses);
            Assert.Equal(["light"], wrapper.Patterns);
        }
        finally
        {
            Haptic.Unload();
        }
    }

    [Fact]
    public void Switched_off_nothing_plays_and_the_setting_survives_a_restart()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var save = new HapticSave();
        var wrapper = new RecordingWrapper();
        var states = new List<bool>();
        void OnState(bool v) => states.Add(v);
        // The event is static and outlives the Haptic instance, so the handler is removed again in
        // the finally block.
        Haptic.StateChanged += OnState;
        try
        {
            _ = new Haptic(save, wrapper);
            Haptic.IsActive = false;
            // Four ways to ask for a vibration, each of which has to respect the switch.
            Haptic.Play(Haptic.HAPTIC_MEDIUM);
            Haptic.Play(0.5f, 1f);
            Haptic.Play(Haptic.PATTERN_LIGHT);
            Haptic.Play("light");
            Assert.Empty(wrapper.Pulses);
            Assert.Empty(wrapper.Patterns);
            Assert.False(save.IsActive);
            // A single entry: installing the service with an active save raises no event, only the
            // change does.
            Assert.Equal([false], states);
            Assert.Contains(log.All, l => l.Contains("[Haptic]: State changed: Disabled"));

            Haptic.Unload();
            // The same save object stands for the stored file, so the new instance starts switched
            // off.
            _ = new Haptic(save, wrapper);
            Assert.False(Haptic.IsActive);
        }
        finally
        {
            Haptic.StateChanged -= OnState;
            Haptic.Unload();
        }
    }

    [Fact]
    public void Pulse_of_zero_duration_plays_nothing()
    {
        using var host = new HeadlessHost();
        var wrapper = new RecordingWrapper();
        _ = new Haptic(new HapticSave(), wrapper);
        try
        {
            // Full strength does not help: the zero duration alone suppresses the pulse.
            Haptic.Play(0f, 1f);
            Haptic.Play(new HapticData(0f, 0.5f));
            Assert.Empty(wrapper.Pulses);
        }
        finally
        {
            Haptic.Unload();
        }
    }

    [Fact]
    public void Desktop_has_no_interface_but_keeps_the_saved_setting()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var module = new HapticInitModule();
        Assert.Equal("Haptic", module.ModuleName);
        var routine = module.InitAsync(new SceneObject("Initializer"));
        // Steps the routine by hand to its end, without running any host frames.
        while (routine.MoveNext())
        {
        }

        try
        {
            Assert.Contains(log.All, l => l.Contains("[Haptic]: Unsupported platform"));
            Assert.False(Haptic.CanVibrate);
            // The starting value is read, not assumed, so the toggle is a real change whatever the
            // save holds.
            var before = Haptic.IsActive;
            Haptic.IsActive = !before;
            Assert.Equal(!before, SaveController.GetSaveObject<HapticSave>("haptic").IsActive);
            Haptic.IsActive = true;
            Assert.True(SaveController.GetSaveObject<HapticSave>("haptic").IsActive);
        }
        finally
        {
            module.Unload();
        }

        // The save still says true, but without an instance the property reads false and setting
        // it only logs a warning.
        Assert.False(Haptic.IsActive);
        Haptic.IsActive = true;
        Assert.Contains(log.Warnings, l => l.Contains("[Haptic]: Module is not initialized. Create a Haptic instance first."));
    }
}
