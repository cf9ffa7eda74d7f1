/*
 * Checks how the game reacts to losing and regaining its connection, both through the running
 * watch with its pop-up and through the start-up step. The online field stands for the device's
 * reachability, and a local server counts the probes that really reach it. Offline cases run on
 * the host's simulated clock alone, while waits for a server answer go through RunUntilReal, which
 * also lets real time pass.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Init;

/// <summary>The watch, its pop-up and the connectivity step against an HTTP server of the test's own on 127.0.0.1.</summary>
public sealed class NetworkCheckPopupTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameStep: 0.05f);
    private readonly LoopbackHttpServer server = new(_ => (200, null));
    /// <summary>
    /// The reachability delegate reads this on each call, so a test switches the connection by
    /// assigning it. Being volatile, a new value is also seen if the delegate is called on another
    /// thread.
    /// </summary>
    private volatile bool online;

    public NetworkCheckPopupTests()
    {
        NetworkReachability.Override(() => online);
        NetworkSettings.CheckUrl = server.Prefix + "200";
    }

    public void Dispose()
    {
        // The override and the address are static, so they are cleared before the server they
        // refer to goes away.
        NetworkReachability.Override(null);
        NetworkSettings.CheckUrl = string.Empty;
        server.Dispose();
        host.Dispose();
        log.Dispose();
    }

    private int Requests => server.Requests;

    /// <summary>Frames paced with real time, for waits on the server.</summary>
    private bool RunUntilReal(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.RunFrame();
            // Simulated frames cost almost no real time, so without the pause a great many would
            // pass before the server could answer.
            Thread.Sleep(1);
        }

        // Evaluated once more so that a condition met just as the 10 seconds run out still counts.
        return condition();
    }

    private NetworkCheckPopup CreatePopup()
    {
        var owner = new SceneObject("[Initializer]");
        var module = new NetworkCheckInitModule();
        var routine = host.Runtime.Routines.Start(module.InitAsync(owner));
        // The module has to finish within the Start call, which is why Popup can be read without
        // running a frame.
        Assert.False(routine.IsRunning);
        return module.Popup!;
    }

    [Fact]
    public void The_pop_up_stops_time_while_offline_and_a_successful_retry_restores_the_previous_scale()
    {
        var popup = CreatePopup();
        Assert.Equal(NetworkCheckInitModule.POPUP_NAME, popup.Name);
        // A scale other than 1 tells restoring the previous value apart from simply resetting it.
        Time.TimeScale = 0.5f;

        // Online: the watch looks every 5 s and leaves the game alone.
        online = true;
        host.RunSeconds(11);
        Assert.False(popup.IsShown);
        // While the device reports a connection, the watch does not contact the server.
        Assert.Equal(0, Requests);

        // Offline: at the next look the probe answers no after 0.5 s and the pop-up stops the game.
        online = false;
        // The longest wait is 5 s to the next look, 0.5 s for the probe and a frame of 0.05 s,
        // 5.55 s in all.
        host.RunSeconds(5.6f);
        Assert.True(popup.IsShown);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(popup.textObject!.ActiveSelf);
        Assert.False(popup.loadingObject!.ActiveSelf);

        // A retry while still offline keeps the pop-up, and shows the message again when it answers.
        popup.retryButton!.SimulateClick();
        Assert.True(popup.IsLoading);
        Assert.False(popup.textObject.ActiveSelf);
        Assert.True(popup.loadingObject.ActiveSelf);
        // Just over the 0.5 s an offline probe takes. The time scale is 0 here, so the probe
        // cannot depend on scaled time.
        host.RunSeconds(0.6f);
        Assert.False(popup.IsLoading);
        Assert.True(popup.IsShown);
        Assert.True(popup.textObject.ActiveSelf);
        Assert.False(popup.loadingObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        // Back online: two quick presses start one probe, which hides the pop-up and resumes the game.
        online = true;
        popup.retryButton.SimulateClick();
        popup.retryButton.SimulateClick();
        Assert.True(RunUntilReal(() => !popup.IsLoading));
        // The count runs from the start of the test, so a total of 1 also shows that the offline
        // probes sent nothing.
        Assert.Equal(1, Requests);
        Assert.False(popup.IsShown);
        host.RunFrame();
        Assert.Equal(0.5f, Time.TimeScale);

        // The next time it appears it shows its message, not the indicator.
        online = false;
        host.RunSeconds(5.6f);
        Assert.True(popup.IsShown);
        Assert.True(popup.textObject.ActiveSelf);
        Assert.False(popup.loadingObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_pop_up_outlives_scene_loads_and_draws_above_the_loading_screen()
    {
        var popup = CreatePopup();
        Assert.Same(host.Runtime.Scenes.PersistentScene, popup.SceneObject.Scene);
        Assert.True(popup.Canvas!.SortingOrder > LoadingScene.SORTING_ORDER);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void Without_a_template_the_module_creates_nothing()
    {
        var module = new NetworkCheckInitModule { popupTemplate = null };
        host.Runtime.Routines.Start(module.InitAsync(new SceneObject("[Initializer]")));
        Assert.Null(module.Popup);
        Assert.Null(SceneManager.FindObjectOfType<NetworkCheckPopup>(true));
    }

    [Fact]
    public void With_an_empty_address_the_watch_never_shows_even_offline()
    {
        // Replaces the address set in the constructor, before the watch is created. The 30 seconds
        // below then cover several looks.
        NetworkSettings.CheckUrl = string.Empty;
        var popup = CreatePopup();
        online = false;
        host.RunSeconds(30);
        Assert.False(popup.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Requests);
    }

    [Fact]
    public void The_start_up_step_fails_offline_with_its_messages_and_passes_once_online()
    {
        online = false;
        LoadingSceneParts? parts = null;
        host.Start(
        [
            new SceneDefinition("Loading", scene => parts = LoadingScene.Build(scene, new ProjectInitSettings(new ScreenInitModule()))),
            new SceneDefinition("Menu", _ => { }),
        ]);

        Assert.True(host.RunUntil(() => parts!.GameLoading.IsWaitingForRetry, 100));
        var screen = parts!.Graphics;
        Assert.Equal("Connection error", screen.loadingText!.Value);
        Assert.True(screen.retryButton!.SceneObject.ActiveSelf);
        // The offline failure comes without a request, so the single request counted at the end
        // belongs to the retry.
        Assert.Equal(0, Requests);

        online = true;
        screen.retryButton.SimulateClick();
        host.RunFrame();
        Assert.Equal("Checking connection..", screen.loadingText.Value);
        Assert.Equal("0%", screen.percentageText!.Value);
        // This probe really goes to the server, so the wait has to let real time pass.
        Assert.True(RunUntilReal(() => !GameLoading.IsActive));
        Assert.Equal(1, Requests);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }
}
