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
    private Task? synthesised;

    public override string ModuleName => "Audio Controller";

    public AudioController? Controller => audioController;

    public MusicSource? GlobalMusicSource => globalMusicSource;

    /// <summary>
    /// The game's set-up: the synthesised registry and the calm menu loop as global music (a level plays its
    /// own). The clips start rendering in the background now, while the loading scene is built, and the module
    /// waits for them when it runs.
    /// </summary>
    public static AudioInitModule CreateDefault()
    {
        var module = new AudioInitModule { spawnGlobalMusicSource = true };
        module.synthesised = AudioSynth.Prepare();
        return module;
    }

    public override IEnumerator InitAsync(SceneObject owner)
    {
        Create(owner);
        yield break;
    }

    public AudioController Create(SceneObject owner)
    {
        if (synthesised != null)
        {
            synthesised.Wait();
            synthesised = null;
            audioRegistry = AudioSynth.CreateRegistry();
            globalMusicClip = AudioSynth.MenuMusic;
        }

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
