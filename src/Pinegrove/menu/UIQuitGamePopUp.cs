/*
 * Asks for confirmation before the game closes. Init builds the dimmed backdrop and the card with
 * its two buttons, OnShow plays the card's entrance, and the answer either hides the page again or
 * ends the application.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The small question Escape asks in the menu: quit the game, or stay.</summary>
public sealed class UIQuitGamePopUp : UIPage
{
    private UIScaleAnimation? cardAnimation;

    public Button? QuitButton { get; private set; }

    public Button? StayButton { get; private set; }

    public override bool IsPopup => true;

    public override void Init()
    {
        // Created before the card so that it lies behind it and covers the whole page.
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, new Vector2(820, 520), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        var title = UIFactory.Label(card.Transform, "Title", "Quit the game?", 80, UIArt.TEXT_DARK, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(740, 120), new Vector2(0.5f, 1f));
        var note = UIFactory.Label(card.Transform, "Note", "Your progress is saved.", 48, new Color(0.45f, 0.47f, 0.52f, 1f));
        note.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(740, 80), new Vector2(0.5f, 1f));
        StayButton = UIFactory.Button(card.Transform, "Stay Button", "Stay", new Vector2(330, 140), UIArt.PLAY_GREEN, Color.White, OnStay, radius: 70, fontSize: 64);
        // The centres sit 185 to either side of the middle, which leaves 40 between the two
        // 330-wide buttons and 60 to each edge of the 820-wide card.
        StayButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-185, 60), new Vector2(330, 140), new Vector2(0.5f, 0f));
        QuitButton = UIFactory.Button(card.Transform, "Quit Button", "Quit", new Vector2(330, 140), new Color(0.93f, 0.42f, 0.33f, 1f), Color.White, OnQuit, radius: 70, fontSize: 64);
        QuitButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(185, 60), new Vector2(330, 140), new Vector2(0.5f, 0f));
        // Enter and the focus ring start on the answer that loses nothing: quitting is a deliberate move to "Quit".
        MainButton = StayButton;
        // Cancelling counts as staying, so backing out of the question cannot quit the game.
        CancelButton = StayButton;
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    private void OnStay()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }

    private static void OnQuit()
    {
        AudioController.PlaySound("button_sound");
        Application.Quit();
    }

    public override void OnShow()
    {
        // NotifyOpened is reached on both paths: handed to the animation as its callback, or
        // called directly when there is no tween system or Init has not built the card.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.08f, 0.3f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    /// <summary>
    /// There is no closing animation to wait for, so the page reports itself closed at once.
    /// </summary>
    public override void OnHide() => NotifyClosed();
}
