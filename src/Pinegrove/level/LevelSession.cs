using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The in-scene level flow of a level played without the full game (a shipped level opened by number, a shared
/// code, the editor's test-play): the countdown at the top, started by the first touch of the board,
/// "Level complete!" on a win and "Time's up" on a loss. A shipped level goes on with Next or Retry; a shared code
/// and a test-play have no next level: Replay, and Menu or Editor.
/// </summary>
public sealed class LevelSession : Component, ILevelFlow, IBoardCover
{
    public const string COMPLETE_TITLE = "Level complete!";
    public const string FAILED_TITLE = "Time's up";
    public const string NEXT_LABEL = "Next";
    public const string RETRY_LABEL = "Retry";
    public const string REPLAY_LABEL = "Replay";
    public const string MENU_LABEL = "Menu";
    public const string EDITOR_LABEL = "Editor";
    public const string SHARED_TITLE = "Shared level";
    public const string EDITOR_TEST_TITLE = "Editor test";
    public const string LEAVE_BUTTON_NAME = "Leave Button";
    public const string TIMER_NAME = "Timer";
    public const string LEVEL_LABEL_NAME = "Level Label";
    public const string BANNER_NAME = "Banner";
    public const string BANNER_BUTTON_NAME = "Banner Button";
    public const string LIKE_BUTTON_NAME = "Like Button";

    private static readonly Color PanelColor = Color.FromHex("#FFFDF8");
    private static readonly Color InkColor = Color.FromHex("#3A2E4F");
    private static readonly Color AccentColor = Color.FromHex("#4CC36B");
    private static readonly Color WarnColor = Color.FromHex("#F2735B");

    private QuickPlayKind kind;
    private bool isGameActivated;
    private bool isCompleted;
    private bool isFailed;
    private Text? titleText;
    private Button? bannerButton;
    private Text? bannerButtonText;
    private Button? leaveButton;
    private Button? likeButton;
    private Text? likeLabel;
    private bool leaving;
    private SceneObject? banner;
    private TimerVisualiser? timerVisualiser;
    private Text? levelLabel;
    private RectTransform? topBar;

    public bool IsGameActivated => isGameActivated;

    public bool IsCompleted => isCompleted;

    public bool IsFailed => isFailed;

    public SceneObject? Banner => banner;

    public Text? TitleText => titleText;

    public Button? BannerButton => bannerButton;

    /// <summary>Menu or Editor beside Replay at the end of a shared code or a test-play; none for a shipped level.</summary>
    public Button? LeaveButton => leaveButton;

    public QuickPlayKind Kind => kind;

    /// <summary>Like, at the end of a players' level; none for other levels.</summary>
    public Button? LikeButton => likeButton;

    public string LikeLine => likeLabel?.Value ?? string.Empty;

    /// <summary>The title of a level played this way: its number, "Shared level" or "Editor test".</summary>
    public static string Title(QuickPlayKind kind, int displayIndex) => kind switch
    {
        QuickPlayKind.Shared => SHARED_TITLE,
        QuickPlayKind.EditorTest => EDITOR_TEST_TITLE,
        _ => $"Level {displayIndex + 1}",
    };

    public TimerVisualiser? TimerVisualiser => timerVisualiser;

    public void Init(QuickPlayKind playKind)
    {
        kind = playKind;
        LevelController.Flow = this;
        GameWorld.Current.Level.ObjectTouched += OnObjectTouched;
        BuildHud();
        if (LevelController.GameplayTimer != null)
        {
            timerVisualiser!.Show(LevelController.GameplayTimer);
        }

        levelLabel!.Value = Title(kind, LevelController.DisplayedLevelIndex);
        if (kind == QuickPlayKind.Gallery && GameWorld.Current.Online.Playing is { } gallery)
        {
            levelLabel.Value = gallery.Listing.Title;
            // Every start of a players' level counts as a play.
            GameWorld.Current.Online.CountPlay(gallery.Listing.Id);
        }

        // Opened from the menu behind the cover: the board shows when the scene has had its first frame.
        if (Overlay.IsCovering)
        {
            StartRoutine(Reveal());
        }

        Camera.Main?.SceneObject.GetComponent<CameraController>()?.AddCover(this);
    }

    private static System.Collections.IEnumerator Reveal()
    {
        yield return null;
        Overlay.Hide(0.5f);
    }

    /// <summary>The bar at the top with the level and the countdown.</summary>
    public void AddCoveredRects(List<Rect> rects)
    {
        if (topBar != null)
        {
            topBar.GetRootCanvas()?.Refresh();
            rects.Add(topBar.ScreenRect);
        }
    }

    protected override void OnDestroy()
    {
        GameWorld.Current.Level.ObjectTouched -= OnObjectTouched;
        if (LevelController.Flow == this)
        {
            LevelController.Flow = null;
        }
    }

    private void OnObjectTouched()
    {
        GameWorld.Current.Level.ObjectTouched -= OnObjectTouched;
        if (!isGameActivated)
        {
            isGameActivated = true;
            LevelController.OnGameActivated();
        }
    }

    /// <summary>The board is clear. This wins also over a failure still on screen: the last block left after the time ran out.</summary>
    public void GameComplete()
    {
        if (isCompleted)
        {
            return;
        }

        isCompleted = true;
        isFailed = false;
        LevelController.HandleGameEnd();
        LevelController.OnGameCompleted();
        LevelController.InvokeScenario(LevelScenario.LevelCompleted);
        AudioController.PlaySound("win");
        ShowBanner(COMPLETE_TITLE, kind == QuickPlayKind.Level ? NEXT_LABEL : REPLAY_LABEL, AccentColor);
    }

    public void GameOver(bool allowRevive, float uiDelay)
    {
        if (isCompleted || isFailed)
        {
            return;
        }

        isFailed = true;
        LevelController.OnLevelFailed();
        LevelController.HandleGameEnd();
        LevelController.InvokeScenario(LevelScenario.LevelFailed);
        if (isCompleted)
        {
            // The held block let go by the end of the level was the last one, and it left at once.
            return;
        }

        AudioController.PlaySound("lose");
        ShowBanner(FAILED_TITLE, kind == QuickPlayKind.Level ? RETRY_LABEL : REPLAY_LABEL, WarnColor);
    }

    /// <summary>Next after a shipped level's win; otherwise the same level again.</summary>
    public void Continue()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        AudioController.PlaySound("button_sound");
        if (isCompleted && kind == QuickPlayKind.Level)
        {
            GameScene.Open(GameScene.QuickLevel(LevelController.DisplayedLevelIndex + 1));
            return;
        }

        // The same value again: the same board.
        SceneManager.LoadScene(GameConsts.SCENE_GAME);
    }

    /// <summary>Leaves a shared code for the game's menu (through start-up, which this run skipped), a test-play for the editor.</summary>
    public void Leave()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        AudioController.PlaySound("button_sound");
        if (kind == QuickPlayKind.EditorTest && Workspace is { } workspace)
        {
            workspace.BackToEditor();
            return;
        }

        if (kind == QuickPlayKind.Gallery)
        {
            // The game's start-up has run: the menu is one scene away.
            GameWorld.Current.Online.Playing = null;
            SceneManager.LoadScene(GameConsts.SCENE_MENU);
            return;
        }

        SceneManager.LoadScene(HasScene(LoadingScene.SCENE_NAME) ? LoadingScene.SCENE_NAME : GameConsts.SCENE_MENU);
    }

    /// <summary>Where the leave button can go: the editor for a test-play, the menu (through start-up) for a code.</summary>
    private bool CanLeave() => kind switch
    {
        QuickPlayKind.EditorTest => Workspace != null,
        QuickPlayKind.Shared => HasScene(LoadingScene.SCENE_NAME) || HasScene(GameConsts.SCENE_MENU),
        QuickPlayKind.Gallery => HasScene(GameConsts.SCENE_MENU),
        _ => false,
    };

    /// <summary>The editor whose level this test-play plays, while it waits.</summary>
    private static EditorWorkspace? Workspace => GameWorld.Current.Play.request?.Workspace is { } workspace && workspace.IsAlive() ? workspace : null;

    private static bool HasScene(string name) => Runtime.Current?.Scenes.BuildIndexOf(name) is >= 0;

    private void ShowBanner(string title, string button, Color buttonColor)
    {
        if (banner == null || titleText == null || bannerButton == null || bannerButtonText == null)
        {
            return;
        }

        titleText.Value = title;
        bannerButtonText.Value = button;
        if (bannerButton.TargetGraphic != null)
        {
            bannerButton.TargetGraphic.Color = buttonColor;
        }

        var canLeave = CanLeave();
        if (leaveButton != null)
        {
            leaveButton.SceneObject.SetActive(canLeave);
        }

        // Side by side when there is a way out; the one button in the middle otherwise.
        bannerButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(canLeave ? 190f : 0f, 70f), new Vector2(canLeave ? 340f : 520f, 160f), new Vector2(0.5f, 0f));
        if (likeButton != null && kind == QuickPlayKind.Gallery && GameWorld.Current.Online.Playing is { } gallery)
        {
            likeButton.SceneObject.SetActive(true);
            ShowLiked(GameWorld.Current.Online.HasLiked(gallery.Listing.Id) ? OnlineService.LIKED : UIPlayersLevels.LIKE_LABEL);
        }

        banner.SetActive(true);
    }

    /// <summary>Likes the players' level once; the button then says it is liked, or why it could not be.</summary>
    public void Like()
    {
        if (GameWorld.Current.Online.Playing is not { } gallery || likeButton == null || !likeButton.Interactable)
        {
            return;
        }

        AudioController.PlaySound("button_sound");
        likeButton.Interactable = false;
        GameWorld.Current.Online.Like(gallery.Listing.Id, (_, line) =>
        {
            if (this.IsAlive())
            {
                ShowLiked(line);
            }
        });
    }

    private void ShowLiked(string line)
    {
        var liked = GameWorld.Current.Online.Playing is { } gallery && GameWorld.Current.Online.HasLiked(gallery.Listing.Id);
        likeLabel!.Value = line;
        likeButton!.Interactable = !liked;
        ((Image)likeButton.TargetGraphic!).Color = liked ? new Color(0.7f, 0.66f, 0.62f, 1f) : UIArt.HEART;
    }

    private void BuildHud()
    {
        var canvas = UIFactory.Canvas("HUD", 10);
        var root = canvas.Transform;

        var top = UIFactory.Image(root, "Top Bar", PanelColor, new Vector2(520f, 150f), 48f);
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 150f), new Vector2(0.5f, 1f));
        top.RaycastTarget = false;
        topBar = top.RectTransform;
        levelLabel = UIFactory.Label(top.Transform, LEVEL_LABEL_NAME, "Level", 34f, InkColor.WithAlpha(0.7f), TextAnchor.MiddleCenter, bold: true);
        levelLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(480f, 46f), new Vector2(0.5f, 1f));
        var timer = UIFactory.Label(top.Transform, TIMER_NAME, "00:00", 72f, InkColor, TextAnchor.MiddleCenter, bold: true);
        timer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(480f, 86f), new Vector2(0.5f, 0f));
        timerVisualiser = top.SceneObject.AddComponent<TimerVisualiser>();
        timerVisualiser.timerText = timer;

        var shade = UIFactory.Panel(root, BANNER_NAME, new Color(0.1f, 0.08f, 0.16f, 0.45f));
        banner = shade.SceneObject;
        var card = UIFactory.Image(shade.Transform, "Card", PanelColor, new Vector2(860f, 520f), 56f);
        titleText = UIFactory.Label(card.Transform, "Title", string.Empty, 96f, InkColor, TextAnchor.MiddleCenter, bold: true);
        titleText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 150f), new Vector2(0.5f, 1f));
        bannerButton = UIFactory.Button(card.Transform, BANNER_BUTTON_NAME, NEXT_LABEL, new Vector2(520f, 160f), AccentColor, Color.White, Continue, 40f, 64f);
        bannerButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 160f), new Vector2(0.5f, 0f));
        bannerButtonText = bannerButton.SceneObject.GetComponentInChildren<Text>(true);
        leaveButton = UIFactory.Button(card.Transform, LEAVE_BUTTON_NAME, kind == QuickPlayKind.EditorTest ? EDITOR_LABEL : MENU_LABEL, new Vector2(340f, 160f), InkColor, Color.White, Leave, 40f, 64f);
        leaveButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-190f, 70f), new Vector2(340f, 160f), new Vector2(0.5f, 0f));
        leaveButton.SceneObject.SetActive(false);
        likeButton = UIFactory.Button(card.Transform, LIKE_BUTTON_NAME, UIPlayersLevels.LIKE_LABEL, new Vector2(560f, 100f), UIArt.HEART, Color.White, Like, 50f, 48f);
        likeButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(560f, 100f), new Vector2(0.5f, 0f));
        likeLabel = likeButton.SceneObject.GetComponentInChildren<Text>(true);
        likeButton.SceneObject.SetActive(false);
        banner.SetActive(false);
    }
}
