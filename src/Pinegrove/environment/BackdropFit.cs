using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Keeps the backdrop's sky out from behind the board: finds the largest rectangle of floor on the current
/// board and, whenever the camera or the window changes, cuts the part of the sky the floor hides. Only
/// then is the mesh rewritten; a frame with nothing changed costs a few comparisons.
/// </summary>
public sealed class BackdropFit : Component
{
    /// <summary>The floor top, where the hidden rectangle is measured.</summary>
    public const float FLOOR_TOP = 0.04f;

    /// <summary>Kept inside the floor's edge, in pixels, so no sky is cut where the floor's edge is blended.</summary>
    public const float EDGE_PIXELS = 3f;

    public Camera? camera;
    public Mesh? mesh;

    private EnvironmentSpawner? board;
    private bool hasFloor;
    private Vector3 floorMin;
    private Vector3 floorMax;
    private Vector3 lastCamera;
    private Quaternion lastRotation;
    private int lastWidth;
    private int lastHeight;
    private bool laid;

    /// <summary>The cut-out, in view units (u0, v0, u1, v1); all zero when the whole sky is drawn.</summary>
    public Vector4 Hole { get; private set; }

    protected override void LateUpdate()
    {
        if (camera == null || mesh == null)
        {
            return;
        }

        var spawner = LevelController.LevelRepresentation?.EnvironmentSpawner;
        var changed = !laid || spawner != board || camera.Transform.Position != lastCamera || camera.Transform.Rotation != lastRotation
            || Screen.Width != lastWidth || Screen.Height != lastHeight;
        if (!changed)
        {
            return;
        }

        if (spawner != board)
        {
            board = spawner;
            hasFloor = spawner != null && LargestFloorRectangle(spawner.FloorCells, out floorMin, out floorMax);
        }

        laid = true;
        lastCamera = camera.Transform.Position;
        lastRotation = camera.Transform.Rotation;
        lastWidth = Screen.Width;
        lastHeight = Screen.Height;
        Hole = hasFloor ? ViewRectangle(camera, floorMin, floorMax) : Vector4.Zero;
        SceneBackdrop.LaySky(mesh.Vertices, mesh.Colors, Hole.X, Hole.Y, Hole.Z, Hole.W);
        mesh.MarkModified();
    }

    /// <summary>The part of the view that the world rectangle surely covers, in the backdrop's view units.</summary>
    private static Vector4 ViewRectangle(Camera camera, Vector3 min, Vector3 max)
    {
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        if (w <= 0f || h <= 0f)
        {
            return Vector4.Zero;
        }

        // Seen in perspective the rectangle is a trapezoid: the inner edges of its corners bound what it covers.
        var a = camera.WorldToScreenPoint(new Vector3(min.X, FLOOR_TOP, min.Z));
        var b = camera.WorldToScreenPoint(new Vector3(max.X, FLOOR_TOP, min.Z));
        var c = camera.WorldToScreenPoint(new Vector3(min.X, FLOOR_TOP, max.Z));
        var d = camera.WorldToScreenPoint(new Vector3(max.X, FLOOR_TOP, max.Z));
        if (a.Z <= 0f || b.Z <= 0f || c.Z <= 0f || d.Z <= 0f)
        {
            return Vector4.Zero;
        }

        var left = MathF.Max(a.X, c.X) + EDGE_PIXELS;
        var right = MathF.Min(b.X, d.X) - EDGE_PIXELS;
        var bottom = MathF.Max(a.Y, b.Y) + EDGE_PIXELS;
        var top = MathF.Min(c.Y, d.Y) - EDGE_PIXELS;
        if (left >= right || bottom >= top)
        {
            return Vector4.Zero;
        }

        var unit = h * SceneBackdrop.OVERSIZE;
        return new Vector4((left - w * 0.5f) / unit, (bottom - h * 0.5f) / unit, (right - w * 0.5f) / unit, (top - h * 0.5f) / unit);
    }

    /// <summary>The largest axis-aligned rectangle of floored cells, as world corners of their squares.</summary>
    public static bool LargestFloorRectangle(IReadOnlyList<Vector2Int> cells, out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        if (cells.Count == 0)
        {
            return false;
        }

        var (x0, y0, x1, y1) = SoftShadow.CellBounds(cells);

        int w = x1 - x0 + 1, h = y1 - y0 + 1;

        // Counts of floored cells below and left of each corner, so any rectangle is checked at once.
        var sum = new int[w + 1, h + 1];
        foreach (var c in cells)
        {
            sum[c.x - x0 + 1, c.y - y0 + 1] = 1;
        }

        for (var x = 1; x <= w; x++)
        {
            for (var y = 1; y <= h; y++)
            {
                sum[x, y] += sum[x - 1, y] + sum[x, y - 1] - sum[x - 1, y - 1];
            }
        }

        var best = 0;
        for (var ax = 0; ax < w; ax++)
        {
            for (var bx = ax + 1; bx <= w; bx++)
            {
                for (var ay = 0; ay < h; ay++)
                {
                    for (var by = ay + 1; by <= h; by++)
                    {
                        var area = (bx - ax) * (by - ay);
                        if (area <= best || sum[bx, by] - sum[ax, by] - sum[bx, ay] + sum[ax, ay] != area)
                        {
                            continue;
                        }

                        best = area;
                        min = new Vector3(x0 + ax - 0.5f, 0f, y0 + ay - 0.5f);
                        max = new Vector3(x0 + bx - 0.5f, 0f, y0 + by - 0.5f);
                    }
                }
            }
        }

        return best > 0;
    }
}
