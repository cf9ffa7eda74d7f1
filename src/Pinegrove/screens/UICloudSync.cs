/*
 * Builds a pop-up card that shows this installation's sync code and collects another one to adopt.
 * Init creates the controls once, and OnShow resets them on each opening. Typing (through Update)
 * and Paste both fill one buffer, which ShowEntered mirrors into the field and UseCode hands to
 * CloudSyncCodeExchange. The focused and busy flags decide whether keystrokes and a new adoption
 * are accepted. After a successful adoption the game quits following a short delay; other outcomes
 * leave the page usable for another try.
 */
using System.Numerics;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The sync code pop-up: shows this installation's code with a button that copies it, and takes a code from
/// another installation (typed, pasted with Ctrl+V or the Paste button) to carry its progress here.
/// </summary>
public sealed class UICloudSync : UIPage
{
    public const string TITLE = "Sync code";
    public const string OWN_CODE_CAPTION = "This computer's code";
    public const string OTHER_CODE_CAPTION = "Code from another computer";
    public const string PLACEHOLDER = "Paste or type the code here";
    public const string COPY_LABEL = "Copy";
    public const string COPIED_LABEL = "Copied";
    public const string COPIED_MESSAGE = "Code copied. Enter it on the other computer.";
    public const string NO_CLIPBOARD_MESSAGE = "There is no clipboard here; copy the code by hand.";
    public const string CLIPBOARD_FAILED_MESSAGE = "The clipboard did not take the code; copy it by hand.";
    public const string CLOUD_OFF_TEXT = "Cloud sync is off.";
    public const string CLOUD_OFF_COPY_MESSAGE = "Cloud sync is off, so there is no code to copy.";
    public const string WORKING_MESSAGE = "Loading progress…";

    /// <summary>Real seconds the Copy button reads "Copied".</summary>
    public const float COPIED_SECONDS = 2f;

    /// <summary>Real seconds the outcome stays readable before the game closes after adopting a code.</summary>
    public const float QUIT_DELAY = 3f;

    /// <summary>
    /// Typing and Paste check this before each append, so a longer paste keeps its first 400
    /// accepted characters and drops the rest.
    /// </summary>
    public const int MAX_CODE_LENGTH = 400;

    private static readonly Color FIELD = new(0.94f, 0.92f, 0.87f, 1f);
    private static readonly Color FIELD_FOCUSED = new(1f, 0.97f, 0.86f, 1f);
    private static readonly Color HINT = new(0.55f, 0.5f, 0.42f, 1f);
    private static readonly Color BLUE = new(0.27f, 0.56f, 0.86f, 1f);

    /// <summary>
    /// The code as it will be submitted, on one line. The line break seen in the field is added by
    /// ShowEntered to the label only and never gets in here.
    /// </summary>
    private readonly StringBuilder entered = new();
    private UIScaleAnimation? cardAnimation;
    private Text? ownCode;
    private Text? field;
    private Image? fieldImage;
    private Text? message;
    private Text? copyLabel;
    /// <summary>
    /// Set only while the button waits to change back from "Copied"; null means there is no wait to
    /// stop.
    /// </summary>
    private Routine? copiedRoutine;
    /// <summary>
    /// Typed characters are taken only while this is true; Focus keeps it in step with the field's
    /// colour.
    /// </summary>
    private bool focused;
    /// <summary>
    /// True from the press of Use until its outcome arrives, and left true after an adoption, so
    /// nothing more can be typed or submitted before the game quits.
    /// </summary>
    private bool busy;

    public override bool IsPopup => true;

    public Button? CopyButton { get; private set; }

    public Button? PasteButton { get; private set; }

    public Button? UseButton { get; private set; }

    public Button? CloseButton { get; private set; }

    public string Entered => entered.ToString();

    public string Message => message?.Value ?? string.Empty;

    /// <summary>Where <see cref="Init"/> puts a button that opens the pop-up, above what that page built; none when empty.</summary>
    public Transform? openButtonParent;

    /// <summary>Adds the pop-up to a scene's page controller, with an opening button on the given page.</summary>
    public static void AddTo(SceneObject uiRoot, Transform? openButtonOn = null)
    {
        var page = new SceneObject("Cloud Sync Page", uiRoot.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        // Init reads openButtonParent, so it has to be assigned before Init runs or the opening
        // button is not built.
        page.AddComponent<UICloudSync>().openButtonParent = openButtonOn;
    }

    /// <summary>A small button in a corner of a page that opens the pop-up.</summary>
    public static Button AddOpenButton(Transform parent)
    {
        var button = UIFactory.Button(parent, "Sync Code Button", TITLE, new Vector2(300, 110), BLUE, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            UIController.ShowPage<UICloudSync>();
        }, radius: 55, fontSize: 44);
        button.RectTransform.Place(new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(300, 110), new Vector2(0f, 0f));
        return button;
    }

    public override void Init()
    {
        if (openButtonParent != null)
        {
            AddOpenButton(openButtonParent);
        }

        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var size = new Vector2(960, 1300);
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, size, radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var t = card.Transform;

        Place(UIFactory.Label(t, "Title", TITLE, 90, UIArt.TEXT_DARK, bold: true), -40, 900, 120);
        Place(UIFactory.Label(t, "Own Caption", OWN_CODE_CAPTION, 46, HINT, bold: true), -170, 860, 70);
        ownCode = UIFactory.Label(t, "Own Code", string.Empty, 34, UIArt.TEXT_DARK);
        Place(ownCode, -240, 880, 120);
        CopyButton = Button(t, "Copy Button", COPY_LABEL, BLUE, -375, 0, 400, CopyOwnCode);
        // Found by the child's name. If no child is called "Label" this stays null, ShowCopied
        // then changes no text and CopyLabel reads empty.
        copyLabel = CopyButton.Transform.Find("Label")?.SceneObject.GetComponent<Text>();

        Place(UIFactory.Label(t, "Other Caption", OTHER_CODE_CAPTION, 46, HINT, bold: true), -540, 860, 70);
        fieldImage = UIFactory.Image(t, "Code Field", FIELD, new Vector2(880, 150), radius: 28);
        fieldImage.OutlineWidth = 4;
        fieldImage.OutlineColor = UIArt.CARD_EDGE;
        fieldImage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -615), new Vector2(880, 150), new Vector2(0.5f, 1f));
        // The field is a plain image, so a button on it catches the press that gives it focus.
        var focus = fieldImage.SceneObject.AddComponent<Button>();
        focus.TargetGraphic = fieldImage;
        focus.OnClick += () => Focus(true);
        field = UIFactory.Label(fieldImage.Transform, "Code Text", PLACEHOLDER, 34, HINT);
        field.RectTransform.Stretch(12, 8, 12, 8);
        // The label covers nearly the whole field; left as a raycast target it would take the
        // presses meant for the button under it.
        field.RaycastTarget = false;

        // The x offsets are centres: at 400 wide, -220 and 220 span -420 to -20 and 20 to 420,
        // leaving a gap of 40 between the two buttons.
        PasteButton = Button(t, "Paste Button", "Paste", BLUE, -800, -220, 400, Paste);
        UseButton = Button(t, "Use Button", "Use code", UIArt.PLAY_GREEN, -800, 220, 400, UseCode);

        message = UIFactory.Label(t, "Message", string.Empty, 40, UIArt.TEXT_DARK);
        Place(message, -950, 880, 150);

        CloseButton = UIFactory.Button(t, "Close Button", "Close", new Vector2(460, 140), UIArt.PLAY_GREEN, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            UIController.HidePage(this);
        }, radius: 70, fontSize: 62);
        CloseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(460, 140), new Vector2(0.5f, 0f));
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    /// <summary>
    /// Hangs a label from the card's top centre, so top is negative and grows downwards: the title
    /// at -40 with height 120 ends at -160, 10 above the caption at -170.
    /// </summary>
    private static void Place(Text label, float top, float width, float height) =>
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(width, height), new Vector2(0.5f, 1f));

    private static Button Button(Transform parent, string name, string label, Color color, float top, float x, float width, Action onClick)
    {
        var button = UIFactory.Button(parent, name, label, new Vector2(width, 130), color, Color.White, () =>
        {
            AudioController.PlaySound("button_sound");
            onClick();
        }, radius: 65, fontSize: 56);
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(x, top), new Vector2(width, 130), new Vector2(0.5f, 1f));
        return button;
    }

    public override void OnShow()
    {
        // Asked for on each opening and again on each copy, so neither relies on a code kept from
        // earlier.
        var code = CloudSyncCodeExchange.OwnCode();

        // The id and the token on a line each, so the code fits the card; the copy is one line.
        ownCode!.Value = code.Length == 0 ? CLOUD_OFF_TEXT : code.Replace(CloudSyncCode.SEPARATOR.ToString(), CloudSyncCode.SEPARATOR + "\n", StringComparison.Ordinal);
        // Copy stays pressable without a code: pressed, it says why there is none.
        ShowCopied(false);
        entered.Clear();
        ShowEntered();
        Say(string.Empty);
        Focus(false);
        // Each branch reports the opening: after the card's animation when tweens run, otherwise
        // at once, since there would be no animation to call back.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.06f, 0.4f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide()
    {
        // Without this the page would go on taking typed characters after it was closed.
        Focus(false);
        NotifyClosed();
    }

    protected override void Update()
    {
        if (!focused || busy || Runtime.Current is not { } runtime)
        {
            return;
        }

        var typed = runtime.Input.TypedText;
        if (typed.Count == 0)
        {
            return;
        }

        foreach (var c in typed)
        {
            // Backspace arrives as a character in the typed text. It is handled first because
            // IsCodeCharacter would reject it, being below the space; on an empty buffer it does
            // nothing.
            if (c == '\b')
            {
                if (entered.Length > 0)
                {
                    entered.Length--;
                }
            }
            else if (IsCodeCharacter(c) && entered.Length < MAX_CODE_LENGTH)
            {
                entered.Append(c);
            }
        }

        ShowEntered();
    }

    public void CopyOwnCode()
    {
        var code = CloudSyncCodeExchange.OwnCode();
        // Done before any early return, so a failed copy is not shown next to a button still
        // reading "Copied" from the last one. It also stops the earlier wait, leaving one at a
        // time.
        ShowCopied(false);
        if (code.Length == 0)
        {
            Say(CLOUD_OFF_COPY_MESSAGE);
            return;
        }

        var clipboard = Application.Clipboard;
        if (clipboard == null)
        {
            Say(NO_CLIPBOARD_MESSAGE);
            return;
        }

        // A clipboard that refuses (no owner, another program holding it) is read back, not trusted.
        string? held;
        try
        {
            clipboard.SetText(code);
            held = clipboard.GetText();
        }
        catch (Exception e)
        {
            LogManager.LogWarning("[CloudSync]: The clipboard refused the code: " + e.Message, LogCategory.Systems);
            held = null;
        }

        // Covers both a thrown error, where held is null, and a clipboard that silently kept
        // something else.
        if (held != code)
        {
            Say(CLIPBOARD_FAILED_MESSAGE);
            return;
        }

        Say(COPIED_MESSAGE);
        ShowCopied(true);
        copiedRoutine = StartRoutine(CopiedForAWhile());
    }

    /// <summary>What the Copy button reads now.</summary>
    public string CopyLabel => copyLabel?.Value ?? string.Empty;

    private System.Collections.IEnumerator CopiedForAWhile()
    {
        yield return new WaitForSecondsRealtime(COPIED_SECONDS);
        // Cleared first so that ShowCopied does not try to stop the routine it is being called
        // from.
        copiedRoutine = null;
        ShowCopied(false);
    }

    private void ShowCopied(bool copied)
    {
        if (!copied && copiedRoutine != null)
        {
            StopRoutine(copiedRoutine);
            copiedRoutine = null;
        }

        if (copyLabel != null)
        {
            copyLabel.Value = copied ? COPIED_LABEL : COPY_LABEL;
        }
    }

    public void Paste()
    {
        // Null means either no clipboard or no text on it; both give the same message and leave
        // the field as it was.
        var text = Application.Clipboard?.GetText();
        if (text == null)
        {
            Say(NO_CLIPBOARD_MESSAGE);
            return;
        }

        entered.Clear();
        // The filter also removes spaces and line breaks inside the text, so a code copied over
        // two lines is joined into one.
        foreach (var c in text.Trim())
        {
            if (IsCodeCharacter(c) && entered.Length < MAX_CODE_LENGTH)
            {
                entered.Append(c);
            }
        }

        ShowEntered();
        Focus(true);
    }

    /// <summary>Sets the field's text, as typing or pasting would.</summary>
    public void Enter(string text)
    {
        entered.Clear().Append(text);
        ShowEntered();
    }

    public void UseCode()
    {
        if (busy)
        {
            return;
        }

        // Set before Adopt, so an outcome delivered during the call can still clear it.
        busy = true;
        Say(WORKING_MESSAGE);
        CloudSyncCodeExchange.Adopt(entered.ToString(), outcome =>
        {
            Say(CloudSyncCodeExchange.MessageOf(outcome));
            if (outcome == SyncCodeOutcome.Adopted)
            {
                // The services still hold the old records: the game ends here and starts on the new save next time.
                StartRoutine(QuitSoon());
                return;
            }

            // Reached for each outcome except Adopted, so the player can correct the code and
            // press Use again.
            busy = false;
        });
    }

    private System.Collections.IEnumerator QuitSoon()
    {
        yield return new WaitForSecondsRealtime(QUIT_DELAY);
        Application.Quit();
    }

    /// <summary>Codes are plain ASCII; anything else (markup brackets, private-use characters) is left out of the field.</summary>
    private static bool IsCodeCharacter(char c) => c is > ' ' and <= '~' and not '<' and not '>';

    private void Focus(bool on)
    {
        focused = on;
        if (fieldImage != null)
        {
            fieldImage.Color = on ? FIELD_FOCUSED : FIELD;
        }
    }

    private void ShowEntered()
    {
        if (field == null)
        {
            return;
        }

        var text = entered.ToString();
        var dot = text.IndexOf(CloudSyncCode.SEPARATOR);
        // Breaks the line after the first separator: with it at index 3, the newline goes in at
        // index 4. Without a separator the text is shown unbroken.
        field.Value = text.Length == 0 ? PLACEHOLDER : dot >= 0 ? text.Insert(dot + 1, "\n") : text;
        field.Color = text.Length == 0 ? HINT : UIArt.TEXT_DARK;
    }

    private void Say(string text)
    {
        if (message != null)
        {
            message.Value = text;
        }
    }
}
