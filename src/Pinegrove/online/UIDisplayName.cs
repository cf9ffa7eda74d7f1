/*
 * Builds the pop-up for editing the player's name and the settings row that leads to it. Init
 * builds the card once, OnShow refills the field from the save, and Confirm hands the typed text
 * to the online service, whose ChooseName answers null to accept it or a line to show. The row is
 * not told of a change: in Update it compares the online service's Version with the one it last
 * drew and rewrites its caption when they differ.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The pop-up where the player chooses the name the daily table shows: a field (typing, Backspace, Enter to keep
/// it, Escape to leave it as it was), the rule, and why a name was refused.
/// </summary>
public sealed class UIDisplayName : UIPage, ITextEntryPage
{
    public const string TITLE = "Your name";
    public const string SAVE_LABEL = "Save";
    public const string CANCEL_LABEL = "Cancel";

    private static readonly Color WARN = new(0.8f, 0.25f, 0.2f, 1f);

    private UIScaleAnimation? cardAnimation;
    private Text? message;

    public override bool IsPopup => true;

    public TextField? Field { get; private set; }

    public Button? SaveButton { get; private set; }

    public string Message => message?.Value ?? string.Empty;

    public bool IsTyping => Field is { IsFocused: true };

    public static void AddTo(SceneObject uiRoot)
    {
        var page = new SceneObject("Display Name Page", uiRoot.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        page.AddComponent<UIDisplayName>();
    }

    public override void Init()
    {
        UIFactory.Panel(Transform, "Dim", UIArt.DIM).RectTransform.Stretch();
        var size = new Vector2(900, 760);
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, size, radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), size);
        var t = card.Transform;
        OnlinePages.Top(UIFactory.Label(t, "Title", TITLE, 84, UIArt.TEXT_DARK, bold: true), -40, 820, 120);
        OnlinePages.Top(UIFactory.Label(t, "Rule", PlayerName.RULE_MESSAGE, 34, TextField.HINT), -160, 820, 60);

        Field = TextField.Create(t, "Name Field", new Vector2(780, 130), "Type a name", 56);
        Field.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(780, 130), new Vector2(0.5f, 1f));
        Field.MaxLength = PlayerName.MAX_LENGTH;
        // The limits from PlayerName act while typing; the finished text is still judged as a
        // whole by ChooseName in Confirm.
        Field.Accepts = PlayerName.IsNameCharacter;
        // Enter in the field and the Save button run the same Confirm, so both follow one set of
        // checks.
        Field.Submitted += Confirm;

        message = UIFactory.Label(t, "Message", string.Empty, 36, WARN, bold: true);
        OnlinePages.Top(message, -390, 820, 90);
        message.WordWrap = true;

        var cancel = OnlinePages.Pill(t, "Cancel Button", CANCEL_LABEL, EndPageKit.CALM_BLUE, new Vector2(-205, 50), new Vector2(370, 130), () => UIController.HidePage(this));
        SaveButton = OnlinePages.Pill(t, "Save Button", SAVE_LABEL, UIArt.PLAY_GREEN, new Vector2(205, 50), new Vector2(370, 130), Confirm);
        CancelButton = cancel;
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    public override void OnShow()
    {
        // Refilled on each showing, so text left over from a cancelled edit does not come back.
        Field!.SetValue(OnlineService.NameOf(SaveController.GetSaveObject<OnlineSave>()));
        Field.Focus(true);
        message!.Value = string.Empty;
        // NotifyOpened has to be reached on both branches: the animation takes it as a callback,
        // and without tweens it is called directly.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.06f, 0.35f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide()
    {
        Field?.Focus(false);
        NotifyClosed();
    }

    /// <summary>Keeps the typed name when it follows the rule (it is sent when the server can be reached), else says why not.</summary>
    public void Confirm()
    {
        // The field's Submitted event can call this as well as the button, so a call while the
        // page is not displayed does nothing, not even the sound.
        if (!IsPageDisplayed)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        // Null means the name was taken and the page closes. Otherwise the answer is the text to
        // show, and the page stays open with what was typed.
        var refused = GameWorld.Current.Online.ChooseName(Field!.Value);
        if (refused != null)
        {
            message!.Value = refused;
            return;
        }

        UIController.HidePage(this);
    }
}

/// <summary>The settings row with the player's name; a press opens the name pop-up.</summary>
public sealed class SettingsNameButton : SettingsButtonBase
{
    public const string LABEL = "Name";

    /// <summary>
    /// The Version the caption was drawn for; -1 means nothing drawn yet, so the next Update
    /// redraws.
    /// </summary>
    private int shownVersion = -1;

    public override void Init() => ShowName();

    /// <summary>
    /// Forgetting the drawn version makes the row redraw after it is enabled again, even when
    /// Version has not moved.
    /// </summary>
    protected override void OnEnable() => shownVersion = -1;

    protected override void Update()
    {
        if (Runtime.Current != null && GameWorld.Current.Online.Version != shownVersion)
        {
            ShowName();
        }
    }

    private void ShowName()
    {
        // Without a running game there is no online service to ask. shownVersion is left alone, so
        // Update tries again once Runtime.Current is set.
        if (Runtime.Current == null)
        {
            return;
        }

        shownVersion = GameWorld.Current.Online.Version;
        if (Caption != null)
        {
            Caption.Value = LABEL + ": " + OnlineService.NameOf(SaveController.GetSaveObject<OnlineSave>());
        }
    }

    public override void OnClick()
    {
        AudioController.PlaySound("button_sound");
        // The settings step aside so the field stands on top.
        UIController.HidePage<UISettings>();
        UIController.ShowPage<UIDisplayName>();
    }
}
