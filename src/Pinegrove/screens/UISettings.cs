/*
 * Builds the settings panel from a list of entries and slides it in and out. Init makes the frame,
 * then passes each entry to Build, which creates a holder in the content area and calls Row for
 * the button, caption and row component. Row lets the component hide itself, and
 * RecalculatePanelSize then stacks the holders that still show and sets the panel's height.
 * AddButton edits the same list: before Init it only stores the entry, afterwards it also builds
 * the row. OnShow and OnHide share panelCase and fadeCase, so each stops the other's animation
 * before starting its own.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The settings pop-up: a list of rows (music, sound, vibration, privacy, terms, leave level) on a panel that
/// slides up over a dimmed screen and takes the height of the rows that show. Rows come from <see cref="buttons"/>;
/// another page adds its own with <see cref="AddButton{T}"/>.
/// </summary>
public sealed class UISettings : UIPage
{
    /// <summary>
    /// Height of a holder, not of its button: the button takes 130 of the 150, which leaves a gap
    /// of 20 below it.
    /// </summary>
    public const float ROW_HEIGHT = 150f;
    /// <summary>
    /// Where the closed panel waits, relative to its open position at 0; it has to be far enough
    /// down to keep the tallest panel out of sight.
    /// </summary>
    public const float HIDDEN_Y = -2000f;
    private const float ANIMATION = 0.3f;

    private static readonly Color ROW = new(0.96f, 0.94f, 0.89f, 1f);
    private static readonly Color ROW_EDGE = new(0.88f, 0.83f, 0.72f, 1f);
    private static readonly Color LEAVE = new(0.93f, 0.42f, 0.33f, 1f);
    private static readonly Color TITLE_BAR = new(0.36f, 0.62f, 0.9f, 1f);

    public Image? backgroundImage;
    public RectTransform? panelRectTransform;
    public RectTransform? contentRectTransform;
    public Button? closeButton;
    /// <summary>
    /// Read from the background's own alpha in Init, because the fades overwrite that alpha and
    /// OnShow needs the full value to return to.
    /// </summary>
    public float fadeIntensity;

    /// <summary>The rows in list order: what each says and how it is made.</summary>
    public readonly List<SettingsEntry> buttons =
    [
        SettingsEntry.Of<SettingsSoundToggleButton>("Music", b => b.type = AudioType.Music),
        SettingsEntry.Of<SettingsSoundToggleButton>("Sound", b => b.type = AudioType.Sound),
        SettingsEntry.Of<SettingsHapticToggleButton>("Vibration"),
        SettingsEntry.Of<SettingsPrivacyButton>("Privacy Policy"),
        SettingsEntry.Of<SettingsTermsButton>("Terms of Use"),
        SettingsEntry.Group(SettingsEntry.Of<SettingsRestoreButton>("Restore Purchases"), SettingsEntry.Of<SettingsExitButton>("Exit")),
        SettingsEntry.Of<SettingsMenuButton>("Leave Level"),
    ];

    /// <summary>
    /// Built rows in the order they were made, with group members listed singly and hidden rows
    /// included. The layout follows the content's children, not this list.
    /// </summary>
    private readonly List<SettingsButtonBase> rows = new();
    private TweenCase? panelCase;
    private TweenCase? fadeCase;
    private bool initialized;

    public override bool IsPopup => true;

    // A level stands still behind the settings; the menu has no clock to stop.
    public override bool IsPausePopup => GameController.Instance != null;

    public RectTransform? ContentRectTransform => contentRectTransform;

    public IReadOnlyList<SettingsButtonBase> Rows => rows;

    /// <summary>
    /// Returns the first match in build order, hidden or not, or null. With the starting entries,
    /// SettingsSoundToggleButton gives the Music row, and the base type SettingsLinkButton gives
    /// Privacy Policy.
    /// </summary>
    public T? GetButton<T>()
        where T : SettingsButtonBase
    {
        foreach (var row in rows)
        {
            if (row is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    public override void Init()
    {
        backgroundImage = UIFactory.Panel(Transform, "Background", UIArt.DIM);
        backgroundImage.RectTransform.Stretch();
        // Reacts as soon as the pointer goes down and, unlike the cross, plays no sound.
        backgroundImage.SceneObject.AddComponent<PressHandler>().pressed = () => UIController.HidePage(this);
        fadeIntensity = backgroundImage.Color.a;

        var panel = UIFactory.Image(Transform, "Panel", UIArt.CARD, new Vector2(860, 1000), radius: 64);
        panel.OutlineWidth = 8;
        panel.OutlineColor = UIArt.CARD_EDGE;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1000));
        panelRectTransform = panel.RectTransform;

        var bar = UIFactory.Image(panel.Transform, "Title Bar", TITLE_BAR, new Vector2(620, 120), radius: 60);
        bar.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 50), new Vector2(620, 120), new Vector2(0.5f, 1f));
        bar.OutlineWidth = 8;
        bar.OutlineColor = Color.White;
        bar.RaycastTarget = false;
        var title = UIFactory.Label(bar.Transform, "Title", "Settings", 76, Color.White, bold: true);
        title.OutlineColor = new Color(0.16f, 0.34f, 0.56f, 1f);
        title.RectTransform.Stretch();
        title.RaycastTarget = false;

        closeButton = UIFactory.Button(panel.Transform, "Close Button", string.Empty, new Vector2(110, 110), LEAVE, Color.White, OnCloseClicked, radius: 55);
        closeButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(26, 26), new Vector2(110, 110), new Vector2(1f, 1f));
        ((Image)closeButton.TargetGraphic!).OutlineWidth = 7;
        ((Image)closeButton.TargetGraphic!).OutlineColor = Color.White;
        MapTemplates.Bar(closeButton.Transform, "Cross A", Color.White, Vector2.Zero, new Vector2(16, 60), 45, 8);
        MapTemplates.Bar(closeButton.Transform, "Cross B", Color.White, Vector2.Zero, new Vector2(16, 60), -45, 8);
        CancelButton = closeButton;
        MainButton = closeButton;

        var content = new SceneObject("Content", panel.Transform, rectTransform: true).RectTransform!;
        // The vertical insets, 130 and 60, are the 190 units of padding that RecalculatePanelSize
        // adds to the rows.
        content.Stretch(70, 130, 70, 60);
        contentRectTransform = content;

        foreach (var entry in buttons)
        {
            Build(entry);
        }

        // From here on AddButton has to build its rows itself, as the loop above will not run for
        // them.
        initialized = true;
        RecalculatePanelSize();
        panel.RectTransform.AnchoredPosition = new Vector2(0, HIDDEN_Y);
    }

    /// <summary>
    /// Adds a row at the end of the list (before "Leave Level"). On a page already built it appears at once and
    /// is returned; before that it is made with the page, and none is returned.
    /// </summary>
    public T? AddButton<T>(string label, Action<T>? setup = null)
        where T : SettingsButtonBase, new()
    {
        var entry = SettingsEntry.Of(label, setup);
        var at = buttons.FindIndex(e => e.Type == typeof(SettingsMenuButton));
        // In the starting list Leave Level has index 6, so a new entry takes 6 and pushes it to 7.
        // If there is no such entry, FindIndex gives -1 and the new one goes last.
        buttons.Insert(at < 0 ? buttons.Count : at, entry);
        if (!initialized)
        {
            return null;
        }

        // An entry made by Of has no members, so Build returns exactly one row, and Of adds a
        // component of type T; the index and the cast rely on this.
        var row = (T)Build(entry)[0];
        var leave = GetButton<SettingsMenuButton>();
        if (leave != null)
        {
            row.Transform.Parent!.SetSiblingIndex(leave.Transform.GetSiblingIndex());
        }

        RecalculatePanelSize();
        return row;
    }

    /// <summary>Adds a row that runs the action when pressed.</summary>
    public SettingsActionButton? AddButton(string label, Action onClick) => AddButton<SettingsActionButton>(label, b => b.action = onClick);

    /// <summary>
    /// Each entry gets a holder of full row height, separate from the button, so a row can switch
    /// itself off while the holder stays for RecalculatePanelSize to judge. The result has one row
    /// for a plain entry and one per member for a group.
    /// </summary>
    private List<SettingsButtonBase> Build(SettingsEntry entry)
    {
        var made = new List<SettingsButtonBase>();
        if (entry.Members.Count > 0)
        {
            var group = new SceneObject("Group", contentRectTransform, rectTransform: true);
            group.RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(720, ROW_HEIGHT), new Vector2(0.5f, 1f));
            group.AddComponent<SettingsElementsGroup>();
            // Members share the 720 equally: two get 360 each, so their buttons are 350 wide,
            // start at 5 and 365, and stand 10 apart.
            var width = 720f / entry.Members.Count;
            for (var i = 0; i < entry.Members.Count; i++)
            {
                var member = Row(group.Transform, entry.Members[i], width - 10);
                // Row has centred the button on its parent; this second Place moves it to its
                // slot, measured from the group's left edge.
                member.SceneObject.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(i * width + 5, 0), new Vector2(width - 10, ROW_HEIGHT - 20), new Vector2(0f, 1f));
                made.Add(member);
            }
        }
        else
        {
            var holder = new SceneObject(entry.Label, contentRectTransform, rectTransform: true);
            holder.RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(720, ROW_HEIGHT), new Vector2(0.5f, 1f));
            var row = Row(holder.Transform, entry, 720);
            made.Add(row);
        }

        return made;
    }

    /// <summary>One row: a rounded button with its caption, and a switch or an arrow by kind.</summary>
    private SettingsButtonBase Row(Transform parent, SettingsEntry entry, float width)
    {
        var leave = entry.Type == typeof(SettingsMenuButton);
        var button = UIFactory.Button(parent, entry.Label + " Button", string.Empty, new Vector2(width, ROW_HEIGHT - 20), leave ? LEAVE : ROW, UIArt.TEXT_DARK, radius: 40);
        button.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, ROW_HEIGHT - 20), new Vector2(0.5f, 1f));
        var image = (Image)button.TargetGraphic!;
        image.OutlineWidth = 6;
        image.OutlineColor = leave ? new Color(1f, 1f, 1f, 0.9f) : ROW_EDGE;
        // The look is chosen from the entry's type, since the component itself is added only
        // further down.
        var toggle = typeof(SettingsToggleBase).IsAssignableFrom(entry.Type);
        var link = typeof(SettingsLinkButton).IsAssignableFrom(entry.Type);
        var caption = UIFactory.Label(button.Transform, "Caption", entry.Label, 56, leave ? Color.White : UIArt.TEXT_DARK, toggle || link ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, bold: true);
        // The inset of 200 keeps a toggle's caption clear of the switch, which is 170 wide and
        // sits 30 from the right edge.
        caption.RectTransform.Stretch(toggle || link ? 46 : 20, 6, toggle ? 200 : 20, 6);
        caption.AutoSize = true;
        caption.MinFontSize = 30;
        caption.RaycastTarget = false;

        // AddTo also runs the entry's setup, so a field such as type has its value before Prepare
        // calls Init.
        var component = entry.AddTo(button.SceneObject);
        component.Caption = caption;
        if (component is SettingsToggleBase switchRow)
        {
            // The parts laid over the button ignore the pointer, so a click on the switch still
            // reaches the button beneath.
            var track = UIFactory.Image(button.Transform, "Switch", SettingsToggleBase.ON_COLOR, new Vector2(170, 80), radius: 40);
            track.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(170, 80), new Vector2(1f, 0.5f));
            track.RaycastTarget = false;
            var state = UIFactory.Label(track.Transform, "State", "ON", 34, Color.White, bold: true);
            state.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 60));
            state.RaycastTarget = false;
            var knob = UIFactory.Image(track.Transform, "Knob", Color.White, new Vector2(66, 66), radius: 33);
            knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66, 66));
            knob.RaycastTarget = false;
            var selection = UIFactory.Image(button.Transform, "Selection", new Color(1f, 1f, 1f, 0f), new Vector2(width, ROW_HEIGHT - 20), radius: 40);
            selection.RectTransform.Stretch();
            selection.RaycastTarget = false;
            // These must be set before Prepare, which leads to Deselect and Redraw: both skip
            // parts that are null, so a later assignment would leave the switch in its starting
            // look whatever the setting.
            switchRow.imageRef = track;
            switchRow.knob = knob.RectTransform;
            switchRow.stateText = state;
            switchRow.selectionImage = selection;
        }
        else if (link)
        {
            // Two short bars tilted 45 degrees in opposite directions form the arrow head;
            // anchoring them to the right edge ties them to it whatever the row's width.
            MapTemplates.Bar(button.Transform, "Arrow Top", UIArt.TEXT_DARK, new Vector2(-60, 12), new Vector2(12, 36), 45, 6).RectTransform.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
            MapTemplates.Bar(button.Transform, "Arrow Bottom", UIArt.TEXT_DARK, new Vector2(-60, -12), new Vector2(12, 36), -45, 6).RectTransform.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        }

        // Rows decide at once whether they show, so the panel is sized right from the first opening.
        component.Prepare();
        rows.Add(component);
        return component;
    }

    /// <summary>The panel takes the list's padding plus the height of every row that shows.</summary>
    public void RecalculatePanelSize()
    {
        if (panelRectTransform == null || contentRectTransform == null)
        {
            return;
        }

        // The content is stretched, so its SizeDelta holds the negative sum of the insets, -190,
        // and does not depend on the panel's height; repeated calls therefore do not add up. With
        // five rows showing, the panel becomes 190 + 5 * 150 = 940 high.
        var height = MathF.Abs(contentRectTransform.SizeDelta.Y);
        var y = 0f;
        foreach (var child in contentRectTransform.Children)
        {
            var group = child.SceneObject.GetComponent<SettingsElementsGroup>();
            // A group counts while one of its buttons is active, a plain holder while its row is.
            // Restore Purchases and Exit both hide themselves, so their group takes no height.
            var counts = group != null ? group.IsGroupActive() && child.SceneObject.ActiveSelf : child.SceneObject.ActiveSelf && HasActiveRow(child);
            if (!counts)
            {
                continue;
            }

            var rt = child.SceneObject.RectTransform!;
            // Holders hang from the top, so three rows land at 0, -150 and -300. A skipped holder
            // does not advance y and leaves no gap.
            rt.AnchoredPosition = new Vector2(0, -y);
            y += rt.SizeDelta.Y;
        }

        height += y;
        panelRectTransform.SizeDelta = new Vector2(panelRectTransform.SizeDelta.X, height);
    }

    // A holder counts while its row shows: a row that hides itself hides its place too.
    private static bool HasActiveRow(Transform holder)
    {
        foreach (var c in holder.Children)
        {
            if (c.SceneObject.ActiveSelf)
            {
                return true;
            }
        }

        // A holder without children has no row that could hide it, so its own active state
        // decides.
        return holder.ChildCount == 0;
    }

    public override void OnShow()
    {
        // Measured again on each opening, as rows may have been switched on or off since the last
        // one.
        RecalculatePanelSize();
        // A hide still under way has to stop first, or its tweens would work against the ones
        // started below.
        panelCase.KillActive();
        fadeCase.KillActive();
        if (panelRectTransform == null || backgroundImage == null || !Tween.IsInitialized)
        {
            if (panelRectTransform != null)
            {
                panelRectTransform.AnchoredPosition = Vector2.Zero;
            }

            // No fade will run to report the opening, so it is reported here, with the panel put
            // straight into place.
            NotifyOpened();
            return;
        }

        panelRectTransform.AnchoredPosition = new Vector2(0, HIDDEN_Y);
        // Runs on unscaled time because the page pauses a level, and a tween on game time would
        // stand still with it.
        panelCase = panelRectTransform.DOAnchoredPosition(Vector2.Zero, ANIMATION, unscaledTime: true).SetEasing(Ease.Type.SineOut);
        backgroundImage.Color = backgroundImage.Color.WithAlpha(0f);
        // Only the fade reports the opening; the slide lasts equally long, so both are done by
        // then.
        fadeCase = backgroundImage.DOFade(fadeIntensity, ANIMATION, unscaledTime: true).OnComplete(NotifyOpened);
    }

    public override void OnHide()
    {
        panelCase.KillActive();
        fadeCase.KillActive();
        if (panelRectTransform == null || backgroundImage == null || !Tween.IsInitialized)
        {
            NotifyClosed();
            return;
        }

        // Starts from wherever the panel is, so closing halfway through the opening causes no
        // jump.
        panelCase = panelRectTransform.DOAnchoredPosition(new Vector2(0, HIDDEN_Y), ANIMATION, unscaledTime: true).SetEasing(Ease.Type.SineIn);
        fadeCase = backgroundImage.DOFade(0f, ANIMATION, unscaledTime: true).OnComplete(NotifyClosed);
    }

    private void OnCloseClicked()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }

    /// <summary>Hides the page on a press of the dimmed background.</summary>
    private sealed class PressHandler : Component, IPointerDownHandler
    {
        public Action? pressed;

        public void OnPointerDown(PointerEventData eventData) => pressed?.Invoke();
    }
}

/// <summary>One entry of the settings list: its caption and the kind of row it makes; a group holds several side by side.</summary>
public sealed class SettingsEntry
{
    /// <summary>
    /// Null for a group, which makes no row of its own; Build calls AddTo on its members instead.
    /// </summary>
    private readonly Func<SceneObject, SettingsButtonBase>? add;

    private SettingsEntry(string label, Type type, Func<SceneObject, SettingsButtonBase>? add, IReadOnlyList<SettingsEntry> members)
    {
        Label = label;
        Type = type;
        this.add = add;
        Members = members;
    }

    public string Label { get; }

    public Type Type { get; }

    public IReadOnlyList<SettingsEntry> Members { get; }

    public static SettingsEntry Of<T>(string label, Action<T>? setup = null)
        where T : SettingsButtonBase, new() =>
        new(label, typeof(T), obj =>
        {
            var b = obj.AddComponent<T>();
            setup?.Invoke(b);
            return b;
        }, []);

    /// <summary>
    /// Needs at least one member, and plain ones only: Build takes an entry without members for a
    /// single row, and AddTo on a group has no function to call.
    /// </summary>
    public static SettingsEntry Group(params SettingsEntry[] members) => new("Group", typeof(SettingsElementsGroup), null, members);

    internal SettingsButtonBase AddTo(SceneObject obj) => add!(obj);
}
