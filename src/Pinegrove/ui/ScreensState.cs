using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>What the screens of one run hold: the page controller, the overlay, the loading, the tutorials, the menu.</summary>
public sealed class ScreensState
{
    public UIController? uiController;
    public Canvas? mainCanvas;
    public CanvasScaler? canvasScaler;
    public float scaleFactor = 1f;
    public Camera? mainCamera;

    public Overlay? overlay;
    public SafeAreaAdapter? safeArea;
    public FloatingTextController? floatingTexts;
    public MenuController? menu;

    public TutorialController? tutorials;
    public TutorialCanvasController? tutorialCanvasController;
    public Canvas? tutorialCanvas;
    public readonly List<TransformCase> activeTransformCases = new();
    public TweenCase? tutorialFade;

    public readonly List<FeatureAnnouncementPopupData> newFeatures = new();

    public bool initializerStarted;
    public readonly List<LoadingTask> loadingTasks = new();
    public GameLoading? gameLoading;
    public SceneLoadOperation? loadingOperation;
    public bool isReadyToHide;
    public string loadingMessage = GameLoading.LOADING_MESSAGE;
    public bool isLoadingActive;
    public int loadingSceneBuildIndex = -1;

    public int targetFrameRate = -1;
    public int sleepTimeout = ScreenSettings.SLEEP_NEVER;
    public uint refreshRateNumerator;
    public uint refreshRateDenominator;

    public string networkCheckUrl = string.Empty;

    public DevPanelSettings? devPanelSettings;

    /// <summary>The editor's workspace, made on the run's first visit to the editor.</summary>
    public EditorWorkspace? editorWorkspace;

    public event Action<UIPage, Type>? PageOpened;

    public event Action<UIPage, Type>? PageClosed;

    public event Action<UIPage>? PopupOpened;

    public event Action<UIPage>? PopupClosed;

    /// <summary>Raised once, when the loading screen has gone.</summary>
    public event Action? LoadingCompleted;

    /// <summary>Raised when the game asks for another frame rate, so a running host can apply it.</summary>
    public event Action<int>? TargetFrameRateChanged;

    /// <summary>The developer panel was switched on or off.</summary>
    public event Action<bool>? DevPanelStateChanged;

    public void RaisePageOpened(UIPage page, Type type) => PageOpened?.Invoke(page, type);

    public void RaisePageClosed(UIPage page, Type type) => PageClosed?.Invoke(page, type);

    public void RaisePopupOpened(UIPage page) => PopupOpened?.Invoke(page);

    public void RaisePopupClosed(UIPage page) => PopupClosed?.Invoke(page);

    public void ClearPageEvents()
    {
        PageOpened = null;
        PageClosed = null;
        PopupOpened = null;
        PopupClosed = null;
    }

    public void RaiseLoadingCompleted() => LoadingCompleted?.Invoke();

    public void ClearLoadingCompleted() => LoadingCompleted = null;

    public void RaiseTargetFrameRateChanged(int rate) => TargetFrameRateChanged?.Invoke(rate);

    public void ClearTargetFrameRateChanged() => TargetFrameRateChanged = null;

    public void RaiseDevPanelStateChanged(bool on) => DevPanelStateChanged?.Invoke(on);

    public void ClearDevPanelStateChanged() => DevPanelStateChanged = null;
}
