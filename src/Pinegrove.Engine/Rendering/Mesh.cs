using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// Triangle mesh with readable and writable vertex data. Front faces wind clockwise seen from outside
/// (left-handed world). <see cref="version"/> rises on every write so a renderer re-uploads.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public Mesh(string name = "Mesh")
    {
        this.Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    private static int nextId;

    public string Name { get; set; }

    /// <summary>Unique per mesh; backends key their uploaded copies on it.</summary>
    public int Id { get; }

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            Changed();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value;
            Changed();
        }
    }

    public Vector2[] Uv
    {
        get => uv;
        set
        {
            uv = value;
            Changed();
        }
    }

    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value;
            Changed();
        }
    }

    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value;
            Changed();
        }
    }

    public int VertexCount => vertices.Length;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified()
    {
        Changed();
        RecalculateBounds();
    }

    private void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals; faces are clockwise in a left-handed world.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            // Clockwise winding in a left-handed frame gives an outward normal of (b - a) x (c - a).
            var f = Vector3.Cross(b - a, c - a);
            n[triangles[i]] += f;
            n[triangles[i + 1]] += f;
            n[triangles[i + 2]] += f;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        Normals = n;
    }
}

public readonly struct Bounds
{
    public Vector3 Center { get; }
    public Vector3 Extents { get; }

    public Bounds(Vector3 center, Vector3 size)
    {
        this.Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
