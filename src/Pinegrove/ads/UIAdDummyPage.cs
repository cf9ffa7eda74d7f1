using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A full-screen test advertisement: unmistakably marked as a test, with "CLOSE" and, for the rewarded kind, a
/// short countdown before "GET REWARD" can be pressed. Whatever is pressed, and however often, the caller hears
/// one answer; so it does when the page closes any other way (Escape, a hide from outside, a scene change), as
/// "CLOSE" would answer.
/// </summary>
public sealed class UIAdDummyPage : UIPage, IPopupWindow
{
    public const string CLOSE_LABEL = "CLOSE";
    public const string REWARD_LABEL = "GET REWARD";
    public const string NOTE = "This is a test ad. Nothing real is shown.";
    public const string REWARD_READY = "Reward ready";
    public static readonly Color TEST_YELLOW = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Color BACKDROP = new(0.08f, 0.09f, 0.13f, 0.97f);
    private static readonly Color STRIPE = new(0.2f, 0.2f, 0.26f, 1f);
    public static readonly Color WAITING_GREY = new(0.33f, 0.36f, 0.4f, 1f);

    public float countdownSeconds = 3f;

    private string title = string.Empty;
    private bool withReward;
    private Text? countdownText;
    private SimpleBoolCallback? answer;
    private bool isOpened;
    private float remaining;
    private int shownSecond = -1;
    private bool? rewardReadyShown;
    private string[] secondTexts = [];
    private Scene? openedIn;

    public override bool IsPopup => true;

    public bool IsOpened => isOpened;

    public Button? CloseButton { get; private set; }

    public Button? RewardButton { get; private set; }

    public Text? CountdownText => countdownText;

    /// <summary>Seconds left before the reward can be taken.</summary>
    public float Remaining => remaining;

    internal static UIAdDummyPage Create(Transform parent, string name, string title, bool withReward)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        obj.RectTransform!.Stretch();
        obj.SetActive(false);
        var page = obj.AddComponent<UIAdDummyPage>();
        page.title = title;
        page.withReward = withReward;
        obj.SetActive(true);
        page.CacheComponents();
        page.PreparePage();
        page.Init();
        return page;
    }

    public override void Init()
    {
        var backdrop = UIFactory.Panel(Transform, "Backdrop", BACKDROP);
        backdrop.RectTransform.Stretch();

        // Hazard stripes top and bottom, so no one mistakes this for a real ad.
        foreach (var top in new[] { true, false })
        {
            var stripe = UIFactory.Image(Transform, top ? "Stripe Top" : "Stripe Bottom", TEST_YELLOW, new Vector2(1080, 90));
            stripe.RectTransform.SetAnchors(new Vector2(0f, top ? 1f : 0f), new Vector2(1f, top ? 1f : 0f), new Vector2(0.5f, top ? 1f : 0f));
            stripe.RectTransform.SizeDelta = new Vector2(0, 90);
            stripe.RectTransform.AnchoredPosition = Vector2.Zero;
            var mark = UIFactory.Label(stripe.Transform, "Mark", "TEST AD  ·  TEST AD  ·  TEST AD", 48, STRIPE, bold: true);
            mark.RaycastTarget = false;
        }

        var badge = UIFactory.Image(Transform, "Badge", TEST_YELLOW, new Vector2(420, 420), radius: 210);
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(420, 420));
        var badgeText = UIFactory.Label(badge.Transform, "Label", "TEST", 130, STRIPE, bold: true);
        badgeText.RaycastTarget = false;

        var heading = UIFactory.Label(Transform, "Title", title, 84, Color.White, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1000, 130));
        heading.AutoSize = true;
        heading.MinFontSize = 48;
        var note = UIFactory.Label(Transform, "Note", NOTE, 46, new Color(0.8f, 0.82f, 0.88f, 1f));
        note.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(1000, 80));
        note.AutoSize = true;
        note.MinFontSize = 30;

        if (withReward)
        {
            countdownText = UIFactory.Label(Transform, "Countdown", string.Empty, 64, TEST_YELLOW, bold: true);
            countdownText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(900, 100));
            RewardButton = UIFactory.Button(Transform, "Reward Button", REWARD_LABEL, new Vector2(620, 160), UIArt.PLAY_GREEN, Color.White,
                () => Answer(true), radius: 80, fontSize: 64);
            RewardButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(620, 160), new Vector2(0.5f, 0f));
        }

        CloseButton = UIFactory.Button(Transform, "Close Button", CLOSE_LABEL, new Vector2(420, 130), new Color(0.42f, 0.45f, 0.55f, 1f), Color.White,
            () => Answer(!withReward), radius: 65, fontSize: 56);
        CloseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(420, 130), new Vector2(0.5f, 0f));

        // Escape is "CLOSE"; Enter takes the reward once it is ready, or closes an interstitial.
        CancelButton = CloseButton;
        MainButton = RewardButton ?? CloseButton;
    }

    /// <summary>Shows the page; the callback hears the result once. False when the page is already open.</summary>
    public bool Open(SimpleBoolCallback onAnswer)
    {
        if (isOpened)
        {
            return false;
        }

        answer = onAnswer;
        remaining = withReward ? MathF.Max(0f, countdownSeconds) : 0f;
        BuildSecondTexts();
        shownSecond = -1;
        rewardReadyShown = null;
        RefreshCountdown();
        if (CloseButton != null)
        {
            CloseButton.Interactable = true;
        }

        GraphicRaycaster.Enabled = true;
        openedIn = SceneManager.GetActiveScene();
        OnShow();
        EnablePage();
        return true;
    }

    private void BuildSecondTexts()
    {
        var count = (int)MathF.Ceiling(remaining) + 1;
        if (secondTexts.Length < count)
        {
            secondTexts = new string[count];
            for (var i = 1; i < count; i++)
            {
                secondTexts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (secondTexts.Length > 0)
        {
            secondTexts[0] = REWARD_READY;
        }
    }

    protected override void Update()
    {
        if (!isOpened)
        {
            return;
        }

        // The screen that asked is gone: the page closes as "CLOSE" does, unseen by the new scene's controller.
        if (openedIn != SceneManager.GetActiveScene())
        {
            Close(!withReward, notify: false);
            return;
        }

        if (remaining <= 0f)
        {
            return;
        }

        remaining = MathF.Max(0f, remaining - Time.UnscaledDeltaTime);
        RefreshCountdown();
    }

    private void RefreshCountdown()
    {
        if (RewardButton != null)
        {
            var ready = answer != null && remaining <= 0f;
            if (rewardReadyShown != ready && RewardButton.TargetGraphic != null)
            {
                RewardButton.TargetGraphic.Color = ready ? UIArt.PLAY_GREEN : WAITING_GREY;
                rewardReadyShown = ready;
            }

            RewardButton.Interactable = ready;
        }

        var second = (int)MathF.Ceiling(remaining);
        if (countdownText != null && second != shownSecond && second < secondTexts.Length)
        {
            shownSecond = second;
            countdownText.Value = secondTexts[second];
        }
    }

    /// <summary>
    /// "GET REWARD" (true) or "CLOSE" (false for a video, true for an interstitial, which was seen): the first press
    /// answers, any later one is ignored.
    /// </summary>
    private void Answer(bool rewarded)
    {
        var pending = answer;
        if (pending == null || (withReward && rewarded && remaining > 0f))
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        Close(rewarded, notify: true);
    }

    /// <summary>Takes the page down and gives the pending answer, if any, once.</summary>
    private void Close(bool result, bool notify)
    {
        var pending = answer;
        answer = null;
        if (RewardButton != null)
        {
            RewardButton.Interactable = false;
        }

        if (CloseButton != null)
        {
            CloseButton.Interactable = false;
        }

        GraphicRaycaster.Enabled = false;
        var wasOpened = isOpened;
        isOpened = false;
        openedIn = null;
        if (wasOpened && notify)
        {
            NotifyClosed();
        }

        DisablePage();
        pending?.Invoke(result);
    }

    public override void OnShow()
    {
        isOpened = true;
        NotifyOpened();
    }

    /// <summary>Hidden from outside (not through its buttons): answers as "CLOSE" does.</summary>
    public override void OnHide() => Close(!withReward, notify: true);

    public override void OnUnload() => Close(!withReward, notify: false);

    protected override void OnDestroy()
    {
        if (answer != null)
        {
            Close(!withReward, notify: false);
        }
    }
}
