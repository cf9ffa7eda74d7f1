
namespace Pinegrove.Engine.Sound;

/// <summary>Gives a scene its own music: a source that starts with the scene and goes with it.</summary>
public static class SceneMusic
{
    public const string OBJECT_NAME = "[SCENE MUSIC]";

    /// <summary>Adds a music source for the clip that takes over from the current music when the scene starts.</summary>
    public static MusicSource Add(AudioClip clip)
    {
        var source = new SceneObject(OBJECT_NAME).AddComponent<MusicSource>();
        source.clip = clip;
        source.activateAutomatically = true;
        return source;
    }
}
