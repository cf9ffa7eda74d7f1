using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The in-level page: the level number, the countdown and a way home.</summary>
public sealed class UIGame : UIPage
{
    private Text? levelLabel;
    private Text? timerLabel;
    private TimerVisualiser? timer;

    public Text? TimerText => timerLabel;

    public Text? LevelText => levelLabel;

    public Button? HomeButton { get; private set; }

    public override void Init()
    {
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();

        var levelPlate = UIFactory.Image(safe.Transform, "Level Plate", new Color(1f, 1f, 1f, 0.85f), new Vector2(300, 96), radius: 48);
        levelPlate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(300, 96), new Vector2(0.5f, 1f));
        levelPlate.RaycastTarget = false;
        levelLabel = UIFactory.Label(levelPlate.Transform, "Level", "Level 1", 52, UIArt.TEXT_DARK, bold: true);
        levelLabel.RectTransform.Stretch();

        var timerPlate = UIFactory.Image(safe.Transform, "Timer Plate", new Color(0.12f, 0.2f, 0.3f, 0.85f), new Vector2(280, 110), radius: 55);
        timerPlate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(280, 110), new Vector2(0.5f, 1f));
        timerPlate.RaycastTarget = false;
        var fill = UIFactory.Image(timerPlate.Transform, "Fill", new Color(0.35f, 0.78f, 0.95f, 0.35f), new Vector2(280, 110), radius: 55);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillHorizontal = true;
        fill.RaycastTarget = false;
        timerLabel = UIFactory.Label(timerPlate.Transform, "Time", "00:00", 62, Color.White, bold: true);
        timerLabel.RectTransform.Stretch();
        timer = timerPlate.SceneObject.AddComponent<TimerVisualiser>();
        timer.timerText = timerLabel;
        timer.fillImage = fill;

        HomeButton = UIFactory.Button(safe.Transform, "Home Button", string.Empty, new Vector2(110, 110), new Color(1f, 1f, 1f, 0.85f), UIArt.TEXT_DARK, OnHome, radius: 55);
        HomeButton.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(110, 110), new Vector2(0f, 1f));
        BuildHouse(HomeButton.Transform);
        PUUIController.Create(safe.Transform);
        HintButton.Create(safe.Transform);
    }

    /// <summary>A little house: a square roof turned 45 degrees over a rounded body with a door.</summary>
    private static void BuildHouse(Transform parent)
    {
        var roof = UIFactory.Image(parent, "Roof", UIArt.TEXT_DARK, new Vector2(42, 42), radius: 6);
        roof.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(42, 42));
        roof.Transform.LocalRotation = Mathf.Euler(0, 0, 45);
        roof.RaycastTarget = false;
        var body = UIFactory.Image(parent, "Body", UIArt.TEXT_DARK, new Vector2(44, 34), radius: 6);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(44, 34));
        body.RaycastTarget = false;
        var door = UIFactory.Image(parent, "Door", Color.White, new Vector2(12, 18), radius: 4);
        door.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(12, 18));
        door.RaycastTarget = false;
    }

    private static void OnHome()
    {
        AudioController.PlaySound("button_sound");
        if (GameController.IsGameFinished)
        {
            return;
        }

        // Leaving a level that is under way costs its reserved life.
        LivesSystem.UnlockLife(true);
        GameController.QuitToMenu();
    }

    public override void OnShow()
    {
        if (levelLabel != null)
        {
            levelLabel.Value = "Level " + (LevelController.DisplayedLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (LevelController.GameplayTimer != null)
        {
            timer?.Show(LevelController.GameplayTimer);
        }

        NotifyOpened();
    }

    public override void OnHide() => NotifyClosed();
}
