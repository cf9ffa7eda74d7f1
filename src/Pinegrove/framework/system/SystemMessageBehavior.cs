/*
 * Builds and runs a canvas holding a toast bar and a blocking loading panel. Create assembles the
 * objects and fills the behaviour's fields; Init must follow, as it hides both panels, gives the
 * toast its canvas group and subscribes to screen resizes. ShowMessage displays the toast and
 * starts a delayed fade kept in animationTweenCase, which a newer message, a tap or the loading
 * panel kills first. While isLoadingActive is set, toasts are ignored and Update turns the icon.
 * OnDestroy ends the fade, the subscription and the registration.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The game's toast and loading panel, on their own canvas above every other. A tap on the toast text
/// dismisses the toast; while the loading panel is shown its icon spins and toasts are dropped.
/// </summary>
public sealed class SystemMessageBehavior : Component, ISystemMessage
{
    public const int SORTING_ORDER = 32000;
    /// <summary>
    /// Width over height of the reference layout: 1080 / 1920 = 0.5625, or 9:16.
    /// </summary>
    public const float PORTRAIT_ASPECT = 0.5625f;
    public const float FADE_DURATION = 0.5f;
    public const float TAP_FADE_DURATION = 0.3f;
    /// <summary>
    /// At this speed a full turn takes 360 / 50 = 7.2 seconds.
    /// </summary>
    public const float ICON_DEGREES_PER_SECOND = -50f;

    public static readonly Vector2 REFERENCE_RESOLUTION = new(1080, 1920);

    private RectTransform? messagePanelRectTransform;
    private Text? messageText;
    private SceneObject? loadingPanelObject;
    private Text? loadingStatusText;
    private RectTransform? loadingIconRectTransform;
    private CanvasGroup? messagePanelCanvasGroup;
    /// <summary>
    /// The latest fade of the toast. It must be killed before another starts, or its completion
    /// step would hide a newer toast early.
    /// </summary>
    private TweenCase? animationTweenCase;
    private bool isLoadingActive;
    private bool isInitialized;

    public RectTransform? MessagePanel => messagePanelRectTransform;

    public Text? MessageText => messageText;

    public SceneObject? LoadingPanel => loadingPanelObject;

    public Text? LoadingStatusText => loadingStatusText;

    public RectTransform? LoadingIcon => loadingIconRectTransform;

    public CanvasGroup? MessagePanelCanvasGroup => messagePanelCanvasGroup;

    public bool IsLoadingActive => isLoadingActive;

    public bool IsMessageVisible => messagePanelRectTransform != null && messagePanelRectTransform.SceneObject.ActiveSelf;

    /// <summary>0 follows the screen width, 1 its height.</summary>
    public float CanvasMatch { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float CanvasScaleFactor { get; private set; } = 1f;

    /// <summary>Builds the canvas, the toast panel and the loading panel under the parent.</summary>
    public static SystemMessageBehavior Create(Transform? parent = null)
    {
        var root = new SceneObject("[SYSTEM MESSAGE]", parent, rectTransform: true);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>().SortingOrder = SORTING_ORDER;
        // Added before the panels because the tap handler needs a reference to it; its own fields
        // are filled in at the end.
        var behavior = root.AddComponent<SystemMessageBehavior>();

        // Toast: a dark rounded bar near the bottom of the screen.
        var panel = new SceneObject("Message Panel", root.Transform, rectTransform: true);
        var panelRect = panel.RectTransform!;
        panelRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        panelRect.SizeDelta = new Vector2(920, 170);
        panelRect.AnchoredPosition = new Vector2(0, 260);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(0.09f, 0.1f, 0.13f, 0.92f);
        panelImage.CornerRadius = 48f;

        var textObject = new SceneObject("Message Text", panel.Transform, rectTransform: true);
        var textRect = textObject.RectTransform!;
        textRect.Stretch();
        // Insets the stretched text by 40 units at the sides and 20 above and below, leaving 840
        // by 130 of the 920 by 170 bar.
        textRect.OffsetMin = new Vector2(40, 20);
        textRect.OffsetMax = new Vector2(-40, -20);
        var text = textObject.AddComponent<Text>();
        text.Color = Color.White;
        text.FontSize = 44f;
        text.AutoSize = true;
        text.MinFontSize = 24f;
        // The text has to be a raycast target for the tap handler on the same object to receive
        // clicks.
        text.RaycastTarget = true;
        textObject.AddComponent<SystemMessageTapHandler>().Behavior = behavior;

        // Loading: a dimmed screen that takes every press, a card with a spinner and a status line.
        var loading = new SceneObject("Loading Panel", root.Transform, rectTransform: true);
        loading.RectTransform!.Stretch();
        loading.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);

        var card = new SceneObject("Card", loading.Transform, rectTransform: true);
        card.RectTransform!.SizeDelta = new Vector2(560, 380);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = new Color(0.12f, 0.13f, 0.17f, 0.96f);
        cardImage.CornerRadius = 44f;

        var icon = new SceneObject("Loading Icon", card.Transform, rectTransform: true);
        var iconRect = icon.RectTransform!;
        iconRect.SizeDelta = new Vector2(120, 120);
        iconRect.AnchoredPosition = new Vector2(0, 60);
        const int dots = 8;
        for (var i = 0; i < dots; i++)
        {
            // Spaces the dots 45 degrees apart. With sine for x and cosine for y the ring starts
            // at the top: dot 0 is at (0, 48) and dot 2 at (48, 0).
            var angle = i * MathF.PI * 2f / dots;
            var dot = new SceneObject("Dot " + i, icon.Transform, rectTransform: true);
            var dotRect = dot.RectTransform!;
            dotRect.SizeDelta = new Vector2(22, 22);
            dotRect.AnchoredPosition = new Vector2(MathF.Sin(angle) * 48f, MathF.Cos(angle) * 48f);
            var dotImage = dot.AddComponent<Image>();
            // Half of the 22-unit size, which rounds the square into a circle.
            dotImage.CornerRadius = 11f;

            // Fading tail behind the leading dot, so the turn reads clockwise.
            dotImage.Color = new Color(1f, 1f, 1f, 1f - i / (float)dots * 0.85f);
            dotImage.RaycastTarget = false;
        }

        var statusObject = new SceneObject("Loading Status", card.Transform, rectTransform: true);
        var statusRect = statusObject.RectTransform!;
        statusRect.SizeDelta = new Vector2(500, 90);
        statusRect.AnchoredPosition = new Vector2(0, -100);
        var status = statusObject.AddComponent<Text>();
        status.Color = new Color(0.92f, 0.93f, 0.96f, 1f);
        status.FontSize = 38f;
        status.AutoSize = true;
        status.Value = "Loading...";

        behavior.messagePanelRectTransform = panelRect;
        behavior.messageText = text;
        behavior.loadingPanelObject = loading;
        behavior.loadingStatusText = status;
        behavior.loadingIconRectTransform = iconRect;
        return behavior;
    }

    /// <summary>Height-following on screens wider than 9:16, width-following otherwise.</summary>
    public static float MatchForScreen(int width, int height) => height > 0 && width / (float)height > PORTRAIT_ASPECT ? 1f : 0f;

    public void Init()
    {
        // A second pass would subscribe to Resized twice, while OnDestroy unsubscribes once.
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        // Called directly as well as subscribed, so the scale is set before any resize happens.
        ApplyCanvasScale();
        Screen.Resized += ApplyCanvasScale;

        if (messagePanelRectTransform != null)
        {
            // Create adds no canvas group, so the toast normally gets here the one whose alpha the
            // fades drive.
            messagePanelCanvasGroup = messagePanelRectTransform.SceneObject.GetComponent<CanvasGroup>() ?? messagePanelRectTransform.SceneObject.AddComponent<CanvasGroup>();
            messagePanelRectTransform.SceneObject.SetActive(false);
        }

        loadingPanelObject?.SetActive(false);
        isLoadingActive = false;
    }

    /// <summary>
    /// A duration of 2 keeps the toast fully visible for 2 seconds and fades it over the next 0.5,
    /// so it is hidden after 2.5; a negative duration counts as 0. The fade runs on unscaled time,
    /// so slowing or pausing game time does not hold the toast on screen.
    /// </summary>
    public void ShowMessage(string message, float duration)
    {
        // A message that arrives during loading is dropped, not queued for later.
        if (isLoadingActive || messagePanelRectTransform == null)
        {
            return;
        }

        animationTweenCase.KillActive();
        if (messageText != null)
        {
            messageText.Value = message ?? string.Empty;
        }

        messagePanelRectTransform.SceneObject.SetActive(true);
        if (messagePanelCanvasGroup == null)
        {
            return;
        }

        // An earlier fade may have left the alpha anywhere down to 0, so it is restored before the
        // new delay begins.
        messagePanelCanvasGroup.Alpha = 1f;

        // One case: the delay is the visible time, then the fade; killing it cancels both.
        animationTweenCase = messagePanelCanvasGroup.DOFade(0f, FADE_DURATION, MathF.Max(0f, duration), unscaledTime: true)
            .SetEasing(Ease.Type.CircOut)
            .OnComplete(HideMessagePanel);
    }

    /// <summary>A tap on the toast text fades the toast out quickly.</summary>
    public void OnToastTapped()
    {
        if (!IsMessageVisible || messagePanelCanvasGroup == null)
        {
            return;
        }

        // Replaces the waiting or running fade. The alpha is not reset, so a tap in the middle of
        // a fade does not flash the toast back to full opacity.
        animationTweenCase.KillActive();
        animationTweenCase = messagePanelCanvasGroup.DOFade(0f, TAP_FADE_DURATION, 0f, unscaledTime: true)
            .SetEasing(Ease.Type.CircOut)
            .OnComplete(HideMessagePanel);
    }

    public void ShowLoadingPanel()
    {
        // Calls are not counted: however many times the panel is shown, one HideLoadingPanel
        // closes it.
        if (isLoadingActive)
        {
            return;
        }

        animationTweenCase.KillActive();
        // The killed fade will not reach its completion step, so the toast is hidden directly.
        HideMessagePanel();
        isLoadingActive = true;
        loadingPanelObject?.SetActive(true);
    }

    /// <summary>
    /// Works while the panel is hidden too. ShowLoadingPanel does not reset the text, so the last
    /// message set appears the next time it opens.
    /// </summary>
    public void ChangeLoadingMessage(string message)
    {
        if (loadingStatusText != null)
        {
            loadingStatusText.Value = message ?? string.Empty;
        }
    }

    public void HideLoadingPanel()
    {
        isLoadingActive = false;
        loadingPanelObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (isLoadingActive && loadingIconRectTransform != null)
        {
            // Unscaled time keeps the icon turning while game time is paused. At 60 frames per
            // second each step is about -0.83 degrees, multiplied onto the current rotation.
            var step = Mathf.Euler(0f, 0f, ICON_DEGREES_PER_SECOND * Time.UnscaledDeltaTime);
            loadingIconRectTransform.LocalRotation = loadingIconRectTransform.LocalRotation * step;
        }
    }

    protected override void OnDestroy()
    {
        animationTweenCase.KillActive();
        // The subscription exists only after Init. It has to be removed because the static event
        // would otherwise keep calling into the destroyed component.
        if (isInitialized)
        {
            Screen.Resized -= ApplyCanvasScale;
        }

        // Has no effect if another implementation has been registered since.
        SystemMessage.Unregister(this);
    }

    private void HideMessagePanel() => messagePanelRectTransform?.SceneObject.SetActive(false);

    /// <summary>
    /// Fits the 1080x1920 reference layout to the screen: follows the height on screens wider than 9:16
    /// and the width otherwise, blending the two scales in log space by that match.
    /// </summary>
    private void ApplyCanvasScale()
    {
        // The first call adds the scaler and later resizes reuse it. The match must be set before
        // the scale factor is computed, since the factor depends on it.
        var scaler = SceneObject.GetOrAddComponent<CanvasScaler>();
        scaler.ReferenceResolution = REFERENCE_RESOLUTION;
        scaler.MatchByAspect(CanvasScaler.PORTRAIT_ASPECT);
        CanvasMatch = scaler.MatchWidthOrHeight;
        CanvasScaleFactor = scaler.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
    }
}

/// <summary>Passes taps on the toast text to its panel.</summary>
public sealed class SystemMessageTapHandler : Component, IPointerClickHandler
{
    public SystemMessageBehavior? Behavior { get; set; }

    /// <summary>
    /// A tap is ignored while no behaviour is assigned; Create assigns it when it builds the toast
    /// text.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Behavior?.OnToastTapped();
}
