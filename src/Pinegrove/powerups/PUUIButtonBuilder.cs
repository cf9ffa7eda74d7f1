/*
 * Builds the whole power-up button in code and wires its parts into a PUUIBehavior. Build creates
 * the tile and its overlays while the root is inactive, fills in the behaviour's references, hooks
 * up the click and activates the root last. The caller gets the root object and must still call
 * Initialise on the behaviour, since until then clicks return without effect. Badge and
 * BuildPadlock make the small composite parts.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The stock power-up button: a rounded tile with the icon, a count badge, a "+" badge, and the overlays.</summary>
public static class PUUIButtonBuilder
{
    public static readonly Color BadgeColor = new(0.93f, 0.3f, 0.35f, 1f);
    public static readonly Color BuyColor = new(0.3f, 0.76f, 0.42f, 1f);
    public static readonly Color OutlineColor = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Color BusyColor = new(0.1f, 0.14f, 0.2f, 0.45f);
    public static readonly Color TimerColor = new(0.35f, 0.75f, 1f, 0.55f);
    public static readonly Color LockColor = new(0.55f, 0.58f, 0.64f, 1f);

    public static SceneObject Build(Transform? parent)
    {
        var size = PUUIController.BUTTON_SIZE;
        var background = UIFactory.Image(parent!, "Power Up Button", Color.White, new Vector2(size, size), radius: 44);
        var root = background.SceneObject;
        // Kept inactive until the end, so the root is not live while PUUIBehavior still lacks its
        // references.
        root.SetActive(false);
        background.OutlineWidth = 6;
        background.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        UIFactory.Preferred(background.RectTransform, size, size);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = background;

        // Holds the icon and both badges, so the lock state can hide them together through
        // defaultElementsObjects. The overlays hang on the root and are switched on their own.
        var normal = UIFactory.Container(root.Transform, "Default Elements");
        normal.Stretch();
        var icon = UIFactory.Image(normal, "Icon", Color.White, new Vector2(140, 140));
        // The icon, overlays and labels all give up touches, so that a press goes to the tile,
        // which is the button's target graphic.
        icon.RaycastTarget = false;

        var busy = UIFactory.Image(root.Transform, "Busy", BusyColor, new Vector2(size, size), radius: 44);
        busy.RaycastTarget = false;

        var timer = UIFactory.Container(root.Transform, "Timer");
        timer.Stretch();
        var fill = UIFactory.Image(timer, "Fill", TimerColor, new Vector2(size, size), radius: 44);
        // The filled type is needed for the FillAmount that PUUIBehavior sets while a timer runs;
        // a plain image would not shrink with the time.
        fill.Type = ImageType.Filled;
        fill.FillHorizontal = false;
        fill.RaycastTarget = false;
        // The "10" is replaced by the timer's own text as soon as a display starts.
        var seconds = UIFactory.Label(timer, "Seconds", "10", 84, Color.White, bold: true);
        seconds.OutlineColor = UIArt.TEXT_DARK;
        seconds.RaycastTarget = false;

        // A clear fill leaves just the outline visible, so the icon shows through. The extra 24
        // puts the frame 12 units beyond the tile on each side.
        var outline = UIFactory.Image(root.Transform, "Selected Outline", Color.Clear, new Vector2(size + 24, size + 24), radius: 54);
        outline.OutlineWidth = 12;
        outline.OutlineColor = OutlineColor;
        outline.RaycastTarget = false;

        // The label is kept because Redraw changes the number; the "+" of the buy badge stays
        // fixed, so its label is discarded.
        var amount = Badge(normal, "Amount", BadgeColor, "1", out var amountLabel);
        var buy = Badge(normal, "Buy", BuyColor, "+", out _);

        var locked = UIFactory.Image(root.Transform, "Lock", LockColor, new Vector2(size, size), radius: 44);
        locked.RaycastTarget = false;
        BuildPadlock(locked.Transform);
        var lockLabel = UIFactory.Label(locked.Transform, "Level", "LEVEL 1", 38, Color.White, bold: true);
        lockLabel.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(size - 16, 50), new Vector2(0.5f, 0f));
        // Lets a longer text, such as a three-digit level, shrink to fit the width, but not below
        // the minimum size that follows.
        lockLabel.AutoSize = true;
        lockLabel.MinFontSize = 22;
        lockLabel.RaycastTarget = false;

        // Each reference set here is null-checked by the behaviour, so a forgotten one would make
        // its part stay unchanged without an error.
        var behavior = root.AddComponent<PUUIBehavior>();
        behavior.backgroundImage = background;
        behavior.iconImage = icon;
        behavior.defaultElementsObjects = normal.SceneObject;
        behavior.amountContainerObject = amount;
        behavior.amountText = amountLabel;
        behavior.amountPurchaseObject = buy;
        behavior.busyStateVisualsObject = busy.SceneObject;
        behavior.selectedOutlineObject = outline.SceneObject;
        behavior.timerObject = timer.SceneObject;
        behavior.timerText = seconds;
        behavior.timerBackground = fill;
        behavior.lockStateObject = locked.SceneObject;
        behavior.lockText = lockLabel;
        behavior.button = button;
        button.OnClick += behavior.OnButtonClicked;

        // The overlays start hidden to match the new behaviour's flags, which say neither locked
        // nor timed.
        busy.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(false);
        outline.SceneObject.SetActive(false);
        locked.SceneObject.SetActive(false);
        root.SetActive(true);
        return root;
    }

    private static SceneObject Badge(Transform parent, string name, Color color, string text, out Text label)
    {
        // The radius is half of the 74-unit side, which makes the badge a circle.
        var badge = UIFactory.Image(parent, name, color, new Vector2(74, 74), radius: 37);
        badge.OutlineWidth = 5;
        badge.OutlineColor = Color.White;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(14, 14), new Vector2(74, 74), new Vector2(1f, 1f));
        badge.RaycastTarget = false;
        label = UIFactory.Label(badge.Transform, "Label", text, 44, Color.White, bold: true);
        label.RaycastTarget = false;
        return badge.SceneObject;
    }

    /// <summary>A padlock from a ring-like shackle and a body.</summary>
    private static void BuildPadlock(Transform parent)
    {
        // A clear fill with a thick outline leaves a ring; the radius of 28 is half the width, so
        // its ends are round.
        var shackle = UIFactory.Image(parent, "Shackle", Color.Clear, new Vector2(56, 64), radius: 28);
        shackle.OutlineWidth = 12;
        shackle.OutlineColor = Color.White;
        shackle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(56, 64));
        shackle.RaycastTarget = false;
        var body = UIFactory.Image(parent, "Body", Color.White, new Vector2(84, 64), radius: 12);
        // Measured from the centres, the body spans 6 ± 32, or -26 to 38, and the shackle 38 ± 32,
        // or 6 to 70. They overlap and share one colour, so they read as a single shape; move them
        // together.
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(84, 64));
        body.RaycastTarget = false;
    }
}
