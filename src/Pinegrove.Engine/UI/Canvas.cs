using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// A screen-space UI root. Canvases draw over the 3D scene in ascending sorting order. A root canvas covers
/// the screen: its rect is the screen size divided by the scale factor. A canvas inside another draws with its
/// parent unless it overrides sorting; disabling a canvas hides its subtree and stops its input.
/// </summary>
public sealed class Canvas : Component, IRenderable
{
    private int sortingOrder;
    private bool overrideSorting;
    private float scaleFactor = 1f;
    private Matrix4x4 worldToScreen = Matrix4x4.Identity;
    private int matrixVersion = -1;
    private Vector2 matrixSize;
    private float matrixScale;

    /// <summary>Draw order among canvases; higher draws later (on top) and takes presses first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>A nested canvas with this set draws and takes input as its own layer, at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit, from the root canvas's scaler.</summary>
    public float ScaleFactor => IsRootCanvas ? scaleFactor : (RootCanvas?.scaleFactor ?? scaleFactor);

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The topmost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The sorting order this canvas's layer draws at: its own for roots and overrides, else its parent layer's.</summary>
    public int EffectiveSortingOrder => DrawsOwnLayer ? sortingOrder : (LayerCanvas?.sortingOrder ?? sortingOrder);

    /// <summary>A root, or a nested canvas that overrides sorting.</summary>
    internal bool DrawsOwnLayer => overrideSorting || IsRootCanvas;

    /// <summary>The canvas whose layer this one draws in.</summary>
    internal Canvas? LayerCanvas
    {
        get
        {
            if (DrawsOwnLayer)
            {
                return this;
            }

            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.DrawsOwnLayer)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The canvas size in canvas units (screen size / scale factor) for a root canvas.</summary>
    public Vector2 Size => SceneObject.RectTransform?.Rect.Size ?? Vector2.Zero;

    /// <summary>
    /// Maps world points of this canvas's UI to screen pixels (origin bottom-left). Row-vector: screen =
    /// Vector2.Transform(world.xy, matrix) for UI under this canvas's root.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var root = RootCanvas;
            if (root != this)
            {
                return root.WorldToScreenMatrix;
            }

            var rt = SceneObject.RectTransform;
            if (rt == null)
            {
                return Matrix4x4.Identity;
            }

            if (matrixVersion != rt.Version || matrixSize != rt.rootSize || matrixScale != scaleFactor)
            {
                matrixVersion = rt.Version;
                matrixSize = rt.rootSize;
                matrixScale = scaleFactor;
                var toLocal = rt.WorldToLocalMatrix;
                var min = rt.Rect.Position;
                worldToScreen = toLocal * Matrix4x4.CreateTranslation(-min.X, -min.Y, 0) * Matrix4x4.CreateScale(scaleFactor, scaleFactor, 1);
            }

            return worldToScreen;
        }
    }

    protected override void Awake()
    {
        var rt = SceneObject.RectTransform;
        if (rt == null)
        {
            Log.Error($"[Canvas]: '{SceneObject.Name}' has no rect transform; make UI objects with rectTransform: true.");
            return;
        }

        rt.ownCanvas = this;
    }

    protected override void OnEnable()
    {
        Screen.Resized += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Screen.Resized -= Refresh;

    protected override void OnDestroy()
    {
        if (SceneObject.RectTransform is { } rt && rt.ownCanvas == this)
        {
            rt.ownCanvas = null;
        }
    }

    /// <summary>Works out the scale factor from the scaler and the screen, and resizes the root rect when either changed.</summary>
    public void Refresh()
    {
        var rt = SceneObject.RectTransform;
        if (rt == null || !IsRootCanvas)
        {
            return;
        }

        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.Width, Screen.Height);
        var s = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(screen) : 1f;
        if (!(s > 1e-6f) || float.IsInfinity(s))
        {
            s = 1f;
        }

        scaleFactor = s;
        rt.SetRootSize(screen / s);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets its canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>Portrait 9:16; wider screens follow the height, narrower ones the width.</summary>
    public const float PORTRAIT_ASPECT = 0.5625f;

    private CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(1080, 1920);
    private float match;
    private float constantScale = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => mode;
        set
        {
            mode = value;
            RefreshCanvas();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            RefreshCanvas();
        }
    }

    /// <summary>0 follows the width, 1 the height; between blends in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            match = Mathf.Clamp01(value);
            AspectThreshold = null;
            RefreshCanvas();
        }
    }

    /// <summary>Pixels per canvas unit in constant pixel size mode.</summary>
    public float ScaleFactor
    {
        get => constantScale;
        set
        {
            constantScale = value > 1e-4f ? value : 1e-4f;
            RefreshCanvas();
        }
    }

    /// <summary>When set, the match follows the screen: the height on screens wider than this width / height, else the width.</summary>
    public float? AspectThreshold { get; private set; }

    /// <summary>
    /// Height-following when the screen is wider than the given width / height, else width-following; kept up as
    /// the screen resizes until <see cref="MatchWidthOrHeight"/> is set by hand.
    /// </summary>
    public void MatchByAspect(float threshold = PORTRAIT_ASPECT)
    {
        AspectThreshold = threshold;
        RefreshCanvas();
    }

    /// <summary>The scale factor for a screen of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize)
        {
            return constantScale;
        }

        var w = MathF.Max(1, screen.X);
        var h = MathF.Max(1, screen.Y);
        if (AspectThreshold is { } threshold)
        {
            match = w / h > threshold ? 1f : 0f;
        }

        var logW = MathF.Log2(w / referenceResolution.X);
        var logH = MathF.Log2(h / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    protected override void OnEnable() => RefreshCanvas();

    protected override void OnDisable() => RefreshCanvas();

    private void RefreshCanvas()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled)
        {
            canvas.Refresh();
        }
    }
}

/// <summary>Lets a canvas take pointer presses; a canvas whose raycaster is disabled ignores them. Canvases without one take presses.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>Clips the drawing and the hit testing of its children to its own rect (scroll viewports, masks).</summary>
public sealed class RectMask2D : Component
{
}
