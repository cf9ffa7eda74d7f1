using System.Numerics;

namespace Pinegrove.Engine;

public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the horizontal plane y = height, or null when parallel or behind.</summary>
    public float? IntersectHorizontalPlane(float height)
    {
        if (MathF.Abs(Direction.Y) < 1e-8f)
        {
            return null;
        }

        var t = (height - Origin.Y) / Direction.Y;
        return t >= 0 ? t : null;
    }

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
