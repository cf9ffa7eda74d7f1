/*
 * Builds and runs the store page. Init lays out the scroll list and header, has StoreOffers fill
 * the column, then wraps each row in an IStoreElement; OnShow animates the active rows and sizes
 * the column to fit them. The page opens either as an ordinary page or through OpenAsOverlay,
 * which raises its canvas and sets isOverlay; OnShow reads that flag to offer a close button, and
 * OnHide clears it and puts the canvas back. The static methods find the page through
 * UIController, so they also cope with a scene that has no store.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The store: a scrolling column of offers (coin packs, the starter pack, the power-up pack, a video gift, a
/// timed free gift, no ads) that scale in one after another, opened over any screen.
/// </summary>
public sealed class UIStore : UIPage
{
    public const int OVERLAY_SORTING_LAYER = 110;
    public const float DEFAULT_STORE_HEIGHT_OFFSET = 300.0f;
    public const string TITLE = "Store";
    public const string TEST_STORE_LABEL = "TEST STORE - no real money";

    /// <summary>
    /// Kept in the order of the content's children, which is also the order the rows animate in.
    /// </summary>
    private readonly List<IStoreElement> offersElements = new();
    private RectTransform? content;
    private VerticalLayoutGroup? layout;
    private Button? closeButton;
    private Button? pendingButton;
    /// <summary>
    /// Kept so that a new show can stop the close button's earlier tween before starting another.
    /// </summary>
    private TweenCase? closeCase;
    private CurrencyUIPanelSimple? coinsUI;
    private bool isOverlay;
    /// <summary>
    /// The canvas settings found by Init, which OnHide restores after an overlay.
    /// </summary>
    private bool defaultOverrideSorting;
    private int defaultSortingOrder;

    public override bool IsPopup => true;

    public CurrencyUIPanelSimple? CoinsUI => coinsUI;

    public Button? CloseButton => closeButton;

    public RectTransform? Content => content;

    public VerticalLayoutGroup? Layout => layout;

    public IReadOnlyList<IStoreElement> OffersElements => offersElements;

    public bool IsOverlay => isOverlay;

    /// <summary>The content height the last show laid out.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The index each active row was animated with at the last show, by row.</summary>
    public Dictionary<IStoreElement, int> AnimationIndices { get; } = new();

    /// <summary>Opens the store above everything; false where this scene has no store.</summary>
    public static bool OpenAsOverlay()
    {
        var store = UIController.GetPage<UIStore>();
        if (store == null)
        {
            return false;
        }

        // Set before the page is shown, because OnShow reads the flag to decide on the close
        // button.
        store.isOverlay = true;
        store.Canvas.OverrideSorting = true;
        store.Canvas.SortingOrder = OVERLAY_SORTING_LAYER;
        UIController.ShowPage<UIStore>();
        return true;
    }

    /// <summary>Flies coins from an offer to the store's counter, then runs <paramref name="completeCallback"/>.</summary>
    public static void SpawnCurrencyCloud(RectTransform spawnRectTransform, CurrencyType currencyType, int amount, SimpleCallback? completeCallback)
    {
        var store = UIController.GetPage<UIStore>();
        // With no counter to fly to, or no cloud registered for this currency, the callback runs
        // at once, so whatever the caller put in it still happens.
        if (store?.coinsUI == null || !CurrencyCloud.IsRegistered(currencyType.ToString()))
        {
            completeCallback?.Invoke();
            return;
        }

        CurrencyCloud.SpawnCurrency(currencyType.ToString(), spawnRectTransform, store.coinsUI.RectTransform, amount, string.Empty, completeCallback);
    }

    public void Hide()
    {
        // Row tweens are stopped here and not in OnHide, so code that closes the store should come
        // through this method.
        foreach (var element in offersElements)
        {
            element.KillTweenCases();
        }

        UIController.HidePage(this);
    }

    public override void Init()
    {
        // Read before OpenAsOverlay can change the canvas; taken later, the overlay's own order
        // could be recorded as the default.
        defaultSortingOrder = Canvas.SortingOrder;
        defaultOverrideSorting = Canvas.OverrideSorting;
        UIFactory.Panel(Transform, "Background", new Color(0.99f, 0.95f, 0.86f, 1f)).RectTransform.Stretch();
        var safe = new SceneObject("Safe Area", Transform, rectTransform: true);
        safe.RectTransform!.Stretch();
        safe.AddComponent<SafeAreaElement>();

        var list = UIFactory.Container(safe.Transform, "Offers");
        // The 300 leaves room for the header, which is 300 high; change both together.
        list.Stretch(0, 300, 0, 0);
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        var viewport = UIFactory.Panel(list, "Viewport", Color.Clear);
        scroll.Viewport = viewport.RectTransform;
        content = new SceneObject("Content", viewport.Transform, rectTransform: true).RectTransform!;
        // Anchored across the top with its pivot there, the content keeps the viewport's width and
        // grows downwards when OnShow sets its height.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        layout = UIFactory.Column(content, 30, TextAnchor.UpperCenter, new RectOffset(40, 40, 40, 40));
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;

        // The header after the offers: coins flown from an offer to its counter pass above the column.
        var header = UIFactory.Image(safe.Transform, "Header", new Color(0.98f, 0.78f, 0.36f, 1f), new Vector2(1080, 300));
        header.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        header.RectTransform.SizeDelta = new Vector2(0, 300);
        header.RectTransform.AnchoredPosition = Vector2.Zero;
        var title = UIFactory.Label(header.Transform, "Title", TITLE, 100, Color.White, bold: true);
        title.OutlineColor = new Color(0.7f, 0.42f, 0.1f, 1f);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(600, 130), new Vector2(0.5f, 1f));
        var sandbox = UIFactory.Label(header.Transform, "Test Store", TEST_STORE_LABEL, 38, new Color(0.45f, 0.2f, 0.05f, 1f), bold: true);
        sandbox.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(700, 60), new Vector2(0.5f, 0f));
        // Decided once, so the purchasing service must have its store before this page is
        // initialised; StorePages.AddTo creates them in that order.
        sandbox.Enabled = IAPManager.Store is SandboxStore;

        coinsUI = CurrencyUIPanelSimple.Create(header.Transform);
        coinsUI.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30, 10), new Vector2(300, 100), new Vector2(0f, 0.5f));
        coinsUI.Init();

        closeButton = UIFactory.Button(header.Transform, "Close Button", "X", new Vector2(120, 120), UIArt.HEART, Color.White, OnCloseClicked, radius: 60, fontSize: 60);
        closeButton.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-30, 10), new Vector2(120, 120), new Vector2(1f, 0.5f));

        pendingButton = UIFactory.Button(header.Transform, "Pending Button", "Pending", new Vector2(220, 90), StoreArt.SANDBOX_ORANGE, Color.White, OnPendingClicked, radius: 45, fontSize: 40);
        pendingButton.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-170, 10), new Vector2(220, 90), new Vector2(1f, 0.5f));

        StoreOffers.Build(content);
        // Runs after Build, since the holders exist only then; each is given the header's counter
        // as the target for its coins.
        foreach (var holder in content.SceneObject.GetComponentsInChildren<RewardsHolder>(true))
        {
            holder.coinsFlyTo = coinsUI;
        }

        BuildElements();

        // The offers are made here, after the page first looked for its elements: let it find them now.
        PreparePage();
    }

    /// <summary>One element per child of the content, in order.</summary>
    public void BuildElements()
    {
        // Cleared first, so the method can be called again after rows change without listing any
        // of them twice.
        offersElements.Clear();
        if (content == null)
        {
            return;
        }

        foreach (var child in content.Children)
        {
            // A row with a GroupStoreElement acts as its own element; any other child is wrapped
            // in a DefaultStoreElement.
            IStoreElement element = child.SceneObject.GetComponent<GroupStoreElement>() is { } group ? group : new DefaultStoreElement(child.SceneObject);
            element.Init();
            offersElements.Add(element);
        }
    }

    private void OnCloseClicked()
    {
        Haptic.Play(Haptic.HAPTIC_HARD);
        AudioController.PlaySound("button_sound");
        Hide();
    }

    /// <summary>
    /// Does nothing unless the test store is in use; there it reopens the oldest pending purchase.
    /// </summary>
    private void OnPendingClicked()
    {
        AudioController.PlaySound("button_sound");
        (IAPManager.Store as SandboxStore)?.ShowPending();
    }

    protected override void Update()
    {
        // Checked each frame while the store is displayed, because a purchase can become pending
        // or be settled with the page open. SetActive is called only when the state differs.
        if (pendingButton != null && IsPageDisplayed)
        {
            var show = IAPManager.Store is SandboxStore { Pending.Count: > 0 };
            if (pendingButton.SceneObject.ActiveSelf != show)
            {
                pendingButton.SceneObject.SetActive(show);
            }
        }
    }

    public override void OnShow()
    {
        var padding = layout?.Padding ?? default;
        // Starts from both paddings plus a fixed extra; the loop adds the active rows and the
        // spacing comes last.
        var height = padding.top + padding.bottom + DEFAULT_STORE_HEIGHT_OFFSET;
        var index = 0;
        AnimationIndices.Clear();
        foreach (var element in offersElements)
        {
            // An inactive row takes neither height nor an index, so the rows after it start
            // without a gap: active, inactive, active gives 0 and 1.
            if (!element.IsActive)
            {
                continue;
            }

            // Tweens left from an earlier show are stopped first, or they would compete with the
            // new ones over the same row.
            element.KillTweenCases();
            element.PlayAnimation(index);
            AnimationIndices[element] = index;
            height += element.Height;
            index++;
        }

        if (closeButton != null)
        {
            closeButton.SceneObject.SetActive(isOverlay);
            // Without a running tween engine the button keeps its scale; set to zero, it would
            // have nothing to grow it back.
            if (isOverlay && Tween.IsInitialized)
            {
                closeCase.KillActive();
                closeButton.Transform.LocalScale = Vector3.Zero;
                // Unscaled: opened over a pausing pop-up (the power-up purchase panel), the button must still grow in.
                closeCase = closeButton.Transform.DOScale(1f, 0.3f, 0.2f, unscaledTime: true).SetEasing(Ease.Type.BackOut);
            }
        }

        // Spacing is counted once per active row, one more than the gaps between them. With
        // paddings of 40 and 40, spacing 30 and two rows of 200 and 300, the height is 80 + 300 +
        // 500 + 60 = 940.
        ContentHeight = height + (layout?.Spacing ?? 0f) * index;
        if (content != null)
        {
            // Only the height changes; the zero position below returns the list to its top on
            // every show.
            content.SizeDelta = new Vector2(content.SizeDelta.X, ContentHeight);
            content.AnchoredPosition = Vector2.Zero;
        }

        coinsUI?.Redraw();
        NotifyOpened();
    }

    public override void OnHide()
    {
        NotifyClosed();
        // Undoes OpenAsOverlay. If the flag stayed set, the next ordinary show would still display
        // the close button.
        if (isOverlay)
        {
            Canvas.SortingOrder = defaultSortingOrder;
            Canvas.OverrideSorting = defaultOverrideSorting;
            isOverlay = false;
        }
    }
}
