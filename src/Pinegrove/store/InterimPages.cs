using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A plain pop-up card that says what is coming, used by the store pages until their offers exist.
/// Pages built on it keep their real names, so callers open them the way they always will.
/// </summary>
public abstract class UIComingSoonPage : UIPage
{
    private UIScaleAnimation? cardAnimation;

    public Button? CloseButton { get; private set; }

    public override bool IsPopup => true;

    protected abstract string Title { get; }

    protected abstract string Message { get; }

    public override void Init()
    {
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, new Vector2(860, 620), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 620));
        var heading = UIFactory.Label(card.Transform, "Title", Title, 90, UIArt.TEXT_DARK, bold: true);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(780, 130), new Vector2(0.5f, 1f));
        var note = UIFactory.Label(card.Transform, "Message", Message, 50, UIArt.TEXT_DARK);
        note.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(760, 180), new Vector2(0.5f, 1f));
        CloseButton = UIFactory.Button(card.Transform, "Close Button", "Close", new Vector2(520, 150), UIArt.PLAY_GREEN, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            UIController.HidePage(this);
        }, radius: 75, fontSize: 66);
        CloseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(520, 150), new Vector2(0.5f, 0f));
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    public override void OnShow()
    {
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.08f, 0.4f, 0f, false, NotifyOpened);
            // Opened over a pausing pop-up (the power-up purchase panel), the card must still grow in.
            cardAnimation.TweenCase?.SetUnscaledMode(true);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide() => NotifyClosed();
}

/// <summary>The store page: opened over any screen.</summary>
public sealed class UIStore : UIComingSoonPage
{
    protected override string Title => "Store";

    protected override string Message => "Coin packs and offers are on their way.";

    /// <summary>Opens the store above everything; false where this scene has no store.</summary>
    public static bool OpenAsOverlay()
    {
        if (!UIController.HasPage<UIStore>())
        {
            return false;
        }

        UIController.ShowPage<UIStore>();
        return true;
    }

    public void Hide() => UIController.HidePage(this);
}

/// <summary>The offer to remove forced ads.</summary>
public sealed class UINoAdsPopUp : UIComingSoonPage
{
    protected override string Title => "No ads";

    protected override string Message => "Removing ads will be on offer soon.";
}

/// <summary>The skin store.</summary>
public sealed class UISkinStore : UIComingSoonPage
{
    protected override string Title => "Skins";

    protected override string Message => "New looks for your blocks are coming.";
}

/// <summary>Adds the store pages to a scene's page controller.</summary>
public static class StorePages
{
    public static void AddTo(SceneObject uiRoot, bool menu)
    {
        Add<UIStore>(uiRoot, "Store Page");
        if (menu)
        {
            Add<UINoAdsPopUp>(uiRoot, "No Ads Page");
            Add<UISkinStore>(uiRoot, "Skin Store Page");
        }
    }

    private static void Add<T>(SceneObject root, string name)
        where T : UIPage, new()
    {
        var page = new SceneObject(name, root.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        page.AddComponent<T>();
    }
}
