/*
 * Shows queued feature announcements on a pop-up page. RegisterFeature fills a queue held in the
 * current world's screen state, ShowAnnouncementIfExists opens the page, and OnShow moves the
 * queue into the page's own list. PreparePage then picks the single or the list layout, fills it
 * and starts its entrance, with both close buttons locked until that ends. ClosePanel leads to
 * OnHide, which plays the exit and reports the page closed. Init has to run before the first
 * showing, since it builds the layout and connects the buttons.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The pop-up that presents the effects, objects and power-ups the next level brings for the first time,
/// closable once its entrance has played: one feature fills the card; several due at once share one page
/// that lists each with its picture and description, in the order they were registered.
/// </summary>
public sealed class FeatureAnnouncementPopup : UIPage, IPopupWindow
{
    public const string TITLE = "New feature!";
    public const string ACTION = "Got it!";
    public const string TITLE_MANY = "New features!";
    public const string ACTION_MANY = "Continue";
    public const float PREVIEW_SIZE = 470f;

    /// <summary>When the description has faded in, the entrance is over and the page may close.</summary>
    public const float ENTRANCE_SECONDS = 0.8f + 0.5f;

    /// <summary>
    /// Looked up on each use, so the queue belongs to the current GameWorld and not to this page.
    /// </summary>
    private static ScreensState Screens => GameWorld.Current.Screens;

    /// <summary>
    /// Init builds the layout only while this is null. If it is already set, the parts below keep
    /// whatever they hold, which is why most uses test them for null.
    /// </summary>
    public RectTransform? safeAreaTransform;
    public Text? titleText;
    public Transform? shinesHolderTransform;
    public Image? previewImage;
    public Text? descriptionText;
    public Text? actionText;
    public Button? closeButton1;
    public Button? closeButton2;

    /// <summary>
    /// A copy of the queue taken by OnShow. A feature registered while the page is open therefore
    /// waits for the next showing.
    /// </summary>
    private List<FeatureAnnouncementPopupData> activeFeatures = new();
    private int pageIndex;
    /// <summary>
    /// The tween or delayed call that unlocks the close buttons when it completes. Both layouts
    /// store theirs here, so killing this one case cancels a pending unlock.
    /// </summary>
    private TweenCase? descriptionCase;
    private RectTransform? listHolder;
    /// <summary>
    /// Grows to the longest list shown so far and is reused. Row i shows feature i, and rows beyond
    /// the current count are switched off, not removed.
    /// </summary>
    private readonly List<FeatureRow> rows = new();

    public override bool IsPopup => true;

    public override bool IsPausePopup => true;

    public bool IsOpened => Canvas.Enabled;

    public int PageIndex => pageIndex;

    public IReadOnlyList<FeatureAnnouncementPopupData> ActiveFeatures => activeFeatures;

    /// <summary>Whether the open page lists several features at once.</summary>
    public bool IsListShown => listHolder != null && listHolder.SceneObject.ActiveSelf;

    /// <summary>The list's rows in use, one a listed feature.</summary>
    public IEnumerable<FeatureRow> ListedRows => rows.Where(r => r.Root.SceneObject.ActiveSelf);

    /// <summary>The features waiting for the next showing.</summary>
    public static IReadOnlyList<FeatureAnnouncementPopupData> NewFeatures => Screens.newFeatures;

    /// <summary>
    /// Data is dropped when no Runtime is current or when its own flag turns the pop-up off.
    /// Nothing filters repeats, so data registered twice is listed twice.
    /// </summary>
    public static void RegisterFeature(FeatureAnnouncementPopupData data)
    {
        if (Runtime.Current != null && data.showAnnouncementPopup)
        {
            Screens.newFeatures.Add(data);
        }
    }

    /// <summary>
    /// Only opens the page; the queue is emptied later, in OnShow.
    /// </summary>
    public static void ShowAnnouncementIfExists()
    {
        if (Screens.newFeatures.Count > 0)
        {
            UIController.ShowPage<FeatureAnnouncementPopup>();
        }
    }

    /// <summary>Forgets what waits to be shown (a new run of the game).</summary>
    public static void ClearNewFeatures() => Screens.newFeatures.Clear();

    public override void Init()
    {
        // Must come first: BuildLayout assigns the close buttons that the lines below subscribe to
        // and use as the page's main and cancel buttons.
        safeAreaTransform ??= BuildLayout();
        if (closeButton1 != null)
        {
            closeButton1.OnClick += ClosePanel;
        }

        if (closeButton2 != null)
        {
            closeButton2.OnClick += ClosePanel;
        }

        // Enter goes on to the next feature, Escape too, once the page's entrance lets them.
        MainButton = closeButton1;
        CancelButton = closeButton2 ?? closeButton1;

        // Registered only when the adapter is ready; OnUnload takes the registration back.
        if (SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RegisterRectTransform(safeAreaTransform);
        }
    }

    private RectTransform BuildLayout()
    {
        // The dimmer hangs on the page itself and not on the safe area, so it also covers the
        // screen's margins outside that area.
        var dim = UIFactory.Panel(Transform, "Dim", UIArt.DIM);
        dim.RectTransform.Stretch();
        var safeArea = UIFactory.Container(Transform, "Safe Area");
        safeArea.Stretch();
        var card = UIFactory.Image(safeArea, "Card", UIArt.CARD, new Vector2(880, 1260), radius: 64);
        card.OutlineWidth = 8;
        card.OutlineColor = UIArt.CARD_EDGE;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1260));

        titleText = UIFactory.Label(card.Transform, "Title", TITLE, 100, new Color(0.95f, 0.5f, 0.18f, 1f), bold: true);
        titleText.OutlineColor = new Color(0.75f, 0.32f, 0.08f, 1f);
        titleText.AutoSize = true;
        titleText.MinFontSize = 60;
        titleText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(620, 140), new Vector2(0.5f, 1f));

        // A warm halo with a ring behind the preview, so the feature stands out from the card.
        var shines = UIFactory.Image(card.Transform, "Shines", new Color(1f, 0.9f, 0.62f, 1f), new Vector2(560, 560), radius: 280);
        shines.OutlineWidth = 18;
        shines.OutlineColor = new Color(1f, 0.8f, 0.4f, 1f);
        shines.RaycastTarget = false;
        // The halo's centre lies 740 above the card's bottom (630 + 110), so it spans 460 to 1020.
        // Its lower edge meets the top of the description box, 250 + 210 = 460; moving one means
        // moving the other.
        shines.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(560, 560));
        shinesHolderTransform = shines.Transform;

        previewImage = UIFactory.Image(card.Transform, "Preview", Color.White, new Vector2(PREVIEW_SIZE, PREVIEW_SIZE));
        previewImage.RaycastTarget = false;
        previewImage.PreserveAspect = true;
        previewImage.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(PREVIEW_SIZE, PREVIEW_SIZE));

        descriptionText = UIFactory.Label(card.Transform, "Description", string.Empty, 56, UIArt.TEXT_DARK);
        descriptionText.WordWrap = true;
        descriptionText.AutoSize = true;
        descriptionText.MinFontSize = 40;
        descriptionText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(760, 210), new Vector2(0.5f, 0f));

        // No click action is passed to either close button because Init subscribes ClosePanel.
        // Passing it here as well would run it twice for each press.
        closeButton1 = UIFactory.Button(card.Transform, "Close Button", ACTION, new Vector2(560, 150), UIArt.PLAY_GREEN, Color.White, null,
            radius: 75, fontSize: 66);
        closeButton1.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(560, 150), new Vector2(0.5f, 0f));
        // The button's own label, kept so that ShowSingleLayout can change its wording.
        actionText = closeButton1.SceneObject.GetComponentInChildren<Text>();

        closeButton2 = UIFactory.Button(card.Transform, "Close Cross", "X", new Vector2(100, 100), new Color(0.86f, 0.4f, 0.36f, 1f), Color.White, null,
            radius: 50, fontSize: 54);
        closeButton2.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-24, -24), new Vector2(100, 100), new Vector2(1f, 1f));

        // Between the title and the button: the rows of a page that lists several features.
        listHolder = UIFactory.Container(card.Transform, "Feature List");
        // The list spans 250 to 1020 above the card's bottom. The button ends at 70 + 150 = 220
        // and the title starts at 1260 - 70 - 140 = 1050, which leaves 30 free on both sides.
        listHolder.Place(new Vector2(0.5f, 0f), new Vector2(0, LIST_BOTTOM), new Vector2(LIST_WIDTH, LIST_HEIGHT), new Vector2(0.5f, 0f));
        listHolder.SceneObject.SetActive(false);
        return safeArea;
    }

    public override void OnShow()
    {
        if (Screens.newFeatures.Count == 0)
        {
            return;
        }

        // The copy must be taken before the queue is cleared; sharing the same list would empty
        // the page's features too.
        activeFeatures = new List<FeatureAnnouncementPopupData>(Screens.newFeatures);
        Screens.newFeatures.Clear();
        pageIndex = 0;
        PreparePage(0);
        NotifyOpened();
    }

    /// <summary>
    /// Locks closing, fills the layout for the number of features, then starts the entrance. An
    /// index outside the list changes nothing. With several features the index only has to be
    /// valid, since the list shows them all.
    /// </summary>
    public void PreparePage(int index)
    {
        if (index < 0 || index >= activeFeatures.Count)
        {
            return;
        }

        SetCloseEnabled(false);
        var list = activeFeatures.Count > 1;
        ShowSingleLayout(!list);
        if (list)
        {
            FillList();
        }
        else
        {
            FillSingle(activeFeatures[index]);
        }

        // Without tweens nothing would ever grow the parts or unlock the buttons, so both happen
        // at once. Rows need no scaling here because FeatureRow.Show has already set them to full
        // size.
        if (!Tween.IsInitialized)
        {
            SetScale(1f);
            SetCloseEnabled(true);
            return;
        }

        SetScale(0f);
        titleText?.Transform.DOScale(1f, 0.25f, 0.4f, true).SetEasing(Ease.Type.BackOut);
        // An unlock still pending from an earlier entrance would otherwise let the page close in
        // the middle of this one.
        descriptionCase.KillActive();
        if (list)
        {
            AnimateList();
        }
        else
        {
            AnimateSingle();
        }
    }

    /// <summary>
    /// A feature without a sprite switches the image off, while its description is still shown.
    /// </summary>
    private void FillSingle(FeatureAnnouncementPopupData feature)
    {
        if (previewImage != null)
        {
            previewImage.Sprite = feature.previewSprite;
            previewImage.Enabled = feature.previewSprite != null;
        }

        if (descriptionText != null)
        {
            descriptionText.Value = feature.description;
        }
    }

    /// <summary>
    /// The picture grows from 0.65 to 0.9 seconds, the halo and the description run from 0.8 to
    /// 1.3. The end of the description's fade unlocks closing, which matches ENTRANCE_SECONDS;
    /// change these times together with that constant.
    /// </summary>
    private void AnimateSingle()
    {
        previewImage?.Transform.DOScale(1f, 0.25f, 0.65f, true).SetEasing(Ease.Type.BackOut);
        shinesHolderTransform?.DOScale(1f, 0.5f, 0.8f, true).SetEasing(Ease.Type.BackOut);
        if (descriptionText != null)
        {
            // The fade needs a transparent start, as the text may still be opaque from its
            // creation.
            descriptionText.Color = descriptionText.Color.WithAlpha(0f);
            descriptionCase = descriptionText.DOFade(1f, 0.5f, 0.8f, true).SetEasing(Ease.Type.SineIn).OnComplete(() => SetCloseEnabled(true));
        }
        else
        {
            SetCloseEnabled(true);
        }
    }

    /// <summary>One page for every feature due: a row each, the picture beside its description.</summary>
    private void FillList()
    {
        // A list needs the holder that BuildLayout creates, so this must not be reached without
        // it.
        var holder = listHolder!;
        // Rows share the list's height up to a cap: two or three features get 256 each (770 / 3 is
        // about 256.7), four get 192.5 and five get 154.
        var rowHeight = MathF.Min(ROW_MAX_HEIGHT, LIST_HEIGHT / activeFeatures.Count);
        for (var i = 0; i < activeFeatures.Count; i++)
        {
            if (i == rows.Count)
            {
                rows.Add(FeatureRow.Create(holder, i));
            }

            rows[i].Show(activeFeatures[i], i, rowHeight);
        }

        // An earlier, longer list may have left more rows. ListedRows goes by the active flag, so
        // leftovers must be switched off.
        for (var i = activeFeatures.Count; i < rows.Count; i++)
        {
            rows[i].Root.SceneObject.SetActive(false);
        }
    }

    /// <summary>The rows pop in one after another; the page may close when a single feature's would.</summary>
    private void AnimateList()
    {
        // With four features the step is 0.1, so the rows start at 0.65, 0.75, 0.85 and 0.95
        // seconds and the last is done at 1.2. For any count the last row ends before the 1.3
        // seconds at which closing is unlocked.
        var step = ROWS_SECONDS / activeFeatures.Count;
        for (var i = 0; i < activeFeatures.Count; i++)
        {
            // SetScale does not touch the rows and Show leaves them at full size, so they are
            // shrunk here before they grow.
            rows[i].Root.LocalScale = new Vector3(0f, 0f, 1f);
            rows[i].Root.DOScale(1f, 0.25f, 0.65f + step * i, true).SetEasing(Ease.Type.BackOut);
        }

        // Kept in descriptionCase, although no description fades here, so that OnHide can cancel
        // it.
        descriptionCase = Tween.DelayedCall(ENTRANCE_SECONDS, () => SetCloseEnabled(true), true);
    }

    /// <summary>The title, picture and description of a single feature, or the list's title and its rows.</summary>
    private void ShowSingleLayout(bool single)
    {
        listHolder?.SceneObject.SetActive(!single);
        shinesHolderTransform?.SceneObject.SetActive(single);
        previewImage?.SceneObject.SetActive(single);
        descriptionText?.SceneObject.SetActive(single);
        if (titleText != null)
        {
            titleText.Value = single ? TITLE : TITLE_MANY;
        }

        if (actionText != null)
        {
            actionText.Value = single ? ACTION : ACTION_MANY;
        }
    }

    /// <summary>
    /// Runs for both close buttons. With one feature pageIndex goes from 0 to 1, and with three it
    /// jumps to 3; either way it reaches the count and the page hides.
    /// </summary>
    public void ClosePanel()
    {
        // The list shows every feature at once: one press has seen them all.
        pageIndex = activeFeatures.Count > 1 ? activeFeatures.Count : pageIndex + 1;
        if (pageIndex < activeFeatures.Count)
        {
            PreparePage(pageIndex);
        }
        else
        {
            // Locked before hiding, so a second press during the exit animation does not come
            // through here again.
            SetCloseEnabled(false);
            UIController.HidePage<FeatureAnnouncementPopup>();
        }

        AudioController.PlaySound("button_sound");
    }

    public override void OnHide()
    {
        // An unlock that is still pending must not make the buttons pressable again while the page
        // leaves.
        descriptionCase.KillActive();
        if (!Tween.IsInitialized)
        {
            NotifyClosed();
            return;
        }

        titleText?.Transform.DOScale(0f, 0.25f, 0f, true).SetEasing(Ease.Type.CubicIn);
        previewImage?.Transform.DOScale(0f, 0.25f, 0.1f, true).SetEasing(Ease.Type.CubicIn);
        if (IsListShown)
        {
            foreach (var row in ListedRows)
            {
                row.Root.DOScale(0f, 0.25f, 0.1f, true).SetEasing(Ease.Type.CubicIn);
            }
        }

        shinesHolderTransform?.DOScale(0f, 0.25f, 0f, true).SetEasing(Ease.Type.CubicIn);
        descriptionText?.DOFade(0f, 0.25f, 0.15f, true).SetEasing(Ease.Type.CubicIn);
        // The description's fade is the last to finish, at 0.15 + 0.25 = 0.4 seconds, so the page
        // is reported closed just as the exit ends. A longer exit above needs a longer delay here.
        Tween.DelayedCall(0.4f, NotifyClosed, true);
    }

    public override void OnUnload()
    {
        if (safeAreaTransform != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.UnregisterRectTransform(safeAreaTransform);
        }
    }

    /// <summary>
    /// Scales the title, picture and halo only; the list's rows are handled by AnimateList and
    /// FeatureRow.Show.
    /// </summary>
    private void SetScale(float scale)
    {
        var s = new Vector3(scale, scale, 1f);
        if (titleText != null)
        {
            titleText.Transform.LocalScale = s;
        }

        if (previewImage != null)
        {
            previewImage.Transform.LocalScale = s;
        }

        if (shinesHolderTransform != null)
        {
            shinesHolderTransform.LocalScale = s;
        }
    }

    private void SetCloseEnabled(bool enabled)
    {
        if (closeButton1 != null)
        {
            closeButton1.Interactable = enabled;
        }

        if (closeButton2 != null)
        {
            closeButton2.Interactable = enabled;
        }
    }

    /// <summary>
    /// BuildLayout places the list with these sizes, and FeatureRow uses the width to lay out its
    /// text.
    /// </summary>
    private const float LIST_BOTTOM = 250f;
    private const float LIST_WIDTH = 780f;
    private const float LIST_HEIGHT = 770f;
    private const float ROW_MAX_HEIGHT = 256f;

    /// <summary>The rows come in one after another within this time, so the entrance ends as a single page's does.</summary>
    private const float ROWS_SECONDS = 0.4f;

    /// <summary>A listed feature: its picture on a soft tile at the left, its description beside it.</summary>
    public sealed class FeatureRow
    {
        /// <summary>
        /// Taken off each row's height, which leaves this much space below it before the next row.
        /// </summary>
        private const float GAP = 16f;

        private FeatureRow(RectTransform root, Image tile, Image preview, Text description)
        {
            Root = root;
            Tile = tile;
            Preview = preview;
            Description = description;
        }

        public RectTransform Root { get; }

        public Image Tile { get; }

        public Image Preview { get; }

        public Text Description { get; }

        /// <summary>
        /// Builds the parts once; the index only names the object. Tile and picture start at a
        /// token size because Show sizes the tile, and the picture stretches with it.
        /// </summary>
        public static FeatureRow Create(RectTransform holder, int index)
        {
            var back = UIFactory.Image(holder, "Feature Row " + index, new Color(1f, 0.96f, 0.86f, 1f), new Vector2(LIST_WIDTH, ROW_MAX_HEIGHT), radius: 36);
            back.RaycastTarget = false;
            var tile = UIFactory.Image(back.Transform, "Tile", new Color(1f, 0.9f, 0.62f, 1f), Vector2.One, radius: 28);
            tile.RaycastTarget = false;
            var preview = UIFactory.Image(tile.Transform, "Preview", Color.White, Vector2.One);
            preview.RaycastTarget = false;
            preview.PreserveAspect = true;
            preview.RectTransform.Stretch();
            var description = UIFactory.Label(back.Transform, "Description", string.Empty, 46, UIArt.TEXT_DARK, TextAnchor.MiddleLeft);
            description.WordWrap = true;
            description.AutoSize = true;
            description.MinFontSize = 28;
            return new FeatureRow(back.RectTransform, tile, preview, description);
        }

        /// <summary>
        /// Can be called again on a reused row, as it sets the place, size and content anew. At a
        /// row height of 256 the row is 240 high, the tile 216 square, and the text starts at 12 +
        /// 216 + 28 = 256 and is 780 - 256 - 24 = 500 wide. Row 2 then begins 512 below the list's
        /// top.
        /// </summary>
        public void Show(FeatureAnnouncementPopupData feature, int index, float rowHeight)
        {
            Root.SceneObject.SetActive(true);
            // OnHide shrinks the rows to zero, so a reused row would stay invisible without this
            // when no tweens run.
            Root.LocalScale = Vector3.One;
            var height = rowHeight - GAP;
            Root.Place(new Vector2(0.5f, 1f), new Vector2(0, -index * rowHeight), new Vector2(LIST_WIDTH, height), new Vector2(0.5f, 1f));
            var side = height - 24f;
            Tile.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(side, side), new Vector2(0f, 0.5f));
            Preview.Sprite = feature.previewSprite;
            Preview.Enabled = feature.previewSprite != null;
            var textLeft = 12f + side + 28f;
            Description.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(textLeft, 0f), new Vector2(LIST_WIDTH - textLeft - 24f, height - 20f), new Vector2(0f, 0.5f));
            Description.Value = feature.description;
            Description.Color = Description.Color.WithAlpha(1f);
        }
    }
}
