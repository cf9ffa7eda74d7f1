using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The in-level page: the level title, the countdown (it pulses red through its last ten seconds), the coins, a way
/// home that asks first, the hint box, and a free strip along the bottom for the power-up bar.
/// </summary>
public sealed class UIGame : UIPage, IBoardCover
{
    public const int WARNING_SECONDS = 10;
    public const float POWER_UPS_STRIP_HEIGHT = 300f;
    public const float PULSE_SCALE = 1.15f;
    public const float PULSE_DURATION = 0.37f;
    public static readonly Color TIMER_WARNING = new(1f, 0.36f, 0.32f, 1f);

    public RectTransform? safeAreaRectTransform;
    public CurrencyUIPanelSimple? coinsPanel;
    public TimerVisualiser? gameplayTimer;
    public LevelPanel? levelPanel;
    public MessageBox? messageBox;
    public PUUIController? powerUpsUIController;
    public HintButton? hintButton;

    private Text? timerLabel;
    private RectTransform? timerPlate;
    private Pinegrove.GameplayTimer? watchedTimer;
    private readonly TimeSpanCallback onTimeChanged;
    private int lastWarnedSecond = -1;
    private float pulseElapsed = -1f;
    private bool quitAsked;
    private bool laidOut;
    private bool laidOutWide;

    public UIGame() => onTimeChanged = OnTimeChanged;

    public TimerVisualiser? GameplayTimer => gameplayTimer;

    public MessageBox? MessageBox => messageBox;

    public PUUIController? PowerUpsUIController => powerUpsUIController;

    public Text? TimerText => timerLabel;

    public Text? LevelText => levelPanel?.levelText;

    public Button? HomeButton { get; private set; }

    public Button? SettingsButton { get; private set; }

    /// <summary>The bottom strip that holds the power-up bar.</summary>
    public RectTransform? PowerUpsStrip { get; private set; }

    /// <summary>Where the coin counter of the level pages sits: the top-right corner of the safe area.</summary>
    public static void PlaceCoinsPanel(RectTransform rt) =>
        rt.Place(new Vector2(1f, 1f), new Vector2(-30, -40), new Vector2(300, 110), new Vector2(1f, 1f));

    public override void Init()
    {
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();
        safeAreaRectTransform = safe.RectTransform;

        coinsPanel = CurrencyUIPanelSimple.Create(safe.Transform);
        PlaceCoinsPanel(coinsPanel.RectTransform);
        coinsPanel.Init();

        levelPanel = LevelPanel.Create(safe.Transform);
        levelPanel.Init(LevelController.DisplayedLevelIndex);

        var plate = UIFactory.Image(safe.Transform, "Timer Plate", new Color(0.12f, 0.2f, 0.3f, 0.85f), new Vector2(280, 110), radius: 55);
        plate.RaycastTarget = false;
        timerPlate = plate.RectTransform;
        var fill = UIFactory.Image(plate.Transform, "Fill", new Color(0.35f, 0.78f, 0.95f, 0.35f), new Vector2(280, 110), radius: 55);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillHorizontal = true;
        fill.RaycastTarget = false;
        timerLabel = UIFactory.Label(plate.Transform, "Time", "00:00", 62, Color.White, bold: true);
        timerLabel.RectTransform.Stretch();
        gameplayTimer = plate.SceneObject.AddComponent<TimerVisualiser>();
        gameplayTimer.timerText = timerLabel;
        gameplayTimer.fillImage = fill;

        messageBox = MessageBox.Create(safe.Transform);
        messageBox.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(900, 170), new Vector2(0.5f, 1f));
        messageBox.Init();

        var strip = UIFactory.Container(safe.Transform, "Power Ups Strip");
        strip.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080, POWER_UPS_STRIP_HEIGHT), new Vector2(0.5f, 0f));
        PowerUpsStrip = strip;

        HomeButton = UIFactory.Button(safe.Transform, "Home Button", string.Empty, new Vector2(110, 110), new Color(1f, 1f, 1f, 0.85f), UIArt.TEXT_DARK, OnHome, radius: 55);
        BuildHouse(HomeButton.Transform);

        // Under the house: the settings pop-up (music, sound, vibration, leave level).
        SettingsButton = UIFactory.Button(safe.Transform, "Settings Button", string.Empty, new Vector2(110, 110), new Color(1f, 1f, 1f, 0.85f), UIArt.TEXT_DARK, radius: 55);
        MenuIcons.Gear(SettingsButton.Transform, UIArt.TEXT_DARK);
        SettingsButton.SceneObject.AddComponent<SettingsPanelButton>();
        powerUpsUIController = PUUIController.Create(strip);
        hintButton = HintButton.Create(safe.Transform, messageBox);
        LayOut();
    }

    /// <summary>
    /// Stacks the top row's buttons and labels on a narrow page; where the page is wide enough, lines them up
    /// and moves the hint beside the power-up bar, so the board gets the height.
    /// </summary>
    private void LayOut()
    {
        var width = safeAreaRectTransform?.Rect.Width ?? 0f;
        var wide = width >= PUUIController.BAR_WIDTH + 2f * (HintButton.SIZE.X + 2f * HintButton.EDGE_GAP);
        if (wide == laidOutWide && laidOut)
        {
            return;
        }

        laidOut = true;
        laidOutWide = wide;
        var top = new Vector2(0.5f, 1f);
        HomeButton?.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(110, 110), new Vector2(0f, 1f));
        SettingsButton?.RectTransform.Place(new Vector2(0f, 1f), wide ? new Vector2(170, -40) : new Vector2(40, -170), new Vector2(110, 110), new Vector2(0f, 1f));
        levelPanel?.RectTransform.Place(top, wide ? new Vector2(-210, -45) : new Vector2(0, -45), new Vector2(340, 100), top);
        timerPlate?.Place(top, wide ? new Vector2(190, -40) : new Vector2(0, -160), new Vector2(280, 110), top);
        if (hintButton?.SceneObject.RectTransform is { } hint)
        {
            if (wide)
            {
                HintButton.PlaceBesideBar(hint, PUUIController.BAR_BOTTOM + PUUIController.BAR_HEIGHT * 0.5f);
            }
            else
            {
                HintButton.PlaceAboveBar(hint);
            }
        }
    }

    /// <summary>A little house: a square roof turned 45 degrees over a rounded body with a door.</summary>
    private static void BuildHouse(Transform parent)
    {
        // A 42-unit square on its corner is about 59 units wide, so the roof overhangs the 44-unit
        // body. The body is created later and covers the roof's lower part.
        var roof = UIFactory.Image(parent, "Roof", UIArt.TEXT_DARK, new Vector2(42, 42), radius: 6);
        roof.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(42, 42));
        roof.Transform.LocalRotation = Mathf.Euler(0, 0, 45);
        roof.RaycastTarget = false;
        var body = UIFactory.Image(parent, "Body", UIArt.TEXT_DARK, new Vector2(44, 34), radius: 6);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(44, 34));
        body.RaycastTarget = false;
        var door = UIFactory.Image(parent, "Door", Color.White, new Vector2(12, 18), radius: 4);
        // The door spans -31 to -13, so its foot meets the bottom of the body, which is also at
        // -31.
        door.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(12, 18));
        door.RaycastTarget = false;
    }

    private void OnHome()
    {
        AudioController.PlaySound("button_sound");
        // The click still sounds, but a finished level or an open question ignores the press.
        if (GameController.IsGameFinished || quitAsked)
        {
            return;
        }

        // Set before the pop-up is shown, so a second press can't open another.
        quitAsked = true;
        UILevelQuitPopUp.Show(OnQuitAnswered);
    }

    private void OnQuitAnswered(bool confirmed)
    {
        // Cleared first so that a refusal lets the home button ask again; the agreed path below
        // sets it back.
        quitAsked = false;
        // The level may have ended while the question was open, and then its result stands and no
        // life is spent here.
        if (!confirmed || GameController.IsGameFinished)
        {
            return;
        }

        // The player agreed: the level's reserved life is spent, once, on the way out.
        quitAsked = true;
        LivesSystem.UnlockLife(true);
        GameController.QuitToMenu();
    }

    public override void OnShow()
    {
        LayOut();
        levelPanel?.Init(LevelController.DisplayedLevelIndex);
        if (GameScene.IsPlayingDaily && LevelText != null)
        {
            LevelText.Value = DailyPuzzle.TITLE;
        }

        var timer = LevelController.GameplayTimer;
        if (timer != null)
        {
            gameplayTimer?.Show(timer);
            Watch(timer);
        }

        coinsPanel?.SceneObject.SetActive(true);
        Camera.Main?.SceneObject.GetComponent<CameraController>()?.AddCover(this);
        NotifyOpened();
    }

    public override void OnHide()
    {
        // Unsubscribes, so a hidden page no longer reacts to the timer.
        Watch(null);
        gameplayTimer?.SceneObject.SetActive(false);
        coinsPanel?.SceneObject.SetActive(false);
        NotifyClosed();
    }

    /// <summary>
    /// Switches the watched timer, with null meaning none. The old subscription is dropped before
    /// the new one is added, so showing the page twice with the same timer still gives one call per
    /// change.
    /// </summary>
    private void Watch(Pinegrove.GameplayTimer? timer)
    {
        if (watchedTimer != null)
        {
            watchedTimer.OnTimeSpanChanged -= onTimeChanged;
        }

        watchedTimer = timer;
        // Forgets the last pulse, so a new timer that starts on the same second can still pulse.
        lastWarnedSecond = -1;
        if (timer != null)
        {
            timer.OnTimeSpanChanged += onTimeChanged;
            // Called at once so the colour is right before the timer's first change arrives.
            OnTimeChanged(timer.CurrentTimeSpan);
        }
    }

    /// <summary>Through the last ten seconds the countdown turns red and pulses once a second.</summary>
    private void OnTimeChanged(TimeSpan left)
    {
        // Rounded up: 10.3 seconds left counts as 11 and stays white, 9.2 counts as 10 and warns,
        // and exactly 0 is outside the warning and turns white again.
        var second = (int)Math.Ceiling(left.TotalSeconds);
        var warning = second is > 0 and <= WARNING_SECONDS;
        var colour = warning ? TIMER_WARNING : Color.White;
        // The label is touched only when the colour really changes, as this can run many times
        // within one second.
        if (timerLabel != null && timerLabel.Color != colour)
        {
            timerLabel.Color = colour;
        }

        // Several changes within one second start a single pulse: 9.8 and 9.2 both count as 10,
        // and the second is dropped.
        if (!warning || second == lastWarnedSecond)
        {
            return;
        }

        lastWarnedSecond = second;
        pulseElapsed = 0f;
    }

    // The warning pulse is stepped here rather than by a new tween each second, so the last seconds allocate nothing.
    protected override void Update()
    {
        if (pulseElapsed < 0f || timerPlate == null)
        {
            return;
        }

        pulseElapsed += Time.DeltaTime;
        var t = pulseElapsed / PULSE_DURATION;
        // The scale is put back to exactly one, since the last frame rarely lands on the end of
        // the curve, and -1 marks the pulse as finished.
        if (t >= 1f)
        {
            pulseElapsed = -1f;
            timerPlate.LocalScale = Vector3.One;
            return;
        }

        // Half a sine wave: scale 1 at the start, 1.15 halfway at 0.185 seconds, and back to 1 at
        // 0.37, well before the next second's pulse.
        timerPlate.LocalScale = Vector3.One * (1f + (PULSE_SCALE - 1f) * MathF.Sin(MathF.PI * t));
    }

    /// <summary>The bars and buttons around the board: the top row, the power-up bar and the hint button.</summary>
    public void AddCoveredRects(List<Rect> rects)
    {
        // Asked from the resize event too, maybe before the canvas and the safe area have heard of the new size.
        safeAreaRectTransform?.GetRootCanvas()?.Refresh();
        UIController.Instance?.FitToScreen();
        LayOut();
        AddRect(rects, HomeButton?.RectTransform);
        AddRect(rects, SettingsButton?.RectTransform);
        AddRect(rects, levelPanel?.RectTransform);
        AddRect(rects, timerPlate);
        AddRect(rects, coinsPanel?.RectTransform);
        AddRect(rects, powerUpsUIController?.SceneObject.RectTransform);
        AddRect(rects, hintButton?.SceneObject.RectTransform);
    }

    // Hidden ones count too: the end pages hide the timer and the coins, and the board must not move under them.
    private static void AddRect(List<Rect> rects, RectTransform? rt)
    {
        if (rt != null)
        {
            rects.Add(rt.ScreenRect);
        }
    }

    /// <summary>The countdown is in its warning colour.</summary>
    public bool IsTimerWarning => timerLabel != null && timerLabel.Color == TIMER_WARNING;

    /// <summary>
    /// The timer's event would otherwise keep a reference to this page and go on calling it.
    /// </summary>
    protected override void OnDestroy() => Watch(null);
}
