using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Drives start-up in the loading scene: pre-initialisation, the blocking loading steps (each retried on the
/// player's request), the modules, the SDK tasks one at a time, then the first scene's load. The screen stays at
/// least <see cref="MINIMUM_LOADING_TIME"/> of real time from its first frame before it fades away, so the time
/// the modules take counts towards it instead of adding to it.
/// </summary>
public sealed class GameLoading : Component
{
    public const float MINIMUM_LOADING_TIME = 2.0f;
    public const float MANUAL_HIDE_WARNING_DELAY = 10f;
    public const string LOADING_MESSAGE = "Loading..";
    public const string COMPLETED_MESSAGE = "Completed";

    /// <summary>Logged once the screen has gone, for whoever watches a run (the desktop tests wait for it).</summary>
    public const string FINISHED_LOG = "[Loading]: The loading screen has gone.";

    private static ScreensState Screens => GameWorld.Current.Screens;

    /// <summary>
    /// If manual mode is enabled, the loading screen will be active until GameLoading.MarkAsReadyToHide method has
    /// been called.
    /// </summary>
    public bool useManualControl;

    public Initializer? initializer;

    /// <summary>Real seconds the screen stays at least; an automated run may ask for none.</summary>
    public float minimumLoadingTime = MINIMUM_LOADING_TIME;

    private ILoadingGraphics? loadingGraphics;
    private bool retryRequested;
    private bool finished;

    public static bool IsActive { get => Screens.isLoadingActive; private set => Screens.isLoadingActive = value; }

    /// <summary>Scene opened after loading; -1 is the scene after the loading scene in the build.</summary>
    public static int LoadingSceneBuildIndex { get => Screens.loadingSceneBuildIndex; set => Screens.loadingSceneBuildIndex = value; }

    public static GameLoading? Instance => Screens.gameLoading;

    public static SceneLoadOperation? LoadingOperation => Screens.loadingOperation;

    public static IReadOnlyList<LoadingTask> LoadingTasks => Screens.loadingTasks;

    public static string LoadingMessage => Screens.loadingMessage;

    public static bool IsReadyToHide => Screens.isReadyToHide;

    public ILoadingGraphics? LoadingGraphics => loadingGraphics;

    /// <summary>Real time at which the loading screen's first frame had been shown; NaN before.</summary>
    public float ShownAt { get; private set; } = float.NaN;

    /// <summary>The sequence waits for the player's retry.</summary>
    public bool IsWaitingForRetry { get; private set; }

    public static void AddTask(LoadingTask task) => Screens.loadingTasks.Add(task);

    public static void MarkAsReadyToHide() => Screens.isReadyToHide = true;

    public static void SetLoadingMessage(string message) => Screens.loadingMessage = message;

    /// <summary>The retry button.</summary>
    public void RetryConnection() => retryRequested = true;

    protected override void Awake()
    {
        Screens.gameLoading = this;
        IsActive = true;
        SceneObject.DontDestroyOnLoad(SceneObject);

        loadingGraphics = SceneObject.GetComponentInChildren<ILoadingGraphics>(true);
        if (loadingGraphics != null)
        {
            loadingGraphics.Init(this);
        }
        else
        {
            LogManager.LogWarning("[GameLoading]: No ILoadingGraphics found in children — loading UI will not work.", LogCategory.Systems);
        }

        StartRoutine(Bootstrap());
    }

    private IEnumerator Bootstrap()
    {
        yield return null;
        ShownAt = Time.RealtimeSinceStartup;
        yield return WaitForEndOfFrame.Instance;
        if (initializer == null)
        {
            Log.Error("[GameLoading]: Initializer is not assigned — start-up cannot run.");
            yield break;
        }

        initializer.Init();
        yield return LoadingSteps();
    }

    private IEnumerator LoadingSteps()
    {
        var steps = initializer!.SceneObject.GetComponents<ILoadingStep>();
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var progress = i / (float)steps.Count * 0.1f;
            while (true)
            {
                loadingGraphics?.HideErrorMessage();
                loadingGraphics?.SetLoadingState(progress, step.LoadingMessage);
                var success = false;
                yield return step.Execute(initializer, ok => success = ok);
                if (success)
                {
                    break;
                }

                loadingGraphics?.ShowErrorMessage(step.ErrorMessage);
                retryRequested = false;
                IsWaitingForRetry = true;
                while (!retryRequested)
                {
                    yield return null;
                }

                IsWaitingForRetry = false;
            }
        }

        loadingGraphics?.SetLoadingState(0.1f, LOADING_MESSAGE);
        yield return initializer.InitModulesAsync();
        initializer.InitSDKs();

        // Tasks run one at a time; only their finishing matters, not their result.
        var index = 0;
        while (index < Screens.loadingTasks.Count)
        {
            var task = Screens.loadingTasks[index];
            if (!task.IsActive)
            {
                task.Activate();
            }

            if (task.IsFinished)
            {
                index++;
            }

            yield return null;
        }

        yield return new WaitForFrames(3);

        var sceneIndex = LoadingSceneBuildIndex == -1 ? SceneManager.GetActiveScene().BuildIndex + 1 : LoadingSceneBuildIndex;
        if (sceneIndex < 0 || sceneIndex >= SceneManager.SceneCountInBuildSettings)
        {
            Log.Error("[Loading]: First scene is missing!");
        }

        var earliestFinish = ShownAt + minimumLoadingTime;
        Screens.loadingOperation = SceneManager.LoadSceneAsync(sceneIndex);

        yield return null;
        Screens.loadingMessage = LOADING_MESSAGE;
        while ((Screens.loadingOperation != null && !Screens.loadingOperation.IsDone) || Time.RealtimeSinceStartup < earliestFinish)
        {
            yield return null;
            var opProgress = Screens.loadingOperation?.Progress ?? 0f;
            var shown = opProgress < 0f ? 0.2f : 0.2f + 0.7f * MathF.Min(opProgress, 1f);
            loadingGraphics?.SetLoadingState(shown, Screens.loadingMessage);
        }

        loadingGraphics?.SetLoadingState(1f, COMPLETED_MESSAGE);
        if (useManualControl)
        {
            var deadline = Time.RealtimeSinceStartup + MANUAL_HIDE_WARNING_DELAY;
            while (!Screens.isReadyToHide)
            {
                if (Time.RealtimeSinceStartup >= deadline)
                {
                    Log.Error("[Loading]: Seems like you forget to call MarkAsReadyToHide method to finish the loading process.");
                    deadline = float.PositiveInfinity;
                }

                yield return null;
            }
        }

        if (loadingGraphics != null)
        {
            loadingGraphics.OnLoadingFinished();
        }
        else
        {
            // Nothing to fade: finish at once so the run is not left marked as loading.
            OnLoadingFinished();
        }
    }

    /// <summary>The loading screen has faded out: loading is over.</summary>
    public void OnLoadingFinished()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        IsActive = false;
        LogManager.Log(FINISHED_LOG, LogCategory.Systems);
        Screens.RaiseLoadingCompleted();
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        IsActive = false;
        Screens.isReadyToHide = false;
        Screens.loadingTasks.Clear();
        Screens.ClearLoadingCompleted();
        Screens.loadingOperation = null;
        Screens.loadingMessage = LOADING_MESSAGE;
        LoadingSceneBuildIndex = -1;
        if (Screens.gameLoading == this)
        {
            Screens.gameLoading = null;
        }
    }
}
