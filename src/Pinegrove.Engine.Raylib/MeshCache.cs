using System.Numerics;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, keyed on <see cref="Mesh.Id"/> and refreshed when <see cref="Mesh.Version"/>
/// moves. Copies whose mesh has been collected are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> deadIds = new();
    private readonly HashSet<int> refused = new();

    private sealed class Entry
    {
        public required WeakReference<Mesh> Source;
        public RL.Mesh Gpu;
        public int Version;
        public bool Valid;
    }

    public int Count => entries.Count;

    /// <summary>The uploaded mesh for this engine mesh, uploading it first if new or changed.</summary>
    public bool TryGet(Mesh mesh, out RL.Mesh gpu)
    {
        if (entries.TryGetValue(mesh.Id, out var e) && e.Version == mesh.Version)
        {
            gpu = e.Gpu;
            return e.Valid;
        }

        if (e == null)
        {
            e = new Entry { Source = new WeakReference<Mesh>(mesh) };
            entries.Add(mesh.Id, e);
        }
        else if (e.Valid)
        {
            RL.Raylib.UnloadMesh(e.Gpu);
            e.Valid = false;
        }

        e.Version = mesh.Version;
        e.Valid = Upload(mesh, out e.Gpu);
        gpu = e.Gpu;
        return e.Valid;
    }

    private unsafe bool Upload(Mesh mesh, out RL.Mesh gpu)
    {
        gpu = default;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3)
        {
            return false;
        }

        if (verts.Length > ushort.MaxValue)
        {
            if (refused.Add(mesh.Id))
            {
                Log.Warning($"[Renderer]: Mesh '{mesh.Name}' has {verts.Length} vertices; at most {ushort.MaxValue} can be drawn.");
            }

            return false;
        }

        var triCount = tris.Length / 3;
        gpu = new RL.Mesh(verts.Length, triCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var pv = gpu.VerticesAs<Vector3>();
        var pn = gpu.NormalsAs<Vector3>();
        var pt = gpu.TexCoordsAs<Vector2>();
        for (var i = 0; i < verts.Length; i++)
        {
            pv[i] = verts[i];
            pn[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            pt[i] = i < uv.Length ? uv[i] : Vector2.Zero;
        }

        if (colors.Length == verts.Length)
        {
            gpu.AllocColors();
            var pc = gpu.ColorsAs<RL.Color>();
            for (var i = 0; i < colors.Length; i++)
            {
                pc[i] = ColorConvert.ToRaylib(colors[i]);
            }
        }

        // The engine winds front faces clockwise; GL treats counter-clockwise as front, so each triangle
        // is uploaded with its last two corners swapped.
        var pi = gpu.IndicesAs<ushort>();
        for (var t = 0; t < triCount; t++)
        {
            var a = tris[t * 3];
            var b = tris[t * 3 + 1];
            var c = tris[t * 3 + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
            {
                a = b = c = 0; // a broken index draws nothing rather than reading past the buffer
            }

            pi[t * 3] = (ushort)a;
            pi[t * 3 + 1] = (ushort)c;
            pi[t * 3 + 2] = (ushort)b;
        }

        RL.Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>Frees the copies of meshes nothing refers to any more.</summary>
    public void Sweep()
    {
        deadIds.Clear();
        foreach (var kv in entries)
        {
            if (!kv.Value.Source.TryGetTarget(out _))
            {
                deadIds.Add(kv.Key);
            }
        }

        foreach (var id in deadIds)
        {
            var e = entries[id];
            if (e.Valid)
            {
                RL.Raylib.UnloadMesh(e.Gpu);
            }

            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            if (e.Valid)
            {
                RL.Raylib.UnloadMesh(e.Gpu);
            }
        }

        entries.Clear();
    }
}
