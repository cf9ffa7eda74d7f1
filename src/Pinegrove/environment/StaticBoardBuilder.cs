using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Turns the static pieces of a board (floor, frame, obstacles) into a few meshes, one per material, built
/// once when the level loads. The pieces stay as objects with their transforms and colliders; only their
/// own renderers are switched off, so a board of a hundred tiles costs a handful of draws.
/// </summary>
public static class StaticBoardBuilder
{
    public const string MERGED_NAME = "Static Board";
    public const string SHADOW_NAME = "Board Shadow";

    /// <summary>Below the 16-bit index limit of the renderers, with room to spare.</summary>
    public const int MAX_VERTICES = 60000;

    public const float SHADOW_HEIGHT = -0.01f;
    public const float SHADOW_ALPHA = 0.36f;

    /// <summary>How far past the frame's outer edge the shadow fades out.</summary>
    public const float SHADOW_SPREAD = 0.6f;

    /// <summary>The shadow falls a little towards the player, as if lit from beyond the board.</summary>
    public static readonly Vector3 SHADOW_OFFSET = new(0.08f, 0f, -0.22f);

    /// <summary>The frame's outer edge lies this far outside the playfield cells' squares (one wall width).</summary>
    public const float FRAME_OUTSET = 0.5f;

    /// <summary>The shadow is left out under the floor and the frame's walls, all but this strip along their outer edge.</summary>
    public const float FRAME_COVER_MARGIN = 0.1f;

    private sealed class Batch
    {
        public required Material Material;
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();
        public bool HasColors;
    }

    /// <summary>
    /// Merges the opaque renderers of <paramref name="pieces"/> under <paramref name="parent"/> and adds the soft
    /// shadow under the whole board, around the playfield cells.
    /// Returns the merged renderers, the shadow last.
    /// </summary>
    public static List<MeshRenderer> Build(Transform? parent, IReadOnlyList<SceneObject> pieces, IReadOnlyList<Vector2Int> floorCells,
        Material? shadow)
    {
        var toParent = parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var batches = new List<Batch>();
        var renderers = new List<MeshRenderer>();
        foreach (var piece in pieces)
        {
            renderers.Clear();
            piece.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (!r.Enabled || r.Mesh == null || r.SharedMaterial == null || r.IsTranslucent || r.HasPropertyBlock)
                {
                    continue;
                }

                Append(BatchFor(batches, r.SharedMaterial, r.Mesh.VertexCount), r.Mesh, r.Transform.LocalToWorldMatrix * toParent);
                r.Enabled = false;
            }
        }

        var result = new List<MeshRenderer>(batches.Count + 1);
        foreach (var batch in batches)
        {
            result.Add(Spawn(parent, $"{MERGED_NAME} ({batch.Material.Name})", ToMesh(batch), batch.Material));
        }

        if (shadow != null && floorCells.Count > 0)
        {
            result.Add(Spawn(parent, SHADOW_NAME, BuildShadow(floorCells), shadow));
        }

        return result;
    }

    private static Batch BatchFor(List<Batch> batches, Material material, int adding)
    {
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            if (batches[i].Material == material)
            {
                if (batches[i].Vertices.Count + adding <= MAX_VERTICES)
                {
                    return batches[i];
                }

                break;
            }
        }

        var batch = new Batch { Material = material };
        batches.Add(batch);
        return batch;
    }

    private static void Append(Batch batch, Mesh mesh, Matrix4x4 toParent)
    {
        var start = batch.Vertices.Count;
        var normalMatrix = Matrix4x4.Invert(toParent, out var inverse) ? Matrix4x4.Transpose(inverse) : toParent;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        if (colors.Length == vertices.Length && colors.Length > 0 && !batch.HasColors)
        {
            // Vertices added before had no colour: white keeps them as they were drawn.
            batch.HasColors = true;
            for (var i = batch.Colors.Count; i < start; i++)
            {
                batch.Colors.Add(Color.White);
            }
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            batch.Vertices.Add(Vector3.Transform(vertices[i], toParent));
            var n = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            batch.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            batch.Uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            if (batch.HasColors)
            {
                batch.Colors.Add(colors.Length == vertices.Length ? colors[i] : Color.White);
            }
        }

        // A mirroring transform turns the faces inside out; swapping two corners turns them back.
        var mirrored = toParent.GetDeterminant() < 0f;
        var tris = mesh.Triangles;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            batch.Triangles.Add(start + tris[t]);
            batch.Triangles.Add(start + tris[mirrored ? t + 2 : t + 1]);
            batch.Triangles.Add(start + tris[mirrored ? t + 1 : t + 2]);
        }
    }

    private static Mesh ToMesh(Batch batch) => new($"{MERGED_NAME} {batch.Material.Name}")
    {
        Vertices = batch.Vertices.ToArray(),
        Normals = batch.Normals.ToArray(),
        Uv = batch.Uv.ToArray(),
        Colors = batch.HasColors ? batch.Colors.ToArray() : [],
        Triangles = batch.Triangles.ToArray(),
    };

    private static MeshRenderer Spawn(Transform? parent, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// The shadow under the whole board: opaque enough inside the frame, fading out <see cref="SHADOW_SPREAD"/>
    /// beyond its outer edge, so it keeps the board's outline (cut-out corners included) and rounds its outer
    /// corners like the frame does.
    /// </summary>
    public static Mesh BuildShadow(IReadOnlyList<Vector2Int> floorCells) =>
        SoftShadow.Build(floorCells, FRAME_OUTSET, SHADOW_SPREAD, SHADOW_ALPHA, SHADOW_HEIGHT, SHADOW_OFFSET, SHADOW_NAME, FRAME_OUTSET - FRAME_COVER_MARGIN);
}
