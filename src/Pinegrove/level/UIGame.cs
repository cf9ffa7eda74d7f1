/*
 * Builds the in-level page in code and fills it each time it is shown. Init creates the plates,
 * labels, timer visualiser and home button once; OnShow then writes the current level number and
 * connects the visualiser to LevelController's timer. The home button settles the life and hands
 * over to GameController, unless the game is already finished.
 */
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
        // Everything on the page hangs below this element, so all of it follows the safe area.
        safe.AddComponent<SafeAreaElement>();

        var levelPlate = UIFactory.Image(safe.Transform, "Level Plate", new Color(1f, 1f, 1f, 0.85f), new Vector2(300, 96), radius: 48);
        levelPlate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(300, 96), new Vector2(0.5f, 1f));
        // The plates only display, so they are taken out of UI raycasts and leave presses to what
        // lies beneath.
        levelPlate.RaycastTarget = false;
        levelLabel = UIFactory.Label(levelPlate.Transform, "Level", "Level 1", 52, UIArt.TEXT_DARK, bold: true);
        levelLabel.RectTransform.Stretch();

        var timerPlate = UIFactory.Image(safe.Transform, "Timer Plate", new Color(0.12f, 0.2f, 0.3f, 0.85f), new Vector2(280, 110), radius: 55);
        timerPlate.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(280, 110), new Vector2(0.5f, 1f));
        timerPlate.RaycastTarget = false;
        // The fill is created before the time label, which makes it the earlier sibling under the
        // plate.
        var fill = UIFactory.Image(timerPlate.Transform, "Fill", new Color(0.35f, 0.78f, 0.95f, 0.35f), new Vector2(280, 110), radius: 55);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillHorizontal = true;
        fill.RaycastTarget = false;
        timerLabel = UIFactory.Label(timerPlate.Transform, "Time", "00:00", 62, Color.White, bold: true);
        timerLabel.RectTransform.Stretch();
        timer = timerPlate.SceneObject.AddComponent<TimerVisualiser>();
        // The visualiser gets its text and fill here, before OnShow hands it a timer.
        timer.timerText = timerLabel;
        timer.fillImage = fill;

        HomeButton = UIFactory.Button(safe.Transform, "Home Button", "⌂", new Vector2(110, 110), new Color(1f, 1f, 1f, 0.85f), UIArt.TEXT_DARK, OnHome, radius: 55, fontSize: 70);
        HomeButton.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(110, 110), new Vector2(0f, 1f));
    }

    private static void OnHome()
    {
        AudioController.PlaySound("button_sound");
        // Once the game is finished the button only makes its sound: the life is left alone and no
        // second exit is started.
        if (GameController.IsGameFinished)
        {
            return;
        }

        // Leaving a level that is under way costs its reserved life.
        LivesSystem.UnlockLife(true);
        // Called after the life has been settled, so the menu is entered with the lives count up
        // to date.
        GameController.QuitToMenu();
    }

    public override void OnShow()
    {
        if (levelLabel != null)
        {
            // The index counts from zero, so index 11 reads "Level 12". This replaces the
            // placeholder text from Init.
            levelLabel.Value = "Level " + (LevelController.DisplayedLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        }

        // A level without a timer leaves the label as it is; on the first showing that is "00:00".
        if (LevelController.GameplayTimer != null)
        {
            timer?.Show(LevelController.GameplayTimer);
        }

        // Reported last, when the labels already show the current level.
        NotifyOpened();
    }

    public override void OnHide() => NotifyClosed();
}
