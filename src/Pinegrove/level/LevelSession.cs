using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The in-scene level flow until the full game flow and end screens arrive: the countdown at the top, the
/// countdown started by the first touch of the board, "Level complete!" with Next on a win and "Time's up"
/// with Retry on a loss.
/// </summary>
public sealed class LevelSession : Component, ILevelFlow, IBoardCover
{
    public const string COMPLETE_TITLE = "Level complete!";
    public const string FAILED_TITLE = "Time's up";
    public const string NEXT_LABEL = "Next";
    public const string RETRY_LABEL = "Retry";
    public const string TIMER_NAME = "Timer";
    public const string LEVEL_LABEL_NAME = "Level Label";
    public const string BANNER_NAME = "Banner";
    public const string BANNER_BUTTON_NAME = "Banner Button";

    private static readonly Color PanelColor = Color.FromHex("#FFFDF8");
    private static readonly Color InkColor = Color.FromHex("#3A2E4F");
    private static readonly Color AccentColor = Color.FromHex("#4CC36B");
    private static readonly Color WarnColor = Color.FromHex("#F2735B");

    private LevelDatabase? database;
    private bool isGameActivated;
    private bool isCompleted;
    private bool isFailed;
    private Text? titleText;
    private Button? bannerButton;
    private Text? bannerButtonText;
    private SceneObject? banner;
    private TimerVisualiser? timerVisualiser;
    private Text? levelLabel;
    private RectTransform? topBar;

    public bool IsGameActivated => isGameActivated;

    public bool IsCompleted => isCompleted;

    public bool IsFailed => isFailed;

    public SceneObject? Banner => banner;

    public Text? TitleText => titleText;

    public Button? BannerButton => bannerButton;

    public TimerVisualiser? TimerVisualiser => timerVisualiser;

    public void Init(LevelDatabase levelDatabase)
    {
        database = levelDatabase;
        LevelController.Flow = this;
        RaycastController.OnObjectTouched += OnObjectTouched;
        BuildHud();
        if (LevelController.GameplayTimer != null)
        {
            timerVisualiser!.Show(LevelController.GameplayTimer);
        }

        levelLabel!.Value = $"Level {LevelController.DisplayedLevelIndex + 1}";
        Camera.Main?.SceneObject.GetComponent<CameraController>()?.AddCover(this);
    }

    /// <summary>The bar at the top with the level and the countdown.</summary>
    public void AddCoveredRects(List<Rect> rects)
    {
        if (topBar != null)
        {
            topBar.GetRootCanvas()?.Refresh();
            rects.Add(topBar.ScreenRect);
        }
    }

    protected override void OnDestroy()
    {
        RaycastController.OnObjectTouched -= OnObjectTouched;
        if (LevelController.Flow == this)
        {
            LevelController.Flow = null;
        }
    }

    private void OnObjectTouched()
    {
        RaycastController.OnObjectTouched -= OnObjectTouched;
        if (!isGameActivated)
        {
            isGameActivated = true;
            LevelController.OnGameActivated();
        }
    }

    /// <summary>The board is clear. This wins also over a failure still on screen: the last block left after the time ran out.</summary>
    public void GameComplete()
    {
        if (isCompleted)
        {
            return;
        }

        isCompleted = true;
        isFailed = false;
        LevelController.HandleGameEnd();
        LevelController.OnGameCompleted();
        LevelController.InvokeScenario(LevelScenario.LevelCompleted);
        AudioController.PlaySound("win");
        ShowBanner(COMPLETE_TITLE, NEXT_LABEL, AccentColor);
    }

    public void GameOver(bool allowRevive, float uiDelay)
    {
        if (isCompleted || isFailed)
        {
            return;
        }

        isFailed = true;
        LevelController.OnLevelFailed();
        LevelController.HandleGameEnd();
        LevelController.InvokeScenario(LevelScenario.LevelFailed);
        if (isCompleted)
        {
            // The held block let go by the end of the level was the last one, and it left at once.
            return;
        }

        AudioController.PlaySound("lose");
        ShowBanner(FAILED_TITLE, RETRY_LABEL, WarnColor);
    }

    /// <summary>Next after a win, the same level after a loss.</summary>
    public void Continue()
    {
        AudioController.PlaySound("button_sound");
        if (isCompleted)
        {
            GameScene.SelectLevel(LevelController.DisplayedLevelIndex + 1);
        }

        SceneManager.LoadScene(GameConsts.SCENE_GAME);
    }

    private void ShowBanner(string title, string button, Color buttonColor)
    {
        if (banner == null || titleText == null || bannerButton == null || bannerButtonText == null)
        {
            return;
        }

        titleText.Value = title;
        bannerButtonText.Value = button;
        if (bannerButton.TargetGraphic != null)
        {
            bannerButton.TargetGraphic.Color = buttonColor;
        }

        banner.SetActive(true);
    }

    private void BuildHud()
    {
        var canvas = UIFactory.Canvas("HUD", 10);
        var root = canvas.Transform;

        var top = UIFactory.Image(root, "Top Bar", PanelColor, new Vector2(520f, 150f), 48f);
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 150f), new Vector2(0.5f, 1f));
        top.RaycastTarget = false;
        topBar = top.RectTransform;
        levelLabel = UIFactory.Label(top.Transform, LEVEL_LABEL_NAME, "Level", 34f, InkColor.WithAlpha(0.7f), TextAnchor.MiddleCenter, bold: true);
        levelLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(480f, 46f), new Vector2(0.5f, 1f));
        var timer = UIFactory.Label(top.Transform, TIMER_NAME, "00:00", 72f, InkColor, TextAnchor.MiddleCenter, bold: true);
        timer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(480f, 86f), new Vector2(0.5f, 0f));
        timerVisualiser = top.SceneObject.AddComponent<TimerVisualiser>();
        timerVisualiser.timerText = timer;

        var shade = UIFactory.Panel(root, BANNER_NAME, new Color(0.1f, 0.08f, 0.16f, 0.45f));
        banner = shade.SceneObject;
        var card = UIFactory.Image(shade.Transform, "Card", PanelColor, new Vector2(860f, 520f), 56f);
        titleText = UIFactory.Label(card.Transform, "Title", string.Empty, 96f, InkColor, TextAnchor.MiddleCenter, bold: true);
        titleText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 150f), new Vector2(0.5f, 1f));
        bannerButton = UIFactory.Button(card.Transform, BANNER_BUTTON_NAME, NEXT_LABEL, new Vector2(520f, 160f), AccentColor, Color.White, Continue, 40f, 64f);
        bannerButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 160f), new Vector2(0.5f, 0f));
        bannerButtonText = bannerButton.SceneObject.GetComponentInChildren<Text>(true);
        banner.SetActive(false);
    }
}
