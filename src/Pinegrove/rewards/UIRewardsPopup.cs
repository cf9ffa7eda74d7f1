/*
 * Builds a card once in Init, registers itself as the game's rewards pop-up, and refills the card
 * with a grid of items on each accepted Display. The field closeCallback carries the state: it is
 * set while a grant waits to be collected, and it is emptied before being invoked, so one grant is
 * not finished twice. Close asks UIController to hide the page and passes FinishClose, which hands
 * control back to the granting screen. OnShow and OnHide only track and announce whether the page
 * is open.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The pop-up that shows what was just granted: one item per preview, by ascending sorting order, and a button
/// that closes it and lets the granting screen go on.
/// </summary>
public sealed class UIRewardsPopup : UIPage, IRewardsPopup, IPopupWindow
{
    public const string TITLE = "You got";
    public const string CLOSE_LABEL = "Collect";
    public const float ITEM_WIDTH = 240f;
    public const float ITEM_HEIGHT = 300f;
    public const int ITEMS_PER_ROW = 3;

    /// <summary>Shown for a preview without an icon; none draws the plain gold disc.</summary>
    public Sprite? defaultSprite;

    private readonly List<UIRewardPreviewItem> items = new();
    private RectTransform? itemsRoot;
    private SimpleCallback? closeCallback;
    private bool isOpened;

    public override bool IsPopup => true;

    public bool IsOpened => isOpened;

    public Button? CloseButton { get; private set; }

    public IReadOnlyList<UIRewardPreviewItem> Items => items;

    public override void Init()
    {
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var card = UIFactory.Image(Transform, "Card", UIArt.CARD, new Vector2(860, 900), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        var title = UIFactory.Label(card.Transform, "Title", TITLE, 90, UIArt.TEXT_DARK, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(780, 120), new Vector2(0.5f, 1f));
        itemsRoot = UIFactory.Container(card.Transform, "Items");
        itemsRoot.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 560));
        CloseButton = UIFactory.Button(card.Transform, "Close Button", CLOSE_LABEL, new Vector2(560, 150), UIArt.PLAY_GREEN, Color.White, Close,
            radius: 75, fontSize: 66);
        CloseButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(560, 150), new Vector2(0.5f, 0f));
        // Registered last, so a Display that comes through the registry finds itemsRoot and the
        // button already built.
        RewardsPopup.Register(this);
    }

    public bool Display(List<IRewardPreview> previews, SimpleCallback onClosed)
    {
        // Refused before anything changes: items and callback of a grant already on screen stay as
        // they are, and the caller has to finish its own grant.
        if (previews.Count == 0 || itemsRoot == null || !UIController.IsInitialized)
        {
            return false;
        }

        ClearItems();

        // A new grant while one is shown: the earlier one counts as collected, so its owner is never left waiting.
        var earlier = closeCallback;
        // Emptied before the call, so a callback that calls Display again does not find itself
        // here and run twice.
        closeCallback = null;
        earlier?.Invoke();

        // A stable sort: equal orders keep the bundle's order.
        var ordered = previews.OrderBy(p => p.SortingOrder).ToList();
        // Division rounded up: 3 items give 5 / 3 = 1 row, 4 items give 6 / 3 = 2 rows.
        var rows = (ordered.Count + ITEMS_PER_ROW - 1) / ITEMS_PER_ROW;
        for (var i = 0; i < ordered.Count; i++)
        {
            var row = i / ITEMS_PER_ROW;
            // The number of items in this row, which may be smaller in the last one, so that a
            // short row is centred by its own width.
            var inRow = Math.Min(ITEMS_PER_ROW, ordered.Count - row * ITEMS_PER_ROW);
            var column = i % ITEMS_PER_ROW;
            // With 4 items the first row sits at x -260, 0 and 260 with y 155, and the single item
            // of the second row at x 0 with y -155.
            var position = new Vector2((column - (inRow - 1) * 0.5f) * (ITEM_WIDTH + 20), ((rows - 1) * 0.5f - row) * (ITEM_HEIGHT + 10));
            var item = CreateItem(ordered[i]);
            item.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(ITEM_WIDTH, ITEM_HEIGHT));
            item.Init(ordered[i], defaultSprite);
            items.Add(item);
        }

        closeCallback = onClosed;
        if (CloseButton != null)
        {
            // Close switched the button off for the previous grant, so it has to be switched on
            // again here.
            CloseButton.Interactable = true;
        }

        UIController.ShowPage(this);
        return true;
    }

    private UIRewardPreviewItem CreateItem(IRewardPreview preview)
    {
        var template = preview.GetCustomUITemplate();
        if (template != null)
        {
            var custom = template.Instantiate(itemsRoot);
            // A template that lacks the item component is given one, so Display can call Init on
            // the result in either case.
            return custom.GetComponent<UIRewardPreviewItem>() ?? custom.AddComponent<UIRewardPreviewItem>();
        }

        var root = new SceneObject("Reward Item", itemsRoot, rectTransform: true);
        root.AddComponent<CanvasGroup>();
        var icon = UIFactory.Image(root.Transform, "Icon", CurrencyUIPanelSimple.COIN_COLOR, new Vector2(170, 170), radius: 85);
        icon.OutlineWidth = 14;
        icon.OutlineColor = CurrencyUIPanelSimple.COIN_RIM_COLOR;
        icon.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(170, 170), new Vector2(0.5f, 1f));
        var label = UIFactory.Label(root.Transform, "Text", string.Empty, 70, UIArt.TEXT_DARK, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ITEM_WIDTH, 110), new Vector2(0.5f, 0f));
        label.AutoSize = true;
        label.MinFontSize = 36;
        var item = root.AddComponent<UIRewardPreviewItem>();
        item.image = icon;
        item.text = label;
        return item;
    }

    private void ClearItems()
    {
        foreach (var item in items)
        {
            SceneObject.Destroy(item.SceneObject);
        }

        items.Clear();
    }

    private void Close()
    {
        // No callback means that no grant is waiting, so the press is ignored without sound or
        // hiding.
        if (closeCallback == null)
        {
            return;
        }

        // Pressed once: a second press before the page has gone must not finish the grant twice.
        if (CloseButton != null)
        {
            CloseButton.Interactable = false;
        }

        AudioController.PlaySound("button_sound");
        Haptic.Play(Haptic.HAPTIC_LIGHT);
        // The callback stays stored until FinishClose runs, so a Display arriving before that
        // still completes this grant as the earlier one.
        UIController.HidePage(this, FinishClose);
    }

    private void FinishClose()
    {
        // Taken out and emptied before the call, because the callback may grant another bundle and
        // Display it. Emptying the field afterwards would wipe the new callback, and that grant
        // would never finish.
        var pending = closeCallback;
        closeCallback = null;
        pending?.Invoke();
    }

    public override void OnShow()
    {
        isOpened = true;
        NotifyOpened();
    }

    public override void OnHide()
    {
        isOpened = false;
        NotifyClosed();
    }

    /// <summary>
    /// The registry forgets this pop-up only if it is still the current one, so a newer
    /// registration survives.
    /// </summary>
    protected override void OnDestroy() => RewardsPopup.Unregister(this);
}
