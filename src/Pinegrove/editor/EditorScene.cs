using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The level editor scene "Editor": the edited board built by the game's own level controller, so what the
/// author sees is what plays, under the editor's palette.
/// </summary>
public static class EditorScene
{
    public const string NAME = "Editor";
    public const string CAMERA_NAME = "Editor Camera";

    /// <summary>The scene, saving to and opening from <paramref name="levelsFolder"/>; it starts on the level of <paramref name="openPath"/> or <paramref name="openLevel"/> when given.</summary>
    public static SceneDefinition Definition(string levelsFolder, string? openPath = null, LevelData? openLevel = null) =>
        new(NAME, scene => Build(scene, levelsFolder, openPath, openLevel));

    /// <summary>
    /// Where an editor saves: the repository's content/levels when run from inside the repository (an author),
    /// else a levels folder in the data folder (a player).
    /// </summary>
    public static string FindLevelsFolder(string startFolder, string dataFolder)
    {
        for (var folder = Path.GetFullPath(startFolder); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            var levels = Path.Combine(folder, "content", "levels");
            if (DataFiles.Exists(Path.Combine(levels, LevelDatabaseLoader.DATABASE_FILE_NAME)) && DataFiles.IsDirectory(Path.Combine(folder, "src", "Pinegrove")))
            {
                return levels;
            }
        }

        return Path.Combine(dataFolder, "levels");
    }

    public static void Build(Scene scene, string levelsFolder, string? openPath = null, LevelData? openLevel = null)
    {
        WindowCaption.Show(WindowCaption.EDITOR);
        EnvironmentTemplates.DefineLayers();
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        GameScene.EnsureServices();

        // Opened from a level, the game's database may be a daily puzzle's or a test-played one: the chart wants the shipped list.
        var workspace = EditorWorkspace.Open(levelsFolder, GameData.Data?.LevelDatabase ?? GameScene.GetDatabase(), out var made);
        if (made && openPath != null)
        {
            workspace.Editor.OpenFile(openPath);
        }
        else if (made && openLevel != null)
        {
            workspace.Editor.OpenCode(openLevel.GetCompressedLevelString());
        }

        var cameraObject = new SceneObject(CAMERA_NAME) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = GameScene.CAMERA_FIELD_OF_VIEW;
        camera.BackgroundColor = GameScene.BackgroundColor;
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController.offset = GameScene.CameraOffset;
        cameraObject.Transform.Rotation = Mathf.LookRotation(-GameScene.CameraOffset);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.75f;
        sun.Transform.Rotation = Mathf.Euler(60f, -30f, 0f);

        var root = new SceneObject(GameScene.GAME_OBJECT_NAME);
        root.AddComponent<ParticlesController>();
        var levelController = root.AddComponent<LevelController>();
        levelController.environmentData = EnvironmentTemplates.Standard;
        var panel = root.AddComponent<EditorPanel>();
        panel.Init(workspace, cameraController);
        SceneBackdrop.Build(camera, RenderSettings.AmbientLight);
    }
}
