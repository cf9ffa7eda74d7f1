/*
 * Keeps a row of power-up buttons in step with their behaviours and floats a short message after a
 * use. Create builds the bar and its label; Init must follow, as it makes the buttons and records
 * the label's resting place. Until then the button array is empty and the loops over it do
 * nothing. Level start and end, selection and use arrive through the public On... methods, while
 * Update catches other changes through each behaviour's IsDirty flag.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The power-up bar of the in-level page: one button per kind, driven by the power-up service; it also floats
/// the message of a power-up just used.
/// </summary>
public sealed class PUUIController : Component
{
    public const float BAR_HEIGHT = 230f;
    public const float BAR_WIDTH = 1000f;
    public const float BAR_BOTTOM = 60f;
    public const float BUTTON_SIZE = 190f;
    /// <summary>
    /// Four buttons of BUTTON_SIZE with three gaps take 4 * 190 + 3 * 44 = 892 of the 1000 units of
    /// BAR_WIDTH; a fifth would not fit.
    /// </summary>
    public const float BUTTON_SPACING = 44f;

    public RectTransform? containerTransform;
    public Prefab? itemTemplate;
    public RectTransform? floatingTextRectTransform;
    public Text? floatingText;
    public float floatingTextDelay = 1.0f;
    public Ease.Type floatingTextEasing = Ease.Type.QuartOut;
    /// <summary>
    /// Create leaves this false, so on a bar built there the selection handlers change nothing.
    /// </summary>
    public bool showSelectionPanel;
    public SceneObject? selectionPanelObject;
    public Image? selectionIconImage;
    public Text? selectionDescriptionText;
    public Button? selectionCloseButton;

    private PUController? powerUpController;
    private PUUIBehavior[] uiBehaviors = [];
    private float defaultFloatingTextWidth;
    private Vector2 defaultFloatingTextPosition;
    private TweenCase? floatingTextTweenCase;
    private RectTransform? rectTransform;

    public PUUIBehavior[] UIBehaviors => uiBehaviors;

    public PUController? Controller => powerUpController;

    public void Init(PUController controller)
    {
        powerUpController = controller;
        rectTransform = SceneObject.RectTransform;
        if (floatingTextRectTransform != null)
        {
            // Read before any message has floated, while the label is still at rest.
            // SpawnFloatingText returns to these values each time, so repeated messages do not
            // drift upwards.
            defaultFloatingTextPosition = floatingTextRectTransform.AnchoredPosition;
            defaultFloatingTextWidth = floatingTextRectTransform.SizeDelta.X;
        }

        var behaviors = PUController.ActivePowerUps;
        // Has the same length and order as ActivePowerUps. A slot stays null when there is no
        // template or no behaviour, so each loop over the array has to allow for null.
        uiBehaviors = new PUUIBehavior[behaviors.Length];
        for (var i = 0; i < behaviors.Length; i++)
        {
            if (itemTemplate == null || behaviors[i] == null)
            {
                continue;
            }

            var item = itemTemplate.Instantiate<PUUIBehavior>(containerTransform);
            uiBehaviors[i] = item;
            item.Initialise(behaviors[i]);
        }

        if (showSelectionPanel && selectionCloseButton != null)
        {
            selectionCloseButton.OnClick += OnSelectionCloseButtonClicked;
        }
    }

    public void OnLevelLoaded(int levelNumber)
    {
        foreach (var item in uiBehaviors)
        {
            if (item == null)
            {
                continue;
            }

            // A kind that is not active is disabled instead of given a block state, but
            // OnLevelStarted is still sent to both sorts.
            if (item.Behavior != null && item.Behavior.IsActive())
            {
                item.Activate();
                item.SetBlockState(levelNumber);
            }
            else
            {
                item.Disable();
            }

            item.OnLevelStarted(levelNumber);
        }
    }

    public void OnLevelFinished()
    {
        foreach (var item in uiBehaviors)
        {
            if (item?.Behavior == null || !item.Behavior.IsActive())
            {
                continue;
            }

            // The behaviour is reset before its button is redrawn, so the button shows the state
            // after the reset. For a running freeze, this is the call that cancels its timer and
            // gives the countdown back.
            item.Behavior.ResetBehavior();
            item.OnLevelFinished();
            item.Redraw();
        }
    }

    protected override void Update()
    {
        for (var i = 0; i < uiBehaviors.Length; i++)
        {
            var item = uiBehaviors[i];
            // Redraws only the buttons whose behaviour has marked itself changed, not the whole
            // bar on each frame.
            if (item?.Behavior != null && item.Behavior.IsDirty)
            {
                item.Redraw();
            }
        }
    }

    public void OnPowerUpSelected(PUBehavior selectedPU)
    {
        if (showSelectionPanel && selectionPanelObject != null)
        {
            selectionPanelObject.SetActive(true);
            if (selectionIconImage != null)
            {
                selectionIconImage.Sprite = selectedPU.Settings?.icon;
            }

            if (selectionDescriptionText != null)
            {
                // A behaviour without settings clears the text, so the description of the previous
                // selection does not linger.
                selectionDescriptionText.Value = selectedPU.Settings?.description ?? string.Empty;
            }
        }
    }

    public void OnPowerUpUnselected(PUBehavior selectedPU)
    {
        if (showSelectionPanel)
        {
            selectionPanelObject?.SetActive(false);
        }
    }

    private void OnSelectionCloseButtonClicked()
    {
        // Hides the panel directly, then has the service drop the selection, so that closing the
        // panel also cancels the chosen power-up.
        selectionPanelObject?.SetActive(false);
        PUController.UnselectPowerUp();
    }

    public void OnPowerUpUsed(PUBehavior powerUpBehavior)
    {
        // Redraws the whole bar, not just the button that was used. A null or empty message floats
        // nothing.
        RedrawPanels();
        var message = powerUpBehavior.GetFloatingMessage();
        if (!string.IsNullOrEmpty(message))
        {
            SpawnFloatingText(message);
        }
    }

    public void RedrawPanels()
    {
        foreach (var item in uiBehaviors)
        {
            item?.Redraw();
        }
    }

    /// <summary>
    /// Returns the first button whose settings carry the kind, or null when there is none, which
    /// HidePanel and ShowPanel accept as nothing to do. Empty slots and buttons without settings
    /// are skipped.
    /// </summary>
    public PUUIBehavior? GetPanel(PUType puType)
    {
        foreach (var item in uiBehaviors)
        {
            if (item?.Settings != null && item.Settings.type == puType)
            {
                return item;
            }
        }

        return null;
    }

    public void SpawnFloatingText(string text)
    {
        if (floatingTextRectTransform == null || floatingText == null)
        {
            return;
        }

        // The earlier message's tween would go on moving the box and then hide it while the new
        // text is showing.
        floatingTextTweenCase.KillActive();
        floatingTextRectTransform.SceneObject.SetActive(true);
        floatingText.Value = text;
        // The text has to be set before this, because the preferred height depends on it. The
        // width stays as recorded in Init and only the height follows the message.
        floatingTextRectTransform.SizeDelta = new Vector2(defaultFloatingTextWidth, floatingText.PreferredHeight);
        floatingTextRectTransform.AnchoredPosition = defaultFloatingTextPosition;
        if (!Tween.IsInitialized)
        {
            return;
        }

        // Here floatingTextDelay is the length of the rise, not a wait before it: at 1 the box
        // climbs 50 units in one second and is then hidden.
        floatingTextTweenCase = floatingTextRectTransform
            .DOAnchoredPosition(defaultFloatingTextPosition + new Vector2(0f, 50f), floatingTextDelay)
            .SetEasing(floatingTextEasing)
            .OnComplete(HideFloatingText);
    }

    private void HideFloatingText() => floatingTextRectTransform?.SceneObject.SetActive(false);

    public void HidePanels()
    {
        foreach (var item in uiBehaviors)
        {
            item?.SceneObject.SetActive(false);
        }
    }

    public void HidePanel(PUType puType) => GetPanel(puType)?.SceneObject.SetActive(false);

    public void ShowPanels()
    {
        foreach (var item in uiBehaviors)
        {
            // Buttons disabled for the level stay hidden, so HidePanels followed by ShowPanels
            // does not bring back a kind that is not active.
            if (item != null && item.IsActive)
            {
                item.SceneObject.SetActive(true);
            }
        }
    }

    public void ShowPanel(PUType puType)
    {
        var item = GetPanel(puType);
        if (item != null && item.IsActive)
        {
            item.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Stops a rise still in progress, which would otherwise go on to move and hide a label that
    /// may be gone.
    /// </summary>
    protected override void OnDestroy() => floatingTextTweenCase.KillActive();

    /// <summary>Builds the bar along the bottom of the in-level page, above the safe area's lower edge.</summary>
    public static PUUIController Create(Transform parent)
    {
        var bar = new SceneObject("Power Up Bar", parent, rectTransform: true);
        // The bar stays off until the controller's fields are assigned, so the component does not
        // go live half wired.
        bar.SetActive(false);
        bar.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, BAR_BOTTOM), new Vector2(BAR_WIDTH, BAR_HEIGHT), new Vector2(0.5f, 0f));
        var row = UIFactory.Container(bar.Transform, "Buttons");
        row.Stretch();
        UIFactory.Row(row, BUTTON_SPACING, TextAnchor.MiddleCenter);

        var floatBox = UIFactory.Container(bar.Transform, "Floating Text");
        floatBox.Place(new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(700f, 80f), new Vector2(0.5f, 0f));
        var floatLabel = UIFactory.Label(floatBox, "Text", string.Empty, 60, Color.White, bold: true);
        floatLabel.OutlineColor = UIArt.TEXT_DARK;
        floatLabel.RaycastTarget = false;
        floatBox.SceneObject.SetActive(false);

        var controller = bar.AddComponent<PUUIController>();
        controller.containerTransform = row;
        // Init makes each button from this template; without one, all slots would stay empty.
        controller.itemTemplate = new Prefab("Power Up Button", PUUIButtonBuilder.Build);
        // The box is what moves, resizes and hides; the label is its child and only receives the
        // text.
        controller.floatingTextRectTransform = floatBox;
        controller.floatingText = floatLabel;
        bar.SetActive(true);
        return controller;
    }
}
