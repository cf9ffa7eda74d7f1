/*
 * Decides whether a sound may play now, and at what pitch and volume, before handing it to a
 * player. Both Play overloads go through PlayInternal, which checks the gap, advances the pitch
 * step, then uses the custom source while it is alive or else a pooled player of AudioController.
 * The timing fields carry the history between plays until Init clears them.
 */
using System.Numerics;
using Pinegrove.Engine.Tweening;

namespace Pinegrove.Engine.Sound;

/// <summary>
/// A sound with play rules, held by the component that plays it: a minimum gap between plays and a pitch
/// that climbs with quick repeats.
/// </summary>
public sealed class AudioClipHandler
{
    public AudioType audioType = AudioType.Sound;
    public float clipVolume = 1f;
    /// <summary>
    /// While false, minDelay and dynamicPitch are ignored.
    /// </summary>
    public bool advancedSettings;
    public float minDelay;
    public bool dynamicPitch;
    public Vector2 pitchRange = new(1f, 1f);
    public int pitchSteps = 1;
    public float pitchResetTime = 1f;
    public AudioSource? customAudioSource;

    private float lastPlayedTime = float.NegativeInfinity;
    private int currentPitchStep;
    /// <summary>
    /// Holds the end of the repeat window, the last play's time plus pitchResetTime, not the time
    /// of the step itself.
    /// </summary>
    private float lastPitchStepTime = float.NegativeInfinity;
    private TweenCase? volumeTweenCase;

    public AudioClipHandler(AudioType audioType, float clipVolume)
    {
        this.audioType = audioType;
        this.clipVolume = clipVolume;
    }

    public AudioClipHandler(AudioType audioType, float clipVolume, float minDelay, AudioSource? customAudioSource = null)
        : this(audioType, clipVolume)
    {
        advancedSettings = true;
        this.minDelay = minDelay;
        this.customAudioSource = customAudioSource;
    }

    public AudioClipHandler(AudioType audioType, float clipVolume, float minDelay, Vector2 pitchRange, int pitchSteps, float pitchResetTime, AudioSource? customAudioSource = null)
        : this(audioType, clipVolume, minDelay, customAudioSource)
    {
        dynamicPitch = true;
        this.pitchRange = pitchRange;
        this.pitchSteps = Math.Max(1, pitchSteps);
        this.pitchResetTime = pitchResetTime;
    }

    public int CurrentPitchStep => currentPitchStep;

    /// <summary>Resets the play history.</summary>
    public void Init()
    {
        lastPlayedTime = float.NegativeInfinity;
        lastPitchStepTime = float.NegativeInfinity;
        currentPitchStep = 0;
        if (customAudioSource.IsAlive())
        {
            // Overwrites blend, loop, pitch, play-on-awake and mute, so a caller's own values for
            // these must be set after Init.
            AudioController.ApplyDefaultSettings(customAudioSource!);
        }
    }

    /// <summary>Plays the clip if the rules allow; true when it was played.</summary>
    public bool Play(AudioClip? clip) => PlayInternal(clip, null);

    public bool Play(AudioClip? clip, Vector3 position) => PlayInternal(clip, position);

    /// <summary>Moves the volume share to a value over a duration (and the custom player with it).</summary>
    public void DoVolume(float volume, float duration)
    {
        // Two running tweens would both write clipVolume, so the earlier one is killed first.
        volumeTweenCase.KillActive();
        volumeTweenCase = Tween.DoFloat(clipVolume, volume, duration, value =>
        {
            clipVolume = value;
            if (customAudioSource.IsAlive())
            {
                customAudioSource!.Volume = TypeVolume() * value;
            }
        });
    }

    /// <summary>
    /// Reaches only the custom source, since no reference to a pooled player is kept.
    /// </summary>
    public void StopPlaying()
    {
        volumeTweenCase.KillActive();
        if (customAudioSource.IsAlive())
        {
            customAudioSource!.Stop();
        }
    }

    public void Unload()
    {
        volumeTweenCase.KillActive();
        volumeTweenCase = null;
    }

    private bool PlayInternal(AudioClip? clip, Vector3? position)
    {
        var pitch = 1f;
        if (advancedSettings)
        {
            var now = Time.GameTime;
            // A refused call leaves lastPlayedTime alone, so the gap runs from the last accepted
            // one: with minDelay 0.2 and a play at 1.0, a call at 1.1 is refused and one at 1.25
            // passes.
            if (now - lastPlayedTime < minDelay)
            {
                return false;
            }

            lastPlayedTime = now;
            if (dynamicPitch)
            {
                currentPitchStep = now > lastPitchStepTime ? 0 : Math.Min(currentPitchStep + 1, pitchSteps);
                lastPitchStepTime = now + pitchResetTime;
                // With range 1 to 1.5 and 5 steps, step 2 gives 1 + 0.5 * 2 / 5 = 1.2, and the cap
                // above holds further repeats at 1.5.
                pitch = pitchRange.X + (pitchRange.Y - pitchRange.X) * (currentPitchStep / (float)Math.Max(1, pitchSteps));
            }
        }

        if (customAudioSource.IsAlive())
        {
            if (clip == null)
            {
                Log.Warning("[AudioController]: Audio clip is null");
                return false;
            }

            customAudioSource!.Clip = clip;
            customAudioSource.Volume = TypeVolume() * clipVolume;
            customAudioSource.Pitch = pitch;
            if (position.HasValue)
            {
                customAudioSource.Transform.Position = position.Value;
            }

            customAudioSource.Play();
            return true;
        }

        // Only clipVolume goes along, because the controller supplies the type volume itself.
        var played = position.HasValue
            ? AudioController.PlaySound(clip, position.Value, clipVolume, pitch)
            : AudioController.PlaySound(clip, clipVolume, pitch);
        return played != null;
    }

    /// <summary>
    /// GetVolume returns 0 without a live service, so 1 is used then to keep the custom source
    /// audible.
    /// </summary>
    private float TypeVolume() => AudioController.IsInitialized ? AudioController.GetVolume(audioType) : 1f;
}
