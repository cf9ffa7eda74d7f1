/*
 * Runs the game from its loading scene through the menu into a level and checks what the developer
 * panel does there. PlayWithPanel is the common way in: it starts the host with the panel switched
 * on or off, and with the editor scene only if asked for. Tests then fetch the live panel through
 * Panel and Buttons, open its column with Open and tap a button. Level buttons replace the
 * GameController, so Reloaded has to follow such a tap before anything is read from the new level.
 * The end-page test adds geometry, comparing screen rects of the panel with those of the page's
 * buttons.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Menu;

/// <summary>The developer panel: absent unless switched on, its four level buttons and the way to the editor.</summary>
public sealed class DevPanelTests() : FullGameRun(1f / 60f)
{
    /// <summary>
    /// Given to the editor scene as its level folder, so a test that opens the editor works on a
    /// folder of its own.
    /// </summary>
    private readonly ScratchFolder levels = new("pinegrove-dev-editor");

    public override void Dispose()
    {
        // The run is disposed first, so the folder outlasts the scenes that were given its path.
        base.Dispose();
        levels.Dispose();
    }

    /// <summary>
    /// Leaves the game in a level. The flag goes into the loading scene's settings, so it has to be
    /// chosen before the host starts; nothing here can switch the panel later.
    /// </summary>
    private void PlayWithPanel(bool enabled, bool withEditor = false)
    {
        var scenes = new List<SceneDefinition> { LoadingScene.Definition(() => LoadingScene.CreateDefaultSettings(enabled)), MenuScene.Definition(), GameScene.Definition };
        // The editor scene is registered only on request, because the panel hides its editor
        // button in a game without that scene, and another test relies on that.
        if (withEditor)
        {
            scenes.Add(EditorScene.Definition(levels.Path));
        }

        Host.Start(scenes);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        PlayFromMenu();
    }

    /// <summary>
    /// Searched for at each use, so after a scene reload it gives the panel of the new scene and
    /// not a stale one. Inactive objects are included because a switched-off panel still exists
    /// with its object inactive.
    /// </summary>
    private static DevPanel? Panel => SceneManager.FindObjectOfType<DevPanel>(includeInactive: true);

    /// <summary>
    /// The buttons component sits on the panel's own object. This throws if no panel is in the
    /// scene.
    /// </summary>
    private static DevPanelGameButtons Buttons => Panel!.SceneObject.GetComponent<DevPanelGameButtons>()!;

    [Fact]
    public void The_dev_panel_module_comes_last_and_without_settings_says_so()
    {
        var modules = LoadingScene.CreateDefaultSettings().Modules;
        var last = Assert.IsType<DevPanelInitModule>(modules[^1]);
        Assert.Equal("Dev Panel", last.ModuleName);
        Assert.False(last.Settings!.IsEnabled);
        Assert.True(Assert.IsType<DevPanelInitModule>(LoadingScene.CreateDefaultSettings(devPanel: true).Modules[^1]).Settings!.IsEnabled);

        // An empty scene is enough to have the host running, so the module can be initialised by
        // hand on an object of the test's own.
        Host.Start([new SceneDefinition("Bare", _ => { })]);
        var owner = new SceneObject("Owner");
        var routine = new DevPanelInitModule { settings = null }.InitAsync(owner);
        // The routine is stepped straight to its end without running frames; whatever it yields is
        // ignored.
        while (routine.MoveNext())
        {
        }

        Assert.Contains("Dev Panel settings is not set!", Log.Errors);
        Assert.Null(owner.GetComponent<DevPanelBehavior>());
        Assert.False(DevPanelEnabler.IsActive);
    }

    [Fact]
    public void Without_the_setting_the_panel_is_inactive_in_the_level()
    {
        PlayWithPanel(false);
        // The panel must be found and be inactive; finding none would make this fail and not pass.
        Assert.NotNull(Panel);
        Assert.False(Panel!.SceneObject.ActiveSelf);
        Assert.False(DevPanelEnabler.IsActive);
        // No strip is kept: the level page starts at the screen's left edge.
        Assert.Equal(0f, UIController.GetPage<UIGame>()!.safeAreaRectTransform!.AnchorMin.X);
    }

    [Fact]
    public void A_tap_opens_the_column_one_button_after_another_and_a_second_tap_closes_it()
    {
        PlayWithPanel(true);
        var panel = Panel!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.buttonsContainer!.SceneObject.ActiveSelf);
        // A build without the editor has no button for it.
        Assert.False(Buttons.editorButton!.SceneObject.ActiveSelf);
        var toggle = panel.panelToggleButton!.RectTransform!;
        Host.Tap(Centre(toggle));
        Assert.True(panel.isButtonsDisplayed);
        // Three frames in, the buttons are caught part-way through growing. The strict comparison
        // fails if they all grow together, as their scales would then be equal. It reads index 3,
        // so the container needs at least four children.
        Host.RunFrames(3);
        var scales = panel.buttonsContainer.Children.Select(c => c.LocalScale.X).ToArray();
        Assert.True(scales[0] > scales[1] && scales[1] > scales[3], string.Join(", ", scales));
        Host.RunFrames(30);
        Assert.All(panel.buttonsContainer.Children, c => Assert.Equal(1f, c.LocalScale.X, 3));

        Host.Tap(Centre(toggle));
        // No frames are run after the second tap, so closing has to take effect with the tap
        // itself, unlike the staggered opening.
        Assert.False(panel.isButtonsDisplayed);
        Assert.False(panel.buttonsContainer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Holding_the_toggle_a_second_hides_it_without_opening_and_holding_again_shows_it()
    {
        PlayWithPanel(true);
        var panel = Panel!;
        // The position is taken once, before the toggle is hidden. The second hold therefore
        // presses the same spot while the toggle's alpha is 0, and must still be noticed.
        var at = Centre(panel.panelToggleButton!.RectTransform!);
        for (var round = 0; round < 2; round++)
        {
            Host.Press(at);
            // Held past the one-second mark with some margin. The check after the release shows
            // that letting go of a long hold does not also count as a tap.
            Host.RunSeconds(1.2f);
            Host.Release(at);
            Host.RunFrame();
            Assert.False(panel.isButtonsDisplayed);
            Assert.Equal(round == 0 ? 0f : 1f, panel.toggleCanvasGroup!.Alpha);
        }
    }

    [Fact]
    public void Next_and_previous_move_a_level_either_way_but_not_below_the_first()
    {
        PlayWithPanel(true);
        // On the first level the previous button still reloads the level, but the index stays at
        // 0. From there two steps forward give 1 and 2, and one back gives 1. Each step goes
        // through Buttons and Open again because the reload may have brought a new panel with its
        // column closed.
        Tap(Buttons.prevLevelButton is { } p ? Open(p) : null);
        Assert.True(Reloaded());
        Assert.Equal(0, LevelController.DisplayedLevelIndex);

        Tap(Open(Buttons.nextLevelButton!));
        Assert.True(Reloaded());
        Assert.Equal(1, LevelController.DisplayedLevelIndex);
        Tap(Open(Buttons.nextLevelButton!));
        Assert.True(Reloaded());
        Assert.Equal(2, LevelController.DisplayedLevelIndex);
        Tap(Open(Buttons.prevLevelButton!));
        Assert.True(Reloaded());
        Assert.Equal(1, LevelController.DisplayedLevelIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Win_and_fail_end_the_level_on_their_pages(bool win)
    {
        PlayWithPanel(true);
        Tap(Open(win ? Buttons.completeLevelButton! : Buttons.failLevelButton!));
        Host.RunFrames(40);
        Assert.True(GameController.IsGameFinished);
        // One flag checks both pages, so the right page must be shown and the other must not.
        Assert.Equal(win, UIController.GetPage<UIComplete>()!.IsPageDisplayed);
        Assert.Equal(!win, UIController.GetPage<UIGameOver>()!.IsPageDisplayed);
    }

    /// <summary>
    /// The states in which a level can end here. ReviveOffer and Failure are two views of the same
    /// game-over page: the second is reached from the first by tapping its skip button.
    /// </summary>
    public enum EndPage
    {
        ReviveOffer,
        Failure,
        Completion,
    }

    /// <summary>
    /// Pairs each screen shape with each end page, so a shape added to BoardFrameCheck.Shapes
    /// brings three more cases.
    /// </summary>
    public static TheoryData<int, int, EndPage> EndPagesAtShapes()
    {
        var data = new TheoryData<int, int, EndPage>();
        foreach (var (width, height) in BoardFrameCheck.Shapes)
        {
            foreach (var page in Enum.GetValues<EndPage>())
            {
                data.Add(width, height, page);
            }
        }

        return data;
    }

    /// <summary>Everything the panel draws, open column included, in screen pixels.</summary>
    private static List<(string, Rect)> PanelRects() =>
        Panel!.SceneObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.SceneObject.ActiveInHierarchy && g.Color.a > 0f && g.RectTransform != null)
            .Select(g => (g.SceneObject.Name, g.RectTransform!.ScreenRect))
            .ToList();

    [Theory]
    [MemberData(nameof(EndPagesAtShapes))]
    public void The_open_column_keeps_to_its_strip_clear_of_the_board_and_of_every_button_of_the_end_pages(int width, int height, EndPage end)
    {
        PlayWithPanel(true);
        Host.Resize(width, height);
        Host.RunFrames(5);
        // Opens the column before the board is measured, so the measurement covers the open
        // column. Despite its name, the variable holds the fail button for both game-over cases.
        var win = Open(end == EndPage.Completion ? Buttons.completeLevelButton! : Buttons.failLevelButton!);
        var board = BoardFrameCheck.Measure(UIController.GetPage<UIGame>()!.SceneObject, Panel!.SceneObject);
        Assert.Empty(BoardFrameCheck.Faults(board));

        Tap(win);
        Host.RunFrames(60);
        UIPage page = end == EndPage.Completion ? UIController.GetPage<UIComplete>()! : UIController.GetPage<UIGameOver>()!;
        var main = end switch
        {
            EndPage.Completion => UIController.GetPage<UIComplete>()!.NextButton,
            EndPage.ReviveOffer => UIController.GetPage<UIGameOver>()!.ReviveButton,
            _ => UIController.GetPage<UIGameOver>()!.ReplayButton,
        };
        // Failing the level stops at the revive offer; declining it leads to the final view, which
        // needs time of its own to settle.
        if (end == EndPage.Failure)
        {
            Tap(UIController.GetPage<UIGameOver>()!.SkipButton);
            Host.RunFrames(60);
        }

        Assert.True(page.IsPageDisplayed);
        Assert.True(Panel!.isButtonsDisplayed);
        var buttons = page.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // Guards the overlap check below: with no buttons found, or the wrong ones, it would pass
        // without having compared anything useful.
        Assert.Contains(main, buttons);
        var faults = new List<string>();
        foreach (var (name, r) in PanelRects())
        {
            foreach (var b in buttons)
            {
                var br = b.RectTransform.ScreenRect;
                // Two rects overlap only if they do so on both axes. The comparisons are strict,
                // so touching edges are allowed: a panel part ending at x = 100 beside a button
                // starting at 100 is no fault, while one ending at 101 is, if their heights also
                // meet.
                if (r.XMin < br.XMax && r.XMax > br.XMin && r.YMin < br.YMax && r.YMax > br.YMin)
                {
                    faults.Add($"'{name}' at {r} covers '{b.SceneObject.Name}' at {br}");
                }
            }
        }

        // Faults are collected first so that a failure names every overlapping pair at once.
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void The_editor_opens_from_a_level_test_plays_outside_the_progress_and_leads_back_to_the_menu()
    {
        PlayWithPanel(true, withEditor: true);
        // Lives and level are noted before the editor opens; they are the yardstick for the test
        // play leaving the player's progress alone.
        var lives = LivesSystem.Lives;
        var level = LevelController.DisplayedLevelIndex;
        Tap(Open(Buttons.editorButton!));
        Assert.True(InScene(EditorScene.NAME));
        Assert.True(Host.RunUntil(() => !(Overlay.Panel?.IsActive ?? false), 300), "the scene-change cover stays over the editor");
        var panel = SceneManager.FindObjectOfType<EditorPanel>()!;
        Assert.Equal(100, panel.Workspace.Shipped!.levels.Length);

        // A shipped level opened by its code, test-played: the quick flow, with no life or progress at stake.
        var shipped = panel.Workspace.Shipped.levels[1];
        Assert.True(panel.Editor.OpenCode(shipped.GetCompressedLevelString()), panel.Editor.Message);
        // Compared again after the test play, on a panel looked up afresh, to show that going to
        // the game scene and back did not change the edited level.
        var version = panel.Editor.Version;
        Tap(ButtonNamed("Play Button"));
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(10);
        // A session without a UIGame page is what tells the quick flow from the full one, where
        // that page exists.
        Assert.NotNull(SceneManager.FindObjectOfType<LevelSession>());
        Assert.Null(UIController.GetPage<UIGame>());
        Assert.Equal(shipped.GetCompressedLevelString(), LevelController.LevelRepresentation!.LevelData.GetCompressedLevelString());
        Solve();
        Assert.True(Host.RunUntil(() => SceneManager.FindObjectOfType<LevelSession>()!.IsCompleted, 600), "the test-played level was not won");
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.Equal(level, ActiveSession.Current.DisplayLevelIndex);

        Tap(ButtonNamed(EditorWorkspace.BACK_BUTTON_NAME));
        Assert.True(InScene(EditorScene.NAME));
        Assert.Equal(version, SceneManager.FindObjectOfType<EditorPanel>()!.Editor.Version);

        Tap(ButtonNamed(EditorPanel.EXIT_BUTTON_NAME));
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.Null(SceneManager.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == EditorWorkspace.BACK_BUTTON_NAME && b.SceneObject.ActiveInHierarchy));

        // Play from the menu is the player's own level again, with the full flow.
        PlayFromMenu();
        Assert.Equal(level, LevelController.DisplayedLevelIndex);
        Assert.NotNull(UIController.GetPage<UIGame>());
    }

    /// <summary>
    /// Takes only active buttons, and throws if none or more than one has the name, so a tap cannot
    /// land on an ambiguous target.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        SceneManager.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Opens the column if it is closed and waits until its buttons have grown to full size, then
    /// hands the same button back so the call can be wrapped in Tap. An open column is left alone,
    /// since tapping the toggle again would close it.
    /// </summary>
    private Button Open(Button button)
    {
        var panel = Panel!;
        if (!panel.isButtonsDisplayed)
        {
            Host.Tap(Centre(panel.panelToggleButton!.RectTransform!));
            Host.RunFrames(30);
        }

        return button;
    }

    /// <summary>
    /// Call it directly after the tap, before running frames: it takes the current controller as
    /// the old one and waits for a different one with its level loaded. If the swap had already
    /// happened, it would wait for a second reload. It then waits for the scene-change cover to go,
    /// which could otherwise be in the way of the next tap.
    /// </summary>
    private bool Reloaded()
    {
        var controller = GameController.Instance;
        return Host.RunUntil(() => GameController.Instance != null && GameController.Instance != controller && LevelController.IsLevelLoaded, 600)
            && Host.RunUntil(() => !(Overlay.Panel?.IsActive ?? false), 300);
    }
}
