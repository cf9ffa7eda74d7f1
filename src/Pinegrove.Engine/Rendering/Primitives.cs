using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>
/// Meshes made in code: cube, plane, sphere and a box with rounded edges. Every front face winds clockwise
/// seen from outside in the left-handed world, so (b - a) x (c - a) of each triangle points outward.
/// </summary>
public static class Primitives
{
    /// <summary>An axis-aligned cube centred on the origin, one quad a face, flat normals.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), 0f, 1, "Cube");

    /// <summary>A flat rectangle in the XZ plane facing up (+y), centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        var n = Math.Max(1, subdivisions);
        var verts = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[verts.Length];
        var uv = new Vector2[verts.Length];
        var tris = new int[n * n * 6];
        for (var iz = 0; iz <= n; iz++)
        {
            for (var ix = 0; ix <= n; ix++)
            {
                var i = iz * (n + 1) + ix;
                var u = ix / (float)n;
                var v = iz / (float)n;
                verts[i] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(u, v);
            }
        }

        var t = 0;
        for (var iz = 0; iz < n; iz++)
        {
            for (var ix = 0; ix < n; ix++)
            {
                var p00 = iz * (n + 1) + ix;
                var p10 = p00 + 1;
                var p01 = p00 + n + 1;
                var p11 = p01 + 1;

                // Seen from above (+y) with x to the right, +z is up the image: 00 -> 01 -> 10 turns clockwise.
                t = Quad(tris, t, p00, p01, p10, p11);
            }
        }

        return Build("Plane", verts, normals, uv, tris);
    }

    /// <summary>A latitude-longitude sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        var lon = Math.Max(3, longitudeSegments);
        var lat = Math.Max(2, latitudeSegments);
        var verts = new Vector3[(lon + 1) * (lat + 1)];
        var normals = new Vector3[verts.Length];
        var uv = new Vector2[verts.Length];
        for (var j = 0; j <= lat; j++)
        {
            var theta = MathF.PI * j / lat; // 0 at the top
            for (var i = 0; i <= lon; i++)
            {
                var phi = MathF.Tau * i / lon;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var k = j * (lon + 1) + i;
                verts[k] = n * radius;
                normals[k] = n;
                uv[k] = new Vector2(i / (float)lon, 1f - j / (float)lat);
            }
        }

        var tris = new List<int>(lon * lat * 6);
        for (var j = 0; j < lat; j++)
        {
            for (var i = 0; i < lon; i++)
            {
                var a = j * (lon + 1) + i; // upper row
                var b = a + 1;
                var c = a + lon + 1; // lower row
                var d = c + 1;

                // Longitude runs from +x towards +z: seen from outside that is right to left, so the
                // clockwise order is upper, next-upper, lower.
                if (j != 0)
                {
                    tris.Add(a);
                    tris.Add(b);
                    tris.Add(c);
                }

                if (j != lat - 1)
                {
                    tris.Add(b);
                    tris.Add(d);
                    tris.Add(c);
                }
            }
        }

        return Build("Sphere", verts, normals, uv, tris.ToArray());
    }

    /// <summary>
    /// A box with its edges and corners rounded by <paramref name="radius"/>, each rounding made of
    /// <paramref name="segments"/> steps on either side of the 45° seam between two faces.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, string name = "RoundedBox") =>
        Box(size, radius, Math.Max(1, segments), name);

    private static Mesh Box(Vector3 size, float radius, int segments, string name)
    {
        var half = size * 0.5f;
        var r = MathF.Max(0f, MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        var inner = half - new Vector3(r);
        var rounded = r > 1e-6f;

        // Grid coordinates along each axis: the flat middle plus, when rounded, steps that land at even
        // angles once pushed onto the rounding (tan keeps the angular spacing even).
        float[] Coords(float h, float innerH)
        {
            if (!rounded)
            {
                return [-h, h];
            }

            var list = new List<float>();
            for (var i = segments; i >= 0; i--)
            {
                list.Add(-innerH - r * MathF.Tan(MathF.PI / 4f * i / segments));
            }

            for (var i = 0; i <= segments; i++)
            {
                var c = innerH + r * MathF.Tan(MathF.PI / 4f * i / segments);
                if (i == 0 && innerH <= 1e-6f)
                {
                    continue; // the two roundings meet in the middle: no flat strip
                }

                list.Add(c);
            }

            return list.ToArray();
        }

        float[][] axisCoords = [Coords(half.X, inner.X), Coords(half.Y, inner.Y), Coords(half.Z, inner.Z)];
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();

        // Each face: outward axis, sign, and the in-plane axes (u, v) with u x v = outward.
        (int axis, float sign, int u, int v)[] faces =
        [
            (0, 1, 1, 2), (0, -1, 2, 1),
            (1, 1, 2, 0), (1, -1, 0, 2),
            (2, 1, 0, 1), (2, -1, 1, 0),
        ];

        foreach (var (axis, sign, ua, va) in faces)
        {
            var cu = axisCoords[ua];
            var cv = axisCoords[va];
            var start = verts.Count;
            for (var j = 0; j < cv.Length; j++)
            {
                for (var i = 0; i < cu.Length; i++)
                {
                    var p = Vector3.Zero;
                    p = Set(p, axis, sign * Get(half, axis));
                    p = Set(p, ua, cu[i]);
                    p = Set(p, va, cv[j]);
                    var faceNormal = Set(Vector3.Zero, axis, sign);
                    Vector3 pos;
                    Vector3 normal;
                    if (rounded)
                    {
                        var core = Vector3.Clamp(p, -inner, inner);
                        var d = p - core;
                        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : faceNormal;
                        pos = core + normal * r;
                    }
                    else
                    {
                        pos = p;
                        normal = faceNormal;
                    }

                    verts.Add(pos);
                    normals.Add(normal);
                    uvs.Add(new Vector2(i / (float)(cu.Length - 1), j / (float)(cv.Length - 1)));
                }
            }

            for (var j = 0; j + 1 < cv.Length; j++)
            {
                for (var i = 0; i + 1 < cu.Length; i++)
                {
                    var p00 = start + j * cu.Length + i;
                    var p10 = p00 + 1;
                    var p01 = p00 + cu.Length;
                    var p11 = p01 + 1;
                    tris.Add(p00);
                    tris.Add(p10);
                    tris.Add(p01);
                    tris.Add(p10);
                    tris.Add(p11);
                    tris.Add(p01);
                }
            }
        }

        return Build(name, verts.ToArray(), normals.ToArray(), uvs.ToArray(), tris.ToArray());
    }

    private static int Quad(int[] tris, int t, int a, int b, int c, int d)
    {
        // a, b, c clockwise and c, b, d clockwise.
        tris[t++] = a;
        tris[t++] = b;
        tris[t++] = c;
        tris[t++] = c;
        tris[t++] = b;
        tris[t++] = d;
        return t;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }

    private static Mesh Build(string name, Vector3[] verts, Vector3[] normals, Vector2[] uv, int[] tris) =>
        new(name)
        {
            Vertices = verts,
            Normals = normals,
            Uv = uv,
            Triangles = tris,
        };
}
