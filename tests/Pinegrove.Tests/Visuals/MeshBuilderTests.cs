/*
 * Checks the generated block and frame meshes by their geometry, and the components that stretch
 * or clip a rendered mesh. The block and frame-end tests walk the triangle index list three
 * entries at a time and use cross products for both facing and area. The slicer tests start from
 * the shared wall mesh and read the renderer's mesh again after each scaling, because the
 * stretched result is a different mesh. The clipping test reads its results through the values the
 * renderer resolves.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Visuals;

public sealed class MeshBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each array is a flat list of x, y pairs: "L" holds the cells (0,0), (1,0), (0,1) and (0,2).
    /// </summary>
    public static TheoryData<string, int[]> Figures => new()
    {
        { "single", [0, 0] },
        { "bar", [0, 0, 1, 0, 2, 0] },
        { "L", [0, 0, 1, 0, 0, 1, 0, 2] },
        { "T", [0, 0, 1, 0, 2, 0, 1, 1] },
        { "C", [0, 0, 1, 0, 0, 1, 0, 2, 1, 2] },
        { "cross", [1, 0, 0, 1, 1, 1, 2, 1, 1, 2] },
        { "square", [0, 0, 1, 0, 0, 1, 1, 1] },
    };

    private static List<Vector2Int> Cells(int[] xy)
    {
        var cells = new List<Vector2Int>();
        // Reads two entries a step, so the array's length must be even; an odd one would run past
        // the end.
        for (var i = 0; i < xy.Length; i += 2)
        {
            cells.Add(new Vector2Int(xy[i], xy[i + 1]));
        }

        return cells;
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Block_meshes_cover_their_cells_and_face_outward(string name, int[] xy)
    {
        var cells = Cells(xy);
        var mesh = BlockMeshBuilder.Build(cells, new BlockMeshBuilder.Style());
        Assert.True(mesh.Triangles.Length / 3 < 1000, name + " has too many triangles");

        // Every vertex lies inside the union of the cells (with the gap), none above the block's height.
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.Y, 0f, BlockMeshBuilder.DEFAULT_HEIGHT + 1e-4f);
            var cell = new Vector2Int((int)MathF.Round(v.X), (int)MathF.Round(v.Z));
            // A cell is a unit square centred on its whole-number coordinates, with the cell's y
            // lying along the mesh's z. Cell (1,0) therefore spans x 0.5 to 1.5 and z -0.5 to 0.5.
            var inAny = cells.Any(c => MathF.Abs(v.X - c.x) <= 0.5f && MathF.Abs(v.Z - c.y) <= 0.5f);
            Assert.True(inAny, $"{name}: vertex {v} is outside its cells");
        }

        // Face normals agree with the smooth vertex normals: the winding faces outward.
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product's direction follows the winding order and its length is twice the
            // triangle's area. Triangles with almost no area are skipped below, since their
            // direction means nothing.
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]);
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var avg = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {i / 3} faces inward");
        }

        // The top cap covers the figure less a band of gap plus bevel along its outline, and a little rounding.
        var topArea = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = mesh.Vertices[t[i]];
            // A triangle belongs to the top cap only if all three vertices are at full height;
            // bevel triangles touch that height with one or two and are left out.
            if (a.Y < BlockMeshBuilder.DEFAULT_HEIGHT - 1e-4f || mesh.Vertices[t[i + 1]].Y < a.Y - 1e-4f || mesh.Vertices[t[i + 2]].Y < a.Y - 1e-4f)
            {
                continue;
            }

            topArea += Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a).Length() * 0.5f;
        }

        var style = new BlockMeshBuilder.Style();
        // The modulo joins each loop's last point to its first, so the closing edge is counted.
        var perimeter = CellOutline.Trace(cells).Sum(loop => loop.Select((p, i) => Vector2.Distance(p, loop[(i + 1) % loop.Count])).Sum());
        var band = style.Gap + style.Bevel;
        // Shrinking an outline by the band removes perimeter * band, but counts the square at each
        // outer corner twice. In a simple right-angled outline outer corners outnumber inner ones
        // by four, hence 4 * band * band: a single cell leaves (1 - 2b)^2 = 1 - 4b + 4b^2. The
        // slack per cell covers the rounding.
        Assert.InRange(topArea, cells.Count - perimeter * band - 0.05f * cells.Count, cells.Count - perimeter * band + 4 * band * band + 0.02f * cells.Count);
    }

    [Fact]
    public void Touching_corners_trace_as_separate_loops()
    {
        // The two cells share only the point (1/2, 1/2). Tracing straight through it would give
        // one loop of eight corners instead of two squares.
        var loops = CellOutline.Trace([new Vector2Int(0, 0), new Vector2Int(1, 1)]);
        Assert.Equal(2, loops.Count);
        Assert.All(loops, l => Assert.Equal(4, l.Count));
    }

    [Fact]
    public void Frame_pieces_meet_on_the_same_cross_section()
    {
        var wall = FrameMeshBuilder.Wall;
        var corner = FrameMeshBuilder.Corner;
        Assert.Equal(-0.5f, wall.Bounds.Min.Z, 4);
        Assert.Equal(0.5f, wall.Bounds.Max.Z, 4);
        Assert.Equal(FrameMeshBuilder.WALL_HEIGHT, wall.Bounds.Max.Y, 4);
        // The corner spans its half-by-half square and its ends match the wall's section.
        Assert.Equal(-0.25f, corner.Bounds.Min.X, 3);
        Assert.Equal(0.25f, corner.Bounds.Max.X, 3);
        Assert.Equal(-0.25f, corner.Bounds.Min.Z, 3);
        Assert.Equal(0.25f, corner.Bounds.Max.Z, 3);
        Assert.Equal(FrameMeshBuilder.WALL_HEIGHT, corner.Bounds.Max.Y, 4);
    }

    /// <summary>
    /// Builds a wall whose slicing box is 0.6 long in z about the origin, so its edges lie at z =
    /// -0.3 and 0.3. The box is set before Init, and the renderer is handed out because scaling
    /// changes its mesh.
    /// </summary>
    private static ModelSlicer StretchableWall(out MeshRenderer renderer)
    {
        var o = new SceneObject("Wall");
        renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = FrameMeshBuilder.Wall;
        var slicer = o.AddComponent<ModelSlicer>();
        slicer.boundsCenter = Vector3.Zero;
        slicer.boundsSize = new Vector3(2f, 2f, 0.6f);
        slicer.Init();
        return slicer;
    }

    [Fact]
    public void Stretching_keeps_the_ends_and_scaling_by_one_changes_nothing()
    {
        var slicer = StretchableWall(out var renderer);
        var source = FrameMeshBuilder.Wall.Vertices;
        slicer.ApplyScaling(Vector3.One);
        Assert.Equal(source, renderer.Mesh!.Vertices);

        slicer.ApplyScaling(new Vector3(1, 1, 3));
        var stretched = renderer.Mesh!.Vertices;
        Assert.Equal(-1.5f, renderer.Mesh.Bounds.Min.Z, 4);
        Assert.Equal(1.5f, renderer.Mesh.Bounds.Max.Z, 4);
        for (var i = 0; i < source.Length; i++)
        {
            // End vertices move out rigidly by one unit; x and y never change.
            Assert.Equal(source[i].X, stretched[i].X);
            Assert.Equal(source[i].Y, stretched[i].Y);
            // Tripling the one-unit wall adds two units, one at each end: a vertex at z = 0.5
            // moves to 1.5. Vertices between the box edges are not checked in z.
            if (MathF.Abs(source[i].Z) >= 0.3f)
            {
                Assert.Equal(source[i].Z + MathF.Sign(source[i].Z), stretched[i].Z, 4);
            }
        }

        // The wall mesh is shared, so stretching it in place would change every other user of it.
        Assert.NotSame(FrameMeshBuilder.Wall, renderer.Mesh);
        Assert.Equal(0.5f, FrameMeshBuilder.Wall.Bounds.Max.Z, 4);
    }

    [Fact]
    public void A_slicer_without_a_mesh_reports_and_leaves_the_model()
    {
        // Capture starts before Init so that an error from either slicer call is recorded.
        using var log = new LogCapture();
        var o = new SceneObject("Empty");
        o.AddComponent<MeshRenderer>();
        var slicer = o.AddComponent<ModelSlicer>();
        slicer.Init();
        slicer.ApplyScaling(new Vector3(1, 1, 2));
        Assert.Contains("MeshFilter has no mesh assigned.", log.Errors);
        Assert.Null(o.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Clipping_sets_the_plane_and_removing_it_keeps_the_colour()
    {
        var renderer = new SceneObject("Block").AddComponent<MeshRenderer>();
        var colour = new MaterialPropertyBlock();
        colour.SetColor(Material.BASE_COLOR, Color.Red);
        // The colour is set before the clip exists, so the last assertion shows that adding and
        // destroying the clip leaves other properties alone.
        renderer.SetPropertyBlock(colour);

        var clip = new BlockClip(renderer, new Vector3(-0.3f, 0, 2), Vector3.UnitX);
        Assert.Equal(1f, renderer.ResolveFloat(Material.CLIPPING_ENABLED, 0));
        Assert.Equal(new Vector4(1, 0, 0, 0), renderer.ResolveVector(Material.CLIP_PLANE_NORMAL, default));
        Assert.Equal(new Vector4(-0.3f, 0, 2, 0), renderer.ResolveVector(Material.CLIP_PLANE_POSITION, default));

        clip.Destroy();
        Assert.Equal(0f, renderer.ResolveFloat(Material.CLIPPING_ENABLED, 0));
        Assert.Equal(Color.Red, renderer.ResolveBaseColor());
    }

    /// <summary>Each end of a frame piece, as (piece, axis 0 = x or 2 = z, the end's coordinate, outward sign).</summary>
    public static TheoryData<string, int, float, float> FrameEnds => new()
    {
        { "wall", 2, -0.5f, -1f },
        { "wall", 2, 0.5f, 1f },
        { "corner", 0, -0.25f, -1f },
        { "corner", 2, 0.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(FrameEnds))]
    public void Frame_pieces_are_closed_at_their_ends(string piece, int axis, float end, float outward)
    {
        // Beside a gate, which is lower than a wall, an open end would show the ground inside the piece.
        var mesh = piece == "wall" ? FrameMeshBuilder.Wall : FrameMeshBuilder.Corner;
        static float Along(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;
        // An open end has no triangles in its plane, so the area stays 0 and fails the lower limit
        // of 0.2.
        var area = 0f;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            if (MathF.Abs(Along(a, axis) - end) > 1e-4f || MathF.Abs(Along(b, axis) - end) > 1e-4f || MathF.Abs(Along(c, axis) - end) > 1e-4f)
            {
                continue;
            }

            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the corner's inner edge turns on the spot: its strip there has no area
            }

            // A cap's normal runs along the axis, so its sign there must match the outward sign:
            // negative z at the wall's -0.5 end.
            Assert.True(Along(face, axis) * outward > 0f, $"a cap triangle of the {piece} faces inward");
            area += face.Length() * 0.5f;
        }

        // The cross-section: half a unit wide and high, less its rounded top edges.
        Assert.InRange(area, 0.2f, FrameMeshBuilder.WALL_WIDTH * FrameMeshBuilder.WALL_HEIGHT);
    }
}
