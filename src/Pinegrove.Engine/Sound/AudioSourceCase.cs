
/*
 * Pairs an audio source with its scene object and remembers the type and volume share of the clip
 * it last played.
 */
namespace Pinegrove.Engine.Sound;

/// <summary>One pooled sound player.</summary>
public sealed class AudioSourceCase
{
    public readonly AudioSource audioSource;
    public readonly SceneObject gameObject;
    public AudioType audioType;
    public float clipVolume = 1f;

    public AudioSourceCase(SceneObject gameObject, AudioSource audioSource)
    {
        this.gameObject = gameObject;
        this.audioSource = audioSource;
    }

    public bool IsPlaying => audioSource.IsAlive() && audioSource.IsPlaying;

    /// <summary>Plays a clip of a type with its share of the type's volume.</summary>
    public void Play(AudioClip clip, AudioType type, float typeVolume, float clipVolume, float pitch)
    {
        audioType = type;
        // The player receives just the product, so the clip's own share is kept here: a type
        // volume of 0.5 and a clip volume of 0.8 play at 0.4.
        this.clipVolume = clipVolume;
        audioSource.Clip = clip;
        audioSource.Pitch = pitch;
        audioSource.Volume = typeVolume * clipVolume;
        audioSource.Play();
    }

    public void Stop()
    {
        // The source may already be destroyed, in which case there is nothing to stop.
        if (audioSource.IsAlive())
        {
            audioSource.Stop();
        }
    }
}
