using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

public sealed class InitializerTests : IDisposable
{
    /// <summary>
    /// Opened before the host and disposed after it, so messages from the host's own set-up and
    /// tear-down fall inside the capture.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly StartupJournal journal = new();

    public void Dispose()
    {
        host.Dispose();
        // Screen settings are static; without the reset, a refresh rate set by one test would
        // carry over to the next.
        ScreenSettings.Reset();
        log.Dispose();
    }

    /// <summary>
    /// Builds the object tree that start-up expects, with the SDK root as a child of the
    /// initializer. Nothing is started here, so a test can still add components before it calls
    /// Init.
    /// </summary>
    private Initializer NewInitializer(ProjectInitSettings? settings, bool withSdk = true)
    {
        var obj = new SceneObject("[Initializer]");
        var initializer = obj.AddComponent<Initializer>();
        initializer.initSettings = settings;
        initializer.eventSystem = EventSystem.Current;
        if (withSdk)
        {
            initializer.sdkInitializer = new SceneObject("[SDK]", obj.Transform).AddComponent<SDKInitializer>();
        }

        return initializer;
    }

    /// <summary>
    /// Runs only the module stage, without calling Init. The limit of 600 frames turns a module
    /// that never finishes into a failed assertion instead of a hang.
    /// </summary>
    private void RunModules(Initializer initializer)
    {
        var pass = initializer.StartRoutine(initializer.InitModulesAsync());
        Assert.True(host.RunUntil(() => !pass.IsRunning, 600));
    }

    [Fact]
    public void The_module_pass_skips_an_empty_slot_runs_the_rest_in_order_and_counts_every_slot()
    {
        var save = new StandInModule("Save Controller", journal);
        var lives = new StandInModule("Lives System", journal);
        // The null in the middle takes index 1. It is warned about and still counted, which is why
        // the last log line says 3 modules, not 2.
        var initializer = NewInitializer(new ProjectInitSettings(save, null, lives));
        RunModules(initializer);

        Assert.Equal(["module start:Save Controller", "module end:Save Controller", "module start:Lives System", "module end:Lives System"], journal.Events);
        var lines = log.All.ToList();
        string[] expected =
        [
            "[Systems] [ProjectInitSettings]: Initializing module \"Save Controller\".",
            "[Systems] [ProjectInitSettings]: Module \"Save Controller\" initialized.",
            "[Systems] [ProjectInitSettings]: Module at index 1 is null — slot is empty.",
            "[Systems] [ProjectInitSettings]: Initializing module \"Lives System\".",
            "[Systems] [ProjectInitSettings]: Module \"Lives System\" initialized.",
            "[Systems] [ProjectInitSettings]: All 3 modules initialized.",
        ];
        // Only lines of the module pass are kept, then compared as a whole, so an extra, missing
        // or reordered line fails.
        Assert.Equal(expected, lines.Where(l => l.Contains("[ProjectInitSettings]")).ToArray());
        Assert.Contains("[Systems] [ProjectInitSettings]: Module at index 1 is null — slot is empty.", log.Warnings);
    }

    [Fact]
    public void A_module_that_waits_frames_holds_back_the_next_one()
    {
        var slow = new StandInModule("Save Controller", journal, frames: 5);
        var next = new StandInModule("Tween", journal);
        RunModules(NewInitializer(new ProjectInitSettings(slow, next)));

        Assert.Equal(["module start:Save Controller", "module end:Save Controller", "module start:Tween", "module end:Tween"], journal.Events);
        // The journal notes the frame of each event. If the slow module starts in frame 10, the
        // next may start in frame 15 at the earliest.
        Assert.True(journal.Frames["module start:Tween"] >= journal.Frames["module start:Save Controller"] + 5);
    }

    [Fact]
    public void Unloading_releases_every_module_in_order_when_the_initializer_goes()
    {
        var save = new StandInModule("Save Controller", journal);
        var lives = new StandInModule("Lives System", journal);
        var initializer = NewInitializer(new ProjectInitSettings(save, null, lives));
        // Only Init runs, not the module pass, so this shows that modules are unloaded even when
        // they were never initialized. The empty slot must not stop the release.
        initializer.Init();
        Assert.True(Initializer.IsInitialized);

        // Destroys at once, so the effects can be checked without running another frame.
        SceneObject.DestroyImmediate(initializer.SceneObject);

        Assert.Equal(1, save.Unloads);
        Assert.Equal(1, lives.Unloads);
        Assert.False(Initializer.IsInitialized);
        Assert.Null(ConsentData.Instance);
    }

    [Fact]
    public void Missing_references_are_reported_and_start_up_goes_on()
    {
        var obj = new SceneObject("[Initializer]");
        var initializer = obj.AddComponent<Initializer>();
        // Settings, SDK root and event system are all left unset. The three stages run in start-up
        // order, and each must get through with a log entry instead of an exception.
        initializer.Init();
        RunModules(initializer);
        initializer.InitSDKs();

        Assert.Contains("[Initializer]: SDKInitializer is not assigned — consent providers will not be registered.", log.Errors);
        Assert.Contains("[Initializer]: InitSettings is not assigned — modules will not be initialized.", log.Errors);
        Assert.Contains("[Systems] [Initializer]: SDKInitializer is not assigned — SDKs will not be initialized.", log.Warnings);
        Assert.Contains("[Systems] [Initializer]: EventSystem is not assigned — input may not work.", log.Warnings);
        Assert.NotNull(ConsentData.Instance);
        // The registry is created even without an SDK root, so code that asks for providers finds
        // an empty list and not null.
        Assert.Empty(ConsentData.Instance!.Providers);
    }

    [Fact]
    public void An_empty_module_list_is_an_error()
    {
        // A settings object without modules is reported differently from missing settings, and the
        // pass still has to end.
        RunModules(NewInitializer(new ProjectInitSettings()));
        Assert.Contains("[ProjectInitSettings]: Modules list is empty.", log.Errors);
    }

    [Fact]
    public void Pre_initializers_on_the_own_object_run_once_in_component_order_and_the_object_survives_loads()
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        var first = initializer.SceneObject.AddComponent<RecordingPreInit>();
        var second = initializer.SceneObject.AddComponent<RecordingPreInit>();
        // Sits on a child object: the search covers the initializer's own object only, so this one
        // must stay uncalled and out of the count of 2.
        var below = new SceneObject("Child", initializer.Transform).AddComponent<RecordingPreInit>();
        first.Journal = journal;
        second.Journal = journal;

        initializer.Init();
        // The second call must change nothing, which the call counts of 1 below confirm.
        initializer.Init();

        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Equal(0, below.Calls);
        Assert.Contains("[Systems] [Initializer]: Found 2 pre-initializable component(s).", log.All);
        // Init moves the object to the persistent scene, which is what keeps it alive when another
        // scene is loaded.
        Assert.Same(host.Runtime.Scenes.PersistentScene, initializer.SceneObject.Scene);
    }

    [Fact]
    public void The_game_pre_initializers_create_the_system_messages_and_the_overlay()
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        initializer.SceneObject.AddComponent<SystemMessagePreInitializer>();
        initializer.SceneObject.AddComponent<OverlayPreInitializer>();
        // Created before Init, so the message behaviour is already in place when the
        // pre-initializers run.
        SystemMessageBehavior.Create(initializer.Transform);

        initializer.Init();

        Assert.True(SystemMessage.IsRegistered);
        Assert.True(Overlay.IsInitialized);
    }

    [Fact]
    public void Without_consent_tasks_the_sdk_behaviours_hear_of_consent_on_the_next_frame()
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        var behavior = initializer.sdkInitializer!.SceneObject.AddComponent<StandInSDKBehavior>();
        initializer.Init();
        // Noted just before InitSDKs, which initializes the behaviours within the call and leaves
        // consent to the following frame.
        var frame = Time.FrameCount;
        initializer.InitSDKs();

        Assert.Equal(1, behavior.Inits);
        Assert.Equal(0, behavior.Consents);
        host.RunFrame();
        Assert.Equal(1, behavior.Consents);
        Assert.Equal(frame + 1, behavior.ConsentFrame);
        Assert.True(initializer.sdkInitializer.IsCompleted);
        // More frames must not announce consent again.
        host.RunFrames(5);
        Assert.Equal(1, behavior.Consents);
    }

    [Fact]
    public void Consent_is_announced_only_after_every_task_has_finished_whatever_its_result()
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        var sdk = initializer.sdkInitializer!.SceneObject;
        var behavior = sdk.AddComponent<StandInSDKBehavior>();
        behavior.Journal = journal;
        var slow = sdk.AddComponent<StandInTaskBehavior>();
        slow.Journal = journal;
        // Slow enough to be unfinished at the first check below, while the ATT task ends as soon
        // as it is activated.
        slow.Frames = 6;
        var skipped = sdk.AddComponent<ATTTaskBehavior>();
        initializer.Init();
        var before = GameLoading.LoadingTasks.Count;
        initializer.InitSDKs();

        // Without a loading sequence in this test nobody empties the static list; look at what this run added.
        var added = GameLoading.LoadingTasks.Skip(before).ToList();
        Assert.Equal([slow.Task!, skipped.Task!], added);
        foreach (var task in added)
        {
            // Takes the place of the loading sequence, which would otherwise activate the tasks.
            task.Activate();
        }

        Assert.Equal(CompleteStatus.Skipped, skipped.Task!.Status);
        // 4 of the 6 frames have passed. One task is already skipped, but the other still holds
        // consent back.
        host.RunFrames(4);
        Assert.Equal(0, behavior.Consents);
        // 8 frames in total cover the 6 of the slow task and leave room for the announcement after
        // it.
        host.RunFrames(4);
        // The journal proves the order, not just the final state: consent comes after the task is
        // done.
        Assert.Equal(["task active:task", "task done:task", "consent"], journal.Events);
        Assert.Contains("[Services] [Loading] ATT package has not been imported. Skipping task.", log.All);
    }

    [Fact]
    public void The_consent_registry_holds_every_provider_under_the_sdk_root_inactive_ones_too()
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        var sdk = initializer.sdkInitializer!.SceneObject;
        var att = sdk.AddComponent<ATTTaskBehavior>();
        var hidden = new SceneObject("Hidden", sdk.Transform);
        // A search that passes over inactive objects would miss the provider added below.
        hidden.SetActive(false);
        var ump = hidden.AddComponent<UMPTaskBehavior>();
        initializer.Init();

        // The root's own provider comes before the one on its child.
        Assert.Equal([att, ump], ConsentData.Instance!.Providers.Cast<object>().ToArray());
        Assert.Same(ump, ConsentData.GetProvider<UMPTaskBehavior>());
    }

    /// <summary>
    /// Enabled or not, the task ends as skipped; only the logged reason differs.
    /// </summary>
    [Theory]
    [InlineData(true, "[Services] [Loading]: UMP SDK is missing, skipping task.")]
    [InlineData(false, "[Services] [Loading]: UMP is disabled, skipping task.")]
    public void The_privacy_consent_step_is_skipped_with_its_reason(bool enabled, string line)
    {
        var initializer = NewInitializer(new ProjectInitSettings());
        var ump = initializer.sdkInitializer!.SceneObject.AddComponent<UMPTaskBehavior>();
        ump.isUMPEnabled = enabled;
        initializer.Init();
        initializer.InitSDKs();
        ump.Task!.Activate();

        Assert.True(ump.Task.IsFinished);
        Assert.Equal(CompleteStatus.Skipped, ump.Task.Status);
        Assert.Contains(line, log.All);
    }

    /// <summary>
    /// Without the automatic setting the fallback wins, even on a 144 Hz display. With it, the
    /// ratio is rounded: 60000/1001 = 59.94 gives 60, while halves go to the even number, so 30.5
    /// gives 30 and 31.5 gives 32. A zero numerator or denominator yields no usable rate, and the
    /// fallback applies.
    /// </summary>
    [Theory]
    [InlineData(false, AllowedFrameRates.Rate60, 60000u, 1001u, 60)]
    [InlineData(false, AllowedFrameRates.Rate30, 144u, 1u, 30)]
    [InlineData(true, AllowedFrameRates.Rate60, 60000u, 1001u, 60)]
    [InlineData(true, AllowedFrameRates.Rate60, 144u, 1u, 144)]
    [InlineData(true, AllowedFrameRates.Rate60, 61u, 2u, 30)]
    [InlineData(true, AllowedFrameRates.Rate60, 63u, 2u, 32)]
    [InlineData(true, AllowedFrameRates.Rate90, 0u, 1u, 90)]
    [InlineData(true, AllowedFrameRates.Rate120, 60u, 0u, 120)]
    public void The_screen_module_picks_the_target_frame_rate(bool automatic, AllowedFrameRates fallback, uint numerator, uint denominator, int expected)
    {
        // Set before the module runs, because it works out the rate from these values.
        ScreenSettings.RefreshRateNumerator = numerator;
        ScreenSettings.RefreshRateDenominator = denominator;
        var module = new ScreenInitModule { setFrameRateAutomatically = automatic, defaultFrameRate = fallback, sleepTimeout = 30 };
        // No row expects -1, so the check of this variable fails if the change event is not
        // raised.
        var applied = -1;
        GameWorld.Current.Screens.TargetFrameRateChanged += rate => applied = rate;
        RunModules(NewInitializer(new ProjectInitSettings(module)));

        Assert.Equal(expected, ScreenSettings.TargetFrameRate);
        Assert.Equal(expected, applied);
        Assert.Equal(30, ScreenSettings.SleepTimeout);
    }

    /// <summary>
    /// Reads a new module without running it. A project that configures nothing gets a fixed rate
    /// and ignores the display's refresh rate.
    /// </summary>
    [Fact]
    public void The_screen_module_defaults_keep_the_screen_on_at_sixty_frames()
    {
        var module = new ScreenInitModule();
        Assert.False(module.setFrameRateAutomatically);
        Assert.Equal(AllowedFrameRates.Rate60, module.defaultFrameRate);
        Assert.Equal(-1, module.sleepTimeout);
        Assert.Equal("Screen Settings", module.ModuleName);
    }
}
