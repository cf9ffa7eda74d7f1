/*
 * Turns a set of grid cells into a rounded, bevelled mesh and shares the result through
 * MeshLibrary. GetOrBuild looks the shape up by a key of cells and style, and calls Build only on
 * a miss. Build has CellOutline trace the cells into closed loops, asks RoundedOutline for the
 * same loop at several insets, joins those rings with bands and fills the top through EarClipping.
 * Outlines are worked out in 2D, where y becomes the mesh's z. The rings of a loop must have equal
 * point counts in the same order, because the bands join them by index.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Builds the soft, bevelled block of a figure: the outline of its cells, inset by a small gap, with
/// rounded outer and inner corners, a rounded top edge and straight sides. Cell (x, y) is centred on
/// local (x, 0, y).
/// </summary>
public static class BlockMeshBuilder
{
    public const float DEFAULT_HEIGHT = 0.62f;

    /// <summary>
    /// A corner becomes 6 points, so the ring of a single cell has 4 * 6 = 24.
    /// </summary>
    private const int CORNER_SEGMENTS = 5;
    private const int BEVEL_RINGS = 4;

    /// <summary>
    /// Block proportions: gap to neighbours, corner radii, bevel size and height. Skins add a look on top:
    /// fewer bevel rings for a hard chamfer, a dark band round the top face for an inked outline, a shade on
    /// the bevel and sides, and grain lines across the top; with their defaults the mesh has no vertex colours.
    /// </summary>
    public sealed record Style(float Gap = 0.05f, float OuterRadius = 0.2f, float InnerRadius = 0.08f, float Bevel = 0.12f, float Height = DEFAULT_HEIGHT, float Base = 0.02f,
        int BevelRings = BEVEL_RINGS, float OutlineWidth = 0f, float EdgeShade = 1f, int GrainLines = 0, float GrainShade = 0.8f)
    {
        /// <summary>
        /// GrainShade is left out because it has no effect without grain lines.
        /// </summary>
        public bool HasVertexColours => OutlineWidth > 0f || EdgeShade != 1f || GrainLines > 0;
    }

    private const float GRAIN_WIDTH = 0.03f;
    private const float GRAIN_LIFT = 0.002f;
    private const int GRAIN_SEGMENTS = 6;

    private const string MESHES = "BlockMeshBuilder.Shape";

    /// <summary>One shared mesh per distinct set of cells and style.</summary>
    public static Mesh GetOrBuild(IReadOnlyList<Vector2Int> cells, Style style)
    {
        // The returned mesh is shared, so changing it changes the look of the other blocks that
        // hold it.
        var key = Key(cells, style);
        var library = MeshLibrary.Current;
        return library.TryGet<string, Mesh>(MESHES, key, out var mesh) ? mesh : library.Add(MESHES, key, Build(cells, style));
    }

    public static Mesh GetOrBuild(IReadOnlyList<Vector2Int> cells) => GetOrBuild(cells, new Style());

    private static string Key(IReadOnlyList<Vector2Int> cells, Style style)
    {
        // Sorted, so the order of the cells does not matter: (1,0),(0,0) and (0,0),(1,0) both
        // start with "0:0,1:0". The style is appended through the record's generated text, which
        // prints its public properties, so a newly added one becomes part of the key by itself.
        var sorted = cells.OrderBy(c => c.x).ThenBy(c => c.y).Select(c => c.x + ":" + c.y);
        return string.Join(",", sorted) + "|" + style;
    }

    public static Mesh Build(IReadOnlyList<Vector2Int> cells, Style style)
    {
        if (cells.Count == 0)
        {
            throw new ArgumentException("A block needs at least one cell.", nameof(cells));
        }

        var loops = CellOutline.Trace(cells);
        // These lists, and the colours when present, grow in step: whatever adds a vertex must add
        // one entry to each, since triangles address them by one index.
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var colours = style.HasVertexColours ? new List<Color>() : null;
        // At least 1, because the ring number is divided by it below. With 1 the bevel is a single
        // slanted band.
        var rings = Math.Max(1, style.BevelRings);
        var edge = new Color(style.EdgeShade, style.EdgeShade, style.EdgeShade, 1f);

        foreach (var loop in loops)
        {
            // Rings from the top inner edge, around the rounded bevel, down to the foot.
            var ringStarts = new List<int>();
            var ringCount = 0;
            // Makes rings + 2 rings: the bevel from k = 0 to k = rings, then the foot.
            for (var k = 0; k <= rings + 1; k++)
            {
                float inset, height, theta;
                if (k <= rings)
                {
                    // A quarter circle from the top edge to the side. With the default style, k =
                    // 0 gives inset 0.12 at height 0.62, k = 2 gives 0.035 at 0.585, and k = 4
                    // gives 0 at 0.5.
                    theta = k / (float)rings * MathF.PI * 0.5f;
                    inset = style.Bevel * (1f - MathF.Sin(theta));
                    height = style.Height - style.Bevel + style.Bevel * MathF.Cos(theta);
                }
                else
                {
                    // The foot repeats the outline of the last bevel ring lower down, so the sides
                    // are vertical and their normals horizontal.
                    theta = MathF.PI * 0.5f;
                    inset = 0f;
                    height = style.Base;
                }

                // The outer radius shrinks with the inset while the inner one grows, so the arcs
                // of a corner keep one centre: by default 0.2 becomes 0.08 at the top, and 0.08
                // becomes 0.2. The floor of 0.01 keeps the arc from collapsing to a point, which
                // would leave no direction for its normals.
                var ring = RoundedOutline(loop, style.Gap + inset, MathF.Max(0.01f, style.OuterRadius - inset), style.InnerRadius + inset);
                ringCount = ring.Count;
                ringStarts.Add(vertices.Count);
                for (var i = 0; i < ring.Count; i++)
                {
                    var (p, outward) = ring[i];
                    // Straight up on the top ring, horizontal at the end of the bevel, and blended
                    // between, so the edge shades as round.
                    var n = Vector3.Normalize(new Vector3(outward.X * MathF.Sin(theta), MathF.Cos(theta), outward.Y * MathF.Sin(theta)));
                    vertices.Add(new Vector3(p.X, height, p.Y));
                    normals.Add(n);
                    // Mapped from above, one unit per cell, so a texture runs on across cells but
                    // does not vary down the vertical sides.
                    uvs.Add(new Vector2(p.X, p.Y));
                    colours?.Add(edge);
                }
            }

            // Top cap over the innermost ring; with an outline, over a ring further in, the band between drawn dark.
            var capStart = ringStarts[0];
            // Without colours the cap can reuse the top ring, whose normals already point up. With
            // colours it needs its own vertices, because one vertex cannot hold both the edge
            // shade and white.
            if (colours != null)
            {
                var inset = style.Gap + style.Bevel + style.OutlineWidth;
                var inner = style.OutlineWidth > 0f
                    ? RoundedOutline(loop, inset, MathF.Max(0.01f, style.OuterRadius - style.Bevel - style.OutlineWidth), style.InnerRadius + style.Bevel + style.OutlineWidth)
                    : null;
                // The band joins points by index, which only works with equal counts.
                if (inner != null && inner.Count == ringCount)
                {
                    var bandStart = vertices.Count;
                    // The band's darkness comes from EdgeShade, the same colour as the bevel and
                    // sides.
                    AddFlatRing(vertices, normals, uvs, colours, inner, style.Height, edge);
                    for (var i = 0; i < ringCount; i++)
                    {
                        // Wraps to 0 after the last point, which closes the ring.
                        var j = (i + 1) % ringCount;
                        AddOriented(triangles, vertices, ringStarts[0] + i, bandStart + i, bandStart + j, Vector3.UnitY);
                        AddOriented(triangles, vertices, ringStarts[0] + i, bandStart + j, ringStarts[0] + j, Vector3.UnitY);
                    }
                }

                // The cap's own copy of its ring, in the block's full colour.
                capStart = vertices.Count;
                if (inner != null && inner.Count == ringCount)
                {
                    AddFlatRing(vertices, normals, uvs, colours, inner, style.Height, Color.White);
                }
                else
                {
                    // No outline: the cap sits on the top ring, so its positions and uvs are
                    // copied from there.
                    for (var i = 0; i < ringCount; i++)
                    {
                        vertices.Add(vertices[ringStarts[0] + i]);
                        normals.Add(Vector3.UnitY);
                        uvs.Add(uvs[ringStarts[0] + i]);
                        colours.Add(Color.White);
                    }
                }
            }

            // Kept in ring order, so an index from the triangulation plus capStart is the vertex
            // index.
            var topRing = new List<Vector2>(ringCount);
            for (var i = 0; i < ringCount; i++)
            {
                var v = vertices[capStart + i];
                topRing.Add(new Vector2(v.X, v.Z));
            }

            foreach (var (a, b, c) in EarClipping.Triangulate(topRing))
            {
                AddOriented(triangles, vertices, capStart + a, capStart + b, capStart + c, Vector3.UnitY);
            }

            // Bands between consecutive rings.
            for (var k = 0; k + 1 < ringStarts.Count; k++)
            {
                for (var i = 0; i < ringCount; i++)
                {
                    var j = (i + 1) % ringCount;
                    int a0 = ringStarts[k] + i, a1 = ringStarts[k] + j, b0 = ringStarts[k + 1] + i, b1 = ringStarts[k + 1] + j;
                    // Taken from the lower ring, because the top ring's normals point straight up
                    // and say nothing about which way the band faces.
                    var outward = normals[b0] + normals[b1];
                    AddOriented(triangles, vertices, a0, b0, b1, outward);
                    AddOriented(triangles, vertices, a0, b1, a1, outward);
                }
            }
        }

        // Added once for the whole figure, after the loops, as it goes by cells rather than by
        // outline.
        if (colours != null && style.GrainLines > 0)
        {
            AddGrain(cells, style, vertices, normals, uvs, colours, triangles);
        }

        var mesh = new Mesh("Block")
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = triangles.ToArray(),
        };
        if (colours != null)
        {
            mesh.Colors = colours.ToArray();
        }

        return mesh;
    }

    private static void AddFlatRing(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<Color> colours,
        List<(Vector2 point, Vector2 outward)> ring, float height, Color colour)
    {
        foreach (var (p, _) in ring)
        {
            vertices.Add(new Vector3(p.X, height, p.Y));
            normals.Add(Vector3.UnitY);
            uvs.Add(new Vector2(p.X, p.Y));
            colours.Add(colour);
        }
    }

    /// <summary>
    /// Wavy darker lines just above the top face, running along x. They follow the same curve in every cell,
    /// so they run on across the block, and stop short of its outer edges where the corners round off.
    /// </summary>
    private static void AddGrain(IReadOnlyList<Vector2Int> cells, Style style, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs,
        List<Color> colours, List<int> triangles)
    {
        var set = new HashSet<Vector2Int>(cells);
        // With the default proportions and no outline this is 0.05 + 0.12 + 0.1 = 0.27.
        var margin = style.Gap + style.Bevel + MathF.Max(style.OutlineWidth, style.OuterRadius * 0.5f);
        var shade = new Color(style.GrainShade, style.GrainShade, style.GrainShade, 1f);
        var y = style.Height + GRAIN_LIFT;
        foreach (var cell in cells)
        {
            // The margin applies only on a side without a neighbour. At margin 0.27, a cell at x =
            // 0 with a neighbour on its right gets lines from -0.23 to 0.5, where the neighbour's
            // lines take over.
            var x0 = cell.x - 0.5f + (set.Contains(new Vector2Int(cell.x - 1, cell.y)) ? 0f : margin);
            var x1 = cell.x + 0.5f - (set.Contains(new Vector2Int(cell.x + 1, cell.y)) ? 0f : margin);
            var z0 = cell.y - 0.5f + (set.Contains(new Vector2Int(cell.x, cell.y - 1)) ? 0f : margin);
            var z1 = cell.y + 0.5f - (set.Contains(new Vector2Int(cell.x, cell.y + 1)) ? 0f : margin);
            for (var line = 0; line < style.GrainLines; line++)
            {
                // Spreads the lines evenly over the cell: three of them lie at -1/3, 0 and 1/3
                // from its centre.
                var baseZ = cell.y - 0.5f + (line + 0.5f) / style.GrainLines;
                var start = vertices.Count;
                for (var s = 0; s <= GRAIN_SEGMENTS; s++)
                {
                    var x = x0 + (x1 - x0) * s / GRAIN_SEGMENTS;
                    // Uses the block's x, not a position within the cell, so two neighbours get
                    // the same z at their shared edge and the line has no step.
                    var z = baseZ + 0.05f * MathF.Sin(x * 4.1f + line * 1.7f) + 0.02f * MathF.Sin(x * 11.3f);
                    // Half the line's width, swinging between 0.006 and 0.03.
                    var half = GRAIN_WIDTH * (0.6f + 0.4f * MathF.Sin(x * 2.3f + line));
                    // Where a line strays past the margin, both edges are clamped to the same z
                    // and the strip has no width there. Clamp throws if z0 exceeds z1, so the
                    // margin may be at most 0.5 for a cell without neighbours on both z sides.
                    var za = Math.Clamp(z - half, z0, z1);
                    var zb = Math.Clamp(z + half, z0, z1);
                    vertices.Add(new Vector3(x, y, za));
                    vertices.Add(new Vector3(x, y, zb));
                    for (var k = 0; k < 2; k++)
                    {
                        normals.Add(Vector3.UnitY);
                        colours.Add(shade);
                    }

                    uvs.Add(new Vector2(x, za));
                    uvs.Add(new Vector2(x, zb));
                }

                for (var s = 0; s < GRAIN_SEGMENTS; s++)
                {
                    // Vertices come in pairs per step: a and b are the two edges at step s, c and
                    // d those at the next.
                    int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
                    AddOriented(triangles, vertices, a, b, d, Vector3.UnitY);
                    AddOriented(triangles, vertices, a, d, c, Vector3.UnitY);
                }
            }
        }
    }

    /// <summary>Adds a triangle wound so that its face normal points along <paramref name="outward"/>.</summary>
    internal static void AddOriented(List<int> triangles, List<Vector3> vertices, int a, int b, int c, Vector3 outward)
    {
        // The cross product gives the side the triangle faces; if it points against the wanted
        // direction, swapping two corners turns it over. Callers therefore need not care about the
        // order of b and c. A triangle without area is kept as it is.
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(face, outward) < 0)
        {
            (b, c) = (c, b);
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>
    /// The outline pushed inward by <paramref name="inset"/>, each corner replaced by an arc: convex corners
    /// with the outer radius, concave ones with the inner radius. Returns points with outward normals.
    /// </summary>
    internal static List<(Vector2 point, Vector2 outward)> RoundedOutline(IReadOnlyList<Vector2> loop, float inset, float outerRadius, float innerRadius)
    {
        // The result has 6 points per corner whatever the inset and radii, which is what lets
        // Build pair the rings by index.
        var n = loop.Count;
        var ccw = SignedArea(loop) > 0;
        var result = new List<(Vector2, Vector2)>(n * (CORNER_SEGMENTS + 1));
        for (var i = 0; i < n; i++)
        {
            var prev = loop[(i - 1 + n) % n];
            var p = loop[i];
            var next = loop[(i + 1) % n];
            // Neighbouring points must differ, or this has no direction and yields NaN. Loops from
            // CellOutline meet that.
            var d1 = Vector2.Normalize(p - prev);
            var d2 = Vector2.Normalize(next - p);
            var n1 = OutwardNormal(d1, ccw);
            var n2 = OutwardNormal(d2, ccw);
            // Rectilinear outlines: moving a corner inward along both edge normals is an exact offset.
            var q = p - (n1 + n2) * inset;
            var cross = d1.X * d2.Y - d1.Y * d2.X;
            // A left turn is convex when the loop runs counter-clockwise, a right turn when it
            // runs clockwise.
            var convex = ccw ? cross > 0 : cross < 0;
            var r = convex ? outerRadius : innerRadius;
            // The arc starts r before the moved corner and ends r after it. For corner (0.5, -0.5)
            // of a single cell, inset 0.05 and r 0.2: q is (0.45, -0.45), a is (0.25, -0.45), b is
            // (0.45, -0.25) and the centre is (0.25, -0.25). Two radii must fit along an edge, or
            // neighbouring arcs overlap.
            var a = q - d1 * r;
            var b = q + d2 * r;
            var centre = a + (b - q);
            var start = a - centre;
            var end = b - centre;
            for (var s = 0; s <= CORNER_SEGMENTS; s++)
            {
                var t = s / (float)CORNER_SEGMENTS;
                var angleA = MathF.Atan2(start.Y, start.X);
                // The signed angle from start to end, so the arc takes the short way round: 90
                // degrees one way or the other, in steps of 18.
                var sweep = MathF.Atan2(start.X * end.Y - start.Y * end.X, Vector2.Dot(start, end));
                var ang = angleA + sweep * t;
                var offset = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
                var point = centre + offset;
                // At a concave corner the arc's centre lies outside the outline, so outward there
                // means towards the centre.
                var normal = Vector2.Normalize(convex ? offset : -offset);
                result.Add((point, normal));
            }
        }

        return result;
    }

    /// <summary>
    /// The right-hand side of the direction of travel for a counter-clockwise loop: (1, 0) gives
    /// (0, -1).
    /// </summary>
    private static Vector2 OutwardNormal(Vector2 direction, bool ccw) =>
        ccw ? new Vector2(direction.Y, -direction.X) : new Vector2(-direction.Y, direction.X);

    /// <summary>
    /// Shoelace sum: positive for a counter-clockwise polygon, negative for a clockwise one.
    /// Callers here use only the sign, to learn the direction.
    /// </summary>
    internal static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        var area = 0f;
        for (var i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            area += a.X * b.Y - b.X * a.Y;
        }

        return area * 0.5f;
    }
}

/// <summary>The boundary of a set of unit cells as closed loops of corner points (collinear points removed).</summary>
public static class CellOutline
{
    /// <summary>
    /// Collects the cell sides that have no neighbour, then follows them end to end until none is
    /// left. Repeated cells count once, and an empty list gives no loops.
    /// </summary>
    public static List<List<Vector2>> Trace(IReadOnlyList<Vector2Int> cells)
    {
        var set = new HashSet<Vector2Int>(cells);
        // Directed boundary edges with the filled cell on the left (counter-clockwise in x-right, y-up).
        var edges = new Dictionary<Vector2Int, List<Vector2Int>>();
        void Edge(Vector2Int from, Vector2Int to)
        {
            if (!edges.TryGetValue(from, out var list))
            {
                edges[from] = list = new List<Vector2Int>(2);
            }

            list.Add(to);
        }

        // Corner lattice: cell (x, y) spans corners (2x-1 .. 2x+1) in half units, kept integral by doubling.
        foreach (var c in set)
        {
            // Cell (0, 0) spans -1 to 1 and cell (1, 0) spans 1 to 3, so a shared corner is
            // exactly the same key, which float coordinates could not promise.
            int x0 = 2 * c.x - 1, x1 = 2 * c.x + 1, y0 = 2 * c.y - 1, y1 = 2 * c.y + 1;
            if (!set.Contains(new Vector2Int(c.x, c.y - 1)))
            {
                Edge(new Vector2Int(x0, y0), new Vector2Int(x1, y0));
            }

            if (!set.Contains(new Vector2Int(c.x + 1, c.y)))
            {
                Edge(new Vector2Int(x1, y0), new Vector2Int(x1, y1));
            }

            if (!set.Contains(new Vector2Int(c.x, c.y + 1)))
            {
                Edge(new Vector2Int(x1, y1), new Vector2Int(x0, y1));
            }

            if (!set.Contains(new Vector2Int(c.x - 1, c.y)))
            {
                Edge(new Vector2Int(x0, y1), new Vector2Int(x0, y0));
            }
        }

        var loops = new List<List<Vector2>>();
        while (edges.Count > 0)
        {
            // The lowest, then leftmost remaining corner, so the starting point does not depend on
            // the dictionary's order.
            var start = edges.Keys.OrderBy(k => k.y).ThenBy(k => k.x).First();
            var loop = new List<Vector2Int>();
            var current = start;
            var prevDir = Vector2Int.Zero;
            do
            {
                loop.Add(current);
                var outs = edges[current];
                // At a pinch point (two cells touching at a corner) turn left to keep loops simple.
                var pick = 0;
                if (outs.Count > 1 && prevDir != Vector2Int.Zero)
                {
                    for (var i = 0; i < outs.Count; i++)
                    {
                        var d = outs[i] - current;
                        // A positive cross product is a left turn: coming in along (2, 0), the
                        // edge (0, 2) gives 4 and is taken, while (0, -2) gives -4.
                        if (prevDir.x * d.y - prevDir.y * d.x > 0)
                        {
                            pick = i;
                        }
                    }
                }

                var next = outs[pick];
                // A used edge is removed, so it belongs to one loop only, and the outer loop ends
                // once the emptied corners are gone too.
                outs.RemoveAt(pick);
                if (outs.Count == 0)
                {
                    edges.Remove(current);
                }

                prevDir = next - current;
                current = next;
            }
            while (current != start);

            loops.Add(Simplify(loop));
        }

        return loops;
    }

    private static List<Vector2> Simplify(List<Vector2Int> loop)
    {
        var result = new List<Vector2>();
        var n = loop.Count;
        for (var i = 0; i < n; i++)
        {
            var a = loop[(i - 1 + n) % n];
            var b = loop[i];
            var c = loop[(i + 1) % n];
            var d1 = b - a;
            var d2 = c - b;
            // Keeps only points where the direction changes, and halves them back to cell units.
            // Two cells side by side trace 6 points, of which 4 remain. RoundedOutline needs this,
            // as it puts an arc at each point it is given.
            if (d1.x * d2.y - d1.y * d2.x != 0)
            {
                result.Add(new Vector2(b.x * 0.5f, b.y * 0.5f));
            }
        }

        return result;
    }
}

/// <summary>Triangulates a simple polygon (no holes) by clipping ears.</summary>
public static class EarClipping
{
    /// <summary>
    /// Cuts off one corner at a time until three points are left. The triples are indices into
    /// poly, and n points give n - 2 triangles; fewer than three give none.
    /// </summary>
    public static List<(int a, int b, int c)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        var ccw = BlockMeshBuilder.SignedArea(poly) > 0;
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // Skips corners that bend inward or are almost straight; the test is mirrored for
                // a clockwise polygon.
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f)
                {
                    continue;
                }

                var inside = false;
                foreach (var j in idx)
                {
                    // Another remaining point in the triangle means that cutting here would cover
                    // ground outside the polygon.
                    if (j != ia && j != ib && j != ic && InTriangle(poly[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add((ia, ib, ic));
                // Drops only the tip. The scan then starts over, because the neighbours' corners
                // have changed.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                // Degenerate remainder (collinear points): fan it rather than loop forever.
                break;
            }
        }

        // Also the normal end: with three points left it adds the last triangle.
        for (var i = 1; i + 1 < idx.Count; i++)
        {
            result.Add((idx[0], idx[i], idx[i + 1]));
        }

        return result;
    }

    /// <summary>
    /// A point is outside when it lies on different sides of the three edges. One on an edge counts
    /// as inside, and the winding of the triangle does not matter.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Sign(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        var d1 = Sign(p, a, b);
        var d2 = Sign(p, b, c);
        var d3 = Sign(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
