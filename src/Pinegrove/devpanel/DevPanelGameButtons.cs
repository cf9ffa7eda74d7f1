/*
 * Turns the panel's buttons into level jumps, forced endings and a way into the editor. Awake
 * connects whichever buttons were assigned, so they must be set before it runs. Jumps and the
 * editor both end in Leave, which unloads the game before loading the next scene; the forced
 * endings go straight to GameController.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The developer panel's level buttons: jump a level either way, end this one at once, or open the editor.</summary>
public sealed class DevPanelGameButtons : Component
{
    public Button? nextLevelButton;
    public Button? prevLevelButton;
    public Button? failLevelButton;
    public Button? completeLevelButton;
    public Button? editorButton;

    protected override void Awake()
    {
        Wire(nextLevelButton, NextLevel);
        Wire(prevLevelButton, PrevLevel);
        Wire(failLevelButton, FailLevel);
        Wire(completeLevelButton, CompleteLevel);
        Wire(editorButton, OpenEditor);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button != null)
        {
            button.OnClick += action;
        }
    }

    public static void NextLevel() => JumpTo(LevelController.DisplayedLevelIndex + 1);

    /// <summary>
    /// Stops at index 0, so pressing it on the first level loads that level again.
    /// </summary>
    public static void PrevLevel() => JumpTo(Math.Max(0, LevelController.DisplayedLevelIndex - 1));

    public static void FailLevel() => GameController.GameOver(true, 0f);

    public static void CompleteLevel() => GameController.GameComplete();

    /// <summary>Leaves the level for the editor; a developer's tool, so it costs no life.</summary>
    public static void OpenEditor()
    {
        // The game scene prefers a daily puzzle over the session's level, so it is cleared before
        // going to the editor.
        DailyPuzzle.Playing = null;
        Leave(EditorScene.NAME);
    }

    private static void JumpTo(int displayIndex)
    {
        var session = ActiveSession.Current;
        session.OnLevelCompleted();
        // The new index must be in the session before Leave loads the game scene.
        session.SetLevelIndex(displayIndex);
        Leave(GameConsts.SCENE_GAME);
    }

    private static void Leave(string sceneName)
    {
        // The load is passed as a callback, leaving GameController.Unload to run it. With an
        // overlay, this whole step is handed to Show instead of running at once.
        void Reload() => GameController.Unload(() => SceneManager.LoadScene(sceneName));
        if (Overlay.IsInitialized)
        {
            Overlay.Show(0.3f, Reload);
        }
        else
        {
            Reload();
        }
    }
}
