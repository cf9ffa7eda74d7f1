using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The developer panel's level buttons: jump a level either way, or end this one at once.</summary>
public sealed class DevPanelGameButtons : Component
{
    public Button? nextLevelButton;
    public Button? prevLevelButton;
    public Button? failLevelButton;
    public Button? completeLevelButton;

    protected override void Awake()
    {
        Wire(nextLevelButton, NextLevel);
        Wire(prevLevelButton, PrevLevel);
        Wire(failLevelButton, FailLevel);
        Wire(completeLevelButton, CompleteLevel);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button != null)
        {
            button.OnClick += action;
        }
    }

    public static void NextLevel() => JumpTo(LevelController.DisplayedLevelIndex + 1);

    public static void PrevLevel() => JumpTo(Math.Max(0, LevelController.DisplayedLevelIndex - 1));

    public static void FailLevel() => GameController.GameOver(true, 0f);

    public static void CompleteLevel() => GameController.GameComplete();

    private static void JumpTo(int displayIndex)
    {
        var session = ActiveSession.Current;
        session.OnLevelCompleted();
        session.SetLevelIndex(displayIndex);
        void Reload() => GameController.Unload(() => SceneManager.LoadScene(GameConsts.SCENE_GAME));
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
