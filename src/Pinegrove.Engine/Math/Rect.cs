/*
 * Stores a rectangle as its minimum corner plus a size and derives the other edges and the centre
 * on each read. Setting X or Y therefore moves the whole rectangle instead of stretching it.
 * TransformBounds and Intersect work on edges and go back to corner and size through MinMax.
 */
using System.Numerics;

namespace Pinegrove.Engine;

/// <summary>An axis-aligned rectangle; y grows upward in screen and canvas space.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Edges are not swapped when out of order: MinMax(10, 0, 5, 5) has width -5, and Contains is
    /// then false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The axis-aligned box around this rect's corners after a transform (rotation, scale, translation).</summary>
    public readonly Rect TransformBounds(Matrix4x4 m)
    {
        // All four corners are needed, since a rotation can put any of them at an extreme. Rect(0,
        // 0, 2, 1) turned 90 degrees counter-clockwise becomes Rect(-1, 0, 1, 2).
        var a = Vector2.Transform(new Vector2(XMin, YMin), m);
        var b = Vector2.Transform(new Vector2(XMin, YMax), m);
        var c = Vector2.Transform(new Vector2(XMax, YMax), m);
        var d = Vector2.Transform(new Vector2(XMax, YMin), m);
        return MinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two neighbours is in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public readonly Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(XMin, o.XMin);
        var y0 = MathF.Max(YMin, o.YMin);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        // Without overlap on either axis both sizes become 0: (0, 0, 2, 2) with (5, 0, 1, 1) has
        // x0 = 5, x1 = 2 and gives (5, 0, 0, 0). Merely touching edges count as no overlap.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})");
}
