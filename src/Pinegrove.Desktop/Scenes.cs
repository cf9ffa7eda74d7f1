using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>
/// The scenes of the build, in build order: the loading scene, then "Menu" and "Game". A quick play opens
/// one level at once (a shared code titled as one); the engine showcase comes first on request. The level editor is in the
/// build for the developer panel, saving to <c>editorFolder</c>. A desktop has no vibration, so the haptics get no interface.
/// </summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDefinition> Build(bool showcase = false, bool quickPlay = false, string cloudUrl = "", bool devPanel = false, string? editorFolder = null, bool sharedCode = false)
    {
        if (showcase)
        {
            return [new SceneDefinition(ShowcaseScene.NAME, ShowcaseScene.Build), GameScene.Definition];
        }

        if (sharedCode)
        {
            // A shared code is no level of the game: the title says so rather than giving it a number.
            return [new SceneDefinition(GameScene.NAME, scene =>
            {
                GameScene.Build(scene);
                WindowCaption.Show(WindowCaption.SHARED);
            })];
        }

        if (quickPlay)
        {
            return [GameScene.Definition];
        }

        var scenes = new List<SceneDefinition> { LoadingScene.Definition(() => LoadingScene.CreateDefaultSettings(devPanel, vibration: null), cloudApiUrl: cloudUrl), MenuScene.Definition(), GameScene.Definition };
        if (editorFolder != null)
        {
            scenes.Add(EditorScene.Definition(editorFolder));
        }

        return scenes;
    }
}
