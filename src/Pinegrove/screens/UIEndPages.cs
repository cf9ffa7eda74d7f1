/*
 * Builds the end-of-level pop-ups on one shared frame: a dimmer, a card with a heading, and
 * buttons placed up from the card's bottom edge. A derived page's Init must call BuildFrame first,
 * because it sets the Card that the labels and AddButton attach to. On show the base makes the
 * page opaque and pops the card, passing NotifyOpened to the pop as its callback; on hide it
 * reports closed at once. The won page only leads on, while the lost page receives its revive
 * choice through a static Show before it is displayed.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Shared look of the end-of-level pop-ups: a dimmed screen and a card that pops in.</summary>
public abstract class UIEndPage : UIPage
{
    private UIScaleAnimation? cardAnimation;
    private CanvasGroup? group;

    /// <summary>
    /// Null until BuildFrame has run; AddButton and the derived Init methods use it without a
    /// check.
    /// </summary>
    protected RectTransform? Card { get; private set; }

    public override bool IsPopup => true;

    // The end of a level is answered with its buttons, never dismissed.
    public override bool ClosesOnCancel => false;

    protected void BuildFrame(string title, Color titleColor, float cardHeight)
    {
        // The group sits on the page root, so its alpha covers the dimmer and the card together.
        group = SceneObject.GetOrAddComponent<CanvasGroup>();
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, new Vector2(860, cardHeight), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, cardHeight));
        Card = card.RectTransform;
        var heading = UIFactory.Label(card.Transform, "Title", title, 96, titleColor, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(780, 130), new Vector2(0.5f, 1f));
        heading.AutoSize = true;
        heading.MinFontSize = 60;
        cardAnimation = new UIScaleAnimation(Card);
    }

    protected Button AddButton(string name, string label, Color color, float y, Action onClick, float width = 640)
    {
        // The shadow is the button's colour at 70% brightness with its alpha kept, 12 units lower:
        // a button at y 70 has its shadow at 58. It is created first so that the button is drawn
        // over it.
        var shadow = UIFactory.Image(Card!, name + " Shadow", color * new Color(0.7f, 0.7f, 0.7f, 1f), new Vector2(width, 150), radius: 75);
        shadow.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, y - 12), new Vector2(width, 150), new Vector2(0.5f, 0f));
        // The strip showing below the button must not take presses.
        shadow.RaycastTarget = false;
        var button = UIFactory.Button(Card!, name, label, new Vector2(width, 150), color, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            onClick();
        }, radius: 75, fontSize: 66);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(width, 150), new Vector2(0.5f, 0f));
        return button;
    }

    public override void OnShow()
    {
        if (group != null)
        {
            group.Alpha = 1f;
        }

        // Without the tween engine the pop is skipped, and the page must still report that it
        // opened.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.08f, 0.4f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide() => NotifyClosed();
}

/// <summary>The level is won: on to the next one.</summary>
public sealed class UIComplete : UIEndPage
{
    public Button? NextButton { get; private set; }

    public override void Init()
    {
        BuildFrame("Level complete!", new Color(0.2f, 0.55f, 0.3f, 1f), 720);
        var stars = UIFactory.Label(Card!, "Stars", "★ ★ ★", 120, new Color(1f, 0.78f, 0.2f, 1f), bold: true);
        stars.OutlineColor = new Color(0.85f, 0.55f, 0.1f, 1f);
        stars.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(760, 150), new Vector2(0.5f, 1f));
        var note = UIFactory.Label(Card!, "Note", "Every block found its gate.", 50, UIArt.TEXT_DARK);
        note.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(760, 80), new Vector2(0.5f, 1f));
        NextButton = AddButton("Next Button", "Next level", UIArt.PLAY_GREEN, 70, GameController.NextLevel);
    }
}

/// <summary>Time ran out: one revive, a replay, or the menu.</summary>
public sealed class UIGameOver : UIEndPage
{
    private bool reviveOffered;

    public Button? ReviveButton { get; private set; }

    public Button? ReplayButton { get; private set; }

    public Button? MenuButton { get; private set; }

    public bool ReviveOffered => reviveOffered;

    public static void Show(bool allowRevive)
    {
        var page = UIController.GetPage<UIGameOver>();
        if (page == null)
        {
            return;
        }

        page.reviveOffered = allowRevive;
        // Set before the page is shown, so the offer doesn't flicker. The other two buttons keep
        // their places when this one is hidden.
        page.ReviveButton?.SceneObject.SetActive(allowRevive);
        UIController.ShowPage(page);
    }

    public override void Init()
    {
        BuildFrame("Time's up!", new Color(0.78f, 0.3f, 0.3f, 1f), 860);
        // Read once, so the label and the revive call use the same number; 20 applies when there
        // is no game data.
        var seconds = GameData.Data?.ReviveExtraSeconds ?? 20;
        ReviveButton = AddButton("Revive Button", "Keep going +" + seconds + "s", new Color(0.98f, 0.64f, 0.2f, 1f), 420, () => GameController.Revive(seconds));
        // The life is spent before the level is left, here and in the menu button below.
        ReplayButton = AddButton("Replay Button", "Try again", UIArt.PLAY_GREEN, 245, () =>
        {
            GameController.SpendFailedLife();
            GameController.Replay();
        });
        MenuButton = AddButton("Menu Button", "Menu", new Color(0.42f, 0.52f, 0.68f, 1f), 70, () =>
        {
            GameController.SpendFailedLife();
            GameController.QuitToMenu();
        });
    }
}
