/*
 * Sets the transform of a scene object and returns that same object, so calls can follow one
 * another after Pool.GetPooledObject. That method may return null, so start the chain with a
 * null-conditional call. A reused copy keeps the placement of its last use, because the pool
 * changes only its active flag and, on request, its parent; set whatever matters each time.
 */
using System.Numerics;

namespace Pinegrove.Engine.Pooling;

/// <summary>Chainable placement of a copy just taken from a pool.</summary>
public static class PooledObjectExtensions
{
    public static SceneObject SetPosition(this SceneObject obj, Vector3 position)
    {
        obj.Transform.Position = position;
        return obj;
    }

    public static SceneObject SetPositionAndRotation(this SceneObject obj, Vector3 position, Quaternion rotation)
    {
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    public static SceneObject SetLocalPosition(this SceneObject obj, Vector3 localPosition)
    {
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public static SceneObject SetScale(this SceneObject obj, Vector3 scale)
    {
        obj.Transform.LocalScale = scale;
        return obj;
    }

    public static SceneObject SetEulerAngles(this SceneObject obj, Vector3 eulerAngles)
    {
        obj.Transform.EulerAngles = eulerAngles;
        return obj;
    }

    public static SceneObject SetLocalEulerAngles(this SceneObject obj, Vector3 localEulerAngles)
    {
        obj.Transform.LocalEulerAngles = localEulerAngles;
        return obj;
    }

    public static SceneObject SetRotation(this SceneObject obj, Quaternion rotation)
    {
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public static SceneObject SetLocalRotation(this SceneObject obj, Quaternion localRotation)
    {
        obj.Transform.LocalRotation = localRotation;
        return obj;
    }

    /// <summary>
    /// Call this before the local setters, whose values are relative to the parent. By default the
    /// local placement is kept, so a world position set earlier in the chain can shift.
    /// </summary>
    public static SceneObject SetParent(this SceneObject obj, Transform? parent, bool worldPositionStays = false)
    {
        obj.Transform.SetParent(parent, worldPositionStays);
        return obj;
    }
}
