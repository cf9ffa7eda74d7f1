using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The menu scene: its pages, and starting the next level with a life reserved.</summary>
public sealed class MenuController : Component
{
    private static ScreensState Screens => GameWorld.Current.Screens;

    public UIController? uiController;

    public static bool IsInitialized => Screens.menu != null;

    protected override void Awake() => Screens.menu = this;

    protected override void Start()
    {
        if (uiController == null)
        {
            Log.Error("[MenuController]: The UI controller is not assigned.");
            return;
        }

        uiController.Init();
        uiController.InitPages();
        UIController.ShowPage<UIMainMenu>();
        StartRoutine(RevealNextFrame());
    }

    private static IEnumerator RevealNextFrame()
    {
        yield return null;
        if (Overlay.IsInitialized)
        {
            Overlay.Hide(0.3f);
        }
    }

    protected override void OnDestroy()
    {
        if (Screens.menu == this)
        {
            Screens.menu = null;
        }
    }

    /// <summary>Starts the furthest level the player has reached.</summary>
    public static void OnPlayButtonClicked() => OnMapLevelClicked(ActiveSession.Current.Save.MaxReachedLevelIndex);

    public static void OnMapLevelClicked(int levelID)
    {
        // The daily puzzle (or another scene change) is on its way: the first press wins, and this one reserves no life.
        if (DailyPuzzle.Playing != null || Overlay.IsCovering)
        {
            return;
        }

        if (LivesSystem.Lives > 0 || LivesSystem.InfiniteMode)
        {
            LivesSystem.LockLife();
            LoadGame(levelID);
            return;
        }

        // No life: the lives panel first; a life received there starts the level.
        UIAddLivesPanel.Show(received =>
        {
            if (received && (LivesSystem.Lives > 0 || LivesSystem.InfiniteMode))
            {
                LivesSystem.LockLife();
                LoadGame(levelID);
            }
        });
    }

    public static void LoadGame(int levelID)
    {
        ActiveSession.Current.SetLevelIndex(levelID);
        if (Overlay.IsInitialized)
        {
            // A cover that refuses (another change under way) loads nothing: the life reserved for it goes back.
            if (!Overlay.Show(0.3f, static () => GameScene.Open(PlayRequest.Session()), true))
            {
                LivesSystem.UnlockLife(false);
            }
        }
        else
        {
            GameScene.Open(PlayRequest.Session());
        }
    }

    public static void Unload(Action? callback) => callback?.Invoke();
}
