/*
 * Renders meshes to a sprite with a small software rasterizer. Render sets up three view axes,
 * Collect turns visible meshes into shaded view-space triangles in an opaque or a translucent
 * list, and the bounds of these triangles fix the scale. ToPixels and Rasterize then draw the
 * opaque list with depth writes, followed by the translucent list from far to near, which only
 * tests depth. At the end the oversized buffer is averaged down into a texture. Depth grows away
 * from the viewer throughout.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Draws the meshes of a scene object tree into a small image, lit like the board and seen from above at an
/// angle, so a pop-up can show a feature with the very visuals the level uses. Runs once per feature, on the CPU.
/// </summary>
public static class FeaturePreviewRenderer
{
    public const int SIZE = 256;

    /// <summary>Drawn at twice the size and averaged down, so edges are smooth.</summary>
    private const int SUPERSAMPLE = 2;

    private const float MARGIN = 0.1f;

    /// <summary>From the subject towards the viewer: above, a little to the right and towards the player.</summary>
    public static readonly Vector3 ViewOffset = Vector3.Normalize(new Vector3(0.35f, 1f, -0.75f));

    private static readonly Vector3 LightDirection = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(60f, -30f, 0f)));
    private static readonly Vector3 Ambient = new(0.5f, 0.52f, 0.58f);
    private static readonly Vector3 LightColor = new Vector3(1f, 0.97f, 0.92f) * 0.75f;

    /// <summary>
    /// Corners hold view space first: X right, Y up, Z the distance away from the viewer. ToPixels
    /// replaces X and Y with pixels and keeps Z. The shades are lit colours not yet multiplied by
    /// Alpha, which matters only in the translucent pass.
    /// </summary>
    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 ShadeA, Vector3 ShadeB, Vector3 ShadeC, float Alpha);

    /// <summary>An image of every active mesh under <paramref name="root"/>; none when there is nothing to draw.</summary>
    public static Sprite? Render(SceneObject root, string name)
    {
        var forward = -ViewOffset;
        // The view must not run straight along Y, or this cross product is zero and cannot be
        // normalised.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var opaque = new List<Triangle>();
        var translucent = new List<Triangle>();
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            Collect(renderer, right, up, forward, opaque, translucent);
        }

        // Also guards the bounds below, which would stay inverted with no triangle to feed them.
        if (opaque.Count + translucent.Count == 0)
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var list in new[] { opaque, translucent })
        {
            foreach (var t in list)
            {
                foreach (var p in new[] { t.A, t.B, t.C })
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
        }

        var big = SIZE * SUPERSAMPLE;
        var extent = Math.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 512 * 0.8 = 409.6 pixels, so an extent of 2 units gives 204.8
        // pixels per unit. The floor of 0.001 avoids a division by zero.
        var scale = big * (1f - 2f * MARGIN) / Math.Max(extent, 1e-3f);
        var centre = (min + max) * 0.5f;
        var color = new Vector4[big * big];
        var depth = new float[big * big];
        Array.Fill(depth, float.MaxValue);
        foreach (var t in opaque)
        {
            Rasterize(ToPixels(t, centre, scale, big), color, depth, big, true);
        }

        // Far to near, so glass over glass blends in the right order.
        translucent.Sort((x, y) => (y.A.Z + y.B.Z + y.C.Z).CompareTo(x.A.Z + x.B.Z + x.C.Z));
        // Must follow the opaque pass, whose depths hide glass that lies behind solid parts.
        foreach (var t in translucent)
        {
            Rasterize(ToPixels(t, centre, scale, big), color, depth, big, false);
        }

        var texture = new Texture2D(SIZE, SIZE, name);
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < SUPERSAMPLE; sy++)
                {
                    for (var sx = 0; sx < SUPERSAMPLE; sx++)
                    {
                        sum += color[(y * SUPERSAMPLE + sy) * big + x * SUPERSAMPLE + sx];
                    }
                }

                sum /= SUPERSAMPLE * SUPERSAMPLE;
                // Stored premultiplied while drawing; the texture wants straight alpha.
                var a = sum.W;
                // Take pure red on two of the four samples: the average is (0.5, 0, 0, 0.5), and
                // dividing by alpha gives full red at half alpha instead of a darkened edge. Zero
                // alpha cannot be divided by and becomes clear.
                texture.SetPixel(x, y, a <= 0f ? Color.Clear : new Color(sum.X / a, sum.Y / a, sum.Z / a, a));
            }
        }

        texture.Apply();
        return new Sprite(texture, name);
    }

    private static void Collect(MeshRenderer renderer, Vector3 right, Vector3 up, Vector3 forward, List<Triangle> opaque, List<Triangle> translucent)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var baseColor = renderer.ResolveBaseColor();
        var albedo = new Vector3(baseColor.r, baseColor.g, baseColor.b);
        var glass = renderer.IsTranslucent;
        var matrix = renderer.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var indices = mesh.Triangles;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var wa = Vector3.Transform(vertices[indices[i]], matrix);
            var wb = Vector3.Transform(vertices[indices[i + 1]], matrix);
            var wc = Vector3.Transform(vertices[indices[i + 2]], matrix);
            var face = Vector3.Cross(wb - wa, wc - wa);
            // A collapsed triangle covers nothing and has no direction to normalise.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            face = Vector3.Normalize(face);
            Vector3 na, nb, nc;
            // Mesh normals count only when there is one per vertex; otherwise the face normal
            // shades the triangle flat.
            if (normals.Length == vertices.Length)
            {
                na = WorldNormal(normals[indices[i]], matrix, face);
                nb = WorldNormal(normals[indices[i + 1]], matrix, face);
                nc = WorldNormal(normals[indices[i + 2]], matrix, face);
            }
            else
            {
                na = nb = nc = face;
            }

            // Faces turned away are hidden behind the front ones; skipping them keeps glass from doubling.
            if (Vector3.Dot(na + nb + nc, forward) > 0f)
            {
                continue;
            }

            var triangle = new Triangle(View(wa, right, up, forward), View(wb, right, up, forward), View(wc, right, up, forward),
                Shade(na, albedo), Shade(nb, albedo), Shade(nc, albedo), baseColor.a);
            (glass ? translucent : opaque).Add(triangle);
        }
    }

    private static Vector3 WorldNormal(Vector3 n, Matrix4x4 matrix, Vector3 fallback)
    {
        var w = Vector3.TransformNormal(n, matrix);
        return w.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(w);
    }

    private static Vector3 View(Vector3 p, Vector3 right, Vector3 up, Vector3 forward) =>
        new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));

    private static Vector3 Shade(Vector3 normal, Vector3 albedo)
    {
        // LightDirection points the way the light travels, hence the minus. A white surface facing
        // it squarely gets 0.5 + 0.75 * 1.1 = 1.325 in red, cut to 1; one turned away keeps the
        // ambient part alone.
        var diffuse = MathF.Max(0f, Vector3.Dot(normal, -LightDirection));
        return Vector3.Min(albedo * (Ambient + LightColor * diffuse * 1.1f), Vector3.One);
    }

    private static Triangle ToPixels(Triangle t, Vector2 centre, float scale, int size)
    {
        // Y is subtracted, so a point above the centre lands in a lower-numbered row.
        Vector3 Px(Vector3 v) => new(size * 0.5f + (v.X - centre.X) * scale, size * 0.5f - (v.Y - centre.Y) * scale, v.Z);
        return t with { A = Px(t.A), B = Px(t.B), C = Px(t.C) };
    }

    private static void Rasterize(Triangle t, Vector4[] color, float[] depth, int size, bool writeDepth)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))));
        var maxX = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y))));
        var maxY = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y))));
        // Twice the signed area; its sign follows the corner order. A triangle seen edge-on gives
        // about zero, which the weights below cannot be divided by.
        var area = Edge(t.A, t.B, t.C.X, t.C.Y);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // A weight is 1 at its own corner, and the three sum to 1. Dividing by the signed
                // area makes them positive inside for either corner order, so a negative weight
                // means outside.
                var w0 = Edge(t.B, t.C, px, py) / area;
                var w1 = Edge(t.C, t.A, px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                // The projection is parallel, so plain linear weights are exact for depth and
                // shade.
                var z = w0 * t.A.Z + w1 * t.B.Z + w2 * t.C.Z;
                var i = y * size + x;
                // Nearer means smaller z. The buffer starts at the largest float, so the first
                // opaque triangle at a pixel passes, and a tie keeps what is already there.
                if (z >= depth[i])
                {
                    continue;
                }

                var rgb = t.ShadeA * w0 + t.ShadeB * w1 + t.ShadeC * w2;
                if (writeDepth)
                {
                    depth[i] = z;
                    color[i] = new Vector4(rgb, 1f);
                }
                else
                {
                    var a = t.Alpha;
                    // Glass of alpha 0.4 over a solid pixel gives 0.4 + 1 * 0.6 = 1, over an empty
                    // one 0.4. Depth stays untouched, so nearer glass still blends on top.
                    color[i] = new Vector4(rgb * a, a) + color[i] * (1f - a);
                }
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
