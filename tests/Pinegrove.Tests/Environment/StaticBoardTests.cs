/*
 * Checks that the still parts of the board are merged into a few meshes without losing or moving
 * anything, and that the corner ground and the shadow keep their shape. The first test counts what
 * a full shipped level draws. The others take a smaller piece each: a merge of three hand-placed
 * cubes, one corner template, and the shadow mesh for an L of cells. They compare vertices and
 * triangles directly, so no image is rendered or compared.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.BoardFrame;

public class StaticBoardTests
{
    /// <summary>
    /// Lists what the current runtime would draw: active, enabled renderers that have a mesh. It
    /// covers the whole scene, not just the board, so a scene has to be running when it is called.
    /// </summary>
    private static List<MeshRenderer> Drawn() =>
        Runtime.Current!.Rendering.Renderers.Where(r => r.Mesh != null && r.IsActiveAndEnabled).ToList();

    [Fact]
    public void TheLargestShippedBoardIsDrawnInAFewMeshes()
    {
        // Level 20: a tile under every playfield cell, strips and corners along the frame, two rocks, gates and blocks.
        using var game = new GameSceneFixture(shippedIndex: 19);
        var drawn = Drawn();
        // The message groups the draws by object name, so a failure shows which kind of piece is
        // no longer merged.
        Assert.True(drawn.Count <= 40, $"{drawn.Count} scene draws: " + string.Join(", ", drawn.GroupBy(r => r.SceneObject.Name).Select(g => $"{g.Key} x{g.Count()}")));

        // The board still has every tile as an object (the pieces keep their place), only not drawn one by one.
        var tiles = game.Board.LevelTransform!.Transform.Children.Where(t => t.SceneObject.Name == "Tile").ToList();
        // These element types have floor under them, so each must have its own tile. The other
        // types are left out of the count.
        var playfield = game.Board.LevelData.levelElements.Count(e => e.type is ElementType.InnerTile or ElementType.Block or ElementType.Obstacle or ElementType.InteractableObject);
        Assert.Equal(playfield, tiles.Count);
        Assert.All(tiles, t => Assert.False(t.SceneObject.GetComponent<MeshRenderer>()!.Enabled));

        // Gates are their own objects with their own colour: never merged.
        foreach (var gate in game.Board.EnvironmentSpawner!.Gates)
        {
            Assert.True(gate.GraphicsMeshRenderer!.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void MergingKeepsEveryTriangleWhereItWasAndLeavesTranslucentPiecesAlone()
    {
        using var game = new GameSceneFixture(GameSceneFixture.Small(["#####", "#...#", "#...#", "#####"]));
        var root = new SceneObject("Root");
        // The root is moved away from the origin so that mixing up local and world space shows as
        // an error of 10 units.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var solid = new Material(name: "Solid");
        var glass = new Material(name: "Glass") { Surface = SurfaceType.Transparent };
        (Vector3 position, float yaw, Vector3 scale, Material material)[] pieces =
        [
            (new Vector3(1f, 0f, 2f), 0f, Vector3.One, solid),
            (new Vector3(3f, 0f, 2f), 90f, new Vector3(1f, 1f, 2.5f), solid),
            (new Vector3(5f, 0f, 2f), 0f, Vector3.One, glass),
        ];
        var cube = Primitives.Cube(0.5f);
        var objects = new List<SceneObject>();
        var expected = new List<Vector3>();
        foreach (var (position, yaw, scale, material) in pieces)
        {
            var obj = new SceneObject("Piece", root.Transform);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Mathf.Euler(0f, yaw, 0f);
            obj.Transform.LocalScale = scale;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.SharedMaterial = material;
            objects.Add(obj);
            if (material == solid)
            {
                // The expected points are taken before the merge, from each piece's own matrix.
                // They are added in the order of the pieces, because the comparison below goes
                // index by index.
                expected.AddRange(cube.Vertices.Select(v => Vector3.Transform(v, obj.Transform.LocalToWorldMatrix)));
            }
        }

        var merged = StaticBoardBuilder.Build(root.Transform, objects, [], null);
        // Two solid cubes share a material and become one renderer. The glass cube must not add a
        // second.
        var one = Assert.Single(merged);
        Assert.Same(solid, one.SharedMaterial);
        // The merged vertices go through the merged object's own matrix, so the test holds
        // whichever space the builder stores them in.
        var world = one.Mesh!.Vertices.Select(v => Vector3.Transform(v, one.Transform.LocalToWorldMatrix)).ToList();
        Assert.Equal(expected.Count, world.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], world[i]) < 1e-4f, $"vertex {i}: {world[i]} instead of {expected[i]}");
        }

        Assert.Equal(cube.Triangles.Length * 2, one.Mesh.Triangles.Length);
        // A merged piece has to stop drawing itself, or it would be drawn twice. The glass cube
        // was not merged, so it must go on drawing.
        Assert.False(objects[0].GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(objects[2].GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void TheGroundUnderAnOuterCornerStaysInsideItsRoundedSide()
    {
        var piece = EnvironmentTemplates.Standard.cornerInnerGroundConvex!.Instantiate(null);
        var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
        // The centre of the corner's rounding, as x and z in the mesh's own space. A square tip
        // one wall width out on both axes would lie about 1.41 widths from it and fail.
        var turn = new Vector2(-0.25f, 0.25f);
        foreach (var v in mesh.Vertices)
        {
            var d = Vector2.Distance(new Vector2(v.X, v.Z), turn);
            Assert.True(d <= FrameMeshBuilder.WALL_WIDTH + 1e-4f, $"{v} lies {d:F3} from the corner's turn, past its rounded side");
        }

        // No fixture owns this piece, so the test removes it itself.
        SceneObject.DestroyImmediate(piece);
    }

    [Fact]
    public void TheShadowFollowsTheBoardOutlineAndFadesOutside()
    {
        // An L of floor cells: the cut-out corner gets no shadow, the frame's edge some, far outside none.
        Vector2Int[] cells = [new(0, 0), new(1, 0), new(2, 0), new(0, 1), new(0, 2)];
        var mesh = StaticBoardBuilder.BuildShadow(cells);
        // Returns the alpha of the vertex nearest to a board position. The shadow is drawn
        // shifted, so the same shift is added to the point first. Nothing is interpolated: the
        // answer is as fine as the mesh is dense.
        float AlphaNear(float x, float z)
        {
            var p = new Vector3(x, 0f, z) + StaticBoardBuilder.SHADOW_OFFSET;
            var best = 0;
            for (var i = 1; i < mesh.Vertices.Length; i++)
            {
                if (Vector2.Distance(new(mesh.Vertices[i].X, mesh.Vertices[i].Z), new(p.X, p.Z)) < Vector2.Distance(new(mesh.Vertices[best].X, mesh.Vertices[best].Z), new(p.X, p.Z)))
                {
                    best = i;
                }
            }

            return mesh.Colors[best].a;
        }

        Assert.Equal(StaticBoardBuilder.SHADOW_ALPHA, AlphaNear(1f, 0f), 3);
        Assert.True(AlphaNear(2.5f, 2.5f) < 0.02f, $"the cut-out corner is shaded {AlphaNear(2.5f, 2.5f)}");
        // The last floor cell ends at x = 2.5, so this point is 0.8 past the floor, where the
        // shade must be partly faded: neither full nor gone.
        var edge = AlphaNear(3.3f, 0f);
        Assert.True(edge > 0.05f && edge < StaticBoardBuilder.SHADOW_ALPHA, $"just past the frame edge the shade is {edge}");
        Assert.True(AlphaNear(-2.5f, -2.5f) < 0.001f);
        Assert.All(mesh.Colors, c => Assert.Equal(0f, c.r));

        // What the floor and the walls cover is never drawn: no triangle lies wholly on them.
        var covered = StaticBoardBuilder.FRAME_OUTSET - StaticBoardBuilder.FRAME_COVER_MARGIN;
        // Measures the distance from a point to a cell's unit square, which is zero inside it. For
        // x = 3.3, z = 0 and cell (2, 0), the excess is 1.3 - 0.5 = 0.8 along x and 0 along z, so
        // the distance is 0.8.
        bool OnFloor(Vector3 v) => cells.Any(c =>
            new Vector2(MathF.Max(MathF.Abs(v.X - c.x) - 0.5f, 0f), MathF.Max(MathF.Abs(v.Z - c.y) - 0.5f, 0f)).Length() <= covered);
        var t = mesh.Triangles;
        // An empty mesh would pass the loop below without checking anything.
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            // Only a triangle with all three corners under the board is an error. One that crosses
            // the edge is needed to start the visible shade.
            Assert.False(OnFloor(mesh.Vertices[t[i]]) && OnFloor(mesh.Vertices[t[i + 1]]) && OnFloor(mesh.Vertices[t[i + 2]]), $"triangle {i / 3} lies under the board");
        }
    }
}
