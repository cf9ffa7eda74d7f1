/*
 * Builds and runs an overlay that opens a column of test buttons from one toggle. Create assembles
 * the canvas, the toggle and the buttons, then activates the root so that Awake finds its fields
 * filled. TogglePress passes pointer events to the panel: a release before the deadline opens or
 * closes the column, while Update turns a longer press into hiding or showing the toggle. The two
 * outcomes share isPointerDown, so one press leads to only one of them. DevPanelEnabler decides
 * whether the whole object is active.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A small panel for testing builds: a tap on its toggle opens a column of buttons (next and previous level,
/// force a win or a failure, the level editor when the build has it); holding the toggle for a second hides it, or brings a hidden one back.
/// </summary>
public sealed class DevPanel : Component
{
    public const int SORTING_ORDER = 900;
    private const float LONG_PRESS = 1f;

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

        // IsActive is false until settings are linked, so LinkSettings has to run before this for
        // the panel to stay on.
        SceneObject.SetActive(DevPanelEnabler.IsActive);
        if (safeAreaRectTransform != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RegisterRectTransform(safeAreaRectTransform);
        }
    }

    protected override void OnEnable()
    {
        if (canvas != null)
        {
            canvas.Enabled = true;
        }

        // Each activation starts with the column shut, whatever the flag or the container held
        // before.
        CloseColumn();
        DevPanelEnabler.StateChanged += OnStateChanged;
    }

    protected override void OnDisable()
    {
        if (canvas != null)
        {
            canvas.Enabled = false;
        }

        DevPanelEnabler.StateChanged -= OnStateChanged;
        CloseColumn();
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

    /// <summary>The panel in its own canvas over the game's pages, with the game buttons in its column.</summary>
    public static DevPanel Create(Transform? parent = null)
    {
        var canvas = UIFactory.Canvas("Dev Panel", SORTING_ORDER, parent);
        var root = canvas.SceneObject;
        // The root stays inactive while it is assembled: Awake in both components reads fields
        // that are assigned only after AddComponent.
        root.SetActive(false);
        var safe = new SceneObject("Safe Area", root.Transform, rectTransform: true);
        safe.RectTransform!.Stretch();

        var toggle = UIFactory.Button(safe.Transform, "Toggle", "DEV", new Vector2(120, 90), new Color(0.15f, 0.17f, 0.22f, 0.8f), new Color(1f, 0.85f, 0.3f, 1f), radius: 24, fontSize: 40);
        toggle.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20, 330), new Vector2(120, 90), new Vector2(0f, 0.5f));

        var column = new SceneObject("Buttons", safe.Transform, rectTransform: true);
        column.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(20, 270), new Vector2(300, 5 * 100), new Vector2(0f, 1f));
        var buttons = root.AddComponent<DevPanelGameButtons>();
        buttons.nextLevelButton = ColumnButton(column.Transform, "Next Level", 0);
        buttons.prevLevelButton = ColumnButton(column.Transform, "Previous Level", 1);
        buttons.completeLevelButton = ColumnButton(column.Transform, "Win Level", 2);
        buttons.failLevelButton = ColumnButton(column.Transform, "Fail Level", 3);
        buttons.editorButton = ColumnButton(column.Transform, "Level Editor", 4);
        // The editor button has the last row, so switching it off leaves no hole between the
        // others.
        buttons.editorButton.SceneObject.SetActive(SceneManager.HasSceneInBuild(EditorScene.NAME));

        var panel = root.AddComponent<DevPanel>();
        panel.safeAreaRectTransform = safe.RectTransform;
        panel.buttonsContainer = column.RectTransform;
        panel.panelToggleButton = toggle.SceneObject;
        // Awake may switch the root off again when the developer panel is disabled, so the
        // returned panel can be inactive.
        root.SetActive(true);
        return panel;
    }

    private static Button ColumnButton(Transform parent, string label, int row)
    {
        var button = UIFactory.Button(parent, label, label, new Vector2(300, 86), new Color(0.15f, 0.17f, 0.22f, 0.85f), Color.White, radius: 20, fontSize: 40);
        // Rows hang from the top of the column, 100 apart: row 4 sits at -400 and, being 86 high,
        // ends at -486, inside the column's height of 500.
        button.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0, -row * 100), new Vector2(300, 86), new Vector2(0f, 1f));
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
