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

    private Button? button;
    private Text? label;
    private Task<LevelData>? making;
    private string date = string.Empty;
    private float waited;
    private int shownFrame = -1;

    public Button? Button => button;

    public Text? Label => label;

    /// <summary>True from the press until the game scene is asked for.</summary>
    public bool IsBusy { get; private set; }

    public static DailyButton Create(Transform parent)
    {
        var button = UIFactory.Button(parent, "Daily Button", LABEL, new Vector2(260, 100), new Color(0.98f, 0.64f, 0.2f, 1f), Color.White, radius: 50, fontSize: 48);
        // Under the settings button, clear of the map's middle and the play button.
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40, -320), new Vector2(260, 100), new Vector2(0f, 1f));
        var daily = button.SceneObject.AddComponent<DailyButton>();
        daily.button = button;
        daily.label = button.SceneObject.GetComponentInChildren<Text>();
        button.OnClick += daily.OnPressed;
        return daily;
    }

    protected override void Start()
    {
        // On the menu no daily puzzle is on its way.
        DailyPuzzle.Playing = null;
        var save = SaveController.GetSaveObject<DailySave>();
        if (label != null && save.Won && save.Date == DailyPuzzle.DateOf(WallClock.UtcNow))
        {
            label.Value = LABEL_WON;
        }
    }

    private void OnPressed()
    {
        if (IsBusy || LevelStartUnderway())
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

        var day = date;
        making = Task.Run(() => DailyPuzzle.Generate(day));
        waited = 0f;
        shownFrame = -1;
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

            return;
        }

        var task = making;
        making = null;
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

    /// <summary>A level's start has reserved its life and covers the screen: the daily puzzle must not take its place.</summary>
    private static bool LevelStartUnderway() => LivesSystem.IsLocked;

    /// <summary>No life is reserved: the daily puzzle costs none.</summary>
    private static void Open(LevelData level)
    {
        DailyPuzzle.Playing = level;
        if (Overlay.IsInitialized)
        {
            Overlay.Show(0.3f, static () => SceneManager.LoadScene(GameConsts.SCENE_GAME), true);
        }
        else
        {
            SceneManager.LoadScene(GameConsts.SCENE_GAME);
        }
    }
}
