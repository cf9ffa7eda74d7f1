/*
 * Shows a blocking "No connection" screen over the game when the network drops, and stops game
 * time while it is up. Build makes the object tree and fills the three public references; Init
 * then hides the canvas, hooks up the button, creates the probe and starts Watch, so nothing works
 * before Init. Watch and Retry run as separate routines that meet only in canvas.Enabled: Watch
 * turns it on and waits, and a successful Retry turns it off, which lets Watch restore the time
 * scale. UnscaledSpinner animates the waiting indicator on real time.
 */
using System.Collections;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Watches the connection every 5 s of real time. When the device has no network it stops game time and covers
/// the screen until a retry finds the connection again, then puts the previous time scale back.
/// </summary>
public sealed class NetworkCheckPopup : Component
{
    public const float WATCH_INTERVAL = 5f;
    public const int SORTING_ORDER = 31000;

    public Button? retryButton;
    public SceneObject? textObject;
    public SceneObject? loadingObject;

    private Canvas? canvas;
    private NetworkConnection? networkConnection;
    /// <summary>
    /// True from a press until that retry's probe has answered; a second press in between is
    /// ignored.
    /// </summary>
    private bool isLoading;
    private bool isInitialized;
    /// <summary>
    /// Takes the probe's answer in Watch. It is a field because the cached callback outlives one
    /// pass of the loop.
    /// </summary>
    private bool watchConnected;
    private Action<bool>? onWatchAnswer;

    /// <summary>The code-built pop-up: a dimmed screen, a card with the message, a spinner and a retry button.</summary>
    public static readonly Prefab Template = new("Network Check Popup", Build);

    /// <summary>
    /// False before Init as well, since the canvas is only looked up there.
    /// </summary>
    public bool IsShown => canvas != null && canvas.Enabled;

    public bool IsLoading => isLoading;

    public Canvas? Canvas => canvas;

    public NetworkConnection? Connection => networkConnection;

    public void Init()
    {
        // A second call must do nothing, or two watches would run and one press would call the
        // handler twice.
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        // Build already puts a canvas on the root, so one is added only for an object made another
        // way.
        canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.Enabled = false;
        SceneObject.DontDestroyOnLoad(SceneObject);

        textObject?.SetActive(true);
        loadingObject?.SetActive(false);

        var scaler = GetComponent<CanvasScaler>() ?? SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchByAspect(CanvasScaler.PORTRAIT_ASPECT);

        if (retryButton != null)
        {
            retryButton.OnClick += OnRetryButtonClicked;
        }

        networkConnection = new NetworkConnection(NetworkLoadingStep.CHECK_URL);

        // The first system answer is the costly one: take it while the game loads, not in the menu's first watch.
        NetworkReachability.StartRefreshing();
        StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        // Made once: the watch runs for the whole game and must not add to a frame's garbage.
        var interval = new WaitForSecondsRealtime(WATCH_INTERVAL);
        onWatchAnswer ??= ok => watchConnected = ok;
        while (true)
        {
            yield return interval;
            // The system's answer comes first, so no HTTP request is made while the device reports
            // a network. With an empty check address the pop-up can never appear.
            if (NetworkReachability.IsReachable || networkConnection!.IsDisabled)
            {
                continue;
            }

            // Cleared before the probe, so a true left from an earlier pass cannot pass for this
            // answer.
            watchConnected = false;
            // The probe reads reachability again. If it is still down, it answers false after 0.5
            // s without a request, so the screen appears about 5.5 s after the wait began.
            yield return networkConnection.CheckConnection(onWatchAnswer);
            if (watchConnected)
            {
                continue;
            }

            // Read after the probe and just before the stop, so a change made while the probe ran
            // is kept. A game already paused at 0 goes back to 0.
            var previousTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            canvas!.Enabled = true;
            // Checked once per frame; the loop ends when Retry disables the canvas. No further
            // watch probe runs meanwhile.
            while (canvas.Enabled)
            {
                yield return null;
            }

            Time.TimeScale = previousTimeScale;
        }
    }

    public void OnRetryButtonClicked()
    {
        if (isLoading || networkConnection == null)
        {
            return;
        }

        if (AudioController.IsInitialized)
        {
            AudioController.PlaySound("button_sound");
        }

        // Set before the routine starts, so another press is turned away from this point on.
        isLoading = true;
        textObject?.SetActive(false);
        loadingObject?.SetActive(true);
        StartRoutine(Retry());
    }

    private IEnumerator Retry()
    {
        var connected = false;
        yield return networkConnection!.CheckConnection(ok => connected = ok);
        // On a failed probe the canvas stays on, so Watch keeps time stopped and the player can
        // press again.
        if (connected && canvas != null)
        {
            canvas.Enabled = false;
        }

        // Done for both results, so the message, not the spinner, is showing the next time the
        // screen appears.
        textObject?.SetActive(true);
        loadingObject?.SetActive(false);
        isLoading = false;
    }

    private static SceneObject Build(Transform? parent)
    {
        var canvas = UIFactory.Canvas("Network Check Popup", SORTING_ORDER, parent);
        var root = canvas.SceneObject;
        var popup = root.AddComponent<NetworkCheckPopup>();

        // Dims the game and takes every press meant for it.
        UIFactory.Panel(root.Transform, "Dim", new Color(0.03f, 0.05f, 0.06f, 0.78f));

        var card = UIFactory.Image(root.Transform, "Card", new Color(0.98f, 0.97f, 0.93f, 1f), new Vector2(880, 700), radius: 56);
        card.OutlineWidth = 6;
        card.OutlineColor = new Color(0.2f, 0.42f, 0.3f, 1f);

        var title = UIFactory.Label(card.Transform, "Title", "No connection", 72, new Color(0.13f, 0.3f, 0.21f, 1f), bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(780, 110));

        var message = UIFactory.Label(card.Transform, "Message", "Please check your internet connection and try again.", 46,
            new Color(0.25f, 0.27f, 0.27f, 1f));
        message.WordWrap = true;
        message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(740, 220));

        var loading = new SceneObject("Loading", card.Transform, rectTransform: true);
        // Same place and size as the message, because the two are swapped for each other during a
        // retry.
        loading.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(740, 220));
        var spinner = new SceneObject("Spinner", loading.Transform, rectTransform: true);
        spinner.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(140, 140));
        const int dots = 8;
        for (var i = 0; i < dots; i++)
        {
            // Eight dots, 45 degrees apart, on a circle of radius 54, starting at the top. Opacity
            // falls along the circle: dot 0 has 1, dot 2 at (54, 0) has 0.79 and dot 7 has 0.26,
            // which gives the spinner a tail.
            var angle = i * MathF.PI * 2f / dots;
            var dot = UIFactory.Image(spinner.Transform, "Dot " + i, new Color(0.2f, 0.5f, 0.34f, 1f - i / (float)dots * 0.85f), new Vector2(26, 26), radius: 13);
            dot.RectTransform.AnchoredPosition = new Vector2(MathF.Sin(angle) * 54f, MathF.Cos(angle) * 54f);
            dot.RaycastTarget = false;
        }

        spinner.AddComponent<UnscaledSpinner>();
        var connecting = UIFactory.Label(loading.Transform, "Status", "Connecting..", 42, new Color(0.25f, 0.27f, 0.27f, 1f));
        connecting.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(700, 60));

        var retry = UIFactory.Button(card.Transform, "Retry Button", "Retry", new Vector2(460, 150), new Color(0.27f, 0.62f, 0.38f, 1f), Color.White,
            radius: 75, fontSize: 60);
        retry.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(460, 150));

        popup.retryButton = retry;
        popup.textObject = message.SceneObject;
        popup.loadingObject = loading;
        return root;
    }
}

/// <summary>Turns a loading indicator on real time, so it keeps moving while game time is stopped.</summary>
public sealed class UnscaledSpinner : Component
{
    /// <summary>
    /// One full turn takes 1.5 s.
    /// </summary>
    public float degreesPerSecond = -240f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + degreesPerSecond * Time.UnscaledDeltaTime);
    }
}
