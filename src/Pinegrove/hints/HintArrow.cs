using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The hint's arrow: a flat band along the way a hinted drag goes, corner to corner, ending in a head where the
/// block ends (or out past the gate it leaves by). A white band on a rim of the block's own colour, like the
/// chevrons on the gates, laid just over the blocks' tops so nothing on the board hides it.
/// </summary>
public static class HintArrow
{
    public const float HALF_WIDTH = 0.09f;
    public const float HEAD_HALF_WIDTH = 0.2f;
    public const float HEAD_LENGTH = 0.34f;
    public const float RIM = 0.045f;
    public const float TAIL = 0.18f;

    /// <summary>A flat arrow through <paramref name="points"/> (world x and z at height <paramref name="y"/>), grown by <paramref name="grow"/> on every side.</summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, float y, float grow, string name)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var path = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (path.Count == 0 || Vector2.Distance(path[^1], new Vector2(p.X, p.Z)) > 1e-3f)
            {
                path.Add(new Vector2(p.X, p.Z));
            }
        }

        if (path.Count < 2)
        {
            return Finish(name, vertices, triangles);
        }

        var w = HALF_WIDTH + grow;
        var last = path.Count - 1;
        var into = Vector2.Normalize(path[last] - path[last - 1]);
        // The head takes the end of the last leg; a leg shorter than the head keeps a stub of band.
        var headBase = path[last] - into * MathF.Min(HEAD_LENGTH, Vector2.Distance(path[last], path[last - 1]) * 0.7f);
        var tip = path[last] + into * grow * 1.6f;
        for (var i = 0; i < last; i++)
        {
            var a = path[i];
            var b = i == last - 1 ? headBase : path[i + 1];
            var d = Vector2.Normalize(path[i + 1] - path[i]);
            if (i == 0)
            {
                // A short tail behind the block's middle, so the band plainly starts on the block.
                a -= d * (TAIL + grow);
            }

            var n = new Vector2(-d.Y, d.X) * w;
            Quad(vertices, triangles, y, a + n, b + n, b - n, a - n);
            if (i > 0)
            {
                // A square over the corner joins the two legs.
                var c = path[i];
                Quad(vertices, triangles, y, c + new Vector2(-w, -w), c + new Vector2(w, -w), c + new Vector2(w, w), c + new Vector2(-w, w));
            }
        }

        var side = new Vector2(-into.Y, into.X) * (HEAD_HALF_WIDTH + grow * 1.6f);
        Triangle(vertices, triangles, y, headBase - into * grow + side, tip, headBase - into * grow - side);
        return Finish(name, vertices, triangles);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<int> triangles)
    {
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals, Triangles = triangles.ToArray() };
    }

    private static void Quad(List<Vector3> vertices, List<int> triangles, float y, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Triangle(vertices, triangles, y, a, b, c);
        Triangle(vertices, triangles, y, a, c, d);
    }

    /// <summary>One triangle facing up, whichever way round its corners come.</summary>
    private static void Triangle(List<Vector3> vertices, List<int> triangles, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        // Seen from above with x to the right and z up the image, a face towards +y turns clockwise.
        var turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        var start = vertices.Count;
        vertices.Add(new Vector3(a.X, y, a.Y));
        vertices.Add(new Vector3(b.X, y, b.Y));
        vertices.Add(new Vector3(c.X, y, c.Y));
        triangles.Add(start);
        triangles.Add(turn < 0f ? start + 1 : start + 2);
        triangles.Add(turn < 0f ? start + 2 : start + 1);
    }
}
