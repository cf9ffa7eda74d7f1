using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Stretches a model along its length while its ends keep their shape: vertices inside the stretch box
/// scale, the ends outside it move out rigidly by half the growth.
/// </summary>
public sealed class ModelSlicer : Component
{
    // The source vertices, read once per mesh; the copies are what gets stretched.
    private const string SOURCE_VERTICES = "ModelSlicer.SourceVertices";

    /// <summary>
    /// Shared with other slicers of the same source mesh through the cache, so it is only read;
    /// results go to modifiedVertices.
    /// </summary>
    private Vector3[]? meshData;
    private Vector3[]? modifiedVertices;
    private Mesh? mesh;

    /// <summary>The renderer whose mesh is stretched; this component's own renderer when none is set.</summary>
    public MeshRenderer? meshFilter;

    /// <summary>The stretchable middle section, in mesh space.</summary>
    public Vector3 boundsCenter;

    public Vector3 boundsSize = new(1f, 1f, 0.6f);

    public Mesh? InstanceMesh => mesh;

    public void Init()
    {
        meshFilter ??= GetComponent<MeshRenderer>();
        if (meshFilter == null)
        {
            Log.Error("MeshFilter references are required.");
            return;
        }

        var source = meshFilter.Mesh;
        if (source == null)
        {
            Log.Error("MeshFilter has no mesh assigned.");
            return;
        }

        meshData = MeshLibrary.Current.Get(SOURCE_VERTICES, source, static m => (Vector3[])m.Vertices.Clone());

        modifiedVertices = (Vector3[])meshData.Clone();
        mesh = new Mesh(source.Name + " (Stretched)")
        {
            Vertices = (Vector3[])modifiedVertices.Clone(),
            Normals = (Vector3[])source.Normals.Clone(),
            Uv = (Vector2[])source.Uv.Clone(),
            Colors = (Color[])source.Colors.Clone(),
            Triangles = source.Triangles,
        };
        meshFilter.Mesh = mesh;
    }

    /// <summary>Per-axis maximum over the source vertices, starting from zero.</summary>
    public Vector3 GetFurthestVertsLocation()
    {
        var f = Vector3.Zero;
        foreach (var v in meshData ?? [])
        {
            f = Vector3.Max(f, v);
        }

        return f;
    }

    /// <summary>Per-axis minimum over the source vertices, starting from zero.</summary>
    public Vector3 GetClosestVertsLocation()
    {
        var n = Vector3.Zero;
        foreach (var v in meshData ?? [])
        {
            n = Vector3.Min(n, v);
        }

        return n;
    }

    public void ApplyScaling(Vector3 scale)
    {
        if (meshData == null || modifiedVertices == null || mesh == null || meshFilter == null)
        {
            return;
        }

        // Both corners start from zero, so the extent includes the origin: a model from z 1 to 3
        // counts as 3 long.
        var e = GetFurthestVertsLocation() - GetClosestVertsLocation();
        var c = boundsCenter;
        var h = boundsSize * 0.5f;
        var zMin = c.Z - h.Z;
        var zMax = c.Z + h.Z;
        // Half the growth per axis: a length of 0.84 at scale 2 gives 0.42 for each end.
        var d = (e * scale - e) * 0.5f;
        for (var i = 0; i < meshData.Length; i++)
        {
            var v = meshData[i];
            // Strict on all axes, so a vertex exactly on the box's edge belongs to the rigid ends.
            var inside = v.X > c.X - h.X && v.X < c.X + h.X && v.Y > c.Y - h.Y && v.Y < c.Y + h.Y && v.Z > zMin && v.Z < zMax;
            if (inside)
            {
                var t = zMax == zMin ? 0f : Mathf.Clamp01((v.Z - zMin) / (zMax - zMin));
                // Amounts to scaling z about the mesh origin, not the box's centre: 0.1 at scale 2
                // becomes 0.2. X and y stay as they are.
                v.Z = scale.Z * (zMin + (zMax - zMin) * t);
            }
            else
            {
                v.X = Shift(v.X, c.X, h.X, d.X);
                v.Y = Shift(v.Y, c.Y, h.Y, d.Y);
                v.Z = Shift(v.Z, c.Z, h.Z, d.Z);
            }

            modifiedVertices[i] = v;
        }

        // The mesh gets its own array, so later writes to the buffer do not reach it before the
        // next assignment.
        mesh.Vertices = (Vector3[])modifiedVertices.Clone();
        mesh.RecalculateBounds();
        meshFilter.Mesh = mesh;
    }

    /// <summary>
    /// Moves a coordinate away from the box by delta and leaves it alone between the edges. With
    /// centre 0, half 0.2 and delta 0.42, 0.42 becomes 0.84, -0.2 becomes -0.62 and 0.1 stays.
    /// </summary>
    private static float Shift(float value, float centre, float half, float delta)
    {
        if (value <= centre - half)
        {
            return value - delta;
        }

        return value >= centre + half ? value + delta : value;
    }

    protected override void OnDestroy() => MeshLibrary.Current.Forget(SOURCE_VERTICES);
}
