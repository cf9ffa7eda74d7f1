using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Places the main camera so that a board of a given size fits the screen, keeping its orientation. With covers
/// registered (the level page's bars and buttons), the board is fitted, with a margin, into the largest part of the
/// safe area they leave free, centred across the screen.
/// </summary>
public sealed class CameraController : Component
{
    private const int CORNERS = 8;
    private const int SEARCH_STEPS = 40;

    /// <summary>Direction and unit distance from the board centre to the camera.</summary>
    public Vector3 offset = new(0f, 1f, -0.36f);

    /// <summary>Extra width kept visible.</summary>
    public float sideOffset = 0.5f;

    /// <summary>Extra depth kept visible.</summary>
    public float yOffset = 12f;

    /// <summary>Space kept between the board and the HUD or the safe area's edges, as a share of the screen's shorter side.</summary>
    public float screenMargin = 0.025f;

    /// <summary>How far the frame reaches past the bounds, which run along the middle of its walls.</summary>
    public float frameReach = FrameMeshBuilder.WALL_WIDTH * 0.5f;

    /// <summary>How high the frame stands over the board.</summary>
    public float frameHeight = FrameMeshBuilder.WALL_HEIGHT;

    private readonly List<IBoardCover> covers = new();
    private readonly List<Rect> coveredRects = new();
    private readonly List<float> lefts = new();
    private readonly List<float> bottoms = new();
    private readonly List<float> tops = new();
    private readonly float[] alongRight = new float[CORNERS];
    private readonly float[] alongUp = new float[CORNERS];
    private readonly float[] alongForward = new float[CORNERS];

    private Vector3? framedTarget;
    private Vector3 framedSize;
    private Vector3 framedFrom;

    /// <summary>The screen rect (pixels, origin bottom-left) the board was last fitted into, margin taken off; empty while no cover is registered.</summary>
    public Rect FreeArea { get; private set; }

    /// <summary>The rects the covers reported at the last fit.</summary>
    public IReadOnlyList<Rect> CoveredRects => coveredRects;

    protected override void OnEnable() => Screen.Resized += Reframe;

    protected override void OnDisable() => Screen.Resized -= Reframe;

    /// <summary>Keeps the board clear of what <paramref name="cover"/> draws, now and at every later framing.</summary>
    public void AddCover(IBoardCover cover)
    {
        if (!covers.Contains(cover))
        {
            covers.Add(cover);
        }

        Reframe();
    }

    public void RemoveCover(IBoardCover cover)
    {
        if (covers.Remove(cover))
        {
            Reframe();
        }
    }

    /// <summary>
    /// A new screen shape (or a new cover) frames the same board again; without covers, from where the last framing
    /// started (the placement depends on the camera's distance), so the view is the one a start at this size gives.
    /// </summary>
    private void Reframe()
    {
        if (framedTarget is not { } target)
        {
            return;
        }

        if (covers.Count == 0)
        {
            Transform.Position = framedFrom;
        }

        Place(target, framedSize);
    }

    public void Reposition(Vector3 targetPosition, Vector3 levelSize)
    {
        framedTarget = targetPosition;
        framedSize = levelSize;
        framedFrom = Transform.Position;
        Place(targetPosition, levelSize);
    }

    private void Place(Vector3 targetPosition, Vector3 levelSize)
    {
        var camera = GetComponent<Camera>() ?? Camera.Main;
        if (camera == null)
        {
            return;
        }

        if (covers.Count == 0 || camera.Orthographic || !FitInFreeArea(camera, targetPosition, levelSize))
        {
            FreeArea = default;
            PlaceToFitScreen(camera, targetPosition, levelSize);
        }
    }

    /// <summary>The whole screen, with room to the sides and in depth: the board's centre in the middle of the view.</summary>
    private void PlaceToFitScreen(Camera camera, Vector3 targetPosition, Vector3 levelSize)
    {
        var t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var a = camera.Aspect;
        var d = Vector3.Distance(Transform.Position, targetPosition);
        if (d < 1e-4f)
        {
            d = 1f;
        }

        var kw = (levelSize.X + sideOffset) / (d * 2f * t * a);
        var kh = (levelSize.Z + yOffset) / (d * 2f * t);
        var k = MathF.Max(kw, kh);
        Transform.Position = targetPosition + offset * k;
    }

    /// <summary>
    /// Tries every rect of the safe area that no cover overlaps, bounded by the covers' edges and symmetric about the
    /// safe area's middle (so the board stays centred across), and keeps the one that shows the board largest. The
    /// camera then stands as near as the board's corners allow inside it, shifted across its view so that they sit
    /// with equal room either side.
    /// </summary>
    private bool FitInFreeArea(Camera camera, Vector3 target, Vector3 levelSize)
    {
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var hx = levelSize.X * 0.5f + frameReach;
        var hz = levelSize.Z * 0.5f + frameReach;
        for (var i = 0; i < CORNERS; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -hx : hx, (i & 4) == 0 ? 0f : frameHeight, (i & 2) == 0 ? -hz : hz);
            alongRight[i] = Vector3.Dot(corner, right);
            alongUp[i] = Vector3.Dot(corner, up);
            alongForward[i] = Vector3.Dot(corner, forward);
        }

        coveredRects.Clear();
        foreach (var cover in covers)
        {
            cover.AddCoveredRects(coveredRects);
        }

        float width = Screen.Width, height = Screen.Height;
        var usable = Screen.SafeArea;
        var margin = screenMargin * MathF.Min(width, height);
        var middle = usable.Center.X;
        lefts.Clear();
        bottoms.Clear();
        tops.Clear();
        lefts.Add(usable.XMin);
        bottoms.Add(usable.YMin);
        tops.Add(usable.YMax);
        foreach (var c in coveredRects)
        {
            AddWithin(lefts, c.XMax, usable.XMin, middle);
            AddWithin(lefts, 2f * middle - c.XMin, usable.XMin, middle);
            AddWithin(bottoms, c.YMax, usable.YMin, usable.YMax);
            AddWithin(tops, c.YMin, usable.YMin, usable.YMax);
        }

        var lens = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var best = float.MaxValue;
        var bestArea = default(Rect);
        foreach (var left in lefts)
        {
            foreach (var bottom in bottoms)
            {
                foreach (var top in tops)
                {
                    var candidate = Rect.MinMax(left, bottom, 2f * middle - left, top);
                    if (candidate.Width <= 2f * margin || candidate.Height <= 2f * margin || Overlaps(candidate))
                    {
                        continue;
                    }

                    var inner = Rect.MinMax(candidate.XMin + margin, candidate.YMin + margin, candidate.XMax - margin, candidate.YMax - margin);
                    var distance = NearestDistance(inner, width, height, lens, camera.NearClipPlane);
                    if (distance < best)
                    {
                        best = distance;
                        bestArea = inner;
                    }
                }
            }
        }

        if (best == float.MaxValue)
        {
            return false;
        }

        FreeArea = bestArea;
        var (lx, rx, by, ty) = Ndc(bestArea, width, height);
        var aspect = width / height;
        var (x0, x1) = ShiftRange(alongRight, best, lens * aspect, lx, rx);
        var (y0, y1) = ShiftRange(alongUp, best, lens, by, ty);
        Transform.Position = target - forward * best + right * ((x0 + x1) * 0.5f) + up * ((y0 + y1) * 0.5f);
        return true;
    }

    private static void AddWithin(List<float> values, float value, float min, float max)
    {
        if (value > min && value < max && !values.Contains(value))
        {
            values.Add(value);
        }
    }

    private bool Overlaps(Rect r)
    {
        foreach (var c in coveredRects)
        {
            if (c.XMin < r.XMax && c.XMax > r.XMin && c.YMin < r.YMax && c.YMax > r.YMin)
            {
                return true;
            }
        }

        return false;
    }

    private static (float lx, float rx, float by, float ty) Ndc(Rect r, float width, float height) =>
        (2f * r.XMin / width - 1f, 2f * r.XMax / width - 1f, 2f * r.YMin / height - 1f, 2f * r.YMax / height - 1f);

    /// <summary>The least distance along the view at which every corner can be shifted inside <paramref name="area"/>.</summary>
    private float NearestDistance(Rect area, float width, float height, float lens, float near)
    {
        var (lx, rx, by, ty) = Ndc(area, width, height);
        var lensX = lens * width / height;
        var low = near;
        for (var i = 0; i < CORNERS; i++)
        {
            low = MathF.Max(low, near - alongForward[i]);
        }

        var high = low + 1f;
        var grown = 0;
        while (!Fits(high, lensX, lens, lx, rx, by, ty))
        {
            high = low + (high - low) * 2f;
            if (++grown > 60)
            {
                return float.MaxValue;
            }
        }

        for (var step = 0; step < SEARCH_STEPS; step++)
        {
            var mid = (low + high) * 0.5f;
            if (Fits(mid, lensX, lens, lx, rx, by, ty))
            {
                high = mid;
            }
            else
            {
                low = mid;
            }
        }

        return high;
    }

    private bool Fits(float distance, float lensX, float lensY, float lx, float rx, float by, float ty)
    {
        var (x0, x1) = ShiftRange(alongRight, distance, lensX, lx, rx);
        var (y0, y1) = ShiftRange(alongUp, distance, lensY, by, ty);
        return x0 <= x1 && y0 <= y1;
    }

    /// <summary>
    /// The sideways shifts of the camera, along one screen axis, that keep every corner between the two edges
    /// (in normalised device units) at this distance; empty when the low end passes the high one.
    /// </summary>
    private (float low, float high) ShiftRange(float[] across, float distance, float lens, float min, float max)
    {
        float low = float.MinValue, high = float.MaxValue;
        for (var i = 0; i < CORNERS; i++)
        {
            var depth = (alongForward[i] + distance) * lens;
            low = MathF.Max(low, across[i] - max * depth);
            high = MathF.Min(high, across[i] - min * depth);
        }

        return (low, high);
    }
}
