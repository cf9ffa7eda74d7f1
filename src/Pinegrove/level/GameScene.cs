using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Composes the game scene "Game": camera, light, the services the board needs when start-up has not made
/// them, the level controller with the stock board look, input, and the level session with its HUD.
/// </summary>
public static class GameScene
{
    public const string NAME = GameConsts.SCENE_GAME;
    public const string CAMERA_NAME = "Main Camera";
    public const string GAME_OBJECT_NAME = "[GAME]";
    public const float CAMERA_FIELD_OF_VIEW = 40f;

    public static readonly Color BackgroundColor = Color.FromHex("#8FC7E8");

    /// <summary>Direction from the board centre to the camera: steeply above, a little towards the player.</summary>
    public static readonly Vector3 CameraOffset = Vector3.Normalize(new Vector3(0f, 1f, -0.28f)) * 20f;

    private static LevelDatabase? database;
    private static bool databaseLoaded;

    /// <summary>The display index the next game scene opens (0 = the first level).</summary>
    public static int DisplayLevelIndex { get; set; }

    /// <summary>The database index played for that display index; the same as it while authored levels last.</summary>
    public static int LevelIndex { get; set; }

    /// <summary>Where the levels come from; the shipped content folder unless replaced.</summary>
    public static ILevelContentSource? ContentSource { get; set; }

    public static SceneDefinition Definition => new(NAME, Build);

    /// <summary>
    /// The game scene of a run that opens on a shared level code: the code is played as itself until the game's
    /// own start-up has run (its menu reached from the code's end), then the scene plays the session's levels.
    /// </summary>
    public static SceneDefinition SharedDefinition(LevelData shared) => new(NAME, scene => Build(scene, shared));

    /// <summary>Opens level <paramref name="displayIndex"/> (0-based) when the scene is next built.</summary>
    public static void SelectLevel(int displayIndex)
    {
        DisplayLevelIndex = Math.Max(0, displayIndex);
        var db = GetDatabase();
        LevelIndex = db == null ? DisplayLevelIndex : db.GetRandomLevelIndex(DisplayLevelIndex, LevelIndex, false);
    }

    /// <summary>The level database, loaded once; a malformed level file is reported and skipped, a missing database is none.</summary>
    public static LevelDatabase? GetDatabase()
    {
        if (!databaseLoaded)
        {
            databaseLoaded = true;
            // The loader reports every skipped file and a missing database itself.
            database = LevelDatabaseLoader.Load(ContentSource ?? FolderLevelContentSource.ShippedContent()).Database;
            if (database != null)
            {
                EnvironmentTemplates.RegisterDatabaseEntries(database);
            }
        }

        return database;
    }

    /// <summary>Plays from the given database instead of the shipped content (tools, tests).</summary>
    public static void UseDatabase(LevelDatabase? levelDatabase)
    {
        database = levelDatabase;
        databaseLoaded = true;
        if (levelDatabase != null)
        {
            EnvironmentTemplates.RegisterDatabaseEntries(levelDatabase);
        }
    }

    /// <summary>A database of one level, with the effect, object and map entries of <paramref name="entries"/> to build it.</summary>
    public static LevelDatabase SingleLevel(LevelData level, LevelDatabase? entries)
    {
        var from = entries ?? new LevelDatabase();
        return new LevelDatabase
        {
            levels = [level],
            cells = from.cells,
            editorColorData = from.editorColorData,
            effects = from.effects,
            gateEffects = from.gateEffects,
            interactableObjects = from.interactableObjects,
            mapLevelDatas = from.mapLevelDatas,
        };
    }

    /// <summary>Forgets the loaded database (tests that swap the content source).</summary>
    public static void ResetDatabase()
    {
        database = null;
        databaseLoaded = false;
    }

    public static void Build(Scene scene) => Build(scene, null);

    private static void Build(Scene scene, LevelData? shared)
    {
        EnvironmentTemplates.DefineLayers();
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        EnsureServices();

        var cameraObject = new SceneObject(CAMERA_NAME) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CAMERA_FIELD_OF_VIEW;
        camera.BackgroundColor = BackgroundColor;
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController.offset = CameraOffset;
        cameraController.sideOffset = 1.2f;
        cameraController.yOffset = 3.2f;
        cameraObject.Transform.Rotation = Mathf.LookRotation(-CameraOffset);

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.75f;
        sun.Transform.Rotation = Mathf.Euler(60f, -30f, 0f);

        SceneMusic.Add(AudioSynth.GameMusic);
        var game = new SceneObject(GAME_OBJECT_NAME);
        game.AddComponent<ParticlesController>();
        game.AddComponent<FloatingTextController>();
        ParticlesController.Register(EnvironmentTemplates.CreateBlockDestructionParticle());
        ParticlesController.Register(ChainTemplates.CreateKeyParticle());
        ParticlesController.Register(ChainTemplates.CreateLockParticle());
        var levelController = game.AddComponent<LevelController>();
        levelController.environmentData = EnvironmentTemplates.Standard;
        game.AddComponent<InputController>();
        game.AddComponent<RaycastController>();
        RaycastController.Init();
        game.AddComponent<IdleHint>();
        game.AddComponent<HintController>();
        game.AddComponent<KeyboardPlay>();

        // Started through the loading scene, the game plays the session's level with the full flow;
        // opened directly (a tool, --level N) or test-played from the editor it plays the chosen level with the
        // quick in-scene flow, which spends no life and keeps no progress.
        var workspace = SceneManager.FindObjectOfType<EditorWorkspace>();
        var testPlay = workspace?.IsTestPlaying == true;
        if (testPlay)
        {
            cameraController.AddCover(workspace!);
        }

        // A players' level from the menu plays as a shared code does: no life, no progress.
        var gallery = testPlay ? null : GameWorld.Current.Online.Playing;
        shared = gallery?.Level ?? shared;
        var fullFlow = !testPlay && gallery == null && GameData.Data?.LevelDatabase != null && SaveController.IsSaveLoaded;
        var kind = testPlay ? QuickPlayKind.EditorTest : gallery != null ? QuickPlayKind.Gallery : !fullFlow && shared != null ? QuickPlayKind.Shared : QuickPlayKind.Level;
        var single = kind is QuickPlayKind.Shared or QuickPlayKind.Gallery;

        if (fullFlow)
        {
            UseDatabase(GameData.Data!.LevelDatabase);
            var session = ActiveSession.Current;
            DisplayLevelIndex = session.DisplayLevelIndex;
            if (DailyPuzzle.Playing is { } daily)
            {
                UseDatabase(DailyPuzzle.DatabaseFor(GameData.Data!.LevelDatabase!, daily));
                LevelIndex = 0;
            }
            else
            {
                LevelIndex = session.GetLevelIndex(DisplayLevelIndex);
            }
        }

        // A shared code is its own one-level database; the shipped one stays for the game's start-up to read.
        var db = single ? SingleLevel(shared!, GetDatabase()) : GetDatabase();
        var displayIndex = single ? 0 : DisplayLevelIndex;
        var levelIndex = single ? 0 : LevelIndex;
        if (fullFlow)
        {
            SkinController.AddTo(game);
        }

        if (!LevelController.Init(db, LevelSkins.Selected()))
        {
            return;
        }

        var level = db!.GetLevel(levelIndex);
        if (level != null)
        {
            // Framed from straight above the board's centre; the controller then sets the distance.
            cameraObject.Transform.Position = new Vector3((level.size.x - 1) * 0.5f, 0f, (level.size.y - 1) * 0.5f) + CameraOffset;
        }

        GameController.ClearFlags();
        var loaded = LevelController.LoadLevel(displayIndex, levelIndex, false);
        WindowCaption.Show(single
            ? WindowCaption.SHARED
            : WindowCaption.ForGame(testPlay, fullFlow && DailyPuzzle.Playing != null, displayIndex));

        // Made after the board, so drawn after it: the depth test then spares the pixels the board covers.
        SceneBackdrop.Build(camera, RenderSettings.AmbientLight);
        if (!loaded)
        {
            return;
        }

        if (fullFlow)
        {
            ActiveSession.Current.OnLevelStarted(level!);
            AddGameFlow(game);
            return;
        }

        var quick = game.AddComponent<LevelSession>();
        quick.Init(kind);
    }

    /// <summary>The page controller with the in-level, completion and game-over pages, and the game controller.</summary>
    /// <summary>Above the game's pages (10) and below the full-screen overlay.</summary>
    private const int TUTORIAL_CANVAS_ORDER = 40;

    private static void AddGameFlow(SceneObject game)
    {
        var uiRoot = new SceneObject("UI Controller", null, rectTransform: true);
        uiRoot.RectTransform!.Stretch();
        uiRoot.AddComponent<Canvas>().SortingOrder = 10;
        uiRoot.AddComponent<CanvasScaler>();
        var ui = uiRoot.AddComponent<UIController>();
        ui.usePausePopups = true;
        Page<UIGame>(uiRoot, "Game Page");
        Page<UIComplete>(uiRoot, "Complete Page");
        Page<UIGameOver>(uiRoot, "Game Over Page");
        Page<UILevelQuitPopUp>(uiRoot, "Level Quit Page");
        Page<UIAddLivesPanel>(uiRoot, "Add Lives Page");
        Page<FeatureAnnouncementPopup>(uiRoot, "Feature Announcement Page");
        // Before the store, which opens over it.
        Page<PUUIPurchasePanel>(uiRoot, "Power Up Purchase Page");
        StorePages.AddTo(uiRoot, menu: false);
        CoinFlights.AddTo(uiRoot);
        MenuPages.AddToGame(uiRoot, game);
        AddTutorials(game);

        PowerUpTemplates.AddController(game);
        var controller = game.AddComponent<GameController>();
        controller.uiController = ui;
        controller.Begin();
    }

    /// <summary>The tutorial canvas over the pages, and the registry of the scene's tutorials.</summary>
    private static void AddTutorials(SceneObject game)
    {
        var tutorials = game.AddComponent<TutorialController>();
        tutorials.tutorialCanvasController = TutorialCanvasController.Create(TUTORIAL_CANVAS_ORDER);
        tutorials.tutorials = GameTutorials.Create(game);
    }

    private static T Page<T>(SceneObject root, string name)
        where T : UIPage, new()
    {
        var page = new SceneObject(name, root.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        return page.AddComponent<T>();
    }

    /// <summary>Tweening, audio and haptics come from start-up; a scene opened directly makes its own.</summary>
    public static void EnsureServices()
    {
        if (Tween.IsInitialized && AudioController.IsInitialized && Haptic.IsInitialized)
        {
            return;
        }

        var services = new SceneObject("[SERVICES]");
        SceneObject.DontDestroyOnLoad(services);
        if (!Tween.IsInitialized)
        {
            new TweenInitModule().Create(services);
        }

        if (!AudioController.IsInitialized)
        {
            AudioInitModule.CreateDefault().Create(services);
        }

        if (!Haptic.IsInitialized)
        {
            _ = new Haptic(wrapper: null);
        }
    }
}
