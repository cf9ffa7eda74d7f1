using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// A number of up to two digits drawn as raised segment meshes lying on a surface, so it stays legible at a
/// glance. Changing the number swaps meshes on existing renderers.
/// </summary>
public sealed class SegmentNumberLabel : Component
{
    public MeshRenderer? tensRenderer;
    public MeshRenderer? onesRenderer;
    public float digitSpacing = 0.2f;

    private int shown = -1;

    public int Number => shown;

    public void SetNumber(int number)
    {
        number = Math.Clamp(number, 0, 99);
        if (number == shown)
        {
            return;
        }

        shown = number;
        var twoDigits = number >= 10;
        if (tensRenderer != null)
        {
            tensRenderer.SceneObject.SetActive(twoDigits);
            if (twoDigits)
            {
                tensRenderer.Mesh = SegmentDigits.Get(number / 10);
                tensRenderer.Transform.LocalPosition = new Vector3(-digitSpacing * 0.5f, 0f, 0f);
            }
        }

        if (onesRenderer != null)
        {
            onesRenderer.Mesh = SegmentDigits.Get(number % 10);
            onesRenderer.Transform.LocalPosition = new Vector3(twoDigits ? digitSpacing * 0.5f : 0f, 0f, 0f);
        }
    }

    /// <summary>A label under <paramref name="parent"/>, its digits <paramref name="height"/> deep along z, lying in the xz plane.</summary>
    public static SegmentNumberLabel Create(Transform parent, Material material, float height)
    {
        var root = new SceneObject("Number", parent);
        root.Transform.LocalScale = new Vector3(height);
        var label = root.AddComponent<SegmentNumberLabel>();
        label.digitSpacing = 0.68f;
        label.tensRenderer = Digit("Tens", root.Transform, material);
        label.onesRenderer = Digit("Ones", root.Transform, material);
        return label;
    }

    private static MeshRenderer Digit(string name, Transform parent, Material material)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = SegmentDigits.Get(0);
        renderer.SharedMaterial = material;
        return renderer;
    }
}

/// <summary>Seven-segment digit meshes of unit height (z), lying flat and raised a little in y.</summary>
public static class SegmentDigits
{
    // Segments a..g: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] Masks = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    private static readonly Mesh?[] Cache = new Mesh?[10];

    public static Mesh Get(int digit)
    {
        digit = Math.Clamp(digit, 0, 9);
        lock (Cache)
        {
            return Cache[digit] ??= Build(digit);
        }
    }

    private static Mesh Build(int digit)
    {
        const float W = 0.5f;
        const float T = 0.15f;
        const float H = 0.06f;
        var horizontal = Primitives.RoundedBox(new Vector3(W, H, T), 0.03f, 1);
        var vertical = Primitives.RoundedBox(new Vector3(T, H, 0.5f), 0.03f, 1);
        var parts = new List<(Mesh mesh, Vector3 offset)>();
        var mask = Masks[digit];
        var half = W * 0.5f - T * 0.5f;
        (Mesh, Vector3)[] segments =
        [
            (horizontal, new Vector3(0f, 0f, 0.5f - T * 0.5f)),
            (vertical, new Vector3(half, 0f, 0.25f)),
            (vertical, new Vector3(half, 0f, -0.25f)),
            (horizontal, new Vector3(0f, 0f, -0.5f + T * 0.5f)),
            (vertical, new Vector3(-half, 0f, -0.25f)),
            (vertical, new Vector3(-half, 0f, 0.25f)),
            (horizontal, new Vector3(0f, 0f, 0f)),
        ];
        for (var s = 0; s < segments.Length; s++)
        {
            if ((mask & (1 << s)) != 0)
            {
                parts.Add(segments[s]);
            }
        }

        return MeshMerge.Merge($"Digit {digit}", parts);
    }
}

/// <summary>Joins meshes, each moved by an offset, into one: fewer draws for a visual made of parts.</summary>
public static class MeshMerge
{
    public static Mesh Merge(string name, IReadOnlyList<(Mesh mesh, Vector3 offset)> parts) => Merge(name, parts, Quaternion.Identity);

    public static Mesh Merge(string name, IReadOnlyList<(Mesh mesh, Vector3 offset)> parts, Quaternion rotation)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, offset) in parts)
        {
            var start = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (var i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], rotation) + offset);
                normals.Add(i < n.Length ? Vector3.Transform(n[i], rotation) : Vector3.UnitY);
            }

            foreach (var t in mesh.Triangles)
            {
                triangles.Add(start + t);
            }
        }

        return new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
    }
}
