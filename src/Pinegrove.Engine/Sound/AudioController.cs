using System.Numerics;

namespace Pinegrove.Engine.Sound;

/// <summary>
/// Every sound goes through here: effects by clip name on a small pool of players, and the music and sound
/// volumes, which the game uses as on/off switches and keeps in the save.
/// </summary>
public sealed class AudioController
{
    public const string LISTENER_NAME = "[AUDIO LISTENER]";

    // The run's live one, held by the runtime so it leaves with the run.
    private static AudioController? Live
    {
        get => ServiceRegistry.Live<AudioController>();
        set => ServiceRegistry.SetLive(value);
    }

    private readonly AudioRegistry? audioRegistry;
    private readonly float maxDistance;
    private readonly float spread;
    private readonly AnimationCurve rolloffCurve;
    private readonly IAudioVolumes save;
    private readonly AudioType[] audioTypes = Enum.GetValues<AudioType>();
    private readonly Dictionary<AudioType, float> volumes = new();
    private readonly List<AudioSourceCase> pool = new();
    private readonly int initialPoolSize;
    private readonly SceneObject? sourcesParent;
    private SceneObject? listenerObject;
    private AudioListener? audioListener;

    /// <summary>Creates the service and makes it the live one (replacing an earlier one with a warning).</summary>
    public AudioController(AudioRegistry? audioRegistry, IAudioVolumes save, int audioSourcesPoolSize = 4, SceneObject? sourcesParent = null, float maxDistance = 30f, float spread = 180f, AnimationCurve? rolloffCurve = null)
    {
        if (Live != null)
        {
            Log.Warning("[AudioController]: Previous instance replaced. Call Unload() before creating a new one.");
        }

        this.audioRegistry = audioRegistry;
        this.save = save;
        this.maxDistance = maxDistance;
        this.spread = spread;
        this.rolloffCurve = rolloffCurve ?? DefaultRolloff(maxDistance);
        this.sourcesParent = sourcesParent;
        audioRegistry?.Rebuild();

        foreach (var data in save.VolumeDatas ?? [])
        {
            if (data != null)
            {
                volumes[data.AudioType] = data.Volume;
            }
        }

        listenerObject = new SceneObject(LISTENER_NAME);
        listenerObject.Transform.Position = Vector3.Zero;
        audioListener = listenerObject.AddComponent<AudioListener>();
        SceneObject.DontDestroyOnLoad(listenerObject);

        initialPoolSize = Math.Max(0, audioSourcesPoolSize);
        for (var i = 0; i < initialPoolSize; i++)
        {
            pool.Add(CreateSourceCase());
        }

        Live = this;
        IsInstanceInitialized = true;
    }

    /// <summary>Raised when a type's volume was set.</summary>
    /// <summary>A volume changed; the run's listeners only.</summary>
    public static event Action<AudioType, float>? VolumeChanged
    {
        add => Listeners.VolumeChanged += value;
        remove => Listeners.VolumeChanged -= value;
    }

    private static AudioListeners Listeners => Runtime.EnsureCurrent().Services.GetOrAdd(static () => new AudioListeners());

    public static bool IsInitialized => Live is { IsInstanceInitialized: true };

    /// <summary>The live service, or none.</summary>
    public static AudioController? Instance => Live;

    public bool IsInstanceInitialized { get; private set; }

    public static AudioListener? AudioListener => Live?.audioListener;

    public float MaxDistance => maxDistance;

    public float Spread => spread;

    public AnimationCurve RolloffCurve => rolloffCurve;

    public AudioRegistry? Registry => audioRegistry;

    public IAudioVolumes Save => save;

    /// <summary>The sound players, in creation order.</summary>
    public IReadOnlyList<AudioSourceCase> Pool => pool;

    /// <summary>From full volume at the listener to silence at the far end.</summary>
    public static AnimationCurve DefaultRolloff(float distance) => AnimationCurve.Linear(0f, 1f, MathF.Max(0.01f, distance), 0f);

    public static AudioSourceCase? PlaySound(AudioClip? clip, float volumePercentage = 1f, float pitch = 1f, float minDelay = 0f)
    {
        if (!Check("PlaySound"))
        {
            return null;
        }

        return Live!.Play(clip, null, volumePercentage, pitch);
    }

    /// <summary>A sound heard from a point in the world.</summary>
    public static AudioSourceCase? PlaySound(AudioClip? clip, Vector3 position, float volumePercentage = 1f, float pitch = 1f, float minDelay = 0f)
    {
        if (!Check("PlaySound"))
        {
            return null;
        }

        return Live!.Play(clip, position, volumePercentage, pitch);
    }

    /// <summary>Plays a registry clip by name.</summary>
    public static AudioSourceCase? PlaySound(string clipName, float volumePercentage = 1f, float pitch = 1f)
    {
        if (!Check("PlaySound"))
        {
            return null;
        }

        return Live!.Play(GetClip(clipName), null, volumePercentage, pitch);
    }

    public static AudioClip? GetClip(string name)
    {
        if (!Check("GetClip"))
        {
            return null;
        }

        if (Live!.audioRegistry == null)
        {
            Log.Warning("[AudioController]: No AudioRegistry assigned. Cannot get clip by name.");
            return null;
        }

        return Live.audioRegistry.GetClip(name);
    }

    /// <summary>The type's volume; 1 for a type without a saved value.</summary>
    public static float GetVolume(AudioType type)
    {
        if (!Check("GetVolume"))
        {
            return 0f;
        }

        return Live!.volumes.TryGetValue(type, out var v) ? v : 1f;
    }

    public static void SetVolume(AudioType type, float volume)
    {
        if (!Check("SetVolume"))
        {
            return;
        }

        Live!.ApplyVolume(type, volume);
        Listeners.Raise(type, volume);
    }

    /// <summary>On when the volume is exactly 1: the settings switch volumes between 0 and 1.</summary>
    public static bool IsAudioTypeActive(AudioType type)
    {
        if (!Check("IsAudioTypeActive"))
        {
            return false;
        }

        return GetVolume(type) == 1f;
    }

    /// <summary>Moves the listener under a parent (a camera), at its origin.</summary>
    public static void AttachAudioListener(Transform parent)
    {
        if (!Check("AttachAudioListener") || Live!.listenerObject == null)
        {
            return;
        }

        Live.listenerObject.Transform.SetParent(parent, false);
        Live.listenerObject.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Puts the listener back at the world origin, kept across scene loads.</summary>
    public static void ResetAudioListenerParent()
    {
        if (!Check("ResetAudioListenerParent") || Live!.listenerObject == null)
        {
            return;
        }

        var listener = Live.listenerObject;
        if (listener.IsDestroyed)
        {
            // The parent went away with its scene; make a new one.
            Live.listenerObject = new SceneObject(LISTENER_NAME);
            Live.audioListener = Live.listenerObject.AddComponent<AudioListener>();
            listener = Live.listenerObject;
        }

        listener.Transform.SetParent(null, false);
        listener.Transform.Position = Vector3.Zero;
        SceneObject.DontDestroyOnLoad(listener);
    }

    /// <summary>Stops every pooled player and drops those made beyond the authored pool size.</summary>
    public static void ReleaseSources()
    {
        if (!Check("ReleaseSources"))
        {
            return;
        }

        var pool = Live!.pool;
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            pool[i].Stop();
            if (i >= Live.initialPoolSize)
            {
                SceneObject.Destroy(pool[i].gameObject);
                pool.RemoveAt(i);
            }
        }
    }

    /// <summary>The service's player settings: flat, no loop, normal pitch, not started on creation.</summary>
    public static void ApplyDefaultSettings(AudioSource source)
    {
        source.SpatialBlend = 0f;
        source.Loop = false;
        source.Pitch = 1f;
        source.PlayOnAwake = false;
        source.Mute = false;
    }

    /// <summary>Writes the volumes to the save record and lets the service go.</summary>
    public static void Unload()
    {
        var current = Live;
        if (current == null)
        {
            return;
        }

        current.WriteSave();
        foreach (var source in current.pool)
        {
            source.Stop();
            SceneObject.Destroy(source.gameObject);
        }

        current.pool.Clear();
        SceneObject.Destroy(current.listenerObject);
        current.listenerObject = null;
        current.audioListener = null;
        current.IsInstanceInitialized = false;
        Live = null;
    }

    private static bool Check(string operation)
    {
        if (Live != null)
        {
            return true;
        }

        Log.Warning("[AudioController]: '" + operation + "' called before initialization.");
        return false;
    }

    private AudioSourceCase? Play(AudioClip? clip, Vector3? position, float volumePercentage, float pitch)
    {
        if (clip == null)
        {
            Log.Warning("[AudioController]: Audio clip is null");
            return null;
        }

        var player = FreePlayer();
        var source = player.audioSource;
        if (position.HasValue)
        {
            source.SpatialBlend = 1f;
            player.gameObject.Transform.Position = position.Value;
        }
        else
        {
            source.SpatialBlend = 0f;
        }

        player.Play(clip, AudioType.Sound, GetVolume(AudioType.Sound), volumePercentage, pitch);
        return player;
    }

    private AudioSourceCase FreePlayer()
    {
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            if (pool[i].gameObject.IsDestroyed)
            {
                pool.RemoveAt(i);
            }
        }

        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].IsPlaying)
            {
                return pool[i];
            }
        }

        var created = CreateSourceCase();
        pool.Add(created);
        return created;
    }

    private AudioSourceCase CreateSourceCase()
    {
        var obj = new SceneObject("[AUDIO SOURCE " + pool.Count + "]", sourcesParent.IsAlive() ? sourcesParent!.Transform : listenerObject?.Transform);
        var source = obj.AddComponent<AudioSource>();
        ApplyDefaultSettings(source);
        return new AudioSourceCase(obj, source);
    }

    private void ApplyVolume(AudioType type, float volume)
    {
        foreach (var player in pool)
        {
            if (player.audioType == type && player.audioSource.IsAlive())
            {
                player.audioSource.Volume = volume * player.clipVolume;
            }
        }

        volumes[type] = volume;
        WriteSave();
        save.MarkChanged();
    }

    private void WriteSave()
    {
        var data = new VolumeData[audioTypes.Length];
        for (var i = 0; i < audioTypes.Length; i++)
        {
            var type = audioTypes[i];
            data[i] = new VolumeData(type, volumes.TryGetValue(type, out var v) ? v : 1f);
        }

        save.VolumeDatas = data;
    }

    private sealed class AudioListeners
    {
        public event Action<AudioType, float>? VolumeChanged;

        public void Raise(AudioType type, float volume) => VolumeChanged?.Invoke(type, volume);
    }
}
