namespace Pinegrove.Engine;

/// <summary>
/// A template object: code that builds a fresh object tree each time a copy is asked for.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, SceneObject> build;

    public Prefab(string name, Func<Transform?, SceneObject> build)
    {
        this.Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new copy under the parent (or at the root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = build(parent);
        if (parent != null && obj.Transform.Parent != parent)
        {
            obj.Transform.SetParent(parent, false);
        }

        return obj;
    }

    public SceneObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var obj = Instantiate(parent);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>A copy, returning its first component of the given type.</summary>
    public T Instantiate<T>(Transform? parent = null)
        where T : class
    {
        var obj = Instantiate(parent);
        return obj.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");
    }

    public override string ToString() => Name;
}
