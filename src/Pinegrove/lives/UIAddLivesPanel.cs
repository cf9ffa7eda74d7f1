using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The lives panel: the lives and the time to the next one, one life for a rewarded video or a full refill for coins.
/// It slides up from below; the caller hears whether a life was received.
/// </summary>
public sealed class UIAddLivesPanel : UIPage, IPopupWindow
{
    public const string TITLE = "More lives";
    public const string NEXT_LIFE = "Next life in";
    public const string RV_LABEL = "+1";
    public const string REFILL_LABEL = "Refill all";
    public const string VIDEO_CAPTION = "Watch a video";
    public const float SLIDE_DURATION = 0.3f;

    /// <summary>Granted lives fill the heart one at a time, this many seconds apart, before the panel closes.</summary>
    public const float FILL_STEP_SECONDS = 0.15f;

    /// <summary>The full heart stays this long before the panel goes.</summary>
    public const float FILL_HOLD_SECONDS = 0.35f;

    public const float FILL_PULSE_SCALE = 1.18f;

    // Six wins of coins for five lives: cheaper in time than waiting out the refill, dear enough to matter.
    public const int REFILL_PRICE = 120;

    public RectTransform? panel;
    /// <summary>
    /// Resting place while hidden, and the start of the slide in.
    /// </summary>
    public Vector2 hidePos = new(0, -1500);
    public Image? backgroundImage;
    public Button? rvButton;
    public Button? coinsButton;
    public Button? closeButton;
    public CurrencyAmount refillPrice = new(CurrencyType.Coins, REFILL_PRICE);
    public Image? currencyImage;
    public Text? coinsRefillPriceText;
    public SceneObject? timerGroup;
    public Text? timeText;
    public SceneObject? fullGroup;
    public Text? livesAmountText;
    public AudioClip? lifeRecievedAudio;

    private SimpleBoolCallback? panelClosed;
    /// <summary>
    /// Where Init placed the card; each slide in ends here.
    /// </summary>
    private Vector2 showPos;
    /// <summary>
    /// The backdrop's full colour, kept because fading changes the image's own.
    /// </summary>
    private Color backColor;
    private TweenCase? slide;
    private TweenCase? dim;
    private readonly StatusChangedDelegate statusHandler;
    /// <summary>
    /// Keeps repeated OnEnable calls from subscribing twice, which would draw twice per change.
    /// </summary>
    private bool subscribed;
    private bool isOpened;
    /// <summary>
    /// True from the request for a video until its answer, so a second one cannot be asked for
    /// meanwhile.
    /// </summary>
    private bool videoPending;

    // The lives just granted are counted into the heart before the panel closes; -1 when nothing fills.
    private Transform? heartTransform;
    private int fillShown = -1;
    private int fillFrom;
    private int fillTarget;
    private float fillElapsed;

    public UIAddLivesPanel() => statusHandler = Draw;

    public override bool IsPopup => true;

    public override bool IsPausePopup => true;

    public bool IsOpened => isOpened;

    public Button? RvButton => rvButton;

    public Button? CoinsButton => coinsButton;

    public Button? CloseButton => closeButton;

    public static bool Exists() => UIController.HasPage<UIAddLivesPanel>();

    /// <summary>Granted lives are being counted into the heart; the caller hears of them when it is full.</summary>
    public bool IsFilling => fillShown >= 0;

    /// <summary>Opens the panel; <paramref name="onPanelClosed"/> hears whether a life came. Without the page it hears false at once.</summary>
    public static void Show(SimpleBoolCallback? onPanelClosed)
    {
        var page = UIController.GetPage<UIAddLivesPanel>();
        if (page == null)
        {
            onPanelClosed?.Invoke(false);
            return;
        }

        page.panelClosed = onPanelClosed;
        // If the panel is already open, only the callback is replaced and the slide does not start
        // over.
        if (!page.isOpened)
        {
            UIController.ShowPage(page);
        }
    }

    public override void Init()
    {
        backgroundImage = UIFactory.Panel(Transform, "Background", UIArt.DIM);
        backgroundImage.RectTransform.Stretch();
        backColor = backgroundImage.Color;

        var card = EndPageKit.Card(Transform, "Panel", 1000, TITLE, UIArt.TEXT_DARK);
        panel = card.RectTransform;
        showPos = panel.AnchoredPosition;

        var heart = UIFactory.Label(card.Transform, "Heart", "♥", 300, UIArt.HEART, bold: true);
        heart.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(320, 320), new Vector2(0.5f, 1f));
        heart.RaycastTarget = false;
        heartTransform = heart.Transform;
        livesAmountText = UIFactory.Label(heart.Transform, "Lives", "0", 110, Color.White, bold: true);
        livesAmountText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(220, 160));
        livesAmountText.RaycastTarget = false;

        var timer = UIFactory.Container(card.Transform, "Timer Group");
        timer.Place(new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(760, 90), new Vector2(0.5f, 1f));
        timerGroup = timer.SceneObject;
        var caption = UIFactory.Label(timer, "Caption", NEXT_LIFE, 52, UIArt.TEXT_DARK, TextAnchor.MiddleRight);
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(480, 90));
        caption.RaycastTarget = false;
        timeText = UIFactory.Label(timer, "Time", "00:00", 60, UIArt.HEART, TextAnchor.MiddleLeft, bold: true);
        timeText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 0), new Vector2(260, 90));
        timeText.RaycastTarget = false;
        var full = UIFactory.Label(card.Transform, "Full Group", LivesSystem.TEXT_FULL, 64, UIArt.PLAY_GREEN, bold: true);
        full.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(760, 90), new Vector2(0.5f, 1f));
        full.RaycastTarget = false;
        fullGroup = full.SceneObject;

        rvButton = EndPageKit.Pill(card.Transform, "RV Button", RV_LABEL + " ♥", EndPageKit.VIDEO_ORANGE, 80, OnRewardedVideo, 380, x: -200);
        EndPageKit.VideoMark(rvButton.Transform, 30);
        coinsButton = EndPageKit.Pill(card.Transform, "Coins Button", string.Empty, UIArt.PLAY_GREEN, 80, OnCoins, 380, x: 200);
        currencyImage = EndPageKit.Coin(coinsButton.Transform, "Currency Icon", 80);
        currencyImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(80, 80));
        coinsRefillPriceText = UIFactory.Label(coinsButton.Transform, "Price", "0", 64, Color.White, bold: true);
        coinsRefillPriceText.RectTransform.Stretch(120, 8, 20, 8);
        coinsRefillPriceText.RaycastTarget = false;
        Caption(card.Transform, VIDEO_CAPTION, -200);
        Caption(card.Transform, REFILL_LABEL, 200);

        closeButton = UIFactory.Button(card.Transform, "Close Button", "×", new Vector2(110, 110), EndPageKit.CALM_BLUE, Color.White, OnClose,
            radius: 55, fontSize: 60);
        closeButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(20, 20), new Vector2(110, 110), new Vector2(1f, 1f));
        // Escape closes the panel as the cross does, answering that no life came.
        CancelButton = closeButton;

        var currency = CurrencyController.IsInitialized ? CurrencyController.GetCurrency(refillPrice.CurrencyType) : null;
        if (currency?.Icon != null)
        {
            currencyImage.Sprite = currency.Icon;
            currencyImage.Color = Color.White;
        }

        coinsRefillPriceText.Value = refillPrice.Amount.ToString(CultureInfo.InvariantCulture);
        panelClosed = null;
        if (LivesSystem.Status is { } status)
        {
            Draw(status);
        }
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            LivesSystem.StatusChanged += statusHandler;
            subscribed = true;
        }

        // Changes made while unsubscribed were missed, so the current state is drawn at once.
        if (LivesSystem.Status is { } status)
        {
            Draw(status);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            LivesSystem.StatusChanged -= statusHandler;
            subscribed = false;
        }
    }

    private void Draw(LivesStatus status)
    {
        if (livesAmountText != null && !IsFilling)
        {
            livesAmountText.Value = status.LivesCount.ToString(CultureInfo.InvariantCulture);
        }

        var timerRunning = status.NewLifeTimerEnabled && !status.InfiniteMode && !LivesSystem.IsFull;
        timerGroup?.SetActive(timerRunning);
        fullGroup?.SetActive(!timerRunning);
        if (timerRunning && timeText != null)
        {
            timeText.Value = LivesSystem.GetFormatedTime(status.NewLifeTime > TimeSpan.Zero ? status.NewLifeTime : status.NewLifeDate - WallClock.UtcNow);
        }

        // Nothing to buy while the lives are full or infinite, or while granted ones fill the heart.
        var canAdd = !LivesSystem.IsFull && !status.InfiniteMode && !IsFilling;
        if (rvButton != null)
        {
            rvButton.Interactable = canAdd && !videoPending;
        }

        if (coinsButton != null)
        {
            coinsButton.Interactable = canAdd;
        }
    }

    public override void OnShow()
    {
        isOpened = true;
        videoPending = false;
        StopFill();
        if (LivesSystem.Status is { } status)
        {
            Draw(status);
        }

        slide.KillActive();
        dim.KillActive();
        if (!Tween.IsInitialized)
        {
            panel!.AnchoredPosition = showPos;
            backgroundImage!.Color = backColor;
            NotifyOpened();
            return;
        }

        backgroundImage!.Color = backColor.WithAlpha(0f);
        dim = backgroundImage.DOColor(backColor, SLIDE_DURATION, 0f, true);
        panel!.AnchoredPosition = hidePos;
        slide = panel.DOAnchoredPosition(showPos, SLIDE_DURATION, 0f, true).SetEasing(Ease.Type.SineOut).OnComplete(NotifyOpened);
    }

    public override void OnHide()
    {
        isOpened = false;
        StopFill();
        slide.KillActive();
        dim.KillActive();
        if (!Tween.IsInitialized)
        {
            panel!.AnchoredPosition = hidePos;
            NotifyClosed();
            return;
        }

        dim = backgroundImage!.DOColor(backColor.WithAlpha(0f), SLIDE_DURATION, 0f, true);
        slide = panel!.DOAnchoredPosition(hidePos, SLIDE_DURATION, 0f, true).SetEasing(Ease.Type.SineIn).OnComplete(NotifyClosed);
    }

    /// <summary>
    /// The text serves as the object's name too; x matches the button that the caption belongs to.
    /// </summary>
    private static void Caption(Transform card, string text, float x)
    {
        var caption = UIFactory.Label(card, text, text, 46, UIArt.TEXT_DARK);
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x, 262), new Vector2(380, 64), new Vector2(0.5f, 0f));
        caption.RaycastTarget = false;
    }

    private void Close(bool lifeReceived)
    {
        // Taken and cleared before it is called, so it is heard once, and a callback that opens
        // the panel again can store a new one without losing it.
        var callback = panelClosed;
        panelClosed = null;
        if (isOpened)
        {
            UIController.HidePage(this);
        }

        callback?.Invoke(lifeReceived);
    }

    private void OnClose()
    {
        if (!isOpened)
        {
            return;
        }

        if (IsFilling)
        {
            // The lives are already the player's: closing early only skips the count.
            AudioController.PlaySound("button_sound");
            Close(true);
            return;
        }

        Close(false);
        AudioController.PlaySound("button_sound");
    }

    private void OnRewardedVideo()
    {
        if (videoPending || !isOpened)
        {
            return;
        }

        // Set before the request, so that an answer arriving within the call itself clears it
        // properly.
        videoPending = true;
        rvButton!.Interactable = false;
        EndPageKit.Pressed(true);
        AdsManager.ShowRewardBasedVideo(OnVideoAnswered, AdsManager.PLACEMENT_RESTORE_LIFE, true);
    }

    private void OnVideoAnswered(bool granted)
    {
        videoPending = false;
        if (granted)
        {
            // Capped where it lands: the refill timer may have filled the lives while the video played.
            LivesSystem.AddLife(1, false);
            PlayLifeReceived();
            Close(true);
        }

        // A refused video keeps the panel open, so the caller is never left waiting for an answer.
        if (rvButton != null && LivesSystem.Status is { } status)
        {
            Draw(status);
        }
    }

    private void OnCoins()
    {
        if (!isOpened)
        {
            return;
        }

        EndPageKit.Pressed(true);
        if (LivesSystem.IsFull || LivesSystem.InfiniteMode)
        {
            // Filled since the panel was drawn: nothing to sell.
            return;
        }

        var type = refillPrice.CurrencyType;
        if (CurrencyController.IsInitialized && CurrencyController.HasAmount(type, refillPrice.Amount))
        {
            coinsButton!.Interactable = false;
            var before = LivesSystem.Lives;

            // The coins and the lives are written together, before the heart fills.
            using (SaveController.Exchange())
            {
                CurrencyController.Substract(type, refillPrice.Amount, "RefillLives");
                LivesSystem.RefillLifes();
            }

            PlayLifeReceived();
            Fill(before);
            return;
        }

        // Not enough coins: the store opens above the panel, and nothing is charged.
        UIStore.OpenAsOverlay();
    }

    /// <summary>Counts the heart up from <paramref name="from"/> to the lives now held, one at a time, then closes.</summary>
    private void Fill(int from)
    {
        fillTarget = LivesSystem.Lives;
        if (!isOpened || livesAmountText == null || from >= fillTarget)
        {
            Close(true);
            return;
        }

        fillShown = from;
        fillFrom = from;
        fillElapsed = 0f;
        livesAmountText.Value = from.ToString(CultureInfo.InvariantCulture);
        if (LivesSystem.Status is { } status)
        {
            Draw(status);
        }
    }

    private void StopFill()
    {
        fillShown = -1;
        if (heartTransform != null)
        {
            heartTransform.LocalScale = Vector3.One;
        }
    }

    // Stepped here in real time (the panel pauses the game), writing a label only when a life comes in.
    protected override void Update()
    {
        if (fillShown < 0 || livesAmountText == null)
        {
            return;
        }

        fillElapsed += Time.UnscaledDeltaTime;
        if (fillShown < fillTarget && fillElapsed >= FILL_STEP_SECONDS)
        {
            fillElapsed = 0f;
            fillShown++;
            livesAmountText.Value = fillShown.ToString(CultureInfo.InvariantCulture);
        }

        if (heartTransform != null && fillShown > fillFrom)
        {
            // Each new life beats the heart once.
            var beat = MathF.Min(fillElapsed / FILL_STEP_SECONDS, 1f);
            heartTransform.LocalScale = Vector3.One * (1f + (FILL_PULSE_SCALE - 1f) * MathF.Sin(MathF.PI * beat));
        }

        if (fillShown >= fillTarget && fillElapsed >= FILL_HOLD_SECONDS)
        {
            StopFill();
            Close(true);
        }
    }

    private void PlayLifeReceived()
    {
        if (lifeRecievedAudio != null)
        {
            AudioController.PlaySound(lifeRecievedAudio);
        }
    }

    protected override void OnDestroy()
    {
        // Ends both tweens, which would otherwise go on moving and colouring objects that are
        // being destroyed.
        slide.KillActive();
        dim.KillActive();
    }
}
