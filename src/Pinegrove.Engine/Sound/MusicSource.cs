/*
 * Plays looping background music and hands over between sources so that one is active per run.
 * Start calls Init and, if asked to, Activate, which silences the previous source, records this
 * one in the shared Choice and starts a fade. Fades and SetVolume change just the raw level;
 * ApplyVolume turns it into the player's volume and also runs when the global music volume or the
 * multiplier changes. Unload undoes Init and gives up the active and default roles.
 */
using System.Collections;

namespace Pinegrove.Engine.Sound;

/// <summary>
/// A music player in a scene. Its player volume is its own raw level × the music volume × a multiplier;
/// one music source is active at a time, and switching fades the new one in.
/// </summary>
public sealed class MusicSource : Component
{
    public const float DEFAULT_FADE_DURATION = 0.3f;

    /// <summary>
    /// The choice lives in the current run's services rather than in a static field, so it is
    /// shared by the sources of one run and does not carry over to the next.
    /// </summary>
    private static Choice Sources => Runtime.EnsureCurrent().Services.GetOrAdd(static () => new Choice());

    public bool activateAutomatically;
    public AudioClip? clip;

    private AudioSource? audioSource;
    private float currentRawVolume;
    private Routine? fadeRoutine;
    private float volumeMultiplier = 1f;
    private bool isInitialized;

    /// <summary>
    /// A destroyed source may still be referenced here, so it is reported as null.
    /// </summary>
    public static MusicSource? ActiveMusicSource => Sources.Active.IsAlive() ? Sources.Active : null;

    public static MusicSource? DefaultMusicSource => Sources.Default.IsAlive() ? Sources.Default : null;

    public AudioSource? AudioSource => audioSource;

    public float CurrentRawVolume => currentRawVolume;

    public float VolumeMultiplier
    {
        get => volumeMultiplier;
        set
        {
            volumeMultiplier = value;
            ApplyVolume();
        }
    }

    public bool IsInitialized => isInitialized;

    public bool IsFading => fadeRoutine is { IsRunning: true };

    /// <summary>Makes the player ready: looping, flat, silent until activated.</summary>
    public void Init()
    {
        if (isInitialized)
        {
            return;
        }

        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        AudioController.ApplyDefaultSettings(audioSource);
        audioSource.Loop = true;
        if (clip != null)
        {
            audioSource.Clip = clip;
        }

        // The isInitialized guard above keeps this to one subscription per Init; Unload removes it
        // again.
        AudioController.VolumeChanged += OnVolumeChanged;
        isInitialized = true;
        // The raw level of a new source is 0, so this makes it silent until a fade or SetVolume
        // raises it.
        ApplyVolume();
    }

    protected override void Start()
    {
        Init();
        if (activateAutomatically)
        {
            Activate();
        }
    }

    protected override void OnDestroy() => Unload();

    /// <summary>Starts this source and fades it in; the previously active one falls silent.</summary>
    public void Activate()
    {
        Init();
        // Activating the source that is already active neither restarts the clip nor fades again.
        if (Sources.Active == this)
        {
            return;
        }

        var previous = Sources.Active;
        if (previous.IsAlive() && previous != this)
        {
            // The old source is cut at once, so this is a fade-in and not a crossfade.
            previous!.Silence();
        }

        Sources.Active = this;
        if (audioSource != null && !audioSource.IsPlaying)
        {
            audioSource.Play();
        }

        Fade(1f, DEFAULT_FADE_DURATION);
    }

    /// <summary>Switches back to the default source.</summary>
    public static void ActivateDefault()
    {
        if (Sources.Default.IsAlive())
        {
            Sources.Default!.Activate();
        }
    }

    public void SetAsDefault() => Sources.Default = this;

    public bool IsActive() => Sources.Active == this;

    /// <summary>Sets the raw 0-1 level.</summary>
    public void SetVolume(float rawVolume)
    {
        currentRawVolume = rawVolume;
        ApplyVolume();
    }

    /// <summary>Moves the raw level to a target over game time, after an optional delay.</summary>
    public void Fade(float targetVolume, float duration, float delay = 0f, SimpleCallback? onComplete = null)
    {
        // Two running fades would both write the raw level, so the old one is stopped first. Its
        // onComplete is not invoked here.
        if (fadeRoutine is { IsRunning: true })
        {
            fadeRoutine.Stop();
        }

        fadeRoutine = null;
        // An inactive object jumps straight to the target, skipping both delay and duration, and
        // the callback still runs, before Fade returns.
        if (!SceneObject.ActiveInHierarchy)
        {
            SetVolume(targetVolume);
            onComplete?.Invoke();
            return;
        }

        fadeRoutine = StartRoutine(FadeRoutine(targetVolume, duration, delay, onComplete));
    }

    private IEnumerator FadeRoutine(float target, float duration, float delay, SimpleCallback? onComplete)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        // Read after the delay, so a level set while waiting becomes the starting point.
        var start = currentRawVolume;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            // With a fade from 0 to 1 over 0.3 s and frames of 0.1 s, the level goes to about
            // 0.33, 0.67 and 1. Clamping stops a long last frame from overshooting, and a duration
            // of 0 or less skips the loop.
            SetVolume(start + (target - start) * Mathf.Clamp01(elapsed / duration));
        }

        SetVolume(target);
        // Cleared before the callback, so a new fade started from there is not wiped out
        // afterwards.
        fadeRoutine = null;
        onComplete?.Invoke();
    }

    /// <summary>
    /// Does nothing if Init has not run or Unload already has. Because it resets isInitialized, a
    /// later Init subscribes again.
    /// </summary>
    public void Unload()
    {
        if (!isInitialized)
        {
            return;
        }

        AudioController.VolumeChanged -= OnVolumeChanged;
        if (fadeRoutine is { IsRunning: true })
        {
            fadeRoutine.Stop();
        }

        fadeRoutine = null;
        if (Sources.Active == this)
        {
            Sources.Active = null;
        }

        if (Sources.Default == this)
        {
            Sources.Default = null;
        }

        isInitialized = false;
    }

    private void Silence()
    {
        if (fadeRoutine is { IsRunning: true })
        {
            fadeRoutine.Stop();
        }

        fadeRoutine = null;
        // Resetting the raw level makes the next Activate fade in from 0 instead of from the level
        // held before.
        currentRawVolume = 0f;
        if (audioSource.IsAlive())
        {
            audioSource!.Volume = 0f;
            audioSource.Stop();
        }
    }

    private void OnVolumeChanged(AudioType type, float volume)
    {
        if (type == AudioType.Music)
        {
            ApplyVolume();
        }
    }

    private void ApplyVolume()
    {
        if (audioSource.IsAlive())
        {
            // Without an initialized controller the music volume counts as 1. For example, raw
            // 0.5, music 0.8 and multiplier 0.5 give 0.2.
            var music = AudioController.IsInitialized ? AudioController.GetVolume(AudioType.Music) : 1f;
            audioSource!.Volume = currentRawVolume * music * volumeMultiplier;
        }
    }

    /// <summary>The run's default and playing music sources.</summary>
    private sealed class Choice
    {
        public MusicSource? Default { get; set; }

        public MusicSource? Active { get; set; }
    }
}
