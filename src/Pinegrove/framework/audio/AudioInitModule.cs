using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates the audio service and, when asked, a global music source.</summary>
[RegisterModule("Audio Controller", core: true, order: 0)]
public sealed class AudioInitModule : InitModule
{
    public AudioRegistry? audioRegistry;
    public int audioSourcesPoolSize = 4;
    public float maxDistance = 30f;
    public float spread = 180f;
    public AnimationCurve? rolloffCurve;
    public bool spawnGlobalMusicSource;
    public AudioClip? globalMusicClip;

    private AudioController? audioController;
    private MusicSource? globalMusicSource;

    public override string ModuleName => "Audio Controller";

    public AudioController? Controller => audioController;

    public MusicSource? GlobalMusicSource => globalMusicSource;

    /// <summary>The game's set-up: the synthesised registry and the calm menu loop as global music; a level plays its own.</summary>
    public static AudioInitModule CreateDefault() => new()
    {
        audioRegistry = AudioRegistry.CreateDefault(),
        spawnGlobalMusicSource = true,
        globalMusicClip = AudioSynth.MenuMusic,
    };

    public override IEnumerator InitAsync(SceneObject owner)
    {
        Create(owner);
        yield break;
    }

    public AudioController Create(SceneObject owner)
    {
        var save = SaveController.GetSaveObject<AudioSave>(AudioSave.KEY);
        audioController = new AudioController(audioRegistry, save, audioSourcesPoolSize, owner, maxDistance, spread, rolloffCurve ?? AudioController.DefaultRolloff(maxDistance));
        if (spawnGlobalMusicSource)
        {
            var musicObject = new SceneObject("[GLOBAL MUSIC]", owner.Transform);
            globalMusicSource = musicObject.AddComponent<MusicSource>();
            globalMusicSource.clip = globalMusicClip;
            globalMusicSource.Init();
            globalMusicSource.SetAsDefault();
            if (globalMusicClip != null)
            {
                globalMusicSource.Activate();
            }
        }

        return audioController;
    }

    public override void Unload()
    {
        globalMusicSource?.Unload();
        globalMusicSource = null;
        AudioController.Unload();
        audioController = null;
    }
}
