/*
 * Builds the map element of each level type from code, for entries that come without a template.
 * Fill finds or adds the entry of each LevelType and stores a Prefab in it; the Prefab calls
 * Build, which assembles the plate, its marks and the MapLevelBehavior that later switches them.
 * Fill has to run before MapLevelData.Init, which makes no pool for an entry whose template is
 * null.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The map element of each level type, built in code: a round plate with its number, a check once played, a padlock ahead.</summary>
public static class MapTemplates
{
    /// <summary>
    /// The plate, shadow and shine scale with this, but the check, padlock, icon and label sit at
    /// fixed offsets that fit 170. The check at (62, 58), for example, is about 85 from the centre,
    /// right on the rim; a new size needs those offsets moved too.
    /// </summary>
    public const float PLATE_SIZE = 170f;

    private static readonly Color PLATE_RIM = Color.White;
    private static readonly Color SHADOW = new(0.1f, 0.22f, 0.16f, 0.35f);
    private static readonly Color NUMBER_OUTLINE = new(0.1f, 0.2f, 0.16f, 0.9f);
    private static readonly Color LOCK = new(0.38f, 0.42f, 0.48f, 1f);
    private static readonly Color CHECK = new(0.22f, 0.62f, 0.33f, 1f);
    private static readonly Color HARD_CURRENT = new(0.86f, 0.27f, 0.36f, 1f);
    private static readonly Color HARD_FINISHED = new(0.95f, 0.58f, 0.3f, 1f);
    private static readonly Color HARD_CLOSED = new(0.62f, 0.55f, 0.66f, 1f);

    /// <summary>Gives every entry of the database without a template the built one, adding an entry for a type it lacks.</summary>
    public static void Fill(LevelDatabase database)
    {
        foreach (var type in Enum.GetValues<LevelType>())
        {
            MapLevelData? entry = null;
            foreach (var e in database.mapLevelDatas)
            {
                if (e.levelType == type)
                {
                    // The first entry of a type wins; a second one of the same type is passed over
                    // and gets no template here.
                    entry = e;
                    break;
                }
            }

            if (entry == null)
            {
                entry = new MapLevelData { levelType = type, lable = type.ToString() };
                database.mapLevelDatas = [.. database.mapLevelDatas, entry];
            }

            entry.template ??= Create(entry);
        }
    }

    /// <summary>
    /// The lambda holds the entry itself, so its icon, colours and lable are read when Build runs
    /// and not when Create is called.
    /// </summary>
    public static Prefab Create(MapLevelData data) => new("Map Level " + data.levelType, parent => Build(parent, data));

    private static SceneObject Build(Transform? parent, MapLevelData data)
    {
        // Any type but Normal counts as hard, so a newly added LevelType gets the hard colours,
        // icon and label without further code.
        var hard = data.levelType != LevelType.Normal;
        var root = new SceneObject("Map Level", parent, rectTransform: true);
        // Inactive while the parts are attached: if Awake ran at AddComponent, it would find
        // button null and skip the OnClick subscription, and the level would not answer a press.
        root.SetActive(false);
        root.RectTransform!.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(PLATE_SIZE + 40, PLATE_SIZE + 40));
        var t = root.Transform;

        var shadow = UIFactory.Image(t, "Shadow", SHADOW, new Vector2(PLATE_SIZE, PLATE_SIZE * 0.9f), radius: PLATE_SIZE * 0.45f);
        // The shadow is 153 high and 14 lower than the plate, so its bottom lies at -90.5 against
        // the plate's -85 and a thin edge shows beneath.
        shadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -14), new Vector2(PLATE_SIZE, PLATE_SIZE * 0.9f));
        shadow.RaycastTarget = false;

        var back = UIFactory.Image(t, "Back", Color.White, new Vector2(PLATE_SIZE, PLATE_SIZE), radius: PLATE_SIZE / 2);
        back.OutlineWidth = 10;
        back.OutlineColor = hard ? data.iconColor : PLATE_RIM;
        back.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PLATE_SIZE, PLATE_SIZE));
        // The plate is the press area: the other images and labels of the element switch
        // RaycastTarget off so they do not take the press from it.
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;

        // A soft highlight on the upper half gives the plate some roundness.
        var shine = UIFactory.Image(back.Transform, "Shine", new Color(1f, 1f, 1f, 0.22f), new Vector2(PLATE_SIZE * 0.7f, PLATE_SIZE * 0.34f), radius: PLATE_SIZE * 0.17f);
        shine.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(PLATE_SIZE * 0.7f, PLATE_SIZE * 0.34f), new Vector2(0.5f, 1f));
        shine.RaycastTarget = false;

        var number = UIFactory.Label(back.Transform, "Number", "1", 76, Color.White, bold: true);
        number.OutlineColor = NUMBER_OUTLINE;
        number.RectTransform.Stretch(10, 10, 10, 10);
        number.AutoSize = true;
        number.MinFontSize = 40;
        number.RaycastTarget = false;

        var map = root.AddComponent<MapLevelBehavior>();
        map.levelNumber = number;
        map.backImage = back;
        map.button = button;
        // Init shows the check on a finished level and the padlock on a locked one; the current
        // level has neither. A locked level also hides its number, which leaves the middle of the
        // plate to the padlock.
        map.finishedMark = BuildCheck(t);
        map.lockedMark = BuildPadlock(back.Transform);
        if (hard)
        {
            map.currentColor = HARD_CURRENT;
            map.finishedColor = HARD_FINISHED;
            map.closedColor = HARD_CLOSED;
            BuildHardIcon(t, data);
        }

        // Awake runs on activation: the element wakes with its parts wired.
        root.SetActive(true);
        return root;
    }

    /// <summary>A white badge with a green tick, at the plate's upper right.</summary>
    private static SceneObject BuildCheck(Transform parent)
    {
        var badge = UIFactory.Image(parent, "Finished", Color.White, new Vector2(70, 70), radius: 35);
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(62, 58), new Vector2(70, 70));
        badge.OutlineWidth = 5;
        badge.OutlineColor = CHECK;
        badge.RaycastTarget = false;
        // The short bar leans left and the long one right; their lower ends overlap about 14 below
        // the badge's centre and form the corner of the tick.
        Bar(badge.Transform, "Short", CHECK, new Vector2(-9, -4), new Vector2(12, 26), 45);
        Bar(badge.Transform, "Long", CHECK, new Vector2(7, 2), new Vector2(12, 44), -40);
        return badge.SceneObject;
    }

    /// <summary>A padlock: a ring for the shackle over a rounded body with a keyhole.</summary>
    private static SceneObject BuildPadlock(Transform parent)
    {
        var padlock = new SceneObject("Locked", parent, rectTransform: true);
        padlock.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(90, 100));
        // Only the outline is visible, so the plate shows through the ring. It reaches from -14 to
        // 50 and the body from -45 to 13, so the body, made later, hides its lower end.
        var shackle = UIFactory.Image(padlock.Transform, "Shackle", Color.Clear, new Vector2(56, 64), radius: 28);
        shackle.OutlineWidth = 11;
        shackle.OutlineColor = LOCK;
        shackle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(56, 64));
        shackle.RaycastTarget = false;
        var body = UIFactory.Image(padlock.Transform, "Body", LOCK, new Vector2(80, 58), radius: 12);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(80, 58));
        body.RaycastTarget = false;
        var hole = UIFactory.Image(body.Transform, "Keyhole", new Color(0.86f, 0.88f, 0.9f, 1f), new Vector2(14, 22), radius: 7);
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 22));
        hole.RaycastTarget = false;
        return padlock;
    }

    /// <summary>The type's icon over the plate (a flame for hard levels) and its label under it, in the type's colours.</summary>
    private static void BuildHardIcon(Transform parent, MapLevelData data)
    {
        var icon = new SceneObject("Icon", parent, rectTransform: true);
        icon.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(-64, 62), new Vector2(64, 64));
        // Resizes what is put under the icon object; the label plate hangs on the parent and keeps
        // its size.
        icon.Transform.LocalScale = new Vector3(data.iconScale, data.iconScale, 1f);
        if (data.icon != null)
        {
            var image = UIFactory.Image(icon.Transform, "Image", data.iconColor, new Vector2(64, 64), sprite: data.icon);
            image.RaycastTarget = false;
        }
        else
        {
            var rim = UIFactory.Image(icon.Transform, "Badge", Color.White, new Vector2(64, 64), radius: 32);
            rim.RaycastTarget = false;
            // A square turned by 45 degrees stands on its corner and gives the flame its tip; the
            // rounder core, set lower, widens the foot.
            Bar(icon.Transform, "Flame", data.iconColor, new Vector2(0, 4), new Vector2(30, 30), 45, 8);
            var core = UIFactory.Image(icon.Transform, "Core", data.iconColor, new Vector2(34, 30), radius: 15);
            core.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(34, 30));
            core.RaycastTarget = false;
            var glow = UIFactory.Image(icon.Transform, "Glow", new Color(1f, 0.86f, 0.45f, 1f), new Vector2(14, 16), radius: 7);
            glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(14, 16));
            glow.RaycastTarget = false;
        }

        // An empty lable leaves the plate out. An entry added by Fill carries the type's name, so
        // that name appears here in capitals.
        if (data.lable.Length > 0)
        {
            var plate = UIFactory.Image(parent, "Label Plate", data.iconColor, new Vector2(150, 52), radius: 26);
            plate.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -92), new Vector2(150, 52));
            plate.OutlineWidth = 4;
            plate.OutlineColor = Color.White;
            plate.RaycastTarget = false;
            var label = UIFactory.Label(plate.Transform, "Label", data.lable.ToUpperInvariant(), 36, data.textColor, bold: true);
            label.RectTransform.Stretch();
            label.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The bar turns about its own centre, so at is its middle whatever the angle; positive angles
    /// turn counter-clockwise. The default radius is half of a 12 wide stroke and rounds its ends
    /// fully.
    /// </summary>
    internal static Image Bar(Transform parent, string name, Color color, Vector2 at, Vector2 size, float angle, float radius = 6)
    {
        var bar = UIFactory.Image(parent, name, color, size, radius: radius);
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        bar.Transform.LocalRotation = Mathf.Euler(0, 0, angle);
        bar.RaycastTarget = false;
        return bar;
    }
}
