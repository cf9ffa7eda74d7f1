/*
 * Shows published levels in a pop-up with sort tabs and paging, and lets the player open or like
 * one. The rows are built once in Init and reused: Load hides them and asks the online service for
 * a page, and Fill puts the answer into them. Answers come through callbacks, when the player may
 * have moved on, so a callback first checks that its page or row still wants the answer. A row's
 * press goes to Open, which fetches the level, records it as the one being played and starts the
 * game scene behind the overlay.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// "Players' levels": the levels players published, newest, most played or hardest, twenty a page with Previous
/// and Next. A row's press fetches the level and plays it as a shared code is played (no life, no progress moved);
/// its Like button likes it once. Offline, or with an answer that makes no sense, the page says so and stays usable.
/// </summary>
public sealed class UIPlayersLevels : UIPage
{
    public const string TITLE = "Players' levels";
    public const string LOADING = "Loading…";
    public const string OPENING = "Opening the level…";
    public const string EMPTY = "No levels here yet. Publish one from the editor!";
    public const string LIKE_LABEL = "Like";
    public static readonly string[] TabLabels = ["New", "Most played", "Hardest"];

    private const float ROW_HEIGHT = 118f;

    private readonly List<Row> rows = new();
    private readonly Button[] tabs = new Button[3];
    private UIScaleAnimation? cardAnimation;
    private Text? status;
    private Text? pageText;
    private int sort;
    private int page = 1;
    /// <summary>
    /// The page count from the last good answer, at least 1; after a failed load it is set to the
    /// current page.
    /// </summary>
    private int pages = 1;
    /// <summary>
    /// Number of the latest gallery request; an answer carrying an older number is dropped.
    /// </summary>
    private int asked;
    /// <summary>
    /// True from a row's press until the fetch fails or the overlay refuses, so a second press
    /// cannot start a second fetch. After a successful start it stays true until OnShow clears it.
    /// </summary>
    private bool opening;

    public override bool IsPopup => true;

    public Button? PreviousButton { get; private set; }

    public Button? NextButton { get; private set; }

    public string Status => status?.Value ?? string.Empty;

    public int PageNumber => page;

    public int Sort => sort;

    public IReadOnlyList<Button> Tabs => tabs;

    /// <summary>The rows that show now.</summary>
    public IEnumerable<Row> ShownRows => rows.Where(r => r.Button.SceneObject.ActiveSelf);

    public static void AddTo(SceneObject uiRoot)
    {
        var holder = new SceneObject("Players Levels Page", uiRoot.Transform, rectTransform: true);
        holder.RectTransform!.Stretch();
        holder.AddComponent<UIPlayersLevels>();
    }

    /// <summary>The menu's button for the page, under the Daily button; shown only with a save server.</summary>
    public static Button AddOpenButton(Transform parent)
    {
        var holder = UIFactory.Container(parent, "Players Levels Holder");
        holder.Place(new Vector2(0f, 1f), new Vector2(40, -440), new Vector2(280, 108), new Vector2(0f, 1f));
        var edge = UIFactory.Image(holder, "Players Levels Shadow", OnlinePages.TEAL * new Color(0.7f, 0.7f, 0.7f, 1f), new Vector2(280, 100), radius: 50);
        edge.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(280, 100), Vector2.Zero);
        edge.RaycastTarget = false;
        var button = UIFactory.Button(holder, "Players Levels Button", TITLE, new Vector2(280, 100), OnlinePages.TEAL, Color.White, () =>
        {
            // A press is ignored while the overlay covers the screen or the lives system is
            // locked, the same conditions Open checks.
            if (Overlay.IsCovering || LivesSystem.IsLocked)
            {
                return;
            }

            AudioController.PlaySound("button_sound");
            UIController.ShowPage<UIPlayersLevels>();
        }, radius: 50, fontSize: 40);
        button.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(280, 100), new Vector2(0f, 1f));

        // The levels live on the save server: without one there is nothing to open.
        holder.SceneObject.SetActive(GameWorld.Current.Online.HasServer);
        return button;
    }

    public override void Init()
    {
        var size = new Vector2(1000, 1640);
        var card = OnlinePages.Card(Transform, size, TITLE, OnlinePages.TEAL, out _);
        var t = card.Transform;
        CancelButton = OnlinePages.Close(t, Close);

        for (var i = 0; i < tabs.Length; i++)
        {
            // The lambda needs its own copy, because a for loop has one variable shared by all its
            // passes. With i itself, every tab would call ChooseSort(3), which is clamped to 2,
            // the last tab.
            var index = i;
            tabs[i] = UIFactory.Button(t, TabLabels[i] + " Tab", TabLabels[i], new Vector2(290, 96), OnlinePages.ROW, UIArt.TEXT_DARK, () => ChooseSort(index), radius: 48, fontSize: 42);
            // The middle tab sits at 0 and the others at -305 and 305; with tabs 290 wide that
            // leaves gaps of 15.
            tabs[i].RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 305, -92), new Vector2(290, 96), new Vector2(0.5f, 1f));
            ((Image)tabs[i].TargetGraphic!).OutlineWidth = 4;
            ((Image)tabs[i].TargetGraphic!).OutlineColor = OnlinePages.ROW_EDGE;
        }

        var list = UIFactory.Container(t, "List");
        list.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        // Keeps the list clear of the tabs above and the paging buttons below: 1640 - 190 - 210
        // leaves a height of 1240, and 1000 - 40 - 40 a width of 920.
        list.OffsetMin = new Vector2(40, 190);
        list.OffsetMax = new Vector2(-40, -210);
        var scroll = UIFactory.ScrollView(list, "Rows", spacing: 10);
        scroll.RectTransform.Stretch();
        // One row for each place on a gallery page. Fill only changes what these rows show, so
        // levels beyond this number in an answer would not appear.
        for (var i = 0; i < GalleryPage.PAGE_SIZE; i++)
        {
            rows.Add(Row.Create(scroll.Content!, this));
        }

        status = OnlinePages.Top(UIFactory.Label(t, "Status", string.Empty, 42, UIArt.TEXT_DARK), -420, 860, 200);
        status.WordWrap = true;

        PreviousButton = OnlinePages.Pill(t, "Previous Button", "Previous", EndPageKit.CALM_BLUE, new Vector2(-300, 50), new Vector2(320, 120), () => Turn(-1), 48);
        NextButton = OnlinePages.Pill(t, "Next Button", "Next", EndPageKit.CALM_BLUE, new Vector2(300, 50), new Vector2(320, 120), () => Turn(1), 48);
        pageText = UIFactory.Label(t, "Page", string.Empty, 44, UIArt.TEXT_DARK, bold: true);
        pageText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 120), new Vector2(0.5f, 0f));
        pageText.RaycastTarget = false;
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    public override void OnShow()
    {
        opening = false;
        // The sort chosen last time is kept, but the list starts again at its first page.
        Load(sort, 1);
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.04f, 0.35f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    public override void OnHide() => NotifyClosed();

    public void ChooseSort(int index)
    {
        AudioController.PlaySound("button_sound");
        // An index outside the tabs is clamped, so 7 becomes 2 and -1 becomes 0. Pressing the tab
        // already chosen reloads it from page 1.
        Load(Math.Clamp(index, 0, tabs.Length - 1), 1);
    }

    private void Turn(int by)
    {
        AudioController.PlaySound("button_sound");
        var to = page + by;
        // A target outside the known pages is dropped after the sound: on page 3 of 3, Next gives
        // 4 and nothing is asked.
        if (to >= 1 && to <= Math.Max(1, pages))
        {
            Load(sort, to);
        }
    }

    /// <summary>
    /// Sets the sort and page before the answer comes, so the tabs change at once and a failed load
    /// still counts as being on the asked page.
    /// </summary>
    private void Load(int sortIndex, int pageNumber)
    {
        sort = sortIndex;
        page = pageNumber;
        for (var i = 0; i < tabs.Length; i++)
        {
            var chosen = i == sort;
            ((Image)tabs[i].TargetGraphic!).Color = chosen ? OnlinePages.TEAL : OnlinePages.ROW;
            tabs[i].SceneObject.GetComponentInChildren<Text>(true)!.Color = chosen ? Color.White : UIArt.TEXT_DARK;
        }

        // The old rows are hidden first, so levels of the previous sort or page cannot be pressed
        // while the new ones load.
        foreach (var row in rows)
        {
            row.Button.SceneObject.SetActive(false);
        }

        Say(LOADING);
        // While loading, the figure is blank and Next is off, but Previous still works beyond page
        // 1.
        ShowPaging(false);
        // The callback keeps its own number and compares it with the field. If request 4 is
        // answered after request 5 was made, asked is 5 and the late answer is not drawn over the
        // newer one.
        var ask = ++asked;
        GameWorld.Current.Online.FetchGallery(OnlineService.Sorts[sort], page, (answer, line) =>
        {
            if (ask == asked && this.IsAlive() && IsPageDisplayed)
            {
                Fill(answer, line);
            }
        });
    }

    private void Fill(GalleryPage? answer, string? line)
    {
        if (answer == null)
        {
            Say(line ?? ServerAnswer.UNREADABLE);
            // With no count to go by, the current page is taken as the last. A failure on page 3
            // shows "3 / 3" with Previous usable; on page 1 the figure stays blank and both ways
            // are off.
            pages = page;
            ShowPaging(page > 1);
            return;
        }

        // An answer with 0 pages counts as one, so an empty list reads "1 / 1".
        pages = Math.Max(answer.Pages, 1);
        for (var i = 0; i < rows.Count; i++)
        {
            // Rows past the end of the answer get null, which hides them; with 7 levels, the rows
            // from index 7 on are hidden.
            rows[i].Show(i < answer.Levels.Count ? answer.Levels[i] : null, GameWorld.Current.Online);
        }

        Say(answer.Levels.Count == 0 ? EMPTY : string.Empty);
        ShowPaging(true);
    }

    private void ShowPaging(bool known)
    {
        // The count can be lower than the page being shown. Page 5 of a list that now has 4 pages
        // reads "5 / 5", and Next is off because 5 < 4 is false.
        pageText!.Value = known ? page.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(pages, page).ToString(CultureInfo.InvariantCulture) : string.Empty;
        Enable(PreviousButton!, page > 1);
        Enable(NextButton!, known && page < pages);
    }

    /// <summary>A way that leads nowhere is greyed out as well as refused.</summary>
    private static void Enable(Button button, bool on)
    {
        button.Interactable = on;
        ((Image)button.TargetGraphic!).Color = on ? EndPageKit.CALM_BLUE : EndPageKit.CALM_BLUE.WithAlpha(0.4f);
    }

    private void Say(string line)
    {
        status!.Value = line;
        // The status lies over the list area, so it is switched off entirely when there is nothing
        // to say.
        status.SceneObject.SetActive(line.Length > 0);
    }

    private void Close()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }

    /// <summary>Fetches the level and plays it; a level that cannot be had says why and the page stays.</summary>
    public void Open(GalleryLevel listing)
    {
        if (opening || Overlay.IsCovering || LivesSystem.IsLocked)
        {
            return;
        }

        opening = true;
        AudioController.PlaySound("button_sound");
        Say(OPENING);
        var online = GameWorld.Current.Online;
        online.FetchLevel(listing.Id, (item, level, line) =>
        {
            // If the player closed the page during the fetch, the level must not start by itself.
            // The opening flag is cleared by the next OnShow.
            if (!this.IsAlive() || !IsPageDisplayed)
            {
                return;
            }

            if (item == null || level == null)
            {
                opening = false;
                Say(line ?? ServerAnswer.UNREADABLE);
                return;
            }

            // Set before the scene change begins, and taken back below if that change is refused.
            online.Playing = new GalleryPlay(item, level);
            var request = PlayRequest.Gallery(level);
            // Two cases lead inside: no overlay exists, and the scene is opened directly, or the
            // overlay exists but refuses to show. In the second, Playing and opening are put back
            // so a row can be pressed again.
            if (!Overlay.IsInitialized || !Overlay.Show(0.3f, () => GameScene.Open(request), true))
            {
                if (Overlay.IsInitialized)
                {
                    online.Playing = null;
                    opening = false;
                    return;
                }

                GameScene.Open(request);
            }
        });
    }

    /// <summary>One line of the list: the title, the author and the figures, with a Like button at its end.</summary>
    public sealed class Row
    {
        private GalleryLevel? level;
        private UIPlayersLevels? owner;

        private Row(Button button, Text title, Text details, Button like, Text likeLabel)
        {
            Button = button;
            Title = title;
            Details = details;
            Like = like;
            LikeLabel = likeLabel;
        }

        public Button Button { get; }

        public Text Title { get; }

        public Text Details { get; }

        public Button Like { get; }

        public Text LikeLabel { get; }

        public GalleryLevel? Level => level;

        internal static Row Create(Transform content, UIPlayersLevels page)
        {
            var button = UIFactory.Button(content, "Level Row", string.Empty, new Vector2(900, ROW_HEIGHT), OnlinePages.ROW, UIArt.TEXT_DARK, radius: 28);
            UIFactory.Preferred(button.RectTransform, height: ROW_HEIGHT);
            ((Image)button.TargetGraphic!).OutlineWidth = 4;
            ((Image)button.TargetGraphic!).OutlineColor = OnlinePages.ROW_EDGE;
            var title = UIFactory.Label(button.Transform, "Title", string.Empty, 44, UIArt.TEXT_DARK, TextAnchor.MiddleLeft, bold: true);
            title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28, -8), new Vector2(660, 56), new Vector2(0f, 1f));
            title.AutoSize = true;
            title.MinFontSize = 28;
            title.RaycastTarget = false;
            var details = UIFactory.Label(button.Transform, "Details", string.Empty, 32, TextField.HINT, TextAnchor.MiddleLeft);
            details.RectTransform.Place(new Vector2(0f, 0f), new Vector2(28, 8), new Vector2(660, 46), Vector2.Zero);
            details.AutoSize = true;
            details.MinFontSize = 22;
            details.RaycastTarget = false;
            var like = UIFactory.Button(button.Transform, "Like Button", LIKE_LABEL, new Vector2(170, 84), UIArt.HEART, Color.White, radius: 42, fontSize: 40);
            like.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(170, 84), new Vector2(1f, 0.5f));
            var row = new Row(button, title, details, like, like.SceneObject.GetComponentInChildren<Text>(true)!) { owner = page };
            // Rows are reused for other levels, so the handler reads row.level at the press rather
            // than capturing a level here.
            button.OnClick += () =>
            {
                if (row.level != null)
                {
                    page.Open(row.level);
                }
            };
            like.OnClick += row.PressLike;
            button.SceneObject.SetActive(false);
            return row;
        }

        internal void Show(GalleryLevel? shown, OnlineService online)
        {
            // Stored before the null check, so a row emptied here holds no level and its press and
            // Like handlers do nothing.
            level = shown;
            Button.SceneObject.SetActive(shown != null);
            if (shown == null)
            {
                return;
            }

            Title.Value = shown.Title;
            Details.Value = "by " + shown.Author + " · " + DailyLines.Moves(shown.Shortest) + " · " + Count(shown.Plays, "play") + " · " + Count(shown.Likes, "like");
            ShowLiked(online.HasLiked(shown.Id));
        }

        /// <summary>
        /// Only exactly 1 is singular: 0 gives "0 plays", 1 gives "1 play".
        /// </summary>
        private static string Count(int n, string word) => n.ToString(CultureInfo.InvariantCulture) + " " + word + (n == 1 ? string.Empty : "s");

        private void ShowLiked(bool liked)
        {
            LikeLabel.Value = liked ? OnlineService.LIKED : LIKE_LABEL;
            ((Image)Like.TargetGraphic!).Color = liked ? new Color(0.7f, 0.66f, 0.62f, 1f) : UIArt.HEART;
            Like.Interactable = !liked;
        }

        private void PressLike()
        {
            // Keeps the level as it was at the press; the callback needs it to tell whether the
            // row still shows the same one.
            if (level is not { } liked)
            {
                return;
            }

            AudioController.PlaySound("button_sound");
            // Switched off before the request goes out, so a second press cannot send another like
            // while the first waits. ShowLiked at the end of the callback switches it back on if
            // the like was not taken.
            Like.Interactable = false;
            GameWorld.Current.Online.Like(liked.Id, (likes, line) =>
            {
                // The list may have been reloaded meanwhile and this row given another level; the
                // answer must not alter that level's figures or button.
                if (level != liked || !Button.IsAlive())
                {
                    return;
                }

                if (likes == null)
                {
                    owner?.Say(line);
                }

                // The button follows the service's own record of likes, not whether a count came
                // back, so a null count can still end with the button marked as liked.
                var taken = GameWorld.Current.Online.HasLiked(liked.Id);
                if (likes is { } n)
                {
                    // Replaces the held level with a copy carrying the new count, and Show then
                    // redraws the figures from it.
                    level = liked with { Likes = n };
                    Show(level, GameWorld.Current.Online);
                }

                ShowLiked(taken);
            });
        }
    }
}
