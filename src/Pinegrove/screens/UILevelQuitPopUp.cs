/*
 * Puts a yes-or-no question before leaving a level and hands the answer to the callbacks waiting
 * for it. Show either confirms at once or queues the caller's callback and opens the page. The
 * Leave button, the cross, the backdrop and the Escape and Enter keys all end in Answer, which
 * hides the page and gives every queued callback the same result. OnShow sets isOpened and Answer
 * clears it, so one showing is answered once.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Asks before a level is left while its life is at stake: leaving costs that life.</summary>
public sealed class UILevelQuitPopUp : UIPage, IPopupWindow
{
    public const string TITLE = "Leave the level?";
    public const string MESSAGE = "Leaving now costs a life.";
    public const string CONFIRM_LABEL = "Leave";

    public Image? backgroundImage;
    public Button? closeSmallButton;
    public Button? confirmButton;

    /// <summary>
    /// Several callers may ask while the question is up; each is queued here and answered together.
    /// </summary>
    private readonly List<SimpleBoolCallback> pageClosed = new();
    private UIScaleAnimation? cardAnimation;
    private bool isOpened;

    public override bool IsPopup => true;

    // The level stands still while the player decides.
    public override bool IsPausePopup => true;

    public bool IsOpened => isOpened;

    public Button? CloseButton => closeSmallButton;

    public Button? ConfirmButton => confirmButton;

    /// <summary>Asks when a life is at stake; otherwise answers "confirmed" at once, as there is nothing to warn about.</summary>
    public static void Show(SimpleBoolCallback callback)
    {
        var page = UIController.GetPage<UILevelQuitPopUp>();
        // A missing page also counts as confirmed, so the caller still gets an answer.
        if (page == null || !LivesSystem.IsLocked || LivesSystem.InfiniteMode)
        {
            callback(true);
            return;
        }

        page.pageClosed.Add(callback);
        // When the question is already up, the new callback simply joins the queue.
        if (!page.isOpened)
        {
            UIController.ShowPage(page);
        }
    }

    public override void Init()
    {
        backgroundImage = UIFactory.Panel(Transform, "Background", UIArt.DIM);
        backgroundImage.RectTransform.Stretch();
        // A press on the dimmed backdrop means "stay".
        backgroundImage.SceneObject.AddComponent<Button>().OnClick += () => Answer(false);

        var card = EndPageKit.Card(Transform, "Card", 760, TITLE, UIArt.TEXT_DARK);
        cardAnimation = new UIScaleAnimation(card.RectTransform);
        var heart = UIFactory.Label(card.Transform, "Heart", "♥", 200, UIArt.HEART, bold: true);
        heart.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(240, 220), new Vector2(0.5f, 1f));
        heart.RaycastTarget = false;
        var lost = UIFactory.Label(heart.Transform, "Lost", UIGameOver.LIFE_LOST, 64, Color.White, bold: true);
        lost.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(160, 100));
        lost.RaycastTarget = false;
        var message = UIFactory.Label(card.Transform, "Message", MESSAGE, 56, UIArt.TEXT_DARK);
        message.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(760, 90), new Vector2(0.5f, 1f));
        // Lets the text shrink to fit its box, but not below 36.
        message.AutoSize = true;
        message.MinFontSize = 36;
        message.RaycastTarget = false;

        confirmButton = EndPageKit.Pill(card.Transform, "Confirm Button", CONFIRM_LABEL, EndPageKit.FAIL_RED, 70, () => Answer(true));
        closeSmallButton = UIFactory.Button(card.Transform, "Close Button", "×", new Vector2(110, 110), EndPageKit.CALM_BLUE, Color.White, () => Answer(false),
            radius: 55, fontSize: 60);
        closeSmallButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(20, 20), new Vector2(110, 110), new Vector2(1f, 1f));
        // Escape and Enter both answer "stay", as the cross does: leaving costs a life, so it takes a move to "Leave".
        CancelButton = closeSmallButton;
        MainButton = closeSmallButton;
    }

    private void Answer(bool confirmed)
    {
        // Ignores a press before the page is shown and a second one after the answer, so the
        // callbacks cannot run twice.
        if (!isOpened)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        isOpened = false;
        UIController.HidePage(this);
        // The callbacks run from a copy, after the page is closed and the queue emptied. One of
        // them may therefore call Show again: its new callback lands in a clean queue, and the
        // loop is not disturbed by the change.
        var callbacks = pageClosed.ToArray();
        pageClosed.Clear();
        foreach (var callback in callbacks)
        {
            callback(confirmed);
        }
    }

    public override void OnShow()
    {
        // Set before the card animation, so the buttons already answer while it plays;
        // NotifyOpened waits for its end.
        isOpened = true;
        if (Tween.IsInitialized)
        {
            cardAnimation?.Show(1.08f, 0.3f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide() => NotifyClosed();
}
