/*
 * Shows the day's ranking in a popup whose widgets are built once and refilled on each opening.
 * AddTo puts the page in the scene, and Init must have run before OnShow, which uses the labels
 * and rows it makes. OnShow blanks the old contents and asks the online service for the table, and
 * Fill writes the answer or a failure line. Play does not wait for that answer, so the puzzle can
 * start while the table is loading or after it failed.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The day's table, opened by the menu's Daily button: the ten best of the day (place, name, moves, time), the
/// player's own place, and Play, which starts the day's puzzle as the button always did. Offline it says so and
/// Play still plays.
/// </summary>
public sealed class UIDailyTable : UIPage
{
    public const string TITLE = "Daily puzzle";
    public const string PLAY_LABEL = "Play";
    public const string LOADING = "Loading the table…";
    public const string EMPTY = "No one has won today's puzzle yet. Be the first!";
    public const string NOT_RANKED = "Win today's puzzle to take your place.";

    /// <summary>
    /// One entry per place, first place first: Fill pairs rows[i] with board.Top[i], so the order
    /// of adding in Init matters.
    /// </summary>
    private readonly List<(Image row, Text place, Text name, Text moves, Text time)> rows = new();
    private UIScaleAnimation? cardAnimation;
    private Text? dateText;
    private Text? status;
    private Text? you;
    /// <summary>
    /// Number of the latest opening; each request remembers its own number so that a late answer
    /// can be told from the current one.
    /// </summary>
    private int asked;

    public override bool IsPopup => true;

    public Button? PlayButton { get; private set; }

    /// <summary>What the daily button does when Play is pressed.</summary>
    public Action? play;

    /// <summary>
    /// Gives the label's text whether or not the label is showing, and an empty string before Init
    /// has made it.
    /// </summary>
    public string Status => status?.Value ?? string.Empty;

    public string YouLine => you?.Value ?? string.Empty;

    /// <summary>The small print on which wins are ranked.</summary>
    public Text? RuleText { get; private set; }

    /// <summary>The rows that show now, as "place name moves time".</summary>
    public IEnumerable<string> ShownRows
    {
        // Reads the live labels while being enumerated, so an answer arriving between two reads
        // changes what comes out.
        get
        {
            foreach (var r in rows)
            {
                if (r.row.SceneObject.ActiveSelf)
                {
                    yield return r.place.Value + " " + r.name.Value + " " + r.moves.Value + " " + r.time.Value;
                }
            }
        }
    }

    public static void AddTo(SceneObject uiRoot)
    {
        var page = new SceneObject("Daily Table Page", uiRoot.Transform, rectTransform: true);
        page.RectTransform!.Stretch();
        page.AddComponent<UIDailyTable>();
    }

    public override void Init()
    {
        var size = new Vector2(920, 1460);
        var card = OnlinePages.Card(Transform, size, TITLE, DailyButton.ORANGE, out _);
        var t = card.Transform;
        CancelButton = OnlinePages.Close(t, Close);
        dateText = OnlinePages.Top(UIFactory.Label(t, "Date", string.Empty, 40, TextField.HINT, bold: true), -95, 820, 60);

        // The table's heading and its ten rows, made once and filled from each answer.
        var head = UIFactory.Container(t, "Heading");
        head.Place(new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(820, 60), new Vector2(0.5f, 1f));
        OnlinePages.Cell(head, "Place", 20, 90, 32, TextField.HINT, bold: true).Value = "#";
        OnlinePages.Cell(head, "Name", 120, 380, 32, TextField.HINT, bold: true).Value = "Player";
        OnlinePages.Cell(head, "Moves", 510, 140, 32, TextField.HINT, TextAnchor.MiddleRight, true).Value = "Moves";
        OnlinePages.Cell(head, "Time", 660, 140, 32, TextField.HINT, TextAnchor.MiddleRight, true).Value = "Time";
        for (var i = 0; i < Leaderboard.TOP; i++)
        {
            var row = UIFactory.Image(t, "Row " + (i + 1), i % 2 == 0 ? OnlinePages.ROW : UIArt.CARD, new Vector2(820, 76), radius: 20);
            row.RaycastTarget = false;
            // Rows are 80 apart and 76 high, which leaves a gap of 4: row 0 starts 230 below the
            // card's top, row 1 at 310.
            row.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -230 - i * 80), new Vector2(820, 76), new Vector2(0.5f, 1f));
            // The offset and width pairs repeat those of the heading cells, so a column moved here
            // must be moved there too.
            rows.Add((row,
                OnlinePages.Cell(row.Transform, "Place", 20, 90, 40, UIArt.TEXT_DARK, bold: true),
                OnlinePages.Cell(row.Transform, "Name", 120, 380, 40, UIArt.TEXT_DARK),
                OnlinePages.Cell(row.Transform, "Moves", 510, 140, 40, UIArt.TEXT_DARK, TextAnchor.MiddleRight, true),
                OnlinePages.Cell(row.Transform, "Time", 660, 140, 40, UIArt.TEXT_DARK, TextAnchor.MiddleRight)));
            row.SceneObject.SetActive(false);
        }

        // This label lies over the area of the rows, so it may show only while they are all
        // hidden; OnShow and Fill keep to that.
        status = OnlinePages.Top(UIFactory.Label(t, "Status", string.Empty, 40, UIArt.TEXT_DARK), -500, 800, 160);
        status.WordWrap = true;
        var youBand = UIFactory.Image(t, "You", OnlinePages.GOLD_ROW, new Vector2(820, 96), radius: 28);
        youBand.RaycastTarget = false;
        youBand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(820, 96), new Vector2(0.5f, 0f));
        you = UIFactory.Label(youBand.Transform, "You Line", string.Empty, 40, UIArt.TEXT_DARK, bold: true);
        you.RectTransform.Stretch(24, 6, 24, 6);
        you.AutoSize = true;
        you.MinFontSize = 24;
        you.RaycastTarget = false;

        // The rule for the table, in small print above the player's own line.
        var rule = UIFactory.Label(t, "Ranked Rule", DailyLines.RANKED_RULE, 28, TextField.HINT);
        // The band below starts at 240 and is 96 high, ending at 336, so 346 leaves a gap of 10.
        rule.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 346), new Vector2(820, 70), new Vector2(0.5f, 0f));
        rule.WordWrap = true;
        rule.RaycastTarget = false;
        RuleText = rule;

        PlayButton = OnlinePages.Pill(t, "Play Button", PLAY_LABEL, UIArt.PLAY_GREEN, new Vector2(0, 60), new Vector2(560, 150), Play, 72);
        MainButton = PlayButton;
        cardAnimation = new UIScaleAnimation(card.RectTransform);
    }

    public override void OnShow()
    {
        // The day is taken in UTC at each opening, so a page reopened after UTC midnight asks for
        // the new day.
        var date = DailyPuzzle.DateOf(WallClock.UtcNow);
        dateText!.Value = date;
        foreach (var r in rows)
        {
            r.row.SceneObject.SetActive(false);
        }

        // The reset comes before the request because without a server the callback runs inside the
        // call, and a later reset would overwrite its line.
        status!.Value = LOADING;
        status.SceneObject.SetActive(true);
        you!.Value = string.Empty;
        // If opening 1 is closed and the page is opened again, asked is 2, and the first answer,
        // still holding 1, fails the comparison below.
        var ask = ++asked;
        GameWorld.Current.Online.FetchLeaderboard(date, (board, line) =>
        {
            // An answer to an earlier opening, or after the page left the scene, changes nothing.
            if (ask == asked && this.IsAlive() && IsPageDisplayed)
            {
                Fill(board, line);
            }
        });

        // Either branch leads to NotifyOpened: handed to the animation as its callback, or called
        // directly when there are no tweens to run it.
        if (Tween.IsInitialized && cardAnimation != null)
        {
            cardAnimation.Show(1.05f, 0.35f, 0f, false, NotifyOpened);
        }
        else
        {
            NotifyOpened();
        }
    }

    private void Fill(Leaderboard? board, string? line)
    {
        // The rows need no hiding here, since OnShow has already hidden them and switched the
        // status label on.
        if (board == null)
        {
            status!.Value = line ?? ServerAnswer.UNREADABLE;
            you!.Value = string.Empty;
            return;
        }

        // Runs over the rows rather than the entries: with three winners rows 0 to 2 show and the
        // rest hide, and entries beyond the last row are ignored.
        for (var i = 0; i < rows.Count; i++)
        {
            var shown = i < board.Top.Count;
            var r = rows[i];
            r.row.SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var top = board.Top[i];
            r.place.Value = top.Place.ToString(CultureInfo.InvariantCulture);
            r.name.Value = top.Name;
            r.moves.Value = top.Moves.ToString(CultureInfo.InvariantCulture);
            r.time.Value = DailyLines.Seconds(top.Seconds);
        }

        status!.SceneObject.SetActive(board.Top.Count == 0);
        status.Value = board.Top.Count == 0 ? EMPTY : string.Empty;
        // The player's line comes from board.You and not from the top rows, so someone placed
        // below them still sees a place.
        you!.Value = board.You is { } y
            ? "You: #" + y.Place.ToString(CultureInfo.InvariantCulture) + " · " + DailyLines.Moves(y.Moves) + " · " + DailyLines.Seconds(y.Seconds)
                + " · better than " + y.BetterThan.ToString(CultureInfo.InvariantCulture) + "%"
            : NOT_RANKED;
    }

    public override void OnHide() => NotifyClosed();

    private void Close()
    {
        AudioController.PlaySound("button_sound");
        UIController.HidePage(this);
    }

    /// <summary>
    /// The page is hidden before the action runs, and with no action set the button only closes the
    /// page.
    /// </summary>
    private void Play()
    {
        UIController.HidePage(this);
        play?.Invoke();
    }
}
