/*
 * Shows the skin store as a sliding popup with tabs, a preview and a grid of product cells. Init
 * builds the layout once and subscribes to the store controller; OnShow and OnHide run the
 * animations and report opened or closed when the panel arrives. Taps change the store, the store
 * raises Redrawn, and Redraw rebuilds the visible state from it. Update adds the hover preview
 * between redraws. The tab button component at the end passes its tab to the page and takes its
 * selected look back from Redraw.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The skin store page: a panel that slides up from below with a tab per tab of the store, a large preview of
/// the selected skin, and a grid of skins to buy for coins or videos, or to select when owned.
/// </summary>
public sealed class UISkinStore : UIPage
{
    /// <summary>
    /// Where the panel waits out of view: the slide in starts from this height and the slide out
    /// ends on it.
    /// </summary>
    public const float PANEL_BOTTOM_OFFSET_Y = -2000f;
    public const string STORE_ITEM_POOL_NAME = "StoreItem";
    public const string TITLE = "Skins";
    /// <summary>
    /// Scrolling starts above this count, so six products, three rows of two, still stay fixed.
    /// </summary>
    public const int SCROLL_THRESHOLD = 6;

    private RectTransform? panel;
    private Image? panelBackground;
    private RectTransform? tabsContainer;
    private RectTransform? grid;
    private Image? previewImage;
    private Text? previewName;
    private CanvasGroup? previewGroup;
    private UIFadeAnimation? previewFade;
    private CanvasGroup? coinsGroup;
    private UIFadeAnimation? coinsFade;
    private ScrollRect? scroll;
    private Image? scrollFade;
    private Button? coinsForAdsButton;
    private Text? coinsForAdsText;
    private Image? coinsForAdsIcon;
    /// <summary>
    /// The laid-out height, remembered because the animations move the panel away from it and need
    /// a place to return to.
    /// </summary>
    private float panelRestY;
    private CurrencyType adsCurrency;
    /// <summary>
    /// Holds whichever leg of the slide is running, so that showing or hiding midway can stop it.
    /// </summary>
    private TweenCase? panelCase;
    private TweenCase? closeCase;
    /// <summary>
    /// Grows to the largest number of products shown so far; spare cells are hidden and reused, not
    /// destroyed.
    /// </summary>
    private readonly List<UISkinItem> items = new();
    private readonly List<UISkinStoreTab> tabs = new();
    private readonly List<SkinStoreProductContainer> currentProducts = new();
    private readonly List<SkinStoreProductContainer> lockedProducts = new();
    private readonly List<SkinStoreProductContainer> shownProducts = new();
    /// <summary>
    /// Board pictures by skin ID, so that moving the pointer across the cells renders each skin
    /// once and not on every hover.
    /// </summary>
    private readonly Dictionary<string, Sprite?> boardPreviews = new(StringComparer.Ordinal);
    private SkinStoreProductContainer? hovered;
    private SkinStoreProductContainer? previewed;
    /// <summary>
    /// NaN equals nothing, itself included, so the first Update after a reset handles the pointer
    /// even if it has not moved.
    /// </summary>
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private SkinStoreController? controller;
    private Action<bool>? redrawHandler;

    public override bool IsPopup => true;

    public Button? CloseButton { get; private set; }

    public CurrencyUIPanelSimple? CoinsPanel { get; private set; }

    public IReadOnlyList<UISkinItem> Items => items;

    public IReadOnlyList<UISkinStoreTab> TabButtons => tabs;

    public Image? PreviewImage => previewImage;

    /// <summary>The product whose skin the preview shows: the one under the pointer, else the tab's selected one, else its first.</summary>
    public SkinStoreProductContainer? PreviewedProduct => previewed;

    /// <summary>The products the grid shows: the tab's own, placeholders left out.</summary>
    public IReadOnlyList<SkinStoreProductContainer> ShownProducts => shownProducts;

    public bool IsScrollEnabled => scroll is { Enabled: true };

    public int ScrollbarSteps { get; private set; }

    public IReadOnlyList<SkinStoreProductContainer> LockedProducts => lockedProducts;

    public Button? CoinsForAdsButton => coinsForAdsButton;

    public RectTransform? Panel => panel;

    /// <summary>
    /// Reads the running store once, so the store has to be set up before the page. Without one,
    /// the page gets no tabs, the video button offers 0 coins and Redraw returns at once.
    /// </summary>
    public override void Init()
    {
        UIFactory.Panel(Transform, "Dim", UIArt.DIM).RectTransform.Stretch();
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();

        panelBackground = UIFactory.Image(safe.Transform, "Panel", UIArt.CARD, new Vector2(1000, 1780), radius: 60);
        panelBackground.OutlineWidth = 8;
        panelBackground.OutlineColor = UIArt.CARD_EDGE;
        panel = panelBackground.RectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1000, 1780));
        // Has to be read here, after Place and before any slide has moved the panel.
        panelRestY = panel.AnchoredPosition.Y;

        var coins = new SceneObject("Coins", panel, rectTransform: true);
        coins.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(30, -35), new Vector2(300, 100), new Vector2(0f, 1f));
        coinsGroup = coins.AddComponent<CanvasGroup>();
        coinsFade = new UIFadeAnimation(coinsGroup);
        CoinsPanel = CurrencyUIPanelSimple.Create(coins.Transform);
        CoinsPanel.RectTransform.Stretch();
        CoinsPanel.Init();

        var title = UIFactory.Label(panel, "Title", TITLE, 90, UIArt.TEXT_DARK, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(700, 120), new Vector2(0.5f, 1f));

        CloseButton = UIFactory.Button(panel, "Close Button", "X", new Vector2(120, 120), UIArt.HEART, Color.White, OnCloseClicked, radius: 60, fontSize: 60);
        CloseButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(120, 120), new Vector2(1f, 1f));

        tabsContainer = UIFactory.Container(panel, "Tabs");
        tabsContainer.Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(900, 110), new Vector2(0.5f, 1f));
        UIFactory.Row(tabsContainer, 20);

        var preview = new SceneObject("Preview", panel, rectTransform: true);
        preview.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(900, 420), new Vector2(0.5f, 1f));
        previewGroup = preview.AddComponent<CanvasGroup>();
        previewFade = new UIFadeAnimation(previewGroup);
        // The skin on a small board, filling the preview; its name on a pill along the bottom.
        previewImage = UIFactory.Image(preview.Transform, "Preview Image", Color.White, new Vector2(900, 420), radius: 40);
        previewImage.RectTransform.Stretch();
        previewImage.RaycastTarget = false;
        var namePill = UIFactory.Image(preview.Transform, "Preview Name Pill", new Color(0.1f, 0.12f, 0.18f, 0.55f), new Vector2(320, 70), radius: 35);
        namePill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(320, 70), new Vector2(0.5f, 0f));
        namePill.RaycastTarget = false;
        previewName = UIFactory.Label(namePill.Transform, "Preview Name", string.Empty, 48, Color.White, bold: true);
        previewName.RectTransform.Stretch();

        var scrollRoot = UIFactory.Container(panel, "Products");
        scrollRoot.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(900, 830), new Vector2(0.5f, 0f));
        scroll = scrollRoot.SceneObject.AddComponent<ScrollRect>();
        var viewport = UIFactory.Panel(scrollRoot, "Viewport", Color.Clear);
        scroll.Viewport = viewport.RectTransform;
        grid = new SceneObject("Grid", viewport.Transform, rectTransform: true).RectTransform!;
        // Anchored to the viewport's top edge and full width, with the pivot at the top, so a
        // taller grid grows downward and position zero means scrolled to the start.
        grid.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        grid.SizeDelta = new Vector2(0, 830);
        grid.AnchoredPosition = Vector2.Zero;
        // Two cells and the gap take 420 + 30 + 420 = 870, which fits the 900 wide viewport.
        UIFactory.Grid(grid, new Vector2(420, 390), 2, new Vector2(30, 30));
        scroll.Content = grid;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scrollFade = UIFactory.Image(scrollRoot, "Scroll Fade", UIArt.CARD, new Vector2(900, 60));
        scrollFade.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 60), new Vector2(0.5f, 0f));
        // The fade lies over the lower cells and would otherwise take their taps.
        scrollFade.RaycastTarget = false;

        var store = SkinStoreController.Instance;
        adsCurrency = store?.CoinsForAdsCurrency ?? CurrencyType.Coins;
        coinsForAdsButton = UIFactory.Button(panel, "Coins For Ads", string.Empty, new Vector2(420, 140), new Color(0.36f, 0.6f, 0.95f, 1f), Color.White, OnCoinsForAds, radius: 70);
        coinsForAdsButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 140), new Vector2(0.5f, 0f));
        // A video for coins: the play mark, the amount, and the coin it pays in.
        EndPageKit.VideoMark(coinsForAdsButton.Transform, 24);
        coinsForAdsText = UIFactory.Label(coinsForAdsButton.Transform, "Text", "GET\n" + (store?.CoinsForAdsAmount ?? 0).ToString(CultureInfo.InvariantCulture), 44, Color.White, bold: true);
        // The insets leave room for the play mark on the left and for the coin on the right, which
        // reaches 28 + 70 = 98 inward.
        coinsForAdsText.RectTransform.Stretch(110, 10, 100, 10);
        coinsForAdsIcon = EndPageKit.Coin(coinsForAdsButton.Transform, "Currency", 70);
        coinsForAdsIcon.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(70, 70), new Vector2(1f, 0.5f));

        if (store != null)
        {
            controller = store;
            foreach (var tab in store.Tabs)
            {
                if (tab.spawnTab)
                {
                    tabs.Add(UISkinStoreTab.Create(tabsContainer, tab, OnTabSelected));
                }
            }

            // Kept in a field so that OnDestroy removes the very delegate that was added.
            redrawHandler = Redraw;
            store.Redrawn += redrawHandler;
        }
    }

    protected override void OnDestroy()
    {
        // The store can outlive the page; a handler left behind would keep the page in memory and
        // redraw destroyed objects.
        if (controller != null && redrawHandler != null)
        {
            controller.Redrawn -= redrawHandler;
        }
    }

    private void OnTabSelected(TabData tab)
    {
        AudioController.PlaySound("button_sound");
        // No redraw here: the store raises Redrawn(true), which brings the page back through
        // Redraw with the scroll reset.
        controller?.OnTabClicked(tab);
    }

    private void OnCloseClicked()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }

    /// <summary>Fills the page from the selected tab; <paramref name="resetScroll"/> scrolls back to the start.</summary>
    public void Redraw(bool resetScroll)
    {
        // With no store or no tab there is nothing to fill, so the page stays as it is.
        if (controller?.SelectedTabData is not { } tab || grid == null)
        {
            return;
        }

        var selected = controller.GetSelectedProductContainer();
        if (panelBackground != null)
        {
            panelBackground.Color = tab.backgroundColor;
        }

        // Placeholders are never shown: the grid holds only skins that can be had.
        var tabProducts = controller.GetProducts(tab);
        shownProducts.Clear();
        foreach (var product in tabProducts)
        {
            // A product whose skin the provider could not supply is left out along with the
            // placeholders.
            if (!product.ProductData.isDummy && product.SkinData != null)
            {
                shownProducts.Add(product);
            }
        }

        while (items.Count < shownProducts.Count)
        {
            items.Add(UISkinItem.Create(grid));
        }

        // Runs over the cells, not the products, so that leftovers from a fuller tab are hidden.
        // Going from five products to two, cells 2 to 4 are switched off.
        for (var i = 0; i < items.Count; i++)
        {
            var shown = i < shownProducts.Count;
            items[i].SceneObject.SetActive(shown);
            if (shown)
            {
                // Containers are compared by reference, which works because the selected one comes
                // from the same store list.
                items[i].Init(controller, shownProducts[i], tab, selected == shownProducts[i]);
            }
        }

        // After a change of tab the hovered product may no longer be on the page; dropping it lets
        // the preview fall back to the new tab.
        if (hovered != null && !shownProducts.Contains(hovered))
        {
            hovered = null;
        }

        ShowPreview();
        // Rounds up, so an odd last product gets its own row: 7 products make 4 rows.
        var rows = (shownProducts.Count + 1) / 2;
        // Each row counts 390 for the cell plus a 30 gap. Four rows give 1680, while one row would
        // give 420 and is raised to the viewport's 830.
        grid.SizeDelta = new Vector2(0, MathF.Max(830, rows * 420));
        // Purchases and selections pass false, so the player keeps their place in the list.
        if (resetScroll)
        {
            grid.AnchoredPosition = Vector2.Zero;
        }

        UpdatePage(tab, shownProducts);
        foreach (var button in tabs)
        {
            button.SetSelected(button.Data == tab);
            // A tab with nothing but placeholders loses its button; this is checked on each
            // redraw, from the same rule that fills the grid.
            button.SceneObject.SetActive(button.Data != null && HasShownProducts(button.Data));
        }
    }

    private bool HasShownProducts(TabData tab)
    {
        foreach (var product in controller!.GetProducts(tab))
        {
            if (!product.ProductData.isDummy && product.SkinData != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Shows the hovered product's skin, else the tab's selected one, else the tab's first, on the small board.</summary>
    private void ShowPreview()
    {
        // The selected product is looked up in the open tab, so when the skin in use belongs to
        // another tab the first cell is previewed.
        previewed = hovered ?? controller?.GetSelectedProductContainer() ?? (shownProducts.Count > 0 ? shownProducts[0] : null);
        if (previewImage != null)
        {
            // Level skins are drawn on a board; another kind of skin data falls back to the
            // product's flat picture.
            previewImage.Sprite = previewed?.SkinData is LevelSkinData skin ? BoardPreview(skin) : previewed?.ProductData.preview2DSprite;
            // An image without a sprite would draw as a plain white block, so it is switched off.
            previewImage.Enabled = previewImage.Sprite != null;
        }

        if (previewName != null)
        {
            previewName.Value = previewed?.ProductData.name ?? string.Empty;
        }
    }

    private Sprite? BoardPreview(LevelSkinData skin)
    {
        if (!boardPreviews.TryGetValue(skin.ID, out var sprite))
        {
            sprite = SkinBoardPreview.Render(skin);
            // A null result is stored as well, so a skin that could not be rendered is not tried
            // again.
            boardPreviews[skin.ID] = sprite;
        }

        return sprite;
    }

    /// <summary>Follows the pointer over the grid: the cell under it is previewed; off the grid the preview goes back.</summary>
    protected override void Update()
    {
        if (!IsPageDisplayed || controller == null || Runtime.Current is not { } runtime)
        {
            return;
        }

        var pointer = runtime.Input.PointerPosition;
        // Skips the hit test while the pointer rests, which also leaves the preview alone until it
        // moves.
        if (pointer == lastPointer)
        {
            return;
        }

        lastPointer = pointer;
        var under = ItemUnder(pointer);
        // Moving within one cell finds the same product, so the preview is rebuilt just when the
        // cell changes or the pointer leaves the grid.
        if (under != hovered)
        {
            hovered = under;
            ShowPreview();
        }
    }

    private SkinStoreProductContainer? ItemUnder(Vector2 pointer)
    {
        // The hit is usually a part of a cell, so the search climbs the parents until it meets the
        // cell's component; it stops at the page or at the root.
        for (var t = UISystem.Current.HitTest(pointer)?.Transform; t != null && t != Transform; t = t.Parent)
        {
            // A hidden cell may still hold an old product, so the product must also be among those
            // shown now.
            if (t.SceneObject.GetComponent<UISkinItem>() is { Data: { } data } && shownProducts.Contains(data))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>
    /// Takes the already filtered products, and derives the locked list and the scroll state from
    /// them.
    /// </summary>
    private void UpdatePage(TabData tab, List<SkinStoreProductContainer> tabProducts)
    {
        currentProducts.Clear();
        currentProducts.AddRange(tabProducts);
        lockedProducts.Clear();
        foreach (var product in tabProducts)
        {
            if (!product.IsUnlocked && !product.ProductData.isDummy)
            {
                lockedProducts.Add(product);
            }
        }

        if (scrollFade != null)
        {
            scrollFade.Color = tab.panelColor;
        }

        var scrolls = tabProducts.Count > SCROLL_THRESHOLD;
        if (scroll != null)
        {
            scroll.Enabled = scrolls;
        }

        scrollFade?.SceneObject.SetActive(scrolls);
        // Counts the rows beyond the two that fit: 7 products make 4 rows and so 2 steps. Up to
        // the threshold it is 0.
        ScrollbarSteps = scrolls ? (int)MathF.Ceiling(tabProducts.Count / 2f) - 2 : 0;
    }

    /// <summary>
    /// State is reset and the page redrawn before the slide starts, so the panel comes in with
    /// current contents. NotifyOpened runs after the last leg, or at once when tweens are not
    /// available.
    /// </summary>
    public override void OnShow()
    {
        previewFade?.Show(0.3f);
        hovered = null;
        // Forces a fresh hit test, so a cell that lies under a resting pointer is previewed as
        // well.
        lastPointer = new Vector2(float.NaN, float.NaN);
        Redraw(true);
        if (panel != null && Tween.IsInitialized)
        {
            // A closing slide may still be running; left alive it would pull against the opening
            // one and report the page closed.
            panelCase.KillActive();
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, PANEL_BOTTOM_OFFSET_Y);
            // Slides 100 past the rest position, then settles back. From a rest height of -30 that
            // is -2000 to 70 in 0.4 seconds, then to -30 in 0.2.
            panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, panelRestY + 100f), 0.4f).SetEasing(Ease.Type.SineInOut).OnComplete(() =>
            {
                // Replaces the finished first leg, so that a later kill reaches the leg that is
                // really running.
                panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, panelRestY), 0.2f).SetEasing(Ease.Type.SineInOut).OnComplete(NotifyOpened);
            });
        }
        else
        {
            NotifyOpened();
        }

        if (CloseButton != null && Tween.IsInitialized)
        {
            closeCase.KillActive();
            CloseButton.Transform.LocalScale = Vector3.Zero;
            closeCase = CloseButton.Transform.DOScale(1f, 0.3f).SetEasing(Ease.Type.SineOut);
        }

        if (coinsForAdsButton != null)
        {
            // Checked on each showing, because whether videos can be offered may differ from the
            // last time.
            coinsForAdsButton.SceneObject.SetActive(AdsManager.IsProviderActive());
            coinsForAdsButton.Interactable = true;
        }

        // Without a currency icon the coin drawn in Init stays; with one, white keeps the icon's
        // own colours.
        if (coinsForAdsIcon != null && CurrencyController.GetCurrency(adsCurrency)?.Icon is { } icon)
        {
            coinsForAdsIcon.Sprite = icon;
            coinsForAdsIcon.Color = Color.White;
        }

        // The balance may have changed while the page was closed.
        CoinsPanel?.Redraw();
        coinsFade?.Show(0.3f);
        AdsManager.HideBanner();
    }

    /// <summary>
    /// Mirrors the opening: up by 100 first, then down out of view. The page counts as closed after
    /// both legs, about 0.6 seconds later.
    /// </summary>
    public override void OnHide()
    {
        if (CloseButton != null && Tween.IsInitialized)
        {
            closeCase.KillActive();
            closeCase = CloseButton.Transform.DOScale(0f, 0.3f).SetEasing(Ease.Type.SineIn);
        }

        previewFade?.Hide(0.3f);
        coinsFade?.Hide(0.3f);
        if (panel != null && Tween.IsInitialized)
        {
            panelCase.KillActive();
            panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, panelRestY + 100f), 0.2f).SetEasing(Ease.Type.SineInOut).OnComplete(() =>
            {
                // Closed hangs on this second leg, so killing the slide, as OnShow does, also
                // cancels the closing notice and the banner.
                panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, PANEL_BOTTOM_OFFSET_Y), 0.4f).SetEasing(Ease.Type.SineInOut).OnComplete(Closed);
            });
        }
        else
        {
            Closed();
        }
    }

    /// <summary>
    /// Brings back the banner that OnShow hid, once the panel is out of the way.
    /// </summary>
    private void Closed()
    {
        NotifyClosed();
        AdsManager.ShowBanner();
    }

    private void OnCoinsForAds()
    {
        if (coinsForAdsButton == null || controller == null)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        // Stays off until the video's callback, so a second tap can't start another video
        // meanwhile.
        coinsForAdsButton.Interactable = false;
        // Both values are taken before the video, so the reward paid is the one that was offered
        // at the tap.
        var amount = controller.CoinsForAdsAmount;
        var currency = controller.CoinsForAdsCurrency;
        AdsManager.ShowRewardBasedVideo(rewarded =>
        {
            // Runs whether or not the video was rewarded; a cancelled one must leave the button
            // usable.
            if (coinsForAdsButton != null)
            {
                coinsForAdsButton.Interactable = true;
            }

            if (!rewarded)
            {
                return;
            }

            // Credited (and written) now, so a crash during the flight keeps the coins; the counter waits for it.
            CurrencyController.Add(currency, amount);
            // The flight needs a registered currency and both of its end points; otherwise the
            // page is redrawn at once and no amount is held back.
            if (CurrencyCloud.IsRegistered(currency.ToString()) && coinsForAdsText != null && CoinsPanel != null)
            {
                var held = CurrencyController.GetCurrency(currency);
                // The same amount must be released in the flight's callback, or the shown balance
                // would stay behind the real one.
                held?.HoldShown(amount);
                CurrencyCloud.SpawnCurrency(currency.ToString(), coinsForAdsText.RectTransform, CoinsPanel.RectTransform, 20, string.Empty, () =>
                {
                    held?.ShowHeld(amount);
                    // The new balance can make a coin price payable, so the cells are filled again
                    // for their colours and buttons.
                    Redraw(false);
                });
            }
            else
            {
                Redraw(false);
            }
        }, AdsManager.PLACEMENT_DEFAULT);
    }
}

/// <summary>One tab button of the skin store.</summary>
public sealed class UISkinStoreTab : Component
{
    private Image? back;
    private Text? label;

    public TabData? Data { get; private set; }

    public bool IsSelected { get; private set; }

    public Button? Button { get; private set; }

    /// <summary>
    /// The button takes its tab's own colours. Creating it does not mark it selected; the page's
    /// next Redraw decides that.
    /// </summary>
    public static UISkinStoreTab Create(Transform parent, TabData data, Action<TabData> onSelected)
    {
        var button = UIFactory.Button(parent, "Tab " + data.name, string.Empty, new Vector2(300, 100), data.tabDisabledColor, UIArt.TEXT_DARK, radius: 40);
        UIFactory.Preferred(button.RectTransform, 300, 100);
        var tab = button.SceneObject.AddComponent<UISkinStoreTab>();
        tab.Data = data;
        tab.Button = button;
        tab.back = button.SceneObject.GetComponent<Image>();
        tab.label = UIFactory.Label(button.Transform, "Label", data.name, 48, UIArt.TEXT_DARK, bold: true);
        // Captures the tab, so the page learns which one was tapped without searching its buttons.
        button.OnClick += () => onSelected(data);
        return tab;
    }

    /// <summary>
    /// Called for each tab button on every redraw, so both looks are set in full and the previously
    /// open tab goes pale again.
    /// </summary>
    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (back != null && Data != null)
        {
            // The open tab is filled in its bright colour with white type; the others stay pale behind it.
            back.Color = selected ? Data.tabActiveColor : Data.tabDisabledColor;
            // The pale button needs an edge to stand out from the panel; the filled one does
            // without.
            back.OutlineWidth = selected ? 0 : 4;
            back.OutlineColor = Data.tabActiveColor.WithAlpha(0.5f);
        }

        if (label != null)
        {
            label.Color = selected ? Color.White : UIArt.TEXT_DARK.WithAlpha(0.7f);
        }
    }
}
