using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates the save service on the initializer's object and waits for its first load.</summary>
[RegisterModule("Save Controller", core: true, order: 900)]
public sealed class SaveInitModule : InitModule
{
    /// <summary>Autosave period in seconds of game time; 0 or less turns autosave off.</summary>
    public float autoSaveDelay;

    /// <summary>Handed to the storage backend; the file backend ignores it.</summary>
    public string webGLPrefix = "gameName";

    /// <summary>Extra save files compared with the cloud during the first load.</summary>
    public string[] namedFiles = [];

    public override string ModuleName => "Save Controller";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        var controller = owner.AddComponent<SaveController>();
        controller.Configure(new SaveWrapperConfig { WebGLPrefix = webGLPrefix });
        yield return controller.InitAsync(autoSaveDelay, namedFiles);
        LogManager.Log("[Save Controller]: SaveController fully initialized.", LogCategory.Systems);
    }
}
