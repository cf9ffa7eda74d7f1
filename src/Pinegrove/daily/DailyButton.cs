using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The menu's small "Daily" button: the first press makes the day's puzzle on a background task (or takes it
/// from the save) and opens it in the game scene; while it is being made the button shows its progress.
/// </summary>
public sealed class DailyButton : Component
{
    public const string LABEL = "Daily";
    public const string LABEL_WON = "Daily: won";

    /// <summary>The label while the board is made, one frame of the dots every quarter second.</summary>
    private static readonly string[] Making = ["Making", "Making.", "Making..", "Making..."];

    public static readonly Color ORANGE = new(0.98f, 0.64f, 0.2f, 1f);
    public static readonly Color WON_GREEN = UIArt.PLAY_GREEN;
    private static readonly Color Shade = new(0.7f, 0.7f, 0.7f, 1f);
    private const float WIDTH = 280f;
    private const float HEIGHT = 100f;
    private const float SHADOW = 8f;

    private Button? button;
    private Text? label;
    private Image? shadow;
    private Image? page;
    private Text? day;
    private RectTransform? sweep;
    private RectTransform? track;
    private Task<LevelData>? making;
    private string date = string.Empty;
    private float waited;
    private int shownFrame = -1;

    public Button? Button => button;

    public Text? Label => label;

    /// <summary>The bar that runs along the button's foot while the day's board is made; hidden otherwise.</summary>
    public RectTransform? Sweep => sweep;

    /// <summary>True from the press until the game scene is asked for.</summary>
    public bool IsBusy { get; private set; }

    public static DailyButton Create(Transform parent)
    {
        // Under the settings button, clear of the map's middle and the play button; a darker copy under it is its edge.
        var holder = UIFactory.Container(parent, "Daily Holder");
        holder.Place(new Vector2(0f, 1f), new Vector2(40, -320), new Vector2(WIDTH, HEIGHT + SHADOW), new Vector2(0f, 1f));
        var shadow = UIFactory.Image(holder, "Daily Shadow", ORANGE * Shade, new Vector2(WIDTH, HEIGHT), radius: HEIGHT / 2);
        shadow.RectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        shadow.RaycastTarget = false;
        var button = UIFactory.Button(holder, "Daily Button", LABEL, new Vector2(WIDTH, HEIGHT), ORANGE, Color.White, radius: HEIGHT / 2, fontSize: 46);
        button.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(WIDTH, HEIGHT), new Vector2(0f, 1f));
        var daily = button.SceneObject.AddComponent<DailyButton>();
        daily.button = button;
        daily.shadow = shadow;
        daily.label = button.SceneObject.GetComponentInChildren<Text>();
        daily.label!.OutlineColor = ORANGE * Shade;
        daily.label.RectTransform.Stretch(104, 8, 20, 8);

        // A leaf of a calendar with today's day on it: this is the date's puzzle.
        daily.page = UIFactory.Image(button.Transform, "Calendar", Color.White, new Vector2(66, 66), 14);
        daily.page.RaycastTarget = false;
        daily.page.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(66, 66), new Vector2(0f, 0.5f));
        var band = UIFactory.Image(daily.page.Transform, "Calendar Band", EndPageKit.FAIL_RED, new Vector2(66, 18), 8);
        band.RaycastTarget = false;
        band.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(66, 18), new Vector2(0.5f, 1f));
        daily.day = UIFactory.Label(daily.page.Transform, "Day", string.Empty, 34, UIArt.TEXT_DARK, bold: true);
        daily.day.RaycastTarget = false;
        daily.day.RectTransform.Stretch(0, 18, 0, 2);

        var track = UIFactory.Image(button.Transform, "Sweep Track", Color.White.WithAlpha(0.35f), new Vector2(WIDTH - 140, 8), 4);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0f, 0f), new Vector2(110, 12), new Vector2(WIDTH - 140, 8), Vector2.Zero);
        var bar = UIFactory.Image(track.Transform, "Sweep", Color.White, new Vector2(50, 8), 4);
        bar.RaycastTarget = false;
        daily.sweep = bar.RectTransform;
        daily.sweep.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(50, 8), new Vector2(0f, 0.5f));
        daily.track = track.RectTransform;
        track.SceneObject.SetActive(false);
        button.OnClick += daily.OnPressed;
        return daily;
    }

    protected override void Start()
    {
        // On the menu no daily puzzle is on its way.
        DailyPuzzle.Playing = null;
        var save = SaveController.GetSaveObject<DailySave>();
        var now = WallClock.UtcNow;
        if (day != null)
        {
            day.Value = now.Day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (label != null && save.Won && save.Date == DailyPuzzle.DateOf(now))
        {
            label.Value = LABEL_WON;
            Paint(WON_GREEN);
        }
    }

    /// <summary>The button, its edge and the label's outline in one colour: orange to play, green once won today.</summary>
    private void Paint(Color color)
    {
        if (button?.TargetGraphic != null)
        {
            button.TargetGraphic.Color = color;
        }

        if (shadow != null)
        {
            shadow.Color = color * Shade;
        }

        if (label != null)
        {
            label.OutlineColor = color * Shade;
        }
    }

    /// <summary>Shows or hides the making bar and dims the button while the board is made.</summary>
    private void ShowMaking(bool shown)
    {
        if (track != null && track.SceneObject.ActiveSelf != shown)
        {
            track.SceneObject.SetActive(shown);
        }

        if (page != null)
        {
            page.Color = shown ? Color.White.WithAlpha(0.7f) : Color.White;
        }

        // The word keeps its place and size while its dots come and go.
        if (label != null)
        {
            label.Alignment = shown ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
            label.FontSize = shown ? 34 : 46;
        }
    }

    /// <summary>With a save server the day's table opens first, its Play starting the puzzle; without one the puzzle starts at once.</summary>
    private void OnPressed()
    {
        if (IsBusy || LevelStartUnderway() || Overlay.IsCovering)
        {
            return;
        }

        if (GameWorld.Current.Online.HasServer && UIController.GetPage<UIDailyTable>() is { } table)
        {
            AudioController.PlaySound("button_sound");
            table.play = StartDaily;
            UIController.ShowPage(table);
            return;
        }

        StartDaily();
    }

    /// <summary>Makes the day's puzzle (or takes it from the save) and opens it in the game scene.</summary>
    public void StartDaily()
    {
        // A scene change already under way keeps its turn: the press is ignored and marks nothing.
        if (IsBusy || LevelStartUnderway() || Overlay.IsCovering)
        {
            return;
        }

        IsBusy = true;
        AudioController.PlaySound("button_sound");
        date = DailyPuzzle.DateOf(WallClock.UtcNow);
        var saved = DailyPuzzle.Saved(SaveController.GetSaveObject<DailySave>(), date);
        if (saved != null)
        {
            Open(saved);
            return;
        }

        var today = date;
        var generating = GameWorld.Current.DailyGeneratingHandlers;
        making = Task.Run(() => DailyPuzzle.Generate(today, generating));
        waited = 0f;
        shownFrame = -1;
        ShowMaking(true);
    }

    protected override void Update()
    {
        if (making == null)
        {
            return;
        }

        if (!making.IsCompleted)
        {
            waited += Time.UnscaledDeltaTime;
            var frame = (int)(waited * 4f) % Making.Length;
            if (frame != shownFrame && label != null)
            {
                shownFrame = frame;
                label.Value = Making[frame];
            }

            // The bar runs along the track and back, so a wait of any length looks alive.
            if (sweep != null && track != null)
            {
                var phase = waited * 0.9f % 2f;
                var x = (track.Size.X - sweep.Size.X) * (phase < 1f ? phase : 2f - phase);
                sweep.AnchoredPosition = new Vector2(x, 0f);
            }

            return;
        }

        var task = making;
        making = null;
        ShowMaking(false);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error("[DailyButton]: The daily puzzle could not be made: " + task.Exception?.GetBaseException().Message);
            IsBusy = false;
            if (label != null)
            {
                label.Value = LABEL;
            }

            return;
        }

        DailyPuzzle.Keep(SaveController.GetSaveObject<DailySave>(), date, task.Result);
        SaveController.SaveNow();
        if (LevelStartUnderway())
        {
            // Play was pressed while the board was made: that level goes on, the board waits in the save.
            IsBusy = false;
            if (label != null)
            {
                label.Value = LABEL;
            }

            return;
        }

        Open(task.Result);
    }

    private void Open(LevelData level)
    {
        // Refused by a cover already on its way (another scene change): nothing is left marked as playing.
        if (!OpenDaily(level))
        {
            DailyPuzzle.Playing = null;
            IsBusy = false;
        }
    }

    /// <summary>A level's start has reserved its life and covers the screen: the daily puzzle must not take its place.</summary>
    private static bool LevelStartUnderway() => LivesSystem.IsLocked;

    /// <summary>No life is reserved: the daily puzzle costs none. False when the cover refused the change.</summary>
    private static bool OpenDaily(LevelData level)
    {
        DailyPuzzle.Playing = level;
        if (Overlay.IsInitialized)
        {
            return Overlay.Show(0.3f, () => GameScene.Open(PlayRequest.Daily(level)), true);
        }

        GameScene.Open(PlayRequest.Daily(level));
        return true;
    }
}
