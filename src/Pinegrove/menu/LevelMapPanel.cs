/*
 * Builds the menu's scrolling level map inside one tall content panel and hides the decoration far
 * from the view. Create makes the object tree, Init takes the level database and sets up its
 * element pools, and Show then fits the map to the player's progress. Show rebuilds only when the
 * number of levels changes; otherwise it re-initialises the elements and recolours the stones in
 * place. PathPoint is the shared geometry: elements, stones and decoration take their height from
 * it, and LateUpdate inverts that height to find the levels near the view.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The scrolling level map of the menu: a stepping-stone path winding up a meadow, one element per level taken
/// from its type's pool, with trees, bushes, flowers and ponds along the way. It opens on the current level.
/// </summary>
public sealed class LevelMapPanel : Component
{
    public const float STEP_Y = 250f;
    /// <summary>
    /// The path swings this far to either side of the middle. The sine advances 0.8 radians a
    /// level, so a full left-right wave takes about 7.9 levels.
    /// </summary>
    public const float AMPLITUDE = 240f;
    /// <summary>
    /// Height of level 0 above the bottom of the content. LateUpdate subtracts it again to turn a
    /// height back into a level index, so both uses must stay in step.
    /// </summary>
    public const float BOTTOM_PAD = 560f;
    public const float TOP_PAD = 760f;

    /// <summary>Levels shown past the current one once the authored ones have run out.</summary>
    public const int LEVELS_AHEAD = 4;

    /// <summary>
    /// Also the divisor that maps a stone's index back to its step in Show, which relies on
    /// AddStones adding exactly this many for each step.
    /// </summary>
    private const int STONES_PER_STEP = 5;

    private static readonly Color MEADOW_PATCH = new(0.5f, 0.77f, 0.45f, 0.55f);
    private static readonly Color MEADOW_LIGHT = new(0.8f, 0.93f, 0.6f, 0.5f);
    private static readonly Color STONE = new(0.97f, 0.9f, 0.72f, 1f);
    private static readonly Color STONE_DONE = new(1f, 0.84f, 0.4f, 1f);
    private static readonly Color STONE_SHADOW = new(0.33f, 0.52f, 0.3f, 0.45f);
    private static readonly Color BUSH = new(0.29f, 0.6f, 0.33f, 1f);
    private static readonly Color BUSH_LIGHT = new(0.42f, 0.72f, 0.4f, 1f);
    private static readonly Color WATER = new(0.42f, 0.74f, 0.9f, 1f);
    private static readonly Color WATER_LIGHT = new(0.7f, 0.89f, 0.97f, 1f);
    private static readonly Color ROCK = new(0.7f, 0.72f, 0.74f, 1f);
    private static readonly Color[] FLOWERS = [new(1f, 0.5f, 0.6f, 1f), new(1f, 0.92f, 0.4f, 1f), new(0.75f, 0.6f, 1f, 1f), Color.White];

    private readonly List<MapLevelBehavior> elements = new();
    /// <summary>
    /// In path order from the bottom, STONES_PER_STEP for each gap between two levels; Show colours
    /// them by position in this list.
    /// </summary>
    private readonly List<Image> stones = new();
    private readonly List<RectTransform> layers = new();
    /// <summary>
    /// Indexed by level. Each entry holds that level's ground and decor slices and, except for the
    /// last level, its path slice, so they can be switched together.
    /// </summary>
    private readonly List<List<SceneObject>> slices = new();
    private Transform? poolHolder;
    private ScrollRect? scroll;
    private RectTransform? content;
    private LevelDatabase? database;
    /// <summary>
    /// The level count of the last Build. It starts at 0, and LevelCount gives at least
    /// LEVELS_AHEAD for a reached index of 0 or more, so the first Show builds.
    /// </summary>
    private int builtCount;

    public ScrollRect? Scroll => scroll;

    public RectTransform? Content => content;

    public IReadOnlyList<MapLevelBehavior> Elements => elements;

    /// <summary>
    /// Searches the elements for the flag on each call; null until Show has filled the list, or
    /// when no element is flagged.
    /// </summary>
    public MapLevelBehavior? Current
    {
        get
        {
            foreach (var e in elements)
            {
                if (e.isCurrent)
                {
                    return e;
                }
            }

            return null;
        }
    }

    public static LevelMapPanel Create(Transform parent)
    {
        var root = new SceneObject("Level Map", parent, rectTransform: true);
        root.RectTransform!.Stretch();
        var panel = root.AddComponent<LevelMapPanel>();
        var scroll = root.AddComponent<ScrollRect>();
        var viewport = UIFactory.Panel(root.Transform, "Viewport", Color.Clear);
        viewport.RectTransform.Stretch();
        scroll.Viewport = viewport.RectTransform;
        var content = new SceneObject("Content", viewport.Transform, rectTransform: true).RectTransform!;
        // Anchored and pivoted on the bottom edge, so heights count upward from the first level
        // and scrolling up the map moves the content to a negative Y. LateUpdate depends on this
        // sign.
        content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        content.SizeDelta = new Vector2(0, 1920);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Elastic;
        // Elements waiting in their pools stay here, out of the map's layers.
        var holder = new SceneObject("Map Pool", root.Transform, rectTransform: true);
        // An inactive parent keeps whatever is parked under it inactive in the scene, whatever its
        // own active flag says.
        holder.SetActive(false);
        panel.poolHolder = holder.Transform;
        panel.scroll = scroll;
        panel.content = content;
        return panel;
    }

    /// <summary>The place of level i on the path, from the bottom of the map.</summary>
    public static Vector2 PathPoint(float i) => new(AMPLITUDE * MathF.Sin(i * 0.8f), BOTTOM_PAD + i * STEP_Y);

    /// <summary>How many levels the map holds for a player who has reached the given index.</summary>
    public static int LevelCount(LevelDatabase? database, int maxReachedLevelIndex) =>
        Math.Max(database?.AmountOfLevels ?? 0, maxReachedLevelIndex + LEVELS_AHEAD);

    /// <summary>
    /// Call before Show, which reads the database for the level count, types and pools. With no
    /// database the map still works: each level counts as Normal and its element is made from a
    /// template.
    /// </summary>
    public void Init(LevelDatabase? levelDatabase)
    {
        database = levelDatabase;
        if (database != null)
        {
            MapTemplates.Fill(database);
            // Without the pool manager the entries are not initialised here; TakeElement
            // instantiates the template for an entry that has no pool.
            if (PoolManager.IsInitialized)
            {
                foreach (var entry in database.mapLevelDatas)
                {
                    entry.Init(poolHolder);
                }
            }
        }
    }

    /// <summary>Lays the map out for the player's progress and scrolls it to the current level.</summary>
    public void Show(int maxReachedLevelIndex)
    {
        // With 20 authored levels the count stays 20 up to reached index 16; at 18 it becomes 18 +
        // 4 = 22 and the map is rebuilt.
        var count = LevelCount(database, maxReachedLevelIndex);
        if (count != builtCount)
        {
            Build(count);
        }

        for (var i = 0; i < elements.Count; i++)
        {
            elements[i].Init(i, maxReachedLevelIndex);
        }

        for (var i = 0; i < stones.Count; i++)
        {
            // Integer division gives the level a stone's step starts from. With reached index 2,
            // stones 0 to 9 (steps 0 and 1) are done and stone 10 gives 10 / 5 = 2, which is not.
            stones[i].Color = i / STONES_PER_STEP < maxReachedLevelIndex ? STONE_DONE : STONE;
        }

        ScrollToCurrent();
    }

    public void ScrollToCurrent()
    {
        if (scroll != null && Current is { } current)
        {
            scroll.ScrollTo(current.SceneObject.RectTransform!, 0.55f);
        }
    }

    private void Build(int count)
    {
        // Must come before the layers are destroyed: the elements are children of the Levels layer
        // and would be destroyed with it instead of going back to the holder.
        ReleaseElements();
        foreach (var layer in layers)
        {
            SceneObject.Destroy(layer.SceneObject);
        }

        layers.Clear();
        slices.Clear();

        stones.Clear();
        builtCount = count;
        // From level 0 to the last there are count - 1 steps; 10 levels give 560 + 9 * 250 + 760 =
        // 3570.
        var height = BOTTOM_PAD + (count - 1) * STEP_Y + TOP_PAD;
        content!.SizeDelta = new Vector2(0, height);

        var ground = Layer("Ground");
        var decor = Layer("Decor");
        var path = Layer("Path");
        var levels = Layer("Levels");

        for (var i = 0; i < count; i++)
        {
            AddGround(Slice(ground, i), i);
            AddDecor(Slice(decor, i), i);
            // The last level has no stones, as no step leads on from it.
            if (i < count - 1)
            {
                AddStones(Slice(path, i), i);
            }
        }

        // New slices all start active, so the remembered range must say so. A range left from the
        // previous build could equal the next computed one, and LateUpdate would then return early
        // with everything still drawn.
        firstShown = 0;
        lastShown = count - 1;

        for (var i = 0; i < count; i++)
        {
            var element = TakeElement(TypeOf(i), levels);
            if (element == null)
            {
                continue;
            }

            element.SceneObject.RectTransform!.Place(new Vector2(0.5f, 0f), PathPoint(i), new Vector2(MapTemplates.PLATE_SIZE + 40, MapTemplates.PLATE_SIZE + 40));
            elements.Add(element);
        }
    }

    /// <summary>The part of a layer that belongs to level i, so what is far out of view can be left undrawn.</summary>
    private Transform Slice(Transform layer, int i)
    {
        var slice = new SceneObject("Level " + (i + 1), layer, rectTransform: true);
        // Stretched over the whole layer, so a position from PathPoint means the same in each
        // slice.
        slice.RectTransform!.Stretch();
        while (slices.Count <= i)
        {
            slices.Add(new List<SceneObject>(3));
        }

        slices[i].Add(slice);
        return slice.Transform;
    }

    // Decoration reaches about this far from its level's place on the path.
    private const float SLICE_REACH = 520f;

    private int firstShown;
    private int lastShown = -1;

    /// <summary>Draws only the decoration of the levels near the view: the map holds many more than fit on the screen.</summary>
    protected override void LateUpdate()
    {
        // The check for no slices also protects the clamps below: Math.Clamp throws when its upper
        // bound, here -1, is under its lower one.
        if (content == null || slices.Count == 0 || SceneObject.RectTransform is not { } view)
        {
            return;
        }

        // The visible band in content heights, widened by SLICE_REACH and turned into level
        // indices. With the content at Y -2000 and a view 1920 high, the band is 2000 to 3920:
        // first is floor(920 / 250) = 3 and last is ceil(3880 / 250) = 16.
        var bottom = -content.AnchoredPosition.Y;
        var top = bottom + view.Rect.Height;
        var first = Math.Clamp((int)MathF.Floor((bottom - SLICE_REACH - BOTTOM_PAD) / STEP_Y), 0, slices.Count - 1);
        var last = Math.Clamp((int)MathF.Ceiling((top + SLICE_REACH - BOTTOM_PAD) / STEP_Y), 0, slices.Count - 1);
        // Scrolling within the same range touches no objects; slices are switched only when an end
        // of the range moves.
        if (first == firstShown && last == lastShown)
        {
            return;
        }

        firstShown = first;
        lastShown = last;
        for (var i = 0; i < slices.Count; i++)
        {
            var shown = i >= first && i <= last;
            foreach (var slice in slices[i])
            {
                if (slice.ActiveSelf != shown)
                {
                    slice.SetActive(shown);
                }
            }
        }
    }

    /// <summary>Whether the decoration around level i is drawn now.</summary>
    public bool IsDecorationShown(int i) => i >= 0 && i < slices.Count && slices[i].Count > 0 && slices[i][0].ActiveSelf;

    private RectTransform Layer(string name)
    {
        var layer = new SceneObject(name, content, rectTransform: true).RectTransform!;
        layer.Stretch();
        layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Levels past the authored ones, which LevelCount adds, have no database entry and fall back
    /// to Normal.
    /// </summary>
    private LevelType TypeOf(int index) => database?.GetLevel(index)?.type ?? LevelType.Normal;

    private MapLevelBehavior? TakeElement(LevelType type, Transform parent)
    {
        MapLevelData? data = null;
        if (database != null)
        {
            foreach (var e in database.mapLevelDatas)
            {
                if (e.levelType == type)
                {
                    data = e;
                    break;
                }
            }
        }

        // A type without an entry gets a temporary one with no pool, so its element is
        // instantiated from a newly created template.
        data ??= new MapLevelData { levelType = type };
        // Stored on the entry, so later elements of the same type reuse the template.
        data.template ??= MapTemplates.Create(data);
        var obj = data.pool?.GetPooledObject() ?? data.template.Instantiate(parent);
        // A pooled object may still hang under the holder; this moves it into the Levels layer,
        // keeping its local placement.
        obj.Transform.SetParent(parent, false);
        return obj.GetComponent<MapLevelBehavior>();
    }

    /// <summary>
    /// Switches the elements off and parks them under the holder, out of reach of the layers'
    /// destruction. Elements already destroyed are skipped.
    /// </summary>
    private void ReleaseElements()
    {
        foreach (var e in elements)
        {
            if (!e.SceneObject.IsDestroyed)
            {
                e.SceneObject.SetActive(false);
                e.Transform.SetParent(poolHolder, false);
            }
        }

        elements.Clear();
    }

    /// <summary>A steady, seeded scatter so the map looks the same on every visit.</summary>
    private static float Hash(int i, int salt)
    {
        // The int products can pass the int range; in C#'s default unchecked context they wrap,
        // which is harmless here because only the mixed bits matter.
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Runs from 0 to 1 with both ends included, so a caller that scales it to an index must
        // allow for exactly 1.
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private void AddStones(Transform parent, int i)
    {
        for (var k = 1; k <= STONES_PER_STEP; k++)
        {
            // Sixths of the step, 1/6 to 5/6, so no stone lands on a level's own place.
            var p = PathPoint(i + k / (float)(STONES_PER_STEP + 1));
            // k stays below 7, so i * 7 + k differs for each stone and widths vary between 46 and
            // 56.
            var size = new Vector2(46 + 10 * Hash(i * 7 + k, 1), 32);
            var shadow = UIFactory.Image(parent, "Stone Shadow", STONE_SHADOW, size, radius: 16);
            shadow.RectTransform.Place(new Vector2(0.5f, 0f), p + new Vector2(0, -6), size);
            shadow.RaycastTarget = false;
            var stone = UIFactory.Image(parent, "Stone", STONE, size, radius: 16);
            stone.RectTransform.Place(new Vector2(0.5f, 0f), p, size);
            stone.RaycastTarget = false;
            stones.Add(stone);
        }
    }

    private static void AddGround(Transform parent, int i)
    {
        if (i % 2 != 0)
        {
            return;
        }

        // Only even levels get here: 0, 4, 8 put the patch on the left and 2, 6, 10 on the right.
        // The lighter colour falls on multiples of 8, hence on the left.
        var side = i % 4 == 0 ? -1f : 1f;
        var size = 620 + 260 * Hash(i, 2);
        // The radius is half the patch's height (0.31 against 0.62 of the width), which rounds its
        // ends fully.
        var patch = UIFactory.Image(parent, "Meadow", i % 8 == 0 ? MEADOW_LIGHT : MEADOW_PATCH, new Vector2(size, size * 0.62f), radius: size * 0.31f);
        patch.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(side * (360 + 120 * Hash(i, 3)), PathPoint(i).Y + 40), new Vector2(size, size * 0.62f));
        patch.RaycastTarget = false;
    }

    private static void AddDecor(Transform parent, int i)
    {
        // Opposite the path's swing, where there is room.
        var x = PathPoint(i).X;
        // Level 0 sits exactly in the middle (X = 0) and gets its decoration on the right.
        var side = x > 0 ? -1f : 1f;
        var at = new Vector2(side * (300 + 150 * Hash(i, 4)), PathPoint(i).Y + 60 * (Hash(i, 5) - 0.5f));
        // Gives 0 to 3, or 4 when the hash is exactly 1; the 4 ends in the flowers branch with 2.
        // Pines take two of the values, so they come up more often.
        var kind = (int)(Hash(i, 6) * 4);
        // Levels 5, 12, 19 and so on get a pond whatever their kind.
        if (i % 7 == 5)
        {
            Pond(parent, at);
        }
        else if (kind == 0 || kind == 3)
        {
            var pine = new SceneObject("Pine Spot", parent, rectTransform: true);
            pine.RectTransform!.Place(new Vector2(0.5f, 0f), at, new Vector2(10, 10));
            LoadingScene.BuildPine(pine.Transform, Vector2.Zero, 0.42f + 0.14f * Hash(i, 7));
            LoadingScene.BuildPine(pine.Transform, new Vector2(side * -110, -50), 0.3f);
        }
        else if (kind == 1)
        {
            Bush(parent, at);
            Rock(parent, at + new Vector2(side * 130, -40));
        }
        else
        {
            Flowers(parent, at, i);
        }

        // Small flowers by the path.
        Flowers(parent, PathPoint(i + 0.5f) + new Vector2(side * -150, 0), i + 100);
    }

    private static void Pond(Transform parent, Vector2 at)
    {
        var water = UIFactory.Image(parent, "Pond", WATER, new Vector2(250, 130), radius: 65);
        water.OutlineWidth = 8;
        water.OutlineColor = new Color(0.86f, 0.8f, 0.62f, 1f);
        water.RectTransform.Place(new Vector2(0.5f, 0f), at, new Vector2(250, 130));
        water.RaycastTarget = false;
        var glint = UIFactory.Image(water.Transform, "Glint", WATER_LIGHT, new Vector2(90, 22), radius: 11);
        glint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-30, 22), new Vector2(90, 22));
        glint.RaycastTarget = false;
        var pad = UIFactory.Image(water.Transform, "Lily Pad", new Color(0.36f, 0.66f, 0.38f, 1f), new Vector2(40, 28), radius: 14);
        pad.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(55, -20), new Vector2(40, 28));
        pad.RaycastTarget = false;
    }

    private static void Bush(Transform parent, Vector2 at)
    {
        var bush = new SceneObject("Bush", parent, rectTransform: true);
        bush.RectTransform!.Place(new Vector2(0.5f, 0f), at, new Vector2(200, 120));
        Blob(bush.Transform, BUSH, new Vector2(-50, -10), 100);
        Blob(bush.Transform, BUSH, new Vector2(50, -10), 100);
        Blob(bush.Transform, BUSH_LIGHT, new Vector2(0, 20), 120);
        Blob(bush.Transform, new Color(0.95f, 0.35f, 0.4f, 1f), new Vector2(-20, 40), 18);
        Blob(bush.Transform, new Color(0.95f, 0.35f, 0.4f, 1f), new Vector2(30, 20), 18);
    }

    private static void Rock(Transform parent, Vector2 at)
    {
        var rock = UIFactory.Image(parent, "Rock", ROCK, new Vector2(80, 54), radius: 24);
        rock.RectTransform.Place(new Vector2(0.5f, 0f), at, new Vector2(80, 54));
        rock.RaycastTarget = false;
        Blob(rock.Transform, new Color(0.84f, 0.86f, 0.88f, 1f), new Vector2(-10, 10), 26);
    }

    private static void Flowers(Transform parent, Vector2 at, int seed)
    {
        for (var k = 0; k < 3; k++)
        {
            // Up to 70 to each side and 40 up or down. The salts 10, 20 and 30 plus k keep the two
            // offsets and the colour independent of each other.
            var p = at + new Vector2(70 * (Hash(seed, 10 + k) - 0.5f) * 2, 40 * (Hash(seed, 20 + k) - 0.5f) * 2);
            // The remainder guards the hash of exactly 1, which would index one past the end of
            // the array; it wraps to the first colour.
            var color = FLOWERS[(int)(Hash(seed, 30 + k) * FLOWERS.Length) % FLOWERS.Length];
            var flower = UIFactory.Image(parent, "Flower", color, new Vector2(22, 22), radius: 11);
            flower.RectTransform.Place(new Vector2(0.5f, 0f), p, new Vector2(22, 22));
            flower.RaycastTarget = false;
            Blob(flower.Transform, new Color(1f, 0.85f, 0.3f, 1f), Vector2.Zero, 8);
        }
    }

    private static void Blob(Transform parent, Color color, Vector2 at, float size)
    {
        var blob = UIFactory.Image(parent, "Blob", color, new Vector2(size, size), radius: size / 2);
        blob.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(size, size));
        blob.RaycastTarget = false;
    }

    protected override void OnDestroy()
    {
        // The entries belong to the database rather than to this object's children, so they are
        // released here explicitly.
        if (database != null)
        {
            foreach (var entry in database.mapLevelDatas)
            {
                entry.Destroy();
            }
        }
    }
}
