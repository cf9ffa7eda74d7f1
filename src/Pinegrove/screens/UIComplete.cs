using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The level is won: the reward counts up and flies to the coin counter, a video can triple it, and the next level
/// is a press away. The coins are credited (and saved) the moment they are earned; the flight only shows them arrive.
/// </summary>
public sealed class UIComplete : UIPage
{
    public const string TITLE = "Level complete!";
    public const string EXTRA_LABEL = "Claim x3";
    public const string NEXT_LABEL = "Next level";
    public const float FADE_DURATION = 0.3f;
    public const float COUNT_DURATION = 0.6f;
    public const float SCALE_MULTIPLIER = 1.1f;
    public const float SCALE_DURATION = 0.5f;
    public const int CLOUD_ELEMENTS = 10;

    public UIFadeAnimation? backgroundFade;
    public RectTransform? safeAreaRectTransform;
    public CurrencyUIPanelSimple? coinsPanelUI;
    public Text? rewardAmountText;
    public Image? rewardCurrencyIconImage;
    public Button? nextLevelButton;
    public Button? extraRewardButton;

    private CanvasGroup? nextLevelCanvasGroup;
    private CanvasGroup? extraRewardCanvasGroup;
    private UIScaleAnimation? coinsPanelScalable;
    private UIScaleAnimation? cardAnimation;
    private UIScaleAnimation? rewardAnimation;
    private ConstantRotation? raysRotation;
    private CurrencyAmount currentReward = new(CurrencyType.Coins, 0);
    private TweenCase? amountCount;
    private readonly Action<float> amountStep;
    private int shownAmount = -1;

    // Credited coins whose flight has not landed yet: the counter shows them when it does.
    private int heldCoins;
    private bool rewardPaid;
    private bool extraRequested;
    private bool extraGranted;
    private bool nextPressed;
    private Text? dailyLine;
    private string dailyDate = string.Empty;
    private int dailyVersion = -1;

    public UIComplete()
    {
        amountStep = v => ShowAmount((int)MathF.Round(v));
    }

    public override bool IsPopup => true;

    // The end of a level is answered with its buttons, never dismissed.
    public override bool ClosesOnCancel => false;

    public CurrencyAmount CurrentReward => currentReward;

    /// <summary>The balance the counter shows: it reaches the real balance when the flown coins arrive.</summary>
    public int ShownBalance => coinsPanelUI?.ShownValue ?? 0;

    public CurrencyUIPanelSimple? CoinsPanel => coinsPanelUI;

    public bool ExtraGranted => extraGranted;

    public Button? NextButton => nextLevelButton;

    /// <summary>The daily's line under the title: the moves, then the server's ranking once it answers.</summary>
    public Text? DailyLine => dailyLine;

    /// <summary>The rays behind the reward: they turn only while the page is shown.</summary>
    public ConstantRotation? RaysRotation => raysRotation;

    public override void Init()
    {
        var group = EndPageKit.Backdrop(Transform, new Color(0.05f, 0.1f, 0.12f, 0.72f));
        backgroundFade = new UIFadeAnimation(group);

        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();
        safeAreaRectTransform = safe.RectTransform;

        var card = EndPageKit.Card(safe.Transform, "Card", 900, TITLE, new Color(0.2f, 0.55f, 0.3f, 1f), 40);
        cardAnimation = new UIScaleAnimation(card.RectTransform);

        // Slow sun rays behind the reward.
        var rewardRow = UIFactory.Container(card.Transform, "Reward");
        rewardRow.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(760, 300), new Vector2(0.5f, 1f));
        rewardAnimation = new UIScaleAnimation(rewardRow);
        dailyLine = UIFactory.Label(card.Transform, "Daily Line", string.Empty, 46, new Color(0.2f, 0.45f, 0.28f, 1f), bold: true);
        dailyLine.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -172), new Vector2(800, 70), new Vector2(0.5f, 1f));
        dailyLine.AutoSize = true;
        dailyLine.MinFontSize = 24;
        dailyLine.RaycastTarget = false;
        dailyLine.SceneObject.SetActive(false);
        var rays = UIFactory.Container(rewardRow, "Rays");
        rays.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        for (var i = 0; i < 4; i++)
        {
            var ray = UIFactory.Image(rays, "Ray", new Color(1f, 0.86f, 0.4f, 0.35f), new Vector2(46, 300), radius: 23);
            ray.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 300));
            ray.Transform.LocalRotation = Mathf.Euler(0, 0, i * 45f);
            ray.RaycastTarget = false;
        }

        raysRotation = rays.SceneObject.AddComponent<ConstantRotation>();
        raysRotation.rotationSpeed = new Vector3(0, 0, 40);
        raysRotation.Enabled = false;

        rewardCurrencyIconImage = EndPageKit.Coin(rewardRow, "Currency Icon", 130);
        rewardCurrencyIconImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(130, 130));
        rewardAmountText = UIFactory.Label(rewardRow, "Amount", "0", 120, UIArt.TEXT_DARK, TextAnchor.MiddleLeft, bold: true);
        rewardAmountText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(300, 150));
        rewardAmountText.RaycastTarget = false;

        extraRewardButton = EndPageKit.Pill(card.Transform, "Extra Reward Button", EXTRA_LABEL, EndPageKit.VIDEO_ORANGE, 250, OnExtraReward);
        EndPageKit.VideoMark(extraRewardButton.Transform, 40);
        extraRewardCanvasGroup = EndPageKit.GroupOf(extraRewardButton);
        nextLevelButton = EndPageKit.Pill(card.Transform, "Next Level Button", NEXT_LABEL, UIArt.PLAY_GREEN, 70, OnNextLevel);
        nextLevelCanvasGroup = EndPageKit.GroupOf(nextLevelButton);
        // Enter goes on without the video; the video is a choice the player makes by pointing or focusing it.
        MainButton = nextLevelButton;

        // Over the in-level counter, so the coins fly to the one the player was watching; built last, as the coins
        // fly beside it and must pass above the card.
        coinsPanelUI = CurrencyUIPanelSimple.Create(safe.Transform);
        UIGame.PlaceCoinsPanel(coinsPanelUI.RectTransform);
        coinsPanelScalable = new UIScaleAnimation(coinsPanelUI.RectTransform);

        // Over everything on the page, through which presses pass.
        confetti = Confetti.Create(Transform);
    }

    /// <summary>The celebration's confetti, shot up from below the card when the page opens.</summary>
    public Confetti? Celebration => confetti;

    private Confetti? confetti;

    public override void OnShow()
    {
        raysRotation!.Enabled = true;
        var daily = DailyPuzzle.Playing != null;
        dailyLine!.SceneObject.SetActive(daily);
        dailyDate = daily ? SaveController.GetSaveObject<DailySave>().Date : string.Empty;
        dailyVersion = -1;
        ShowDailyLine();
        EndPageKit.SetShown(nextLevelButton!, false);
        EndPageKit.SetShown(extraRewardButton!, false);

        // The daily's claim and its coins are written together.
        using (SaveController.Exchange())
        {
            if (!rewardPaid)
            {
                // The daily puzzle pays its own reward, and only for the day's first win.
                currentReward = GameScene.IsPlayingDaily ? DailyPuzzle.ClaimReward(SaveController.GetSaveObject<DailySave>())
                    : GameData.Data?.DefaultReward ?? new CurrencyAmount(CurrencyType.Coins, 20);
            }

            coinsPanelUI!.Init(currentReward.CurrencyType);
            if (!rewardPaid && CurrencyController.IsInitialized)
            {
                // Earned now, so a crash from here on keeps the coins; the counters wait for the flight.
                rewardPaid = true;
                CreditHeld(currentReward.Amount, "LevelComplete");
            }
        }

        // This page's counter takes over from the level's, in its place and from the number it showed, so one counter
        // stays on the screen; only where there was none does it grow in.
        var levelCounter = UIController.GetPage<UIGame>()?.coinsPanel;
        var takesOver = levelCounter != null && levelCounter.SceneObject.ActiveInHierarchy;
        coinsPanelUI.StandInFor(levelCounter);
        rewardAmountText!.Value = currentReward.FormattedPrice;
        shownAmount = -1;

        if (takesOver)
        {
            coinsPanelScalable!.Show(1f, 0f, 0f, true);
        }
        else
        {
            coinsPanelScalable!.Hide(SCALE_MULTIPLIER, SCALE_DURATION, 0f, true);
        }

        cardAnimation!.Hide(1.08f, 0.3f, 0f, true);
        rewardAnimation!.Hide(1.1f, 0.3f, 0f, true);
        ShowAmount(0);
        if (!Tween.IsInitialized)
        {
            backgroundFade!.Show(0f, 0f, true);
            cardAnimation.Show(1f, 0f, 0f, true);
            rewardAnimation.Show(1f, 0f, 0f, true);
            coinsPanelScalable.Show(1f, 0f, 0f, true);
            ShowAmount(currentReward.Amount);
            OnCountEnded();
            NotifyOpened();
            return;
        }

        // One after another: the dimmer and the card, the counter, the reward, then the count and the buttons.
        confetti?.Burst(new Vector2(0, -700));
        cardAnimation.Show(1.08f, 0.4f);
        backgroundFade!.Show(FADE_DURATION, 0f, false, () =>
        {
            if (!takesOver)
            {
                coinsPanelScalable.Show(SCALE_MULTIPLIER, SCALE_DURATION);
            }

            NotifyOpened();
        });
        rewardAnimation.Show(1.1f, 0.4f, 0.2f);
        amountCount.KillActive();
        amountCount = Tween.DoFloat(0f, currentReward.Amount, COUNT_DURATION, amountStep, FADE_DURATION).OnComplete(OnCountEnded);
    }

    protected override void Update() => ShowDailyLine();

    /// <summary>"9 moves" until the server ranks the win, then its place among the day's players; a refusal says why.</summary>
    private void ShowDailyLine()
    {
        if (dailyDate.Length == 0 || dailyLine == null || Runtime.Current == null)
        {
            return;
        }

        var online = GameWorld.Current.Online;
        if (online.Version == dailyVersion)
        {
            return;
        }

        dailyVersion = online.Version;
        if (online.UnrankedReason(dailyDate) is { } unranked)
        {
            dailyLine.Value = DailyLines.Moves(LevelController.Drags.Count) + " · " + unranked;
            return;
        }

        var line = online.StandingFor(dailyDate)?.Line ?? DailyLines.Moves(LevelController.Drags.Count);
        dailyLine.Value = online.DailyMessage(dailyDate) is { } why ? line + "\n" + why : line;
    }

    private void OnCountEnded()
    {
        ShowAmount(currentReward.Amount);
        if (AdsManager.IsRewardedVideoEnabled && !extraRequested)
        {
            EndPageKit.SetShown(extraRewardButton!, true);
            extraRewardCanvasGroup!.Alpha = 0f;
            extraRewardCanvasGroup.DOFade(1f, FADE_DURATION);
        }

        nextLevelCanvasGroup!.SceneObject.SetActive(true);
        nextLevelCanvasGroup.Alpha = 0f;
        if (Tween.IsInitialized)
        {
            nextLevelCanvasGroup.DOFade(1f, FADE_DURATION, FADE_DURATION).OnComplete(() => nextLevelButton!.Interactable = !nextPressed);
        }
        else
        {
            nextLevelCanvasGroup.Alpha = 1f;
            nextLevelButton!.Interactable = true;
        }

        FlyCoins(currentReward.Amount);
    }

    /// <summary>Credits coins now (the write is at once) and keeps them off the counters until their flight lands.</summary>
    private void CreditHeld(int amount, string source)
    {
        CurrencyController.Add(currentReward.CurrencyType, amount, source);
        CurrencyController.GetCurrency(currentReward.CurrencyType)?.HoldShown(amount);
        heldCoins += amount;
    }

    /// <summary>The coins fly from the amount to the counter; on arrival the counter counts up from what it shows.</summary>
    private void FlyCoins(int amount)
    {
        var key = currentReward.CurrencyType.ToString();
        if (!CurrencyCloud.IsRegistered(key))
        {
            ShowCoins(amount);
            return;
        }

        var target = coinsPanelUI!.Image?.RectTransform ?? coinsPanelUI.RectTransform;
        CurrencyCloud.SpawnCurrency(key, rewardAmountText!.RectTransform, target, CLOUD_ELEMENTS, string.Empty, () => ShowCoins(amount));
    }

    private void ShowCoins(int amount)
    {
        var landed = Math.Min(amount, heldCoins);
        heldCoins -= landed;
        if (landed > 0 && CurrencyController.IsInitialized)
        {
            CurrencyController.GetCurrency(currentReward.CurrencyType)?.ShowHeld(landed);
        }
    }

    private void ShowAmount(int value)
    {
        // A new label only when the number moves.
        if (value == shownAmount || rewardAmountText == null)
        {
            return;
        }

        shownAmount = value;
        rewardAmountText.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private void OnExtraReward()
    {
        if (extraRequested)
        {
            return;
        }

        extraRequested = true;
        EndPageKit.Pressed(true);
        EndPageKit.SetShown(extraRewardButton!, false);
        AdsManager.ShowRewardBasedVideo(OnExtraVideo, AdsManager.PLACEMENT_DEFAULT, true);
    }

    private void OnExtraVideo(bool granted)
    {
        // Only a video that granted its reward pays the extra.
        if (!granted || extraGranted || !CurrencyController.IsInitialized)
        {
            return;
        }

        extraGranted = true;
        var extra = currentReward.Amount * 2;
        if (!this.IsAlive())
        {
            CurrencyController.Add(currentReward.CurrencyType, extra, "LevelCompleteExtra");
            return;
        }

        CreditHeld(extra, "LevelCompleteExtra");
        if (!Tween.IsInitialized)
        {
            ShowAmount(currentReward.Amount * 3);
            FlyCoins(extra);
            return;
        }

        amountCount.KillActive();
        amountCount = Tween.DoFloat(currentReward.Amount, currentReward.Amount * 3, COUNT_DURATION, amountStep).OnComplete(() =>
        {
            ShowAmount(currentReward.Amount * 3);
            FlyCoins(extra);
        });
    }

    private void OnNextLevel()
    {
        if (nextPressed)
        {
            return;
        }

        nextPressed = true;
        nextLevelButton!.Interactable = false;
        EndPageKit.Pressed(false);
        GameController.NextLevel();
    }

    public override void OnHide()
    {
        raysRotation!.Enabled = false;
        coinsPanelUI?.StandDown();
        NotifyClosed();
    }

    protected override void OnDestroy()
    {
        amountCount.KillActive();

        // Gone before a flight began (the next level was pressed first): the counters show every credited coin.
        ShowCoins(heldCoins);
    }
}
