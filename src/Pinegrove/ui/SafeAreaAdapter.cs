/*
 * Turns the screen's safe area, together with margins stored by key, into fractional anchors for a
 * set of registered UI containers. The constructor publishes the new adapter in ScreensState, and
 * the static methods act on whichever adapter is published there; with none, they change nothing.
 * A new container or a changed margin forces a fit, while an unforced refresh works only if the
 * safe area or the screen size differs from the last one seen. SafeAreaElement ties one
 * container's registration to its enabled state and forces a refit when its page is shown.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Fits registered UI containers to the screen's safe area, less named margins: at the bottom and top in screen pixels
/// (a banner, say), at the left in UI units (a strip of tools that the pages keep clear of).
/// </summary>
public sealed class SafeAreaAdapter
{
    private const string NOT_INITIALIZED = "[SafeAreaAdapter]: Not initialized. Make sure UIController exists in the scene and that InitPages has been called.";

    private static ScreensState Screens => GameWorld.Current.Screens;

    private Vector2 virtualResolution;
    private readonly HashSet<RectTransform> registeredTransforms = new();
    /// <summary>
    /// X holds the bottom margin and Y the top one; entries under different keys add up, and
    /// setting a key again replaces its entry.
    /// </summary>
    private readonly Dictionary<string, Vector2> extraOffsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> leftMargins = new(StringComparer.Ordinal);
    private readonly List<RectTransform> dropped = new();
    private Rect lastSafeArea;
    private Vector2Int lastScreenSize;

    public SafeAreaAdapter(Vector2 virtualResolution)
    {
        Screens.safeArea = this;
        this.virtualResolution = virtualResolution;
        Fit(true);
    }

    /// <summary>
    /// UI units between the top of the screen and the fitted area, rewritten by Fit. With a virtual
    /// height of 1920 and no top margin, a safe area ending at pixel 912 of 960 gives (1 - 912/960)
    /// * 1920 = 96.
    /// </summary>
    public float TopOffset { get; set; }

    public float BottomOffset { get; set; }

    public static bool IsInitialized => Screens.safeArea != null;

    private static bool Check()
    {
        if (Screens.safeArea == null)
        {
            LogManager.LogWarning(NOT_INITIALIZED, LogCategory.Systems);
            return false;
        }

        return true;
    }

    public static void RegisterRectTransform(RectTransform container)
    {
        // Add returns false for a container already in the set, so registering twice causes no
        // second fit.
        if (Check() && Screens.safeArea!.registeredTransforms.Add(container))
        {
            Screens.safeArea.Fit(true);
        }
    }

    public static void UnregisterRectTransform(RectTransform container)
    {
        if (Check())
        {
            Screens.safeArea!.registeredTransforms.Remove(container);
        }
    }

    public static void SetOffset(string key, float bottom, float top)
    {
        if (Check())
        {
            Screens.safeArea!.extraOffsets[key] = new Vector2(bottom, top);
            Screens.safeArea.Fit(true);
        }
    }

    public static void RemoveOffset(string key)
    {
        if (Check() && Screens.safeArea!.extraOffsets.Remove(key))
        {
            Screens.safeArea.Fit(true);
        }
    }

    /// <summary>Keeps a strip of the given width (UI units) free at the left of the safe area, at every screen size.</summary>
    public static void SetLeftMargin(string key, float width)
    {
        if (Check())
        {
            Screens.safeArea!.leftMargins[key] = width;
            Screens.safeArea.Fit(true);
        }
    }

    public static void RemoveLeftMargin(string key)
    {
        if (Check() && Screens.safeArea!.leftMargins.Remove(key))
        {
            Screens.safeArea.Fit(true);
        }
    }

    public static void Refresh(bool force)
    {
        if (Check())
        {
            Screens.safeArea!.Fit(force);
        }
    }

    public static float GetTopOffset() => Screens.safeArea?.TopOffset ?? 0f;

    public static float GetBottomOffset() => Screens.safeArea?.BottomOffset ?? 0f;

    private void Fit(bool force)
    {
        var area = Screen.SafeArea;
        var size = new Vector2Int(Screen.Width, Screen.Height);
        // Only the area and the size are compared, so a change of margins, containers or virtual
        // resolution alone needs a forced call to take effect.
        if (!force && area == lastSafeArea && size == lastScreenSize)
        {
            return;
        }

        lastSafeArea = area;
        lastScreenSize = size;

        float bottom = 0, top = 0;
        foreach (var o in extraOffsets.Values)
        {
            bottom += o.X;
            top += o.Y;
        }

        // Both sizes are divisors below. On a screen without width or height the containers and
        // offsets keep their last values.
        if (size.x < 1 || size.y < 1)
        {
            return;
        }

        float w = size.x, h = size.y;
        var left = 0f;
        foreach (var m in leftMargins.Values)
        {
            left += m;
        }

        // Left margins come in UI units, while the area is in pixels. A margin of 100 on a
        // 540-pixel screen that is 1080 units wide becomes 100 * 540 / 1080 = 50 pixels.
        if (virtualResolution.X > 0)
        {
            left *= w / virtualResolution.X;
        }

        var min = new Vector2((area.X + left) / w, (area.Y + bottom) / h);
        var max = new Vector2((area.X + area.Width) / w, (area.Y + area.Height - top) / h);
        // A negative anchor means the area or margins do not fit the screen, so the previous
        // layout stays in place.
        if (min.X < 0 || min.Y < 0 || max.X < 0 || max.Y < 0)
        {
            return;
        }

        TopOffset = (1 - max.Y) * virtualResolution.Y;
        BottomOffset = min.Y * virtualResolution.Y;

        dropped.Clear();
        foreach (var rt in registeredTransforms)
        {
            if (!rt.SceneObject.IsAlive())
            {
                // Destroyed containers are noted here and removed after the loop, so the set is
                // not changed while it is being walked.
                dropped.Add(rt);
                continue;
            }

            rt.AnchorMin = min;
            rt.AnchorMax = max;
        }

        foreach (var rt in dropped)
        {
            registeredTransforms.Remove(rt);
        }
    }

    /// <summary>The screen size in UI units after the screen changed; the next fit uses it.</summary>
    public void SetVirtualResolution(Vector2 resolution) => virtualResolution = resolution;

    public void Unload()
    {
        // An adapter that has already been replaced must not clear its successor's registration.
        if (Screens.safeArea == this)
        {
            Screens.safeArea = null;
        }
    }
}

/// <summary>Keeps its own container inside the safe area, refitting each time its page is shown.</summary>
public sealed class SafeAreaElement : Component, IUIPageElement
{
    private RectTransform? container;

    protected override void Awake() => container = SceneObject.RectTransform;

    protected override void OnEnable()
    {
        if (container != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RegisterRectTransform(container);
        }
    }

    protected override void OnDisable()
    {
        if (container != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.UnregisterRectTransform(container);
        }
    }

    public void Init(UIPage page)
    {
        // OnEnable skips registration while no adapter exists; this call catches up once there is
        // one, and does nothing for a container already registered.
        if (container != null && SafeAreaAdapter.IsInitialized)
        {
            SafeAreaAdapter.RegisterRectTransform(container);
        }
    }

    public void OnPageStateChanged(bool shown)
    {
        if (shown)
        {
            // Forced, because the screen has usually not changed between two showings and an
            // unforced call would then return early.
            SafeAreaAdapter.Refresh(true);
        }
    }
}
