/*
 * Paints a still picture of a level skin on the CPU. Render gathers meshes into a list of Part
 * values, first the floor and frame through AddFrame and then the blocks, and hands them to a
 * private Raster. The order there matters: Frame aims the camera from the parts' bounds, Draw then
 * fills the colour and depth buffers, opaque parts before translucent ones, and Downsample
 * averages the oversized buffer into the texture. Within Draw, Fill covers a triangle's samples
 * and Shade lights them. The class itself holds only fixed values, so a call leaves nothing behind
 * in it.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The skin store's picture of a level skin: a small board (the level's own floor and frame) with four blocks
/// in the skin's meshes and materials, lit as a level is. The store's page is drawn over the 3D scene, so the
/// board is rasterised here into a texture, once per skin shown.
/// </summary>
public static class SkinBoardPreview
{
    public const int WIDTH = 600;
    public const int HEIGHT = 280;

    /// <summary>
    /// Samples per pixel along each axis: 600 by 280 pixels are drawn as 1200 by 560 samples, so
    /// raising it costs time and memory by its square.
    /// </summary>
    private const int SUPERSAMPLE = 2;
    /// <summary>
    /// Sets only how near the eye stands, and so how strong the perspective is; the size of the
    /// board in the picture comes from the focal length Frame fits afterwards.
    /// </summary>
    private const float FIELD_OF_VIEW = 30f;
    /// <summary>
    /// Share of the picture's width left free at either side, and of its height at the top.
    /// </summary>
    private const float MARGIN = 0.05f;

    /// <summary>The part of the picture along its bottom left to the skin's name.</summary>
    public const float NAME_STRIP = 0.22f;

    /// <summary>Seen from in front and above, more slanted than in a level so the blocks show their sides.</summary>
    private static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(0f, -1f, 0.62f));

    // The level's sun and ambient light.
    private static readonly Vector3 Ambient = new(0.5f, 0.52f, 0.58f);
    private static readonly Vector3 SunColor = new Vector3(1f, 0.97f, 0.92f) * 0.75f;
    /// <summary>
    /// Points the way the light travels, from the sun to the board, so Shade negates it.
    /// </summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(60f, -30f, 0f)));

    /// <summary>The blocks on the board: shape, colour and the cell of the figure's first cell.</summary>
    public static readonly (BlockType type, BlockColor color, int x, int y)[] Blocks =
    [
        (BlockType.Square, BlockColor.Red, 1, 1),
        (BlockType.Double_Vertical, BlockColor.LightGreen, 4, 1),
        (BlockType.Double_Horizontal, BlockColor.LightBlue, 4, 3),
        (BlockType.Single, BlockColor.Yellow, 6, 1),
    ];

    private const int BOARD_WIDTH = 8;
    private const int BOARD_HEIGHT = 5;

    /// <summary>
    /// One mesh to draw, with its surface values copied out. Translucent parts are left out of the
    /// camera fit, drawn last and never written to depth.
    /// </summary>
    private readonly record struct Part(Mesh Mesh, Matrix4x4 World, Color Color, float Smoothness, bool Translucent);

    /// <summary>The preview board: a frame round 6 by 3 floor cells with the blocks on it.</summary>
    public static LevelData Board()
    {
        var elements = new List<LevelElementData>(BOARD_WIDTH * BOARD_HEIGHT);
        for (var x = 0; x < BOARD_WIDTH; x++)
        {
            for (var y = 0; y < BOARD_HEIGHT; y++)
            {
                // The outermost ring is frame and the rest floor: of 8 by 5 cells, 22 are border
                // and 18 are inner, so block cells must stay within x 1 to 6 and y 1 to 3.
                var edge = x == 0 || y == 0 || x == BOARD_WIDTH - 1 || y == BOARD_HEIGHT - 1;
                elements.Add(new LevelElementData(edge ? ElementType.Border : ElementType.InnerTile, new Vector2Int(x, y)));
            }
        }

        return new LevelData { size = new Vector2Int(BOARD_WIDTH, BOARD_HEIGHT), levelElements = elements.ToArray() };
    }

    /// <summary>Draws the board in <paramref name="skin"/>; null when the skin has no block visuals.</summary>
    public static Sprite? Render(LevelSkinData skin)
    {
        // Reading the property may build the visuals, as a skin can leave that to first use.
        var visuals = skin.BlocksVisualsData;
        // The look supplies the mesh style only, while materials come from the visuals; an
        // identifier without a look gets the glossy shapes.
        var look = LevelSkins.GetLook(skin.ID) ?? LevelSkins.Glossy;
        if (visuals == null)
        {
            return null;
        }

        var parts = new List<Part>();
        AddFrame(parts);
        foreach (var (type, color, x, y) in Blocks)
        {
            var material = visuals.GetColorData(color)?.material;
            if (material == null)
            {
                // A colour without a material costs the picture that one block, not the whole
                // preview.
                continue;
            }

            var mesh = BlockMeshBuilder.GetOrBuild(LevelVisuals.FilledCells(type), look.Style);
            var smoothness = material.TryGetFloat(Material.SmoothnessId, out var s) ? s : 0.5f;
            // Board cells lie on the ground plane, so a cell's y becomes world z: cell (4, 3)
            // stands at (4, 0, 3).
            parts.Add(new Part(mesh, Matrix4x4.CreateTranslation(x, 0f, y), material.Color, smoothness, false));
        }

        var raster = new Raster(WIDTH * SUPERSAMPLE, HEIGHT * SUPERSAMPLE, GameScene.BackgroundColor);
        // Has to precede Draw, which projects with the eye, axes, focal length and centre set
        // here.
        raster.Frame(parts);
        // Opaque parts go first so that their depths are complete when the translucent ones are
        // tested and blended over their colours.
        foreach (var part in parts)
        {
            if (!part.Translucent)
            {
                raster.Draw(part);
            }
        }

        foreach (var part in parts)
        {
            if (part.Translucent)
            {
                raster.Draw(part);
            }
        }

        var texture = new Texture2D(WIDTH, HEIGHT, "Skin Board " + skin.ID);
        raster.Downsample(texture, SUPERSAMPLE);
        texture.Apply();
        return new Sprite(texture, skin.ID);
    }

    /// <summary>The floor, frame and shadow as a level builds them, taken as meshes and let go at once.</summary>
    private static void AddFrame(List<Part> parts)
    {
        var level = Board();
        var board = new LevelRepresentation(level, EnvironmentTemplates.Standard);
        try
        {
            board.EnvironmentSpawner!.SpawnBorders(level.levelElements);
            foreach (var renderer in board.EnvironmentSpawner.MergedRenderers)
            {
                if (renderer.Mesh == null)
                {
                    continue;
                }

                ref readonly var surface = ref renderer.Surface;
                // Matrix and surface values are taken now because the board is destroyed on
                // leaving; the mesh is kept by reference, so its vertex data must stay readable
                // after that.
                parts.Add(new Part(renderer.Mesh, renderer.Transform.LocalToWorldMatrix, surface.BaseColor, surface.Smoothness, renderer.IsTranslucent));
            }
        }
        finally
        {
            // Runs even if spawning throws, so a failed preview leaves no board objects in the
            // scene.
            if (board.LevelTransform != null)
            {
                SceneObject.DestroyImmediate(board.LevelTransform);
            }
        }
    }

    /// <summary>A colour and depth buffer with a perspective camera, shading as the level's lit shader does.</summary>
    private sealed class Raster
    {
        private readonly int width;
        private readonly int height;
        private readonly Vector3[] color;
        /// <summary>
        /// Distance along the view direction of the nearest opaque sample so far; float.MaxValue
        /// means nothing is drawn there yet.
        /// </summary>
        private readonly float[] depth;
        private Vector3 eye;
        private Vector3 right;
        private Vector3 up;
        private Vector3 forward;
        private float focal;
        private Vector2 centre;

        public Raster(int width, int height, Color background)
        {
            this.width = width;
            this.height = height;
            color = new Vector3[width * height];
            depth = new float[width * height];
            Array.Fill(color, new Vector3(background.r, background.g, background.b));
            Array.Fill(depth, float.MaxValue);
        }

        /// <summary>Places the camera so every opaque part fills the picture, the strip along its bottom kept for the name.</summary>
        public void Frame(List<Part> parts)
        {
            // The first pass finds the world bounds that place the eye; the second measures the
            // projection from that eye. Both need at least one opaque part with vertices, or the
            // bounds stay at their inverted start values.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in parts)
            {
                if (part.Translucent)
                {
                    continue;
                }

                foreach (var v in part.Mesh.Vertices)
                {
                    var w = Vector3.Transform(v, part.World);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }

            forward = ViewDirection;
            // Crossing with the world's up gives +X for this view, and up then leans toward +Z, so
            // higher board rows appear higher in the picture. A view straight down would make the
            // cross product zero.
            right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            up = Vector3.Cross(forward, right);
            var target = (min + max) * 0.5f;
            var radius = (max - min).Length() * 0.5f;
            // Backs off from the middle of the bounds by radius over tan 15°, about 3.73 times
            // half the box's diagonal.
            eye = target - forward * (radius / MathF.Tan(FIELD_OF_VIEW * 0.5f * MathF.PI / 180f));

            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var part in parts)
            {
                if (part.Translucent)
                {
                    continue;
                }

                foreach (var v in part.Mesh.Vertices)
                {
                    var d = Vector3.Transform(v, part.World) - eye;
                    var z = Vector3.Dot(d, forward);
                    var px = Vector3.Dot(d, right) / z;
                    // Negated because picture rows count downward.
                    var py = -Vector3.Dot(d, up) / z;
                    x0 = MathF.Min(x0, px);
                    x1 = MathF.Max(x1, px);
                    y0 = MathF.Min(y0, py);
                    y1 = MathF.Max(y1, py);
                }
            }

            var top = height * MARGIN;
            var bottom = height * (1f - NAME_STRIP);
            // The tighter of the two fits wins, which keeps the proportions. With 1080 by 408.8
            // samples usable and a projection spanning 0.5 by 0.25, the ratios are 2160 and
            // 1635.2, so 1635.2 is used.
            focal = MathF.Min(width * (1f - 2f * MARGIN) / (x1 - x0), (bottom - top) / (y1 - y0));
            // Puts the middle of the projected bounds at the middle of the usable area, here x 600
            // and y 232.4, above the name strip.
            centre = new Vector2(width * 0.5f - (x0 + x1) * 0.5f * focal, (top + bottom) * 0.5f - (y0 + y1) * 0.5f * focal);
        }

        public void Draw(in Part part)
        {
            var vertices = part.Mesh.Vertices;
            var normals = part.Mesh.Normals;
            var colors = part.Mesh.Colors;
            var triangles = part.Mesh.Triangles;
            var count = vertices.Length;
            var world = new Vector3[count];
            var normal = new Vector3[count];
            var screen = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                world[i] = Vector3.Transform(vertices[i], part.World);
                // A vertex without a normal is lit as if it faced straight up.
                normal[i] = i < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[i], part.World)) : Vector3.UnitY;
                var d = world[i] - eye;
                var z = Vector3.Dot(d, forward);
                // The third component keeps the view distance, which Fill needs for depth and
                // perspective.
                screen[i] = new Vector3(centre.X + Vector3.Dot(d, right) / z * focal, centre.Y - Vector3.Dot(d, up) / z * focal, z);
            }

            var albedo = new Vector4(part.Color.r, part.Color.g, part.Color.b, part.Color.a);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];

                // Faces turned away are skipped, as the level's culling does.
                var facing = normal[a] + normal[b] + normal[c];
                // Facing is judged by the vertex normals and not by winding, so triangles may be
                // wound either way; only the sign of the dot product counts, hence no normalising.
                var middle = (world[a] + world[b] + world[c]) / 3f;
                if (Vector3.Dot(facing, eye - middle) <= 0f)
                {
                    continue;
                }

                Fill(part, albedo, colors, a, b, c, world, normal, screen);
            }
        }

        private void Fill(in Part part, Vector4 albedo, Color[] colors, int a, int b, int c, Vector3[] world, Vector3[] normal, Vector3[] screen)
        {
            var sa = screen[a];
            var sb = screen[b];
            var sc = screen[c];
            // Twice the signed area; its sign follows the winding.
            var area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            // Slivers would divide by almost zero. There is no near clipping, so a triangle with a
            // corner level with or behind the eye is dropped whole.
            if (MathF.Abs(area) < 1e-6f || sa.Z <= 0f || sb.Z <= 0f || sc.Z <= 0f)
            {
                return;
            }

            // Clamping to the buffer keeps the index in range; a triangle wholly outside gives an
            // empty loop.
            var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
            var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
            var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
            var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
            float ia = 1f / sa.Z, ib = 1f / sb.Z, ic = 1f / sc.Z;
            // White leaves the part's own colour unchanged where the mesh has no vertex colour.
            var ca = colors.Length > a ? colors[a] : Color.White;
            var cb = colors.Length > b ? colors[b] : Color.White;
            var cc = colors.Length > c ? colors[c] : Color.White;
            for (var y = minY; y <= maxY; y++)
            {
                var py = y + 0.5f;
                for (var x = minX; x <= maxX; x++)
                {
                    var px = x + 0.5f;
                    // Dividing by the signed area makes the weights positive inside for both
                    // windings. For corners (0, 0), (10, 0), (0, 10) and the point (2, 3), they
                    // are 0.5, 0.2 and 0.3.
                    var wa = ((sb.X - px) * (sc.Y - py) - (sb.Y - py) * (sc.X - px)) / area;
                    var wb = ((sc.X - px) * (sa.Y - py) - (sc.Y - py) * (sa.X - px)) / area;
                    var wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f)
                    {
                        continue;
                    }

                    // Perspective-correct weights.
                    var inverse = wa * ia + wb * ib + wc * ic;
                    // One over depth is linear across the screen, depth is not: halfway between
                    // depths 2 and 4 the inverse is 0.375 and z about 2.67, and the nearer corner
                    // then weighs two thirds.
                    var z = 1f / inverse;
                    var index = y * width + x;
                    // At equal depth the sample drawn first stays.
                    if (z >= depth[index])
                    {
                        continue;
                    }

                    var pa = wa * ia * z;
                    var pb = wb * ib * z;
                    var pc = wc * ic * z;
                    var vertexColor = new Vector4(ca.r, ca.g, ca.b, ca.a) * pa + new Vector4(cb.r, cb.g, cb.b, cb.a) * pb + new Vector4(cc.r, cc.g, cc.b, cc.a) * pc;
                    var surface = albedo * vertexColor;
                    var lit = Shade(new Vector3(surface.X, surface.Y, surface.Z), normal[a] * pa + normal[b] * pb + normal[c] * pc, world[a] * pa + world[b] * pb + world[c] * pc, part.Smoothness);
                    if (part.Translucent)
                    {
                        // Depth is left alone so that one translucent surface doesn't hide
                        // another; overlapping ones therefore blend in drawing order.
                        color[index] = Vector3.Lerp(color[index], lit, Math.Clamp(surface.W, 0f, 1f));
                    }
                    else
                    {
                        color[index] = lit;
                        depth[index] = z;
                    }
                }
            }
        }

        /// <summary>Ambient plus the sun, wrapped Lambert, a soft highlight and a faint rim.</summary>
        private Vector3 Shade(Vector3 albedo, Vector3 n, Vector3 position, float smoothness)
        {
            // Blending corner normals shortens them, which would dim the light.
            n = Vector3.Normalize(n);
            var toLight = -SunDirection;
            var ndl = Vector3.Dot(n, toLight);
            // The wrap carries light past the edge of shadow: a face side-on to the sun still gets
            // 0.15, and zero is reached at a dot product near -0.18.
            var diffuse = Math.Clamp(ndl * 0.85f + 0.15f, 0f, 1f);
            var toView = Vector3.Normalize(eye - position);
            var halfway = Vector3.Normalize(toLight + toView);
            // Smoothness 0 gives a broad exponent of 8 and 1 a tight 64; at 0.5 it is 36, with a
            // strength of 0.23.
            var power = 8f + (64f - 8f) * smoothness;
            // Faces turned from the sun get no highlight, though the wrap may still light them.
            var highlight = ndl >= 0f ? MathF.Pow(MathF.Max(Vector3.Dot(n, halfway), 0f), power) * (0.08f + 0.3f * smoothness) : 0f;
            var rim = MathF.Pow(1f - MathF.Max(Vector3.Dot(n, toView), 0f), 3f) * 0.12f;
            // The highlight takes the sun's colour, not the block's, and may push the sum above
            // one; Downsample clamps it.
            return albedo * (Ambient + SunColor * diffuse) + SunColor * highlight + albedo * rim;
        }

        /// <summary>Averages each block of <paramref name="factor"/> squared samples into one pixel.</summary>
        public void Downsample(Texture2D texture, int factor)
        {
            // Expects the buffer to be exactly the texture's size times the factor, so that both
            // rows line up.
            var pixels = texture.Pixels;
            var weight = 1f / (factor * factor);
            for (var y = 0; y < texture.Height; y++)
            {
                for (var x = 0; x < texture.Width; x++)
                {
                    var sum = Vector3.Zero;
                    for (var sy = 0; sy < factor; sy++)
                    {
                        for (var sx = 0; sx < factor; sx++)
                        {
                            // With a factor of 2, pixel (1, 0) reads samples 2 and 3 of the first
                            // two rows.
                            sum += color[(y * factor + sy) * width + x * factor + sx];
                        }
                    }

                    // Clamped after averaging, so an overbright sample keeps its full weight: 2,
                    // 0, 0 and 0 give 0.5, not 0.25.
                    var c = Vector3.Clamp(sum * weight, Vector3.Zero, Vector3.One);
                    var o = (y * texture.Width + x) * 4;
                    pixels[o] = (byte)MathF.Round(c.X * 255f);
                    pixels[o + 1] = (byte)MathF.Round(c.Y * 255f);
                    pixels[o + 2] = (byte)MathF.Round(c.Z * 255f);
                    pixels[o + 3] = 255;
                }
            }
        }
    }
}
