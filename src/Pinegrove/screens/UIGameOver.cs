/*
 * Runs the page shown when a level is lost, in two stages steered by a shared set of flags. Show
 * decides whether a revive is offered, and OnShow then either starts the countdown or goes
 * straight to FinalFailureView. The offer ends by video, skip or timeout, and finalViewStarted
 * lets just the first of these to reach FinalFailureView ask for the interstitial. Its answer
 * leads to ChargeLife, at once or after sliding blocks have come to rest, and there the failure
 * panel appears. Init must have built the panels before OnShow runs, since OnShow uses them
 * unchecked.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The level is lost: first, when allowed, a revive for a video with a short countdown; then the final failure view,
/// which takes the life (once) after the interstitial's answer and offers a replay.
/// </summary>
public sealed class UIGameOver : UIPage
{
    public const string REVIVE_TITLE = "Keep playing?";
    public const string FAILED_TITLE = "Level failed";
    public const string REVIVE_LABEL = "Revive";
    public const string SKIP_LABEL = "No, thanks";
    public const string REPLAY_LABEL = "Try again";
    public const string LIFE_LOST = "-1";
    public const float FADE_DURATION = 0.3f;
    /// <summary>
    /// Weaker than the 1 that ChargeLife fades to, so the backdrop grows denser when the offer
    /// gives way to the failure panel.
    /// </summary>
    public const float REVIVE_BACKGROUND_ALPHA = 0.7f;

    public CanvasGroup? backgroundFade;
    public RectTransform? safeAreaRectTransform;
    public SceneObject? gameOverPanel;
    public UIScaleAnimation? levelFailed;
    public SceneObject? revivePanel;
    public Text? reviveTimerText;
    public Image? reviveFillbarImage;
    public Button? reviveButton;
    public Button? reviveSkipButton;
    public Button? replayButton;
    public bool showRevive;

    private Text? reviveSecondsText;
    private TweenCase? countdown;
    private TweenCase? backgroundTween;
    private TweenCase? slideWait;
    /// <summary>
    /// Both delegates are made once in the constructor, so starting a wait or a countdown reuses
    /// them instead of creating new ones.
    /// </summary>
    private readonly Action<TweenCase> waitForSlides;
    private readonly Action<float> countdownStep;
    /// <summary>
    /// Entry n holds the text of n, up to reviveDuration, so the countdown steps build no strings.
    /// </summary>
    private string[] secondLabels = [];
    private int reviveDuration;
    /// <summary>
    /// The number now standing in the timer text; StepCountdown compares against it to write the
    /// text only on a change.
    /// </summary>
    private int shownSecond;
    private bool reviveRequested;
    private bool finalViewStarted;
    /// <summary>
    /// OnShow leaves this set, unlike the flags around it, so one page instance spends at most one
    /// life however often it is shown.
    /// </summary>
    private bool lifeTaken;
    private bool replayPressed;

    public UIGameOver()
    {
        countdownStep = StepCountdown;
        waitForSlides = WaitForSlides;
    }

    public override bool IsPopup => true;

    // The end of a level is answered with its buttons, never dismissed.
    public override bool ClosesOnCancel => false;

    /// <summary>
    /// Tells how the page was opened, not whether the offer is still up: it stays true after the
    /// countdown has run out.
    /// </summary>
    public bool ReviveOffered => showRevive;

    /// <summary>The final failure view has taken its life.</summary>
    public bool LifeTaken => lifeTaken;

    public Button? ReviveButton => reviveButton;

    public Button? SkipButton => reviveSkipButton;

    public Button? ReplayButton => replayButton;

    public MenuButton? MenuButton { get; private set; }

    public static void Show(bool showRevive)
    {
        var page = UIController.GetPage<UIGameOver>();
        if (page == null)
        {
            return;
        }

        // The revive is paid by a rewarded video.
        page.showRevive = showRevive && AdsManager.IsRewardedVideoEnabled;
        // The flag has to be set before this call, because OnShow reads it to choose the first
        // view.
        UIController.ShowPage(page);
    }

    public override void Init()
    {
        backgroundFade = EndPageKit.Backdrop(Transform, new Color(0.06f, 0.05f, 0.1f, 0.8f));
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();
        safeAreaRectTransform = safe.RectTransform;
        BuildRevivePanel(safe.Transform);
        BuildFailurePanel(safe.Transform);
        // Until Show sets it, the page would open straight on the failure view.
        showRevive = false;
    }

    private void BuildRevivePanel(Transform parent)
    {
        var card = EndPageKit.Card(parent, "Revive Panel", 980, REVIVE_TITLE, UIArt.TEXT_DARK);
        revivePanel = card.SceneObject;

        // A ring that empties with the countdown, the seconds inside.
        var ring = UIFactory.Image(card.Transform, "Timer Ring", new Color(0.88f, 0.86f, 0.8f, 1f), new Vector2(280, 280), radius: 140);
        ring.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(280, 280), new Vector2(0.5f, 1f));
        ring.RaycastTarget = false;
        reviveFillbarImage = UIFactory.Image(ring.Transform, "Fill", EndPageKit.VIDEO_ORANGE, new Vector2(280, 280), radius: 140);
        reviveFillbarImage.RectTransform.Stretch();
        reviveFillbarImage.Type = ImageType.Filled;
        reviveFillbarImage.RaycastTarget = false;
        // Covers the middle of the two 280 discs, so a band (280 - 220) / 2 = 30 wide stays
        // visible as the ring.
        var inner = UIFactory.Image(ring.Transform, "Inner", UIArt.CARD, new Vector2(220, 220), radius: 110);
        inner.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        inner.RaycastTarget = false;
        // This number and the "+20 seconds" below are only starting texts: StartReviveCountdown
        // writes the configured values each time the offer opens.
        reviveTimerText = UIFactory.Label(inner.Transform, "Timer", "4", 130, UIArt.TEXT_DARK, bold: true);
        reviveTimerText.RectTransform.Stretch();
        reviveTimerText.RaycastTarget = false;

        reviveSecondsText = UIFactory.Label(card.Transform, "Extra Seconds", "+20 seconds", 60, EndPageKit.CALM_BLUE, bold: true);
        reviveSecondsText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(760, 90), new Vector2(0.5f, 1f));
        reviveSecondsText.RaycastTarget = false;

        reviveButton = EndPageKit.Pill(card.Transform, "Revive Button", REVIVE_LABEL, EndPageKit.VIDEO_ORANGE, 230, OnRevive);
        EndPageKit.VideoMark(reviveButton.Transform, 40);
        reviveSkipButton = EndPageKit.Pill(card.Transform, "Skip Button", SKIP_LABEL, EndPageKit.CALM_BLUE, 60, OnSkip, 520, 130);
    }

    private void BuildFailurePanel(Transform parent)
    {
        var card = EndPageKit.Card(parent, "Game Over Panel", 900, FAILED_TITLE, EndPageKit.FAIL_RED);
        gameOverPanel = card.SceneObject;
        levelFailed = new UIScaleAnimation(card.RectTransform);

        // The life this attempt cost: a heart with "-1".
        var heart = UIFactory.Label(card.Transform, "Heart", "♥", 300, UIArt.HEART, bold: true);
        heart.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(320, 320), new Vector2(0.5f, 1f));
        heart.RaycastTarget = false;
        var lost = UIFactory.Label(heart.Transform, "Lost", LIFE_LOST, 90, Color.White, bold: true);
        lost.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(200, 140));
        lost.RaycastTarget = false;

        replayButton = EndPageKit.Pill(card.Transform, "Replay Button", REPLAY_LABEL, UIArt.PLAY_GREEN, 230, OnReplay);
        // Shown only in the final view: while the revive is offered, Enter alone decides nothing.
        MainButton = replayButton;
        // One answer per failure: Menu and Replay pressed together must not leave for the menu with the replay's life reserved.
        var menu = EndPageKit.Pill(card.Transform, "Menu Button", "Menu", EndPageKit.CALM_BLUE, 60, OnMenu, 520, 130);
        MenuButton = menu.SceneObject.AddComponent<MenuButton>();
        // Starts hidden; ChargeLife turns it on once the life has been dealt with.
        gameOverPanel.SetActive(false);
    }

    public override void OnShow()
    {
        // A fade left from an earlier showing would overwrite the zero alpha set next, so it is
        // stopped first.
        backgroundTween.KillActive();
        backgroundFade!.Alpha = 0f;
        finalViewStarted = false;
        reviveRequested = false;
        replayPressed = false;
        // OnReplay and OnMenu leave these buttons disabled, so a page shown again has to enable
        // them.
        replayButton!.Interactable = true;
        if (MenuButton?.Button != null)
        {
            MenuButton.Button.Interactable = true;
        }
        if (showRevive)
        {
            FadeBackground(REVIVE_BACKGROUND_ALPHA);
            revivePanel!.SetActive(true);
            gameOverPanel!.SetActive(false);
            reviveButton!.Interactable = true;
            reviveSkipButton!.Interactable = true;
            StartReviveCountdown();
        }
        else
        {
            revivePanel!.SetActive(false);
            FinalFailureView();
        }

        NotifyOpened();
    }

    /// <summary>
    /// Stops the running fade before starting another, so two tweens never drive the same alpha.
    /// Without the tween system the target alpha is set at once.
    /// </summary>
    private void FadeBackground(float alpha)
    {
        backgroundTween.KillActive();
        if (Tween.IsInitialized)
        {
            backgroundTween = backgroundFade!.DOFade(alpha, FADE_DURATION);
        }
        else
        {
            backgroundFade!.Alpha = alpha;
        }
    }

    private void StartReviveCountdown()
    {
        // At least 1, because StepCountdown divides by it; a configured 0 becomes 1, and missing
        // game data gives 4.
        reviveDuration = Math.Max(1, GameData.Data?.ReviveDuration ?? 4);
        var extra = GameData.Data?.ReviveExtraSeconds ?? 20;
        reviveSecondsText!.Value = "+" + extra.ToString(CultureInfo.InvariantCulture) + " seconds";
        // A duration of 4 needs five labels, "0" to "4". They are rebuilt only when the configured
        // duration has changed.
        if (secondLabels.Length != reviveDuration + 1)
        {
            secondLabels = new string[reviveDuration + 1];
            for (var i = 0; i <= reviveDuration; i++)
            {
                secondLabels[i] = i.ToString(CultureInfo.InvariantCulture);
            }
        }

        shownSecond = reviveDuration;
        reviveTimerText!.Value = secondLabels[shownSecond];
        reviveFillbarImage!.FillAmount = 1f;
        countdown.KillActive();
        // Without tweens nothing counts down, and the offer stays until one of its buttons is
        // pressed.
        if (Tween.IsInitialized)
        {
            // Running from 0 to the duration over that same duration makes the value handed to
            // StepCountdown the elapsed seconds. Reaching the end counts as declining.
            countdown = Tween.DoFloat(0f, reviveDuration, reviveDuration, countdownStep).OnComplete(FinalFailureView);
        }
    }

    /// <summary>
    /// Turns elapsed seconds into ring and number. With a duration of 4 and a value of 1.5, the
    /// fill is 1 - 1.5 / 4 = 0.625 and the number is 4 - 1 = 3.
    /// </summary>
    private void StepCountdown(float value)
    {
        reviveFillbarImage!.FillAmount = 1f - value / reviveDuration;

        // Each whole second passed takes one off the shown number.
        var second = Math.Max(0, reviveDuration - (int)MathF.Floor(value));
        // At the very end the result is 0, which is not written: the text stays at "1" until the
        // final view takes over.
        if (second != shownSecond && second > 0)
        {
            shownSecond = second;
            reviveTimerText!.Value = secondLabels[second];
        }
    }

    /// <summary>Seconds the revive offer still shows; 0 once the final view began.</summary>
    public int ShownSecond => finalViewStarted ? 0 : shownSecond;

    private void OnRevive()
    {
        if (reviveRequested || finalViewStarted)
        {
            return;
        }

        reviveRequested = true;
        reviveButton!.Interactable = false;
        reviveSkipButton!.Interactable = false;
        // Paused so the timeout cannot end the offer while the video is awaited; OnReviveVideo
        // decides how it goes on.
        countdown?.Pause();
        EndPageKit.Pressed(true);
        AdsManager.ShowRewardBasedVideo(OnReviveVideo, AdsManager.PLACEMENT_DEFAULT, true);
    }

    private void OnReviveVideo(bool granted)
    {
        // The answer comes through a callback, and the page may have been destroyed by then.
        if (!this.IsAlive())
        {
            return;
        }

        if (granted && !finalViewStarted)
        {
            countdown.KillActive();
            // Uses the same setting and the same fallback of 20 as the "+N seconds" label, so the
            // player gets what was promised; keep the two in step.
            GameController.Revive(GameData.Data?.ReviveExtraSeconds ?? 20);
            return;
        }

        // A video that earned nothing ends the offer; the paused countdown is not resumed. If the
        // final view has already begun, this call returns at once.
        FinalFailureView();
    }

    private void OnSkip()
    {
        // FinalFailureView has the same guard, but checking here also keeps a late press silent.
        if (finalViewStarted)
        {
            return;
        }

        FinalFailureView();
        AudioController.PlaySound("button_sound");
    }

    /// <summary>Runs once per failure: after the interstitial's answer the life is taken and the replay offered.</summary>
    private void FinalFailureView()
    {
        if (finalViewStarted)
        {
            return;
        }

        // Set before the interstitial is requested, so a skip, a timeout or a video answer
        // arriving meanwhile stops at the guard above.
        finalViewStarted = true;
        countdown.KillActive();
        reviveButton!.Interactable = false;
        reviveSkipButton!.Interactable = false;
        GameController.ShowInterstitial(AdsManager.PLACEMENT_DEFAULT, OnInterstitialAnswered);
    }

    /// <summary>
    /// The argument is not looked at: the life is charged alike whether or not an ad was shown.
    /// With no tween system to wait with, or the page already destroyed, the charge goes ahead even
    /// while blocks slide.
    /// </summary>
    private void OnInterstitialAnswered(bool shown)
    {
        // A block still sliding out may yet empty the board and make this a win: the life waits for it.
        if (LevelController.SlidingBlocks > 0 && Tween.IsInitialized && this.IsAlive())
        {
            slideWait.KillActive();
            slideWait = Tween.DoWaitForCondition(waitForSlides);
            return;
        }

        ChargeLife();
    }

    /// <summary>
    /// Called repeatedly by the wait tween, which goes on until this method kills it.
    /// </summary>
    private void WaitForSlides(TweenCase wait)
    {
        if (LevelController.SlidingBlocks > 0)
        {
            return;
        }

        wait.Kill();
        ChargeLife();
    }

    /// <summary>Takes the life, once, unless the level turned out won; then shows the failure panel.</summary>
    private void ChargeLife()
    {
        // Read only now, because the slides waited for may have changed the outcome; on a win
        // neither the life nor the panel follows.
        if (!GameController.IsFailed)
        {
            return;
        }

        if (!lifeTaken)
        {
            lifeTaken = true;
            GameController.SpendFailedLife();
        }

        // Checked after the charge, not before: a page destroyed during the ad still costs the
        // life, and only the view is skipped.
        if (!this.IsAlive())
        {
            return;
        }

        FadeBackground(1f);
        revivePanel!.SetActive(false);
        gameOverPanel!.SetActive(true);
        if (Tween.IsInitialized)
        {
            levelFailed!.Show(1.08f, 0.4f);
        }
    }

    /// <summary>
    /// The flag backs up the disabled button: a press that still arrives after OnMenu or an earlier
    /// replay returns here without starting anything.
    /// </summary>
    private void OnReplay()
    {
        if (replayPressed)
        {
            return;
        }

        replayPressed = true;
        replayButton!.Interactable = false;
        if (MenuButton?.Button != null)
        {
            MenuButton.Button.Interactable = false;
        }

        GameController.Replay(null);
        AudioController.PlaySound("button_sound");
    }

    /// <summary>Runs before the menu button leaves: the replay can no longer be chosen.</summary>
    private void OnMenu()
    {
        replayPressed = true;
        replayButton!.Interactable = false;
    }

    public override void OnHide() => NotifyClosed();

    protected override void OnDestroy()
    {
        // These tweens call back into the page or change its backdrop, so none may outlive it.
        countdown.KillActive();
        backgroundTween.KillActive();
        slideWait.KillActive();
    }
}
