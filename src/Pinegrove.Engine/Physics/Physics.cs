/*
 * Answers ray casts against a flat list of box and sphere colliders, giving either the nearest hit
 * or all hits sorted by distance. Physics filters by layer bit, then each remaining collider tests
 * its own shape and fills a RaycastHit. Distances count steps along ray.Direction, so results from
 * different shapes compare directly. Add and Remove maintain the list, and PhysicsWorld forwards
 * static calls to the Physics of the current Runtime.
 */
using System.Numerics;

namespace Pinegrove.Engine;

public struct RaycastHit
{
    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    public Collider Collider { get; set; }

    /// <summary>
    /// Usable only after a hit: a default RaycastHit has no collider, so reading this would throw.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
}

internal interface ICollider
{
}

/// <summary>A shape that ray casts can hit. Colliders take part while active and enabled.</summary>
public abstract class Collider : Component, ICollider
{
    /// <summary>Hit test in world space; false when the ray misses within maxDistance.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
}

/// <summary>A box in the object's local space, scaled and rotated with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Slab test: the ray is moved into local space, where the box is axis-aligned, and the entry
    /// and exit times of the three axes are intersected.
    /// </summary>
    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var far = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        // Left unnormalised on purpose, so t needs no conversion back to world space. With a scale
        // of 2, a face 10 world units away is 5 local units away, but d has length 0.5 for a unit
        // direction, so t is still 10.
        var d = far - o;
        var half = Size * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var axisHit = 0;
        var sign = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = Comp(o, axis);
            var da = Comp(d, axis);
            var lo = Comp(min, axis);
            var hi = Comp(max, axis);
            // A ray parallel to this pair of faces never crosses them, and dividing by da would
            // blow up. It misses if it starts outside the slab; otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }

                continue;
            }

            // For oa = -5, da = 1 and faces at -0.5 and 0.5, t1 is 4.5 and t2 is 5.5, so the ray
            // enters through the low face and the normal sign is -1. A negative da reverses the
            // order, hence the swap and the sign of +1.
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            // The latest entry over the axes is where the ray really enters the box, so that axis
            // supplies the normal.
            if (t1 > tMin)
            {
                tMin = t1;
                axisHit = axis;
                sign = s;
            }

            tMax = MathF.Min(tMax, t2);
            // Entering one slab after leaving another means the ray passes beside the box.
            if (tMin > tMax)
            {
                return false;
            }
        }

        // t is measured in local units along d, which maps to one world unit per step of ray.Direction.
        var t = tMin >= 0 ? tMin : tMax;
        // A negative entry time has already selected the exit time, so a ray starting inside hits
        // the far wall. If that is negative too, the box lies behind the origin.
        if (t < 0 || t > maxDistance)
        {
            return false;
        }

        var localNormal = axisHit switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = Vector3.Normalize(Transform.TransformDirection(localNormal));
        hit.Collider = this;
        return true;
    }

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>A sphere around a local centre; the radius scales with the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// Solves the ray-sphere quadratic with its leading coefficient taken as 1, which requires
    /// ray.Direction to have unit length. From 5 units away, aimed at the centre of a sphere of
    /// radius 1, b = -5, cc = 24 and disc = 1, so t = 4.
    /// </summary>
    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var cc = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - cc;
        if (disc < 0)
        {
            return false;
        }

        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        // The near root is behind the origin, so try the far one, which is ahead when the ray
        // starts inside the sphere.
        if (t < 0)
        {
            t = -b + sq;
        }

        if (t < 0 || t > maxDistance)
        {
            return false;
        }

        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = Vector3.Normalize(hit.Point - c);
        hit.Collider = this;
        return true;
    }
}

/// <summary>Ray casts against the live colliders.</summary>
public sealed class Physics
{
    private readonly List<Collider> colliders = new();

    /// <summary>
    /// Duplicates are not filtered: a collider added twice is reported twice by RaycastAll, and
    /// Remove drops one entry at a time.
    /// </summary>
    internal void Add(ICollider c) => colliders.Add((Collider)c);

    internal void Remove(ICollider c) => colliders.Remove((Collider)c);

    public int ColliderCount => colliders.Count;

    /// <summary>The nearest hit on the mask's layers, without allocating.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }

            // Passing best as the limit lets shapes reject anything farther than the current hit.
            // The found check accepts a first hit lying exactly at maxDistance; after that, ties
            // keep the earlier collider.
            if (c.Raycast(ray, best, out var h) && (!found || h.Distance < best))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit on the mask's layers, nearest first, into the given list.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        results.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) != 0 && c.Raycast(ray, maxDistance, out var h))
            {
                results.Add(h);
            }
        }

        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }
}

/// <summary>Static access to the current runtime's ray casts.</summary>
public static class PhysicsWorld
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Runtime.EnsureCurrent().Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Runtime.EnsureCurrent().Physics.RaycastAll(ray, results, maxDistance, layerMask);
}
