/*
 * Shows the state of LivesSystem as a small plate and keeps it current by redrawing on each
 * StatusChanged event while enabled. Redraw is the single place that derives texts, visibility and
 * layout from the status, and it can be called at any time. Show and Hide only fade the
 * CanvasGroup and do not touch the subscription. Create builds the whole plate in code and wires
 * the fields while the object is inactive, because Awake reads them. RectTransformData stores the
 * two layouts of the duration text, with and without the add button.
 */
using System.Globalization;
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A heart with the number of lives and, beside it, the time to the next life, "FULL!", or during infinite mode the
/// infinity sign and the time it has left; a "+" opens the lives panel while a life is on its way.
/// </summary>
public sealed class LivesIndicator : Component
{
    public const float FADE_DURATION = 0.3f;

    public Text? livesCountText;
    public SceneObject? infinityImage;
    public Text? durationText;
    public Button? addButton;
    /// <summary>
    /// Used for the duration text while the add button is shown; the other layout is used whenever
    /// it is not.
    /// </summary>
    public RectTransformData defaultTransformData;
    public RectTransformData fullTransformData;
    /// <summary>
    /// Has to be set before Awake, which connects the click handler only when it is true and
    /// otherwise hides the button for good.
    /// </summary>
    public bool addButonEnabled;

    private CanvasGroup? canvasGroup;
    private RectTransform? durationRectTransform;
    private TweenCase? fade;
    /// <summary>
    /// One delegate is created in the constructor and kept, so subscribing and unsubscribing use
    /// the same object.
    /// </summary>
    private readonly StatusChangedDelegate statusHandler;
    /// <summary>
    /// Guards against a double subscription, which would redraw twice per event, and makes the
    /// second Unsubscribe, from OnDestroy after OnDisable, do nothing.
    /// </summary>
    private bool subscribed;

    public LivesIndicator() => statusHandler = OnStatusChanged;

    public CanvasGroup? CanvasGroup => canvasGroup;

    protected override void Awake()
    {
        canvasGroup = SceneObject.GetOrAddComponent<CanvasGroup>();
        durationRectTransform = durationText?.RectTransform;
        if (addButton != null)
        {
            if (addButonEnabled)
            {
                addButton.OnClick += OnAddButton;
            }
            else
            {
                addButton.SceneObject.SetActive(false);
            }
        }

        Redraw();
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            LivesSystem.StatusChanged += statusHandler;
            subscribed = true;
        }

        // Changes made while the indicator was disabled were missed, so it catches up here.
        Redraw();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        fade.KillActive();
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            LivesSystem.StatusChanged -= statusHandler;
            subscribed = false;
        }
    }

    private void OnStatusChanged(LivesStatus status) => Redraw();

    private static void OnAddButton()
    {
        UIAddLivesPanel.Show(null);
        AudioController.PlaySound("button_sound");
    }

    /// <summary>The add button is in use and shown right now.</summary>
    public bool IsAddButtonShown => addButton != null && addButonEnabled && addButton.SceneObject.ActiveSelf;

    public void Redraw()
    {
        var status = LivesSystem.Status;
        // A null status counts as not infinite, so the heart shows the count and the duration text
        // is left empty.
        var infinite = status is { InfiniteMode: true };
        infinityImage?.SetActive(infinite);
        livesCountText?.SceneObject.SetActive(!infinite);
        if (livesCountText != null)
        {
            livesCountText.Value = LivesSystem.Lives.ToString(CultureInfo.InvariantCulture);
        }

        // Becomes true only in the countdown branch below, so the button is hidden when lives are
        // full, in infinite mode and without a status.
        var showAdd = false;
        if (durationText != null)
        {
            if (status == null)
            {
                durationText.Value = string.Empty;
            }
            else if (infinite)
            {
                durationText.Value = LivesSystem.GetFormatedTime(status.InfiniteModeTime);
            }
            else if (status.NewLifeTimerEnabled && !LivesSystem.IsFull)
            {
                // A positive NewLifeTime is shown as it is. At zero or below, the rest is computed
                // from the due date: due at 12:10 with the clock at 12:04 gives six minutes.
                durationText.Value = LivesSystem.GetFormatedTime(status.NewLifeTime > TimeSpan.Zero ? status.NewLifeTime : status.NewLifeDate - WallClock.UtcNow);
                showAdd = true;
            }
            else
            {
                durationText.Value = LivesSystem.TEXT_FULL;
            }
        }

        if (addButton != null && addButonEnabled)
        {
            addButton.SceneObject.SetActive(showAdd);
        }

        // Fetched again in case the text was assigned after Awake. The layout is picked after the
        // button has been switched, because IsAddButtonShown reads its active state.
        durationRectTransform ??= durationText?.RectTransform;
        if (durationRectTransform != null)
        {
            (IsAddButtonShown ? defaultTransformData : fullTransformData).ApplyTo(durationRectTransform);
        }
    }

    public void Show()
    {
        // A fade still running would go on writing the alpha against the new one, so it is stopped
        // first.
        fade.KillActive();
        if (canvasGroup == null)
        {
            return;
        }

        // Show always starts from invisible, while Hide fades from whatever alpha is current.
        canvasGroup.Alpha = 0f;
        fade = Tween.IsInitialized ? canvasGroup.DOFade(1f, FADE_DURATION) : null;
        // Without the tween system there is no fade, and the final alpha is set at once.
        if (fade == null)
        {
            canvasGroup.Alpha = 1f;
        }
    }

    public void Hide()
    {
        fade.KillActive();
        if (canvasGroup == null)
        {
            return;
        }

        fade = Tween.IsInitialized ? canvasGroup.DOFade(0f, FADE_DURATION) : null;
        if (fade == null)
        {
            canvasGroup.Alpha = 0f;
        }
    }

    /// <summary>
    /// A code-built indicator: a dark plate with a heart holding the count (or the infinity sign), the countdown beside
    /// it and, when <paramref name="withAddButton"/>, a "+" at its right end that opens the lives panel.
    /// </summary>
    public static LivesIndicator Create(Transform parent, bool withAddButton = true)
    {
        var plate = UIFactory.Image(parent, "Lives Panel", new Color(0.07f, 0.16f, 0.13f, 0.72f), new Vector2(360, 110), radius: 55);
        var obj = plate.SceneObject;
        // Kept inactive during assembly so that Awake and OnEnable of the indicator wait until its
        // fields are filled. On an active object they would run inside AddComponent and find no
        // texts or button.
        obj.SetActive(false);
        var heart = UIFactory.Label(plate.Transform, "Heart", "♥", 118, UIArt.HEART, bold: true);
        heart.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6, 2), new Vector2(104, 110));
        heart.RaycastTarget = false;
        var count = UIFactory.Label(plate.Transform, "Count", "5", 46, Color.White, bold: true);
        count.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6, 6), new Vector2(104, 90));
        count.RaycastTarget = false;
        var infinity = UIFactory.Label(plate.Transform, "Infinity", "∞", 64, Color.White, bold: true);
        infinity.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6, 6), new Vector2(104, 90));
        infinity.RaycastTarget = false;
        infinity.SceneObject.SetActive(false);
        var state = UIFactory.Label(plate.Transform, "State", LivesSystem.TEXT_FULL, 50, Color.White, TextAnchor.MiddleCenter, bold: true);
        state.RectTransform.Stretch(112, 8, 16, 8);
        state.AutoSize = true;
        state.MinFontSize = 30;
        state.RaycastTarget = false;

        var indicator = obj.AddComponent<LivesIndicator>();
        indicator.livesCountText = count;
        indicator.infinityImage = infinity.SceneObject;
        indicator.durationText = state;
        // Taken while the text still has the wide layout; the add button branch stretches it again
        // below, so this order matters.
        indicator.fullTransformData = RectTransformData.Of(state.RectTransform);
        if (withAddButton)
        {
            var add = UIFactory.Button(plate.Transform, "Add Button", "+", new Vector2(88, 88), new Color(0.35f, 0.72f, 0.42f, 1f), Color.White,
                null, radius: 44, fontSize: 64);
            add.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-11, 0), new Vector2(88, 88));
            indicator.addButton = add;
            indicator.addButonEnabled = true;
            // The third margin grows from 16 to 104 to make room for the 88 wide button, and this
            // narrower layout is stored as the default.
            state.RectTransform.Stretch(112, 8, 104, 8);
            indicator.defaultTransformData = RectTransformData.Of(state.RectTransform);
        }
        else
        {
            // Without a button both layouts are the same, so Redraw can apply either one.
            indicator.defaultTransformData = indicator.fullTransformData;
        }

        // Activation comes last and sets off Awake and OnEnable, which subscribe and draw the
        // current status over the placeholder texts.
        obj.SetActive(true);
        return indicator;
    }
}

/// <summary>A stored layout of a rectangle: anchors, position, size and pivot.</summary>
public struct RectTransformData
{
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;
    public Vector2 pivot;

    /// <summary>
    /// Copies the values, so later changes to the rectangle do not alter the stored layout.
    /// </summary>
    public static RectTransformData Of(RectTransform rt) => new()
    {
        anchorMin = rt.AnchorMin,
        anchorMax = rt.AnchorMax,
        anchoredPosition = rt.AnchoredPosition,
        sizeDelta = rt.SizeDelta,
        pivot = rt.Pivot,
    };

    public readonly void ApplyTo(RectTransform rt)
    {
        // Anchors and pivot go first, since position and size are measured relative to them.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
    }
}
