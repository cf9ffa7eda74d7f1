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
    public const float PANEL_BOTTOM_OFFSET_Y = -2000f;
    public const string STORE_ITEM_POOL_NAME = "StoreItem";
    public const string TITLE = "Skins";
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
    private float panelRestY;
    private CurrencyType adsCurrency;
    private TweenCase? panelCase;
    private TweenCase? closeCase;
    private readonly List<UISkinItem> items = new();
    private readonly List<UISkinStoreTab> tabs = new();
    private readonly List<SkinStoreProductContainer> currentProducts = new();
    private readonly List<SkinStoreProductContainer> lockedProducts = new();
    private SkinStoreController? controller;
    private Action<bool>? redrawHandler;

    public override bool IsPopup => true;

    public Button? CloseButton { get; private set; }

    public CurrencyUIPanelSimple? CoinsPanel { get; private set; }

    public IReadOnlyList<UISkinItem> Items => items;

    public IReadOnlyList<UISkinStoreTab> TabButtons => tabs;

    public Image? PreviewImage => previewImage;

    public bool IsScrollEnabled => scroll is { Enabled: true };

    public int ScrollbarSteps { get; private set; }

    public IReadOnlyList<SkinStoreProductContainer> LockedProducts => lockedProducts;

    public Button? CoinsForAdsButton => coinsForAdsButton;

    public RectTransform? Panel => panel;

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
        var previewBack = UIFactory.Panel(preview.Transform, "Preview Background", new Color(1f, 1f, 1f, 0.55f), 40);
        previewBack.RaycastTarget = false;
        previewImage = UIFactory.Image(preview.Transform, "Preview Image", Color.White, new Vector2(340, 340));
        previewImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(340, 340));
        previewImage.RaycastTarget = false;
        previewName = UIFactory.Label(preview.Transform, "Preview Name", string.Empty, 54, UIArt.TEXT_DARK, bold: true);
        previewName.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(600, 70), new Vector2(0.5f, 0f));

        var scrollRoot = UIFactory.Container(panel, "Products");
        scrollRoot.Place(new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(900, 830), new Vector2(0.5f, 0f));
        scroll = scrollRoot.SceneObject.AddComponent<ScrollRect>();
        var viewport = UIFactory.Panel(scrollRoot, "Viewport", Color.Clear);
        scroll.Viewport = viewport.RectTransform;
        grid = new SceneObject("Grid", viewport.Transform, rectTransform: true).RectTransform!;
        grid.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        grid.SizeDelta = new Vector2(0, 830);
        grid.AnchoredPosition = Vector2.Zero;
        UIFactory.Grid(grid, new Vector2(420, 390), 2, new Vector2(30, 30));
        scroll.Content = grid;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scrollFade = UIFactory.Image(scrollRoot, "Scroll Fade", UIArt.CARD, new Vector2(900, 60));
        scrollFade.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 60), new Vector2(0.5f, 0f));
        scrollFade.RaycastTarget = false;

        var store = SkinStoreController.Instance;
        adsCurrency = store?.CoinsForAdsCurrency ?? CurrencyType.Coins;
        coinsForAdsButton = UIFactory.Button(panel, "Coins For Ads", string.Empty, new Vector2(420, 140), new Color(0.36f, 0.6f, 0.95f, 1f), Color.White, OnCoinsForAds, radius: 70);
        coinsForAdsButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(420, 140), new Vector2(0.5f, 0f));
        coinsForAdsText = UIFactory.Label(coinsForAdsButton.Transform, "Text", "GET\n" + (store?.CoinsForAdsAmount ?? 0).ToString(CultureInfo.InvariantCulture), 44, Color.White, bold: true);
        coinsForAdsText.RectTransform.Stretch(20, 10, 20, 10);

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

            redrawHandler = Redraw;
            store.Redrawn += redrawHandler;
        }
    }

    protected override void OnDestroy()
    {
        if (controller != null && redrawHandler != null)
        {
            controller.Redrawn -= redrawHandler;
        }
    }

    private void OnTabSelected(TabData tab)
    {
        AudioController.PlaySound("button_sound");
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
        if (controller?.SelectedTabData is not { } tab || grid == null)
        {
            return;
        }

        var selected = controller.GetSelectedProductContainer();
        if (previewImage != null)
        {
            previewImage.Sprite = selected?.ProductData.preview2DSprite ?? selected?.SkinData?.PreviewSprite;
            previewImage.Enabled = previewImage.Sprite != null;
        }

        if (previewName != null)
        {
            previewName.Value = selected?.ProductData.name ?? string.Empty;
        }

        if (panelBackground != null)
        {
            panelBackground.Color = tab.backgroundColor;
        }

        var tabProducts = controller.GetProducts(tab);
        while (items.Count < tabProducts.Count)
        {
            items.Add(UISkinItem.Create(grid));
        }

        for (var i = 0; i < items.Count; i++)
        {
            var shown = i < tabProducts.Count;
            items[i].SceneObject.SetActive(shown);
            if (shown)
            {
                items[i].Init(controller, tabProducts[i], tab, selected == tabProducts[i]);
            }
        }

        var rows = (tabProducts.Count + 1) / 2;
        grid.SizeDelta = new Vector2(0, MathF.Max(830, rows * 420));
        if (resetScroll)
        {
            grid.AnchoredPosition = Vector2.Zero;
        }

        UpdatePage(tab, tabProducts);
        foreach (var button in tabs)
        {
            button.SetSelected(button.Data == tab);
        }
    }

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
        ScrollbarSteps = scrolls ? (int)MathF.Ceiling(tabProducts.Count / 2f) - 2 : 0;
    }

    public override void OnShow()
    {
        previewFade?.Show(0.3f);
        Redraw(true);
        if (panel != null && Tween.IsInitialized)
        {
            panelCase.KillActive();
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, PANEL_BOTTOM_OFFSET_Y);
            panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, panelRestY + 100f), 0.4f).SetEasing(Ease.Type.SineInOut).OnComplete(() =>
            {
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
            coinsForAdsButton.SceneObject.SetActive(AdsManager.IsProviderActive());
            coinsForAdsButton.Interactable = true;
        }

        CoinsPanel?.Redraw();
        coinsFade?.Show(0.3f);
        AdsManager.HideBanner();
    }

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
                panelCase = panel.DOAnchoredPosition(new Vector2(panel.AnchoredPosition.X, PANEL_BOTTOM_OFFSET_Y), 0.4f).SetEasing(Ease.Type.SineInOut).OnComplete(Closed);
            });
        }
        else
        {
            Closed();
        }
    }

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
        coinsForAdsButton.Interactable = false;
        var amount = controller.CoinsForAdsAmount;
        var currency = controller.CoinsForAdsCurrency;
        AdsManager.ShowRewardBasedVideo(rewarded =>
        {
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
            if (CurrencyCloud.IsRegistered(currency.ToString()) && coinsForAdsText != null && CoinsPanel != null)
            {
                var held = CurrencyController.GetCurrency(currency);
                held?.HoldShown(amount);
                CurrencyCloud.SpawnCurrency(currency.ToString(), coinsForAdsText.RectTransform, CoinsPanel.RectTransform, 20, string.Empty, () =>
                {
                    held?.ShowHeld(amount);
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

    public static UISkinStoreTab Create(Transform parent, TabData data, Action<TabData> onSelected)
    {
        var button = UIFactory.Button(parent, "Tab " + data.name, string.Empty, new Vector2(300, 100), data.tabDisabledColor, UIArt.TEXT_DARK, radius: 40);
        UIFactory.Preferred(button.RectTransform, 300, 100);
        var tab = button.SceneObject.AddComponent<UISkinStoreTab>();
        tab.Data = data;
        tab.Button = button;
        tab.back = button.SceneObject.GetComponent<Image>();
        tab.label = UIFactory.Label(button.Transform, "Label", data.name, 48, UIArt.TEXT_DARK, bold: true);
        button.OnClick += () => onSelected(data);
        return tab;
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (back != null && Data != null)
        {
            back.Color = selected ? Data.tabActiveColor : Data.tabDisabledColor;
            back.OutlineWidth = selected ? 6 : 0;
            back.OutlineColor = UIArt.CARD_EDGE;
        }

        if (label != null)
        {
            label.Color = selected ? UIArt.TEXT_DARK : UIArt.TEXT_DARK.WithAlpha(0.6f);
        }
    }
}
