/*
 * Spawns short-lived texts by name from pools, one pool per configured case. Init registers the
 * controller in the current world's ScreensState and links each valid case under the hash of its
 * name. The static spawn methods find the controller through that shared state, take a copy from
 * the case's pool, place it and activate it, so before Init they only return null. Unload returns
 * the copies but keeps the pools, while OnDestroy destroys the pools and withdraws the
 * registration.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>One named kind of floating text: its template and the pool of its copies.</summary>
public sealed class FloatingTextCase
{
    public string name = string.Empty;

    /// <summary>The text object's template; its root carries a <see cref="FloatingTextBaseBehavior"/>.</summary>
    public Prefab? floatingTextBehavior;

    /// <summary>Where the pooled copies live; may be empty.</summary>
    public Transform? objectsContainer;

    private Pool? floatingTextPool;

    public string Name => name;

    public Prefab? FloatingTextBehavior => floatingTextBehavior;

    public Transform? ObjectsContainer => objectsContainer;

    public Pool? FloatingTextPool => floatingTextPool;

    /// <summary>
    /// Init calls this only once a case has a name, a template and its place in the link; until
    /// then the pool is null.
    /// </summary>
    internal void CreatePool() => floatingTextPool = new Pool(floatingTextBehavior, "FloatingText_" + name, objectsContainer);
}

/// <summary>
/// Named pools of short-lived texts, spawned at a point and kept inside the screen. One per scene; the scene's
/// controller makes it.
/// </summary>
public sealed class FloatingTextController : Component
{
    public const string NO_NAME = "[Floating Text]: Floating Text initialization failed. A unique name (ID) must be provided. Please ensure the 'name' field is not empty before proceeding.";
    public const string NO_BEHAVIOR = "Floating Text ({0}) initialization failed. No Floating Text Behavior linked. Please assign a valid Floating Text Behavior before proceeding.";

    private static ScreensState Screens => GameWorld.Current.Screens;

    public FloatingTextCase[] floatingTextCases = [];
    public float screenEdgeMargin = 24f;

    private readonly Dictionary<int, FloatingTextCase> floatingTextLink = new();

    public static FloatingTextController? Instance => Screens.floatingTexts;

    /// <summary>
    /// Case-sensitive, and .NET seeds string hashes per process, so a hash may be kept during a run
    /// but not saved or written as a constant.
    /// </summary>
    public static int Hash(string name) => StringComparer.Ordinal.GetHashCode(name);

    public void Init()
    {
        Screens.floatingTexts = this;
        // Without this, a second Init would find the names already linked and reject them as
        // duplicates.
        floatingTextLink.Clear();
        foreach (var floatingTextCase in floatingTextCases)
        {
            if (string.IsNullOrEmpty(floatingTextCase.name))
            {
                Log.Error(NO_NAME);
                continue;
            }

            if (floatingTextCase.floatingTextBehavior == null)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NO_BEHAVIOR, floatingTextCase.name));
                continue;
            }

            // Two cases of one name are a configuration error: the first keeps the name.
            if (floatingTextLink.TryAdd(Hash(floatingTextCase.name), floatingTextCase))
            {
                // Only the case that wins the name gets a pool, so a rejected duplicate leaves
                // nothing for Unload or OnDestroy to find.
                floatingTextCase.CreatePool();
            }
            else
            {
                Log.Error("[Floating Text]: The name " + floatingTextCase.name + " is used twice.");
            }
        }
    }

    public static FloatingTextBaseBehavior? SpawnFloatingText(string name, Vector3 position, string text = "", Quaternion? rotation = null,
        float scaleMultiplier = 1f, Color? color = null) =>
        SpawnFloatingText(Hash(name), position, text, rotation, scaleMultiplier, color);

    /// <summary>
    /// Returns null when no controller is registered, the hash is unknown or the pool yields no
    /// behavior, so callers must allow for a missing text.
    /// </summary>
    public static FloatingTextBaseBehavior? SpawnFloatingText(int hash, Vector3 position, string text = "", Quaternion? rotation = null,
        float scaleMultiplier = 1f, Color? color = null)
    {
        var controller = Screens.floatingTexts;
        if (controller == null || !controller.floatingTextLink.TryGetValue(hash, out var floatingTextCase))
        {
            return null;
        }

        var behavior = floatingTextCase.FloatingTextPool?.GetPooledComponent<FloatingTextBaseBehavior>();
        if (behavior == null)
        {
            return null;
        }

        // Measured first because the clamp needs the text's extent; position and rotation are then
        // set before the object is switched on.
        var size = behavior.GetTextSize(text, scaleMultiplier);
        behavior.Transform.Position = controller.KeepInsideScreen(floatingTextCase, position, size);
        behavior.Transform.Rotation = rotation ?? Quaternion.Identity;
        behavior.SceneObject.SetActive(true);
        behavior.Activate(text, scaleMultiplier, color ?? Color.White);
        return behavior;
    }

    public static FloatingTextBaseBehavior? GetFloatingText(string name) => GetFloatingText(Hash(name));

    /// <summary>
    /// Hands out a pooled copy without placing, clamping or activating it; that is left to the
    /// caller.
    /// </summary>
    public static FloatingTextBaseBehavior? GetFloatingText(int hash) =>
        Screens.floatingTexts != null && Screens.floatingTexts.floatingTextLink.TryGetValue(hash, out var floatingTextCase)
            ? floatingTextCase.FloatingTextPool?.GetPooledComponent<FloatingTextBaseBehavior>()
            : null;

    /// <summary>
    /// Inside a canvas the text's centre stays half its size plus the margin from every edge (the lower bound wins
    /// when the screen is too small); elsewhere the point is used as given.
    /// </summary>
    public Vector3 KeepInsideScreen(FloatingTextCase floatingTextCase, Vector3 position, Vector2 textSize)
    {
        // Null when the container is empty, is not a RectTransform or has no root canvas.
        var canvasRect = (floatingTextCase.ObjectsContainer as RectTransform)?.GetRootCanvas()?.SceneObject.RectTransform;
        if (canvasRect == null)
        {
            return position;
        }

        // Clamped in the canvas's local space, then converted back. With X from -540 to 540, a
        // text 200 wide and a margin of 24, hx is 124, so 500 becomes 416. At 1200 wide the bounds
        // cross (84 and -84) and the outer Max gives 84.
        var local = canvasRect.InverseTransformPoint(position);
        var rect = canvasRect.Rect;
        var hx = textSize.X / 2f + screenEdgeMargin;
        var hy = textSize.Y / 2f + screenEdgeMargin;
        local.X = MathF.Max(rect.X + hx, MathF.Min(local.X, rect.X + rect.Width - hx));
        local.Y = MathF.Max(rect.Y + hy, MathF.Min(local.Y, rect.Y + rect.Height - hy));
        return canvasRect.TransformPoint(local);
    }

    /// <summary>
    /// The link and pools stay, so texts can be spawned again without another Init.
    /// </summary>
    public void Unload()
    {
        foreach (var floatingTextCase in floatingTextLink.Values)
        {
            floatingTextCase.FloatingTextPool?.ReturnToPoolEverything();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var floatingTextCase in floatingTextLink.Values)
        {
            if (floatingTextCase.FloatingTextPool is { } pool)
            {
                PoolManager.DestroyPool(pool);
                pool.Clear();
            }
        }

        floatingTextLink.Clear();
        // A controller initialised later may already hold the slot, and its registration must
        // survive this one's destruction.
        if (Screens.floatingTexts == this)
        {
            Screens.floatingTexts = null;
        }
    }
}
