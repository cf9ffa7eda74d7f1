using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The objects of a built loading scene, for hosts and tests that compose it.</summary>
public sealed record LoadingSceneParts(Initializer Initializer, GameLoading GameLoading, LoadingGraphicsBehavior Graphics, SDKInitializer SDKInitializer);

/// <summary>
/// Builds the loading scene in code: the initializer's object (pre-initializers, the connectivity step, the SDK root
/// with its consent tasks, the system-message panel) and the loading screen driven by <see cref="GameLoading"/>.
/// </summary>
public static class LoadingScene
{
    public const string SCENE_NAME = "Loading";
    public const string TITLE = "Pinegrove";
    public const int SORTING_ORDER = 30000;
    public const int OVERLAY_SORTING_ORDER = 999;

    private static readonly Color SKY_TOP = new(0.62f, 0.85f, 0.80f, 1f);
    private static readonly Color SKY_BOTTOM = new(0.13f, 0.38f, 0.33f, 1f);
    /// <summary>The backdrop's top and bottom, for a host that shows them before the scene is built.</summary>
    public static (Color top, Color bottom) Sky => (SKY_TOP, SKY_BOTTOM);

    private static readonly Color HILL_FAR = new(0.19f, 0.46f, 0.37f, 1f);
    private static readonly Color HILL_NEAR = new(0.11f, 0.30f, 0.25f, 1f);
    private static readonly Color TITLE_OUTLINE = new(0.08f, 0.24f, 0.19f, 1f);
    private static readonly Color BAR_TRACK = new(0.05f, 0.18f, 0.15f, 0.45f);
    private static readonly Color BAR_FILL = new(0.99f, 0.87f, 0.50f, 1f);
    private static readonly Color TEXT_LIGHT = new(0.97f, 0.98f, 0.95f, 1f);

    /// <summary>The scene of the build list: the loading scene with the game's module list.</summary>
    /// <param name="cloudApiUrl">the save server's address; empty keeps cloud sync off.</param>
    /// <param name="skipWait">leave as soon as start-up is done, without the minimum time and the fade (automated runs).</param>
    public static SceneDefinition Definition(Func<ProjectInitSettings>? settings = null, string cloudApiUrl = "", bool skipWait = false) =>
        new(SCENE_NAME, scene => Build(scene, settings?.Invoke() ?? CreateDefaultSettings(), cloudApiUrl, skipWait));

    /// <summary>Builds the loading scene with the game's module list.</summary>
    public static LoadingSceneParts Build(Scene scene) => Build(scene, CreateDefaultSettings());

    /// <summary>
    /// The modules the game runs at start-up, in their required order; the developer panel last, off unless asked for.
    /// <paramref name="vibration"/> is the platform's vibration interface, none where it cannot vibrate.
    /// </summary>
    public static ProjectInitSettings CreateDefaultSettings(bool devPanel = false, IHapticWrapper? vibration = null) => new(
        new SaveInitModule(),
        new TweenInitModule(),
        new PoolInitModule(),
        AudioInitModule.CreateDefault(),
        new HapticInitModule { platformWrapper = vibration },
        new ScreenInitModule(),
        new NetworkCheckInitModule(),
        new CurrencyInitModule(),
        new LivesSystemInitModule(),
        new GameInitModule(),
        new DevPanelInitModule { settings = new DevPanelSettings { isEnabled = devPanel } });

    public static LoadingSceneParts Build(Scene scene, ProjectInitSettings settings, string cloudApiUrl = "", bool skipWait = false)
    {
        // The initializer's object: its pre-initializers run in this order (system messages, then the overlay).
        var initializerObject = new SceneObject("[Initializer]");

        // Scene changes are covered by the sliding band rather than a black frame.
        SwapOverlayPanel.Create(initializerObject.Transform, OVERLAY_SORTING_ORDER);
        initializerObject.AddComponent<SystemMessagePreInitializer>();
        initializerObject.AddComponent<OverlayPreInitializer>();
        initializerObject.AddComponent<NetworkLoadingStep>();
        SystemMessageBehavior.Create(initializerObject.Transform);

        var sdkRoot = new SceneObject("[SDK]", initializerObject.Transform);
        var sdkInitializer = sdkRoot.AddComponent<SDKInitializer>();
        sdkRoot.AddComponent<AdsManager>().settings = new AdsSettings();
        sdkRoot.AddComponent<ATTTaskBehavior>();
        sdkRoot.AddComponent<UMPTaskBehavior>();
        sdkRoot.AddComponent<CustomBackendSaveHandler>().apiUrl = cloudApiUrl;
        // The daily table and the players' levels live on the same server.
        GameWorld.Current.Online.Configure(cloudApiUrl);

        var initializer = initializerObject.AddComponent<Initializer>();
        initializer.initSettings = settings;
        initializer.sdkInitializer = sdkInitializer;
        initializer.eventSystem = EventSystem.Current;

        // Built inactive so the loading component wakes with its screen complete.
        var loadingObject = new SceneObject("[Loading]");
        loadingObject.SetActive(false);
        var graphics = BuildScreen(loadingObject.Transform);
        var gameLoading = loadingObject.AddComponent<GameLoading>();
        gameLoading.initializer = initializer;
        if (skipWait)
        {
            gameLoading.minimumLoadingTime = 0f;
            graphics.fadeDuration = 0f;
        }

        loadingObject.SetActive(true);
        return new LoadingSceneParts(initializer, gameLoading, graphics, sdkInitializer);
    }

    /// <summary>The loading screen alone, under the given parent, in the 1080x1920 reference layout.</summary>
    public static LoadingGraphicsBehavior BuildScreen(Transform? parent)
    {
        var canvas = UIFactory.Canvas("Loading Screen", SORTING_ORDER, parent);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var graphics = root.AddComponent<LoadingGraphicsBehavior>();

        // A soft sky-to-forest gradient over the whole screen; it also takes every press while loading.
        var background = UIFactory.Image(root.Transform, "Background", Color.White, new Vector2(1080, 1920), sprite: BackgroundSprite());
        background.RectTransform.Stretch();

        // Two rolling hills along the bottom edge.
        var farHill = UIFactory.Image(root.Transform, "Hill Far", HILL_FAR, new Vector2(1500, 1500), radius: 750);
        farHill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-380, -1020), new Vector2(1500, 1500), new Vector2(0.5f, 0f));
        farHill.RaycastTarget = false;
        var nearHill = UIFactory.Image(root.Transform, "Hill Near", HILL_NEAR, new Vector2(1700, 1700), radius: 850);
        nearHill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(460, -1260), new Vector2(1700, 1700), new Vector2(0.5f, 0f));
        nearHill.RaycastTarget = false;

        BuildPine(root.Transform, new Vector2(0, 330), 1f);

        var title = UIFactory.Label(root.Transform, "Title", TITLE, 132, TEXT_LIGHT, bold: true);
        title.OutlineColor = TITLE_OUTLINE;
        title.RaycastTarget = false;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(960, 180));

        // The bar, its percentage above and the message line below, in the lower part of the screen.
        var bar = new SceneObject("Loading Bar", root.Transform, rectTransform: true);
        bar.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(780, 52));
        var track = UIFactory.Panel(bar.Transform, "Track", BAR_TRACK, radius: 26);
        track.RaycastTarget = false;
        var fill = UIFactory.Panel(bar.Transform, "Fill", BAR_FILL, radius: 20);
        fill.RectTransform.Stretch(7, 7, 7, 7);
        fill.Type = ImageType.Filled;
        fill.FillHorizontal = true;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var percentage = UIFactory.Label(bar.Transform, "Percentage", "0%", 56, TEXT_LIGHT, bold: true);
        percentage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(400, 80), new Vector2(0.5f, 0f));
        percentage.RaycastTarget = false;

        var message = UIFactory.Label(root.Transform, "Message", GameLoading.LOADING_MESSAGE, 46, TEXT_LIGHT);
        message.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(900, 80));
        message.RaycastTarget = false;

        var retry = UIFactory.Button(root.Transform, "Retry Button", "Retry", new Vector2(460, 150), BAR_FILL, TITLE_OUTLINE, radius: 75, fontSize: 60);
        retry.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(460, 150));

        graphics.canvasScaler = root.GetComponent<CanvasScaler>();
        graphics.canvasGroup = group;
        graphics.backgroundImage = background;
        graphics.loadingBarFill = fill;
        graphics.loadingText = message;
        graphics.percentageText = percentage;
        graphics.loadingBarObject = bar;
        graphics.retryButton = retry;
        return graphics;
    }

    /// <summary>A little pine: three rounded tiers narrowing upwards on a short trunk.</summary>
    internal static void BuildPine(Transform parent, Vector2 center, float scale)
    {
        var pine = new SceneObject("Pine", parent, rectTransform: true);
        pine.RectTransform!.Place(new Vector2(0.5f, 0.5f), center, new Vector2(360, 420));
        pine.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Part(pine.Transform, "Trunk", new Color(0.47f, 0.31f, 0.20f, 1f), new Vector2(0, -170), new Vector2(64, 110), 18);
        Part(pine.Transform, "Tier Low", new Color(0.22f, 0.52f, 0.36f, 1f), new Vector2(0, -90), new Vector2(340, 120), 60);
        Part(pine.Transform, "Tier Middle", new Color(0.28f, 0.61f, 0.41f, 1f), new Vector2(0, 10), new Vector2(260, 115), 57);
        Part(pine.Transform, "Tier High", new Color(0.36f, 0.70f, 0.47f, 1f), new Vector2(0, 105), new Vector2(180, 110), 55);
        Part(pine.Transform, "Tip", new Color(0.45f, 0.78f, 0.53f, 1f), new Vector2(0, 175), new Vector2(90, 90), 45);
        Part(pine.Transform, "Snow", new Color(0.97f, 0.99f, 0.96f, 0.9f), new Vector2(0, 195), new Vector2(44, 44), 22);
    }

    private static void Part(Transform parent, string name, Color color, Vector2 position, Vector2 size, float radius)
    {
        var image = UIFactory.Image(parent, name, color, size, radius);
        image.RectTransform.AnchoredPosition = position;
        image.RaycastTarget = false;
    }

    /// <summary>A small vertical gradient at 9:16, smoothed by filtering when stretched over the screen.</summary>
    internal static Sprite BackgroundSprite() => MeshLibrary.Current.Get("LoadingScene.Background", static () => PaintBackground());

    private static Sprite PaintBackground()
    {
        const int width = 36;
        const int height = 64;
        var texture = new Texture2D(width, height, "Loading Background");
        for (var y = 0; y < height; y++)
        {
            // Rows run top to bottom; a smoothstep keeps the middle soft.
            var t = y / (float)(height - 1);
            t = t * t * (3f - 2f * t);
            var row = Color.Lerp(SKY_TOP, SKY_BOTTOM, t);
            for (var x = 0; x < width; x++)
            {
                // A faint glow towards the centre line.
                var dx = MathF.Abs(x / (float)(width - 1) - 0.5f) * 2f;
                var glow = (1f - dx * dx) * 0.06f * (1f - t);
                texture.SetPixel(x, y, new Color(row.r + glow, row.g + glow, row.b + glow, 1f));
            }
        }

        texture.Apply();
        return new Sprite(texture, "Loading Background");
    }
}
