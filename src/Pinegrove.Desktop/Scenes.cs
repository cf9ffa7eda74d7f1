using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>
/// The scenes of the build, in build order: the loading scene, then "Menu" and "Game". A quick play opens
/// one level at once; a shared level code opens at once too, with the loading scene and the menu after it for
/// the way to the menu from its end. The engine showcase comes first on request. The level editor is in the
/// build for the developer panel, saving to <c>editorFolder</c>. An automated run may skip the loading screen's wait. A desktop has no vibration, so the haptics get no interface.
/// </summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDefinition> Build(bool showcase = false, bool quickPlay = false, string cloudUrl = "", bool devPanel = false, string? editorFolder = null,
        LevelData? sharedLevel = null, bool skipLoadingWait = false)
    {
        if (showcase)
        {
            return [new SceneDefinition(ShowcaseScene.NAME, ShowcaseScene.Build), GameScene.Definition];
        }

        var loading = LoadingScene.Definition(() => LoadingScene.CreateDefaultSettings(devPanel, vibration: null), cloudApiUrl: cloudUrl, skipWait: skipLoadingWait);
        if (sharedLevel != null)
        {
            // The code is played as itself until the menu's Play (reached through the start-up, which loads the
            // scene after it: the menu) opens the game on the player's own level.
            GameScene.Select(PlayRequest.SharedCode(sharedLevel));
            return [GameScene.Definition, loading, MenuScene.Definition()];
        }

        if (quickPlay)
        {
            return [GameScene.Definition];
        }

        var scenes = new List<SceneDefinition> { loading, MenuScene.Definition(), GameScene.Definition };
        if (editorFolder != null)
        {
            scenes.Add(EditorScene.Definition(editorFolder));
        }

        return scenes;
    }
}
