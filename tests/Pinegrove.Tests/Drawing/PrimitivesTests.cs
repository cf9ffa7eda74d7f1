/*
 * Checks the engine's generated meshes as plain vertex data, with no window or rendering. The
 * theory builds each named shape through Make and walks its index list three at a time, testing
 * winding, normals and UV range. The fact measures a rounded box against its exact geometry, using
 * a tolerance comparer for the bounds.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Drawing;

[Parallel]
public sealed class PrimitivesTests
{
    public static TheoryData<string> Shapes => new() { "cube", "sphere", "rounded", "rounded-full", "plane" };

    /// <summary>
    /// The last arm takes "plane" and any unlisted name, so a new entry in Shapes needs its own arm
    /// here.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube" => Primitives.Cube(2f),
        "sphere" => Primitives.Sphere(1f, 16, 10),
        "rounded" => Primitives.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.2f, 3),
        "rounded-full" => Primitives.RoundedBox(new Vector3(1f, 1f, 1f), 0.5f, 2),
        _ => Primitives.Plane(4f, 3f, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_front_face_winds_clockwise_seen_from_outside_with_matching_normals(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area, so collapsed triangles fail
            // here before Normalize could divide by zero below.
            Assert.True(face.LengthSquared() > 1e-12f, $"triangle {i / 3} is degenerate");
            var centre = (a + b + c) / 3f;

            // Convex shapes around the origin: outward is away from the centre (up for the plane).
            var outward = shape == "plane" ? Vector3.UnitY : centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {i / 3} of {shape} faces inward");
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // A dot product above 0.5 keeps the summed vertex normals within 60 degrees of the
            // face, leaving room for smooth shading on coarse curves.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(normal)) > 0.5f, $"normals of triangle {i / 3} disagree with its winding");
        }

        foreach (var uv in mesh.Uv)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Fact]
    public void A_rounded_box_keeps_its_size_and_rounds_its_corners()
    {
        var size = new Vector3(2f, 1f, 1.5f);
        var mesh = Primitives.RoundedBox(size, 0.25f, 3);
        Assert.Equal(size, mesh.Bounds.Size, new Vector3Comparer(1e-4f));

        // No vertex reaches the sharp corner; the nearest sits on the corner's rounding.
        var corner = size * 0.5f;
        var inner = corner - new Vector3(0.25f);
        var nearest = float.MaxValue;
        foreach (var p in mesh.Vertices)
        {
            nearest = MathF.Min(nearest, Vector3.Distance(p, corner));
            // Clamping gives the nearest point of the inner box, here (0.75, 0.25, 0.5) in half
            // extents: (1, 0.1, 0.2) clamps to (0.75, 0.1, 0.2), exactly one radius away.
            var core = Vector3.Clamp(p, -inner, inner);
            Assert.Equal(0.25f, Vector3.Distance(p, core), 3);
        }

        // The diagonal is 0.25 * √3 ≈ 0.433, so the nearest vertex must sit about 0.183 from the
        // corner.
        Assert.Equal(Vector3.Distance(corner, inner) - 0.25f, nearest, 3);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors equal within the tolerance must share a hash, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
