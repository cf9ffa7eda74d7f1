using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

/// <summary>The loading scene driven on the headless clock (1/60 s a frame) into a small build list.</summary>
public sealed class LoadingSequenceTests : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameStep: FRAME);
    private readonly StartupJournal journal = new();
    private LoadingSceneParts? parts;
    private FlakyStep? flaky;

    public void Dispose()
    {
        // The host goes first and the log capture last, so messages written while the host shuts
        // down and the static state is reset are still captured.
        host.Dispose();
        GameLoading.LoadingSceneBuildIndex = -1;
        ScreenSettings.Reset();
        SaveController.ResetInMemory();
        log.Dispose();
    }

    private LoadingGraphicsBehavior Screen => parts!.Graphics;

    /// <summary>
    /// A negative count leaves the flaky step out. With 1 the step fails on its first run and
    /// succeeds on the second; the retry test relies on this.
    /// </summary>
    private SceneDefinition Loading(ProjectInitSettings settings, int failures = -1) => new("Loading", scene =>
    {
        parts = LoadingScene.Build(scene, settings);
        var owner = parts.Initializer.SceneObject;
        owner.AddComponent<RecordingPreInit>().Journal = journal;
        if (failures >= 0)
        {
            flaky = owner.AddComponent<FlakyStep>();
            flaky.Journal = journal;
            flaky.FailuresLeft = failures;
        }

        var sdk = parts.SDKInitializer.SceneObject;
        sdk.AddComponent<StandInSDKBehavior>().Journal = journal;
        var first = sdk.AddComponent<StandInTaskBehavior>();
        first.Journal = journal;
        first.TaskName = "first";
        var second = sdk.AddComponent<StandInTaskBehavior>();
        second.Journal = journal;
        second.TaskName = "second";
        // Subscribed while the scene is still being built, so the end of loading cannot pass
        // unheard.
        GameWorld.Current.Screens.LoadingCompleted += () => journal.Note("loading completed");
    });

    private SceneDefinition StandInScene(string name) => new(name, _ =>
    {
        journal.Note("scene:" + name);
        new SceneObject(name + " Root");
    });

    private ProjectInitSettings StandInModules() => new(
        new StandInModule("Save Controller", journal, frames: 3),
        new StandInModule("Lives System", journal));

    [Fact]
    public void Start_up_runs_in_its_fixed_order_and_the_screen_stays_two_seconds_from_its_first_frame_then_fades()
    {
        host.Start([Loading(StandInModules()), StandInScene("Menu")]);
        Assert.True(GameLoading.IsActive);
        var firstFrame = Time.RealtimeSinceStartup;

        var percents = new List<string>();
        var alphaBeforeFloor = new List<float>();
        float? t0 = null;
        // The predicate also samples the screen each time it is asked, recording the bar, the
        // start of the scene load and the alpha.
        Assert.True(host.RunUntil(() =>
        {
            if (parts!.Graphics.IsAlive())
            {
                var p = parts.Graphics.percentageText!.Value;
                // Only changes are kept, so a value shown for many frames is one entry and
                // percents[1] is the second value the player sees.
                if (percents.Count == 0 || percents[^1] != p)
                {
                    percents.Add(p);
                }
            }

            if (t0 == null && GameLoading.LoadingOperation != null)
            {
                t0 = Time.RealtimeSinceStartup;
            }

            // The last millisecond before the floor is left out, since float rounding could place
            // the first fading frame there.
            if (Time.RealtimeSinceStartup < firstFrame + GameLoading.MINIMUM_LOADING_TIME - 1e-3f && GameLoading.IsActive)
            {
                alphaBeforeFloor.Add(parts.Graphics.canvasGroup!.Alpha);
            }

            return !GameLoading.IsActive;
        }, 1200));

        string[] order =
        [
            "preinit", "module start:Save Controller", "module end:Save Controller", "module start:Lives System", "module end:Lives System",
            "task active:first", "task done:first", "task active:second", "task done:second", "consent", "scene:Menu", "loading completed",
        ];
        Assert.Equal(order, journal.Events);

        // The Menu is active under the screen long before the floor; the screen waits two seconds from its first
        // frame (the modules' time counts towards them), then fades for 0.6 s.
        Assert.NotNull(t0);
        Assert.True(t0 > firstFrame + 5 * FRAME, "the modules and tasks took some frames before the scene load");
        // 0.1 s is six frames, far below the two-second floor, so the Menu load does not wait for
        // the screen.
        Assert.True(journal.Times["scene:Menu"] < t0 + 0.1f);
        Assert.All(alphaBeforeFloor, a => Assert.Equal(1f, a));
        Assert.InRange(parts!.GameLoading.ShownAt, firstFrame, firstFrame + 2 * FRAME);
        var completedAfter = journal.Times["loading completed"] - firstFrame;
        // With 2 s and 0.6 s the window is 2.599 to about 2.667 s after the first frame: a
        // millisecond for float rounding below, four frames of 1/60 s above for steps that land on
        // frame boundaries.
        Assert.InRange(completedAfter, GameLoading.MINIMUM_LOADING_TIME + LoadingGraphicsBehavior.FADE_DURATION - 1e-3f,
            GameLoading.MINIMUM_LOADING_TIME + LoadingGraphicsBehavior.FADE_DURATION + 4 * FRAME);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);

        // The bar: 0, 10% through modules and tasks, 20..90% during the scene load, then 100%.
        Assert.Equal("0%", percents[0]);
        Assert.Equal("10%", percents[1]);
        Assert.Equal("100%", percents[^1]);
        var numbers = percents.Select(p => int.Parse(p.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        // Without this, a bar that jumped from 10% straight to 100% would pass the checks above.
        Assert.Contains(numbers, n => n is >= 20 and <= 90);

        // The loading object is gone; the initializer's object lives on in the persistent scene.
        host.RunFrame();
        Assert.False(parts!.GameLoading.IsAlive());
        Assert.True(parts.Initializer.IsAlive());
        Assert.Same(host.Runtime.Scenes.PersistentScene, parts.Initializer.SceneObject.Scene);
        // The task list is static, so entries left here would leak into the next start-up.
        Assert.Empty(GameLoading.LoadingTasks);
    }

    [Fact]
    public void Every_log_line_of_the_pass_is_written()
    {
        host.Start([Loading(StandInModules()), StandInScene("Menu")]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        var all = log.All.ToList();
        Assert.Contains("[Systems] [Initializer]: Found 3 pre-initializable component(s).", all);
        Assert.Contains("[Systems] [ProjectInitSettings]: All 2 modules initialized.", all);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_failing_step_shows_its_error_with_the_retry_button_and_a_successful_retry_goes_on()
    {
        host.Start([Loading(StandInModules(), failures: 1), StandInScene("Menu")]);
        Assert.True(host.RunUntil(() => parts!.GameLoading.IsWaitingForRetry, 300));

        Assert.Equal("Warm-up failed", Screen.loadingText!.Value);
        Assert.True(Screen.retryButton!.SceneObject.ActiveSelf);
        Assert.False(Screen.loadingBarObject!.ActiveSelf);
        // The flaky step runs ahead of the modules, so its failure has to hold them back.
        Assert.DoesNotContain("module start:Save Controller", journal.Events);

        // Nothing happens without the player.
        host.RunSeconds(3);
        Assert.Equal(1, flaky!.Runs);

        Screen.retryButton.SimulateClick();
        host.RunFrame();
        Assert.Equal(2, flaky.Runs);
        Assert.False(Screen.retryButton.SceneObject.ActiveSelf);
        Assert.True(Screen.loadingBarObject.ActiveSelf);
        Assert.Equal("Warming up..", Screen.loadingText.Value);

        // Second of two steps: its progress is 1/2 of the first tenth.
        Assert.Equal("5%", Screen.percentageText!.Value);

        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        // Still two runs: a step that has succeeded is not run again as loading goes on.
        Assert.Equal(2, flaky.Runs);
        Assert.Contains("module end:Lives System", journal.Events);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_second_task_is_not_activated_before_the_first_has_finished()
    {
        host.Start([Loading(StandInModules()), StandInScene("Menu")]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        // For whole frame numbers this means the same frame or later: if the first is done on
        // frame 12, the second may start on 12 but not on 11.
        Assert.True(journal.Frames["task active:second"] > journal.Frames["task done:first"] - 1);
        Assert.True(journal.Frames["task done:first"] >= journal.Frames["task active:first"] + 3);
    }

    [Fact]
    public void A_chosen_build_index_is_loaded_instead_of_the_next_scene()
    {
        // Set before the host starts, so it is in place for the whole pass. Indexes follow the
        // build list: Loading is 0, Menu 1, Game 2.
        GameLoading.LoadingSceneBuildIndex = 2;
        host.Start([Loading(StandInModules()), StandInScene("Menu"), StandInScene("Game")]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.DoesNotContain("scene:Menu", journal.Events);
    }

    [Fact]
    public void A_missing_first_scene_is_reported_and_loading_still_ends()
    {
        // The list ends with the loading scene at index 0, so there is no next scene at index 1 to
        // load.
        host.Start([Loading(StandInModules())]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        Assert.Contains("[Loading]: First scene is missing!", log.Errors);
    }

    [Fact]
    public void Manual_control_keeps_the_screen_until_marked_ready_and_reports_once_after_ten_seconds()
    {
        host.Start([Loading(StandInModules()), StandInScene("Menu")]);
        // parts exists only once Start has built the scene, and the flag has to be set before
        // loading ends to keep the screen up.
        parts!.GameLoading.useManualControl = true;
        Assert.True(host.RunUntil(() => Screen.loadingText!.Value == GameLoading.COMPLETED_MESSAGE, 1200));
        // 25 s is more than twice the ten-second limit, so a report that repeated every ten
        // seconds would appear twice and fail the single match.
        host.RunSeconds(25);
        Assert.True(GameLoading.IsActive);
        Assert.Single(log.Errors, e => e.StartsWith("[Loading]: Seems like you forget to call MarkAsReadyToHide", StringComparison.Ordinal));

        GameLoading.MarkAsReadyToHide();
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 120));
    }

    [Fact]
    public void The_game_loading_scene_starts_every_service_and_reaches_the_menu_without_a_check_address()
    {
        Assert.Equal(string.Empty, NetworkSettings.CheckUrl);
        host.Start([LoadingScene.Definition(), StandInScene("Menu")]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));

        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.True(CurrencyController.IsInitialized);
        Assert.True(LivesSystem.IsInitialized);
        Assert.True(Overlay.IsInitialized);
        Assert.True(SystemMessage.IsRegistered);
        Assert.Equal(60, ScreenSettings.TargetFrameRate);
        var popup = SceneManager.FindObjectOfType<NetworkCheckPopup>(true);
        Assert.NotNull(popup);
        Assert.Equal(NetworkCheckInitModule.POPUP_NAME, popup!.Name);
        Assert.Contains("[Services] [Loading]: UMP SDK is missing, skipping task.", log.All);
        Assert.Empty(log.Errors);

        // No address: the watch answers connected even with the device offline, and never stops the game.
        NetworkReachability.Override(() => false);
        try
        {
            host.RunSeconds(12);
            Assert.False(popup.IsShown);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            // The override is static, so it is lifted even when an assertion fails; otherwise
            // later tests would run with the device offline.
            NetworkReachability.Override(null);
        }
    }
}
