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

    private static PlayState Play => GameWorld.Current.Play;

    /// <summary>Where the levels come from; the shipped content folder unless replaced.</summary>
    public static ILevelContentSource? ContentSource { get => Play.contentSource; set => Play.contentSource = value; }

    /// <summary>The scene; it plays what it was last opened with, a shipped level by number until then.</summary>
    public static SceneDefinition Definition => new(NAME, Build);

    /// <summary>What the scene on show plays; none outside the game scene.</summary>
    public static PlayRequest? Playing => GameWorld.Current.Level.playing;

    /// <summary>The scene on show plays the day's puzzle.</summary>
    public static bool IsPlayingDaily => Playing is { Kind: PlayKind.Daily };

    /// <summary>Loads the game scene on <paramref name="request"/>.</summary>
    public static void Open(PlayRequest request)
    {
        Select(request);
        SceneManager.LoadScene(NAME);
    }

    /// <summary>What the scene plays when it is next built, for a run that starts in it.</summary>
    public static void Select(PlayRequest request) => Play.request = request;

    /// <summary>Opens level <paramref name="displayIndex"/> (0-based) when the scene is next built.</summary>
    public static void SelectLevel(int displayIndex) => Select(QuickLevel(displayIndex));

    /// <summary>A shipped level by number; past the authored ones a random one, not the one played last.</summary>
    public static PlayRequest QuickLevel(int displayIndex)
    {
        displayIndex = Math.Max(0, displayIndex);
        var db = GetDatabase();
        var previous = Play.request is { Kind: PlayKind.Level } last ? last.LevelIndex : 0;
        return PlayRequest.QuickLevel(displayIndex, db == null ? displayIndex : db.GetRandomLevelIndex(displayIndex, previous, false));
    }

    /// <summary>The level database, loaded once; a malformed level file is reported and skipped, a missing database is none.</summary>
    public static LevelDatabase? GetDatabase()
    {
        var play = Play;
        if (!play.databaseLoaded)
        {
            play.databaseLoaded = true;
            // The loader reports every skipped file and a missing database itself.
            play.database = LevelDatabaseLoader.Load(ContentSource ?? FolderLevelContentSource.ShippedContent()).Database;
            if (play.database != null)
            {
                EnvironmentTemplates.RegisterDatabaseEntries(play.database);
            }
        }

        return play.database;
    }

    /// <summary>Plays from the given database instead of the shipped content (tools, tests).</summary>
    public static void UseDatabase(LevelDatabase? levelDatabase)
    {
        Play.database = levelDatabase;
        Play.databaseLoaded = true;
        RegisterEntries(levelDatabase);
    }

    private static void RegisterEntries(LevelDatabase? levelDatabase)
    {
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
        Play.database = null;
        Play.databaseLoaded = false;
    }

    public static void Build(Scene scene)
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

        // The session and the daily play the full flow once the game's start-up has run; a level by number, a
        // shared code or the editor's test-play play the quick in-scene flow, which spends no life and keeps no progress.
        var request = Play.request ?? QuickLevel(0);
        var gameData = GameData.Data;
        if (request.IsFullFlow && (gameData?.LevelDatabase == null || !SaveController.IsSaveLoaded))
        {
            Log.Warning($"[GameScene]: {request.Kind} needs the game's start-up; playing the first level instead.");
            request = PlayRequest.QuickLevel(0, 0);
        }

        GameWorld.Current.Level.playing = request;
        if (request.Kind == PlayKind.EditorTest)
        {
            cameraController.AddCover(request.Workspace!);
        }

        var fullFlow = request.IsFullFlow;
        var kind = request.Kind switch
        {
            PlayKind.EditorTest => QuickPlayKind.EditorTest,
            PlayKind.Shared => QuickPlayKind.Shared,
            PlayKind.Gallery => QuickPlayKind.Gallery,
            _ => QuickPlayKind.Level,
        };

        LevelDatabase? db;
        int displayIndex;
        int levelIndex;
        switch (request.Kind)
        {
            case PlayKind.Session:
                UseDatabase(gameData!.LevelDatabase);
                db = gameData.LevelDatabase;
                displayIndex = ActiveSession.Current.DisplayLevelIndex;
                levelIndex = ActiveSession.Current.GetLevelIndex(displayIndex);
                break;
            case PlayKind.Daily:
                UseDatabase(gameData!.LevelDatabase);
                db = DailyPuzzle.DatabaseFor(gameData.LevelDatabase!, request.Level!);
                RegisterEntries(db);
                displayIndex = ActiveSession.Current.DisplayLevelIndex;
                levelIndex = 0;
                break;
            case PlayKind.Shared:
            case PlayKind.Gallery:
                // A shared code or a players' level is its own one-level database; the shipped one stays for the game's start-up to read.
                db = SingleLevel(request.Level!, GetDatabase());
                displayIndex = 0;
                levelIndex = 0;
                break;
            case PlayKind.EditorTest:
                db = request.Database;
                RegisterEntries(db);
                displayIndex = 0;
                levelIndex = 0;
                break;
            default:
                db = GetDatabase();
                displayIndex = request.DisplayIndex;
                levelIndex = request.LevelIndex;
                break;
        }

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
        WindowCaption.Show(kind is QuickPlayKind.Shared or QuickPlayKind.Gallery
            ? WindowCaption.SHARED
            : WindowCaption.ForGame(kind == QuickPlayKind.EditorTest, request.Kind == PlayKind.Daily, displayIndex));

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
            _ = new Haptic(HapticSave.Load(), wrapper: null);
        }
    }
}
