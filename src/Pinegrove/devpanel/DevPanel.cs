using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A small panel for testing builds: a tap on its toggle opens a column of buttons (next and previous level,
/// force a win or a failure, the level editor when the build has it); holding the toggle for a second hides it, or brings a hidden one back.
/// It keeps a narrow strip at the left edge to itself: the pages are fitted beside it and the board is framed clear of it.
/// </summary>
public sealed class DevPanel : Component, IBoardCover
{
    public const int SORTING_ORDER = 900;

    /// <summary>Width of the strip, in UI units; the pages' cards (860 wide) still fit beside it on a narrow portrait screen.</summary>
    public const float STRIP_WIDTH = 110f;

    public const string MARGIN_KEY = "Dev Panel";

    private const float LONG_PRESS = 1f;
    private const float BUTTON_WIDTH = 96f;
    private const float BUTTON_HEIGHT = 86f;
    private const float BUTTON_STEP = 100f;
    private const float PADDING = 12f;

    public RectTransform? safeAreaRectTransform;
    public RectTransform? buttonsContainer;
    public SceneObject? panelToggleButton;
    public Canvas? canvas;
    public CanvasGroup? toggleCanvasGroup;
    public bool isButtonsDisplayed;
    /// <summary>
    /// One slot for each child of the column, by child index; slots of inactive children stay null.
    /// CloseColumn empties it.
    /// </summary>
    public TweenCase?[] tweenCases = [];
    public bool isHidden;
    /// <summary>
    /// Holds the moment after which the current press counts as a hold, not the time of the click:
    /// a press at 12.0 stores 13.0.
    /// </summary>
    public float lastClickTime;
    public bool isPointerDown;

    /// <summary>The strip the panel keeps: the toggle and the column's full length, open or not.</summary>
    public RectTransform? stripRectTransform;

    private bool started;
    private bool reserved;

    protected override void Awake()
    {
        canvas = SceneObject.GetComponent<Canvas>();
        if (panelToggleButton != null)
        {
            toggleCanvasGroup = panelToggleButton.GetOrAddComponent<CanvasGroup>();
            toggleCanvasGroup.Alpha = isHidden ? 0f : 1f;
            var press = panelToggleButton.GetOrAddComponent<TogglePress>();
            press.panel = this;
        }

        SceneObject.SetActive(DevPanelEnabler.IsActive);
    }

    // The scene's pages and camera are set up after the panel is made: the strip is kept from the first frame on.
    protected override void Start()
    {
        started = true;
        Reserve(true);
    }

    protected override void OnEnable()
    {
        if (canvas != null)
        {
            canvas.Enabled = true;
        }

        CloseColumn();
        GameWorld.Current.Screens.DevPanelStateChanged += OnStateChanged;
        if (started)
        {
            Reserve(true);
        }
    }

    protected override void OnDisable()
    {
        if (canvas != null)
        {
            canvas.Enabled = false;
        }

        GameWorld.Current.Screens.DevPanelStateChanged -= OnStateChanged;
        CloseColumn();
        Reserve(false);
    }

    /// <summary>Takes the strip from the pages and the board, or gives it back.</summary>
    private void Reserve(bool keep)
    {
        if (keep == reserved)
        {
            return;
        }

        reserved = keep;
        var cameraController = Camera.Main?.SceneObject.GetComponent<CameraController>();
        if (keep)
        {
            if (SafeAreaAdapter.IsInitialized)
            {
                if (safeAreaRectTransform != null)
                {
                    SafeAreaAdapter.RegisterRectTransform(safeAreaRectTransform);
                }

                SafeAreaAdapter.SetLeftMargin(MARGIN_KEY, STRIP_WIDTH);
            }

            cameraController?.AddCover(this);
            return;
        }

        if (SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RemoveLeftMargin(MARGIN_KEY);
        }

        cameraController?.RemoveCover(this);
    }

    /// <summary>The strip, as laid out for the screen as it is now.</summary>
    public void AddCoveredRects(List<Rect> rects)
    {
        if (stripRectTransform == null)
        {
            return;
        }

        // Asked from the resize event too, maybe before the canvas and the safe area have heard of the new size.
        stripRectTransform.GetRootCanvas()?.Refresh();
        UIController.Instance?.FitToScreen();
        rects.Add(stripRectTransform.ScreenRect);
    }

    private void OnStateChanged(bool active) => SceneObject.SetActive(active);

    public void OnTogglePressed()
    {
        isPointerDown = true;
        lastClickTime = Time.GameTime + LONG_PRESS;
    }

    public void OnToggleReleased()
    {
        // Update clears the flag when a hold fires, so the release that ends the hold stops here
        // and does not also open or close the column.
        if (!isPointerDown)
        {
            return;
        }

        isPointerDown = false;
        if (isButtonsDisplayed)
        {
            CloseColumn();
            return;
        }

        OpenColumn();
    }

    protected override void Update()
    {
        // With a press at 12.0, a frame at 13.0 still waits and the first frame past it acts,
        // while the finger is still down.
        if (!isPointerDown || Time.GameTime <= lastClickTime)
        {
            return;
        }

        isHidden = !isHidden;
        if (toggleCanvasGroup != null)
        {
            // Only the alpha changes and the object stays active, so its press handler remains for
            // the hold that brings the toggle back.
            toggleCanvasGroup.Alpha = isHidden ? 0f : 1f;
        }

        lastClickTime = float.MaxValue;
        isPointerDown = false;
    }

    private void OpenColumn()
    {
        // Set before the null check, so the next tap takes the closing branch even when there is
        // no container.
        isButtonsDisplayed = true;
        if (buttonsContainer == null)
        {
            return;
        }

        buttonsContainer.SceneObject.SetActive(true);
        var children = buttonsContainer.Children;
        tweenCases = new TweenCase?[children.Count];
        var delay = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf)
            {
                // A button left out of the build takes no delay step, so the stagger of the
                // visible ones has no gap.
                continue;
            }

            child.LocalScale = Vector3.Zero;
            if (Tween.IsInitialized)
            {
                // Unscaled time lets the buttons grow even when game time is slowed or stopped.
                // Four active buttons start at 0, 0.04, 0.08 and 0.12 seconds, and the last is
                // full size at 0.22.
                tweenCases[i] = child.DOScale(1f, 0.1f, delay, unscaledTime: true).SetEasing(Ease.Type.CircOut);
            }
            else
            {
                child.LocalScale = Vector3.One;
            }

            delay += 0.04f;
        }
    }

    private void CloseColumn()
    {
        // Running tweens are stopped before the container goes inactive, so none keeps scaling a
        // closed button. A half-grown scale does no harm, since OpenColumn starts each active
        // child from zero again.
        foreach (var c in tweenCases)
        {
            c.KillActive();
        }

        tweenCases = [];
        isButtonsDisplayed = false;
        buttonsContainer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The panel in its own canvas over the game's pages, in a strip at the left edge of the safe area that the pages'
    /// fitted area starts right of: the toggle at its top and the column of game buttons under it.
    /// </summary>
    public static DevPanel Create(Transform? parent = null)
    {
        var canvas = UIFactory.Canvas("Dev Panel", SORTING_ORDER, parent);
        var root = canvas.SceneObject;
        root.SetActive(false);
        var safe = new SceneObject("Safe Area", root.Transform, rectTransform: true);
        safe.RectTransform!.Stretch();

        var hasEditor = SceneManager.HasSceneInBuild(EditorScene.NAME);
        var rows = hasEditor ? 5 : 4;
        var height = PADDING + BUTTON_HEIGHT + PADDING + rows * BUTTON_STEP;
        var strip = UIFactory.Image(safe.Transform, "Strip", new Color(0.1f, 0.12f, 0.16f, 0.35f), new Vector2(STRIP_WIDTH, height), radius: 0);
        strip.RaycastTarget = false;

        // Right of the strip's own edge is where the fitted safe area begins.
        strip.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(STRIP_WIDTH, height), new Vector2(1f, 1f));

        var toggle = UIFactory.Button(strip.Transform, "Toggle", "DEV", new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Color(0.15f, 0.17f, 0.22f, 0.9f), new Color(1f, 0.85f, 0.3f, 1f), radius: 20, fontSize: 40);
        toggle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -PADDING), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 1f));

        var column = new SceneObject("Buttons", strip.Transform, rectTransform: true);
        column.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -(2 * PADDING + BUTTON_HEIGHT)), new Vector2(BUTTON_WIDTH, rows * BUTTON_STEP), new Vector2(0.5f, 1f));
        var buttons = root.AddComponent<DevPanelGameButtons>();
        buttons.nextLevelButton = ColumnButton(column.Transform, "Next Level", "Next", 0);
        buttons.prevLevelButton = ColumnButton(column.Transform, "Previous Level", "Prev", 1);
        buttons.completeLevelButton = ColumnButton(column.Transform, "Win Level", "Win", 2);
        buttons.failLevelButton = ColumnButton(column.Transform, "Fail Level", "Fail", 3);
        buttons.editorButton = ColumnButton(column.Transform, "Level Editor", "Editor", 4);
        buttons.editorButton.SceneObject.SetActive(hasEditor);

        var panel = root.AddComponent<DevPanel>();
        panel.safeAreaRectTransform = safe.RectTransform;
        panel.stripRectTransform = strip.RectTransform;
        panel.buttonsContainer = column.RectTransform;
        panel.panelToggleButton = toggle.SceneObject;
        root.SetActive(true);
        return panel;
    }

    private static Button ColumnButton(Transform parent, string name, string label, int row)
    {
        var button = UIFactory.Button(parent, name, label, new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Color(0.15f, 0.17f, 0.22f, 0.9f), Color.White, radius: 20, fontSize: 36);
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0, -row * BUTTON_STEP), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0f, 1f));

        // One word on one line, smaller where it must be.
        var text = button.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (text != null)
        {
            text.WordWrap = false;
            text.RectTransform.Stretch(6, 8, 6, 8);
        }

        return button;
    }

    /// <summary>Press and release of the toggle button, passed to the panel.</summary>
    private sealed class TogglePress : Component, IPointerDownHandler, IPointerUpHandler
    {
        public DevPanel? panel;

        public void OnPointerDown(PointerEventData eventData) => panel?.OnTogglePressed();

        public void OnPointerUp(PointerEventData eventData) => panel?.OnToggleReleased();
    }
}
