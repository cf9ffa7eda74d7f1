using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The countryside behind the board, in the style of the loading and menu screens: a sky gradient with a few
/// clouds, pale distant ridges, green hills and pines along the bottom. One mesh, hung far in front of the
/// camera as its child, so it stays framed whatever the camera does; one draw.
/// </summary>
public static class SceneBackdrop
{
    public const string NAME = "Backdrop";

    /// <summary>Far beyond any board the camera frames, well inside the far plane.</summary>
    public const float DISTANCE = 150f;

    /// <summary>Wide enough for a landscape window of 3:1; the height always fills the view.</summary>
    public const float HALF_WIDTH = 1.5f;

    /// <summary>The sky's rows, top to bottom: its colour stops and the edges of the hole the board covers.</summary>
    public const int SKY_ROWS = 6;
    public const int SKY_COLUMNS = 4;

    /// <summary>The backdrop is this much taller than the view, so its edges never show.</summary>
    public const float OVERSIZE = 1.04f;

    private const float STOP_HIGH = 0.05f;
    private const float STOP_LOW = -0.3f;

    /// <summary>World distance towards the camera between layers, and between shapes within one (nearer wins where they overlap).</summary>
    private const float LAYER_STEP = 0.1f;
    private const float SHAPE_STEP = 0.02f;
    private const int ARC_SEGMENTS = 8;
    private const int CIRCLE_SEGMENTS = 48;

    public static readonly Color SKY_TOP = new(0.55f, 0.80f, 0.93f);
    public static readonly Color SKY_HORIZON = new(0.80f, 0.93f, 0.90f);
    public static readonly Color SKY_MIDDLE = Color.Lerp(SKY_TOP, SKY_HORIZON, 0.6f);
    public static readonly Color MEADOW = new(0.72f, 0.9f, 0.62f);
    public static readonly Color CLOUD = new(0.96f, 0.98f, 1f);
    public static readonly Color RIDGE = new(0.66f, 0.84f, 0.80f);
    public static readonly Color HILL_FAR = new(0.55f, 0.8f, 0.5f);
    public static readonly Color HILL_NEAR = new(0.42f, 0.7f, 0.42f);

    /// <summary>
    /// Hangs the backdrop on the camera. The lit shader shades it as a surface turned from the light, which
    /// leaves the ambient light and the shader's flat rim term; the material's colour divides them out again,
    /// so the painted colours show as they are.
    /// </summary>
    public static SceneObject Build(Camera camera, Color ambient)
    {
        var obj = new SceneObject(NAME, camera.Transform);
        var scale = 2f * DISTANCE * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad) * OVERSIZE;
        obj.Transform.LocalPosition = new Vector3(0f, 0f, DISTANCE);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = BuildMesh();
        var fit = obj.AddComponent<BackdropFit>();
        fit.camera = camera;
        fit.mesh = renderer.Mesh;
        // The rim term the lit shader adds to a surface seen edge-on or from behind.
        const float rim = 0.12f;
        var material = new Material(name: NAME) { Color = new Color(1f / (ambient.r + rim), 1f / (ambient.g + rim), 1f / (ambient.b + rim)) };
        material.SetFloat("_Smoothness", 0f);
        renderer.SharedMaterial = material;
        return obj;
    }

    /// <summary>The sky's colour at height v of the view.</summary>
    public static Color SkyColor(float v)
    {
        if (v >= STOP_HIGH)
        {
            return Color.Lerp(SKY_MIDDLE, SKY_TOP, (v - STOP_HIGH) / (0.5f - STOP_HIGH));
        }

        if (v >= STOP_LOW)
        {
            return Color.Lerp(SKY_HORIZON, SKY_MIDDLE, (v - STOP_LOW) / (STOP_HIGH - STOP_LOW));
        }

        return Color.Lerp(MEADOW, SKY_HORIZON, (v + 0.5f) / (STOP_LOW + 0.5f));
    }

    /// <summary>
    /// Lays the sky's grid around a hole (u0, v0)-(u1, v1) in view units, which the board covers: a software
    /// rasteriser shades every pixel drawn, hidden or not, and the sky is the largest thing on screen. The
    /// vertices are rewritten in place; an empty hole (all zero) leaves the whole sky.
    /// </summary>
    public static void LaySky(Vector3[] vertices, Color[] colors, float u0, float v0, float u1, float v1)
    {
        Span<float> rows = [0.5f, MathF.Max(STOP_HIGH, v1), v1, v0, MathF.Min(STOP_LOW, v0), -0.5f];
        Span<float> columns = [-HALF_WIDTH, u0, u1, HALF_WIDTH];
        for (var r = 0; r < SKY_ROWS; r++)
        {
            var c = SkyColor(rows[r]);
            for (var k = 0; k < SKY_COLUMNS; k++)
            {
                vertices[r * SKY_COLUMNS + k] = new Vector3(columns[k], rows[r], 0f);
                colors[r * SKY_COLUMNS + k] = c;
            }
        }
    }

    /// <summary>In view units: x across, y up from -0.5 (bottom of the view) to 0.5; z in world units, later shapes nearer.</summary>
    public static Mesh BuildMesh()
    {
        var b = new Painter();

        // Sky: deep at the top, paling towards the horizon, then the meadow's green at the very bottom.
        b.SkyGrid();

        b.NextLayer();
        foreach (var (x, y, w) in new[] { (-0.19f, 0.35f, 0.075f), (0.21f, 0.43f, 0.09f), (0.62f, 0.38f, 0.12f), (-0.64f, 0.43f, 0.11f) })
        {
            b.Stadium(new Vector2(x, y), new Vector2(w, w * 0.28f), CLOUD);
            b.Circle(new Vector2(x - w * 0.2f, y + w * 0.14f), w * 0.34f, CLOUD);
            b.Circle(new Vector2(x + w * 0.3f, y + w * 0.1f), w * 0.26f, CLOUD);
        }

        // Distant ridges, pale with the air between.
        b.NextLayer();
        b.Circle(new Vector2(-0.55f, -0.95f), 0.62f, RIDGE);
        b.Circle(new Vector2(0.1f, -1.02f), 0.66f, RIDGE);
        b.Circle(new Vector2(0.75f, -0.93f), 0.6f, RIDGE);

        b.NextLayer();
        b.Circle(new Vector2(-0.22f, -0.76f), 0.4f, HILL_FAR);
        b.NextLayer();
        b.Pine(new Vector2(-0.2f, -0.36f), 0.09f);
        b.Pine(new Vector2(-0.12f, -0.39f), 0.065f);
        b.NextLayer();
        b.Circle(new Vector2(0.27f, -0.83f), 0.44f, HILL_NEAR);
        b.NextLayer();
        b.Pine(new Vector2(0.2f, -0.42f), 0.08f);
        b.Pine(new Vector2(-0.45f, -0.42f), 0.1f);
        b.Pine(new Vector2(0.62f, -0.45f), 0.1f);
        return b.ToMesh();
    }

    /// <summary>Flat coloured shapes facing the camera, each new layer a little nearer than the last.</summary>
    private sealed class Painter
    {
        private static readonly Color TRUNK = new(0.47f, 0.31f, 0.20f);
        private static readonly Color TIER_LOW = new(0.22f, 0.52f, 0.36f);
        private static readonly Color TIER_MIDDLE = new(0.28f, 0.61f, 0.41f);
        private static readonly Color TIER_HIGH = new(0.36f, 0.70f, 0.47f);
        private static readonly Color TIP = new(0.45f, 0.78f, 0.53f);
        private static readonly Color SNOW = new(0.97f, 0.99f, 0.96f);

        private readonly List<Vector3> vertices = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();
        private float z;

        public void NextLayer() => z -= LAYER_STEP;

        private int Vertex(Vector2 p, Color c)
        {
            vertices.Add(new Vector3(p.X, p.Y, z));
            colors.Add(c);
            return vertices.Count - 1;
        }

        private void Triangle(int a, int b, int c) =>
            BlockMeshBuilder.AddOriented(triangles, vertices, a, b, c, -Vector3.UnitZ);

        /// <summary>The sky's vertices come first, so the fit can find them; the middle of the hole's row is left open.</summary>
        public void SkyGrid()
        {
            var v = new Vector3[SKY_ROWS * SKY_COLUMNS];
            var c = new Color[v.Length];
            LaySky(v, c, 0f, 0f, 0f, 0f);
            for (var i = 0; i < v.Length; i++)
            {
                Vertex(new Vector2(v[i].X, v[i].Y), c[i]);
            }

            for (var r = 0; r + 1 < SKY_ROWS; r++)
            {
                for (var k = 0; k + 1 < SKY_COLUMNS; k++)
                {
                    if (r == 2 && k == 1)
                    {
                        continue;
                    }

                    var a = r * SKY_COLUMNS + k;
                    var below = a + SKY_COLUMNS;

                    // Fixed winding (not oriented by area), so a band squeezed to nothing stays a valid quad.
                    triangles.Add(a);
                    triangles.Add(a + 1);
                    triangles.Add(below);
                    triangles.Add(a + 1);
                    triangles.Add(below + 1);
                    triangles.Add(below);
                }
            }
        }

        public void Circle(Vector2 centre, float radius, Color color) => Fan(centre, color, CIRCLE_SEGMENTS, i =>
        {
            var a = i / (float)CIRCLE_SEGMENTS * MathF.Tau;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        });

        /// <summary>A rounded bar: half-circles on a rectangle, the shape of the pine tiers and the clouds.</summary>
        public void Stadium(Vector2 centre, Vector2 halfSize, Color color)
        {
            var r = MathF.Min(halfSize.X, halfSize.Y);
            var inner = new Vector2(halfSize.X - r, halfSize.Y - r);
            Fan(centre, color, 4 * ARC_SEGMENTS + 3, i =>
            {
                var corner = Math.Min(i / (ARC_SEGMENTS + 1), 3);
                var k = i - corner * (ARC_SEGMENTS + 1);
                var a = (corner + Math.Min(k, ARC_SEGMENTS) / (float)ARC_SEGMENTS) * MathF.PI * 0.5f;
                var sx = corner is 0 or 3 ? 1f : -1f;
                var sy = corner is 0 or 1 ? 1f : -1f;
                return centre + new Vector2(sx * inner.X, sy * inner.Y) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            });
        }

        private void Fan(Vector2 centre, Color color, int count, Func<int, Vector2> rim)
        {
            z -= SHAPE_STEP;
            var c = Vertex(centre, color);
            var first = Vertex(rim(0), color);
            var previous = first;
            for (var i = 1; i < count; i++)
            {
                var next = Vertex(rim(i), color);
                Triangle(c, previous, next);
                previous = next;
            }

            Triangle(c, previous, first);
        }

        /// <summary>The pine of the loading screen: a trunk, three tiers, a tip and a dab of snow; h is its height.</summary>
        public void Pine(Vector2 foot, float h)
        {
            var u = h / 420f;
            Vector2 At(float x, float y) => foot + new Vector2(x, y + 210f) * u;
            Stadium(At(0, -170), new Vector2(32, 55) * u, TRUNK);
            Stadium(At(0, -90), new Vector2(170, 60) * u, TIER_LOW);
            Stadium(At(0, 10), new Vector2(130, 57) * u, TIER_MIDDLE);
            Stadium(At(0, 105), new Vector2(90, 55) * u, TIER_HIGH);
            Circle(At(0, 175), 45 * u, TIP);
            Circle(At(0, 195), 22 * u, SNOW);
        }

        public Mesh ToMesh()
        {
            var normals = new Vector3[vertices.Count];

            // Turned from the light and the eye (see Build): the lit shader then leaves the colours flat.
            Array.Fill(normals, Vector3.UnitZ);
            return new Mesh(NAME) { Vertices = vertices.ToArray(), Normals = normals, Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        }
    }
}
