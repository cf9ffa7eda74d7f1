/*
 * Holds a node of the scene tree and drives the lifecycle of its components and children. Two
 * flags carry activation: one set by callers, and one derived from it and the parent, which
 * RefreshActive recomputes and pushes to components first and then down the tree. Lookups walk the
 * same tree through Transform and skip components already destroyed. Scene membership is stored on
 * each object, but the code here adds only parentless objects to a scene's root list, so
 * reparenting has to update both. Destruction deactivates the subtree, marks and tears down each
 * object in it, then detaches the top one.
 */
namespace Pinegrove.Engine;

/// <summary>An object in a scene: a transform, a set of components, an active flag, a layer.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Derived state, written only by RefreshActive. It starts false, so the first refresh of an
    /// active object counts as a change.
    /// </summary>
    private bool activeInHierarchy;
    private int layer;

    public SceneObject(string name = "Object", Transform? parent = null, bool rectTransform = false)
    {
        this.Name = name;
        Transform = rectTransform ? new RectTransform(this) : new Transform(this);
        Runtime = Runtime.EnsureCurrent();
        if (parent != null)
        {
            // The layer is copied once, at construction; OnParentChanged does not copy it again on
            // a later move.
            layer = parent.SceneObject.Layer;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = Runtime.Scenes.ActiveSceneOrPersistent;
            Scene.AddRoot(this);
            RefreshActive();
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The UI transform, for objects made with a rect transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene? Scene { get; internal set; }

    internal Runtime Runtime { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool destroyQueued;

    public int Layer
    {
        get => layer;
        // Out-of-range values are clamped, not rejected: 40 becomes 31 and -1 becomes 0.
        set => layer = Math.Clamp(value, 0, 31);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Both AddComponent overloads end here. The component is bound and listed before it wakes, so
    /// its callbacks can already find its owner and siblings. On an inactive object it is only
    /// stored, and RefreshActive wakes it when the object becomes active.
    /// </summary>
    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        c.Bind(this);
        components.Add(c);
        if (activeInHierarchy)
        {
            c.WakeAndGoLive();
        }
    }

    /// <summary>
    /// Returns the first match in list order, or null. T is constrained only to a class type, so an
    /// interface works too.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The null-forgiving mark hides that component is null whenever this returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list; a caller reusing a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch, since nothing below it can be active in the
    /// hierarchy.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object, not its parent, and ignores active state.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Under an inactive parent only the flag changes: RefreshActive computes the same result as
    /// before and returns, and the new value takes effect once the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. Only an object that had no parent
    /// can be in a root list, hence the oldParent test, and RemoveRoot must run before Scene is
    /// overwritten. An object losing its parent stays in its scene as a root.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = Transform.Parent;
        if (newParent != null)
        {
            if (oldParent == null)
            {
                Scene?.RemoveRoot(this);
            }

            SetSceneRecursive(newParent.SceneObject.Scene);
        }
        else
        {
            var target = Scene ?? Runtime.Scenes.ActiveSceneOrPersistent;
            SetSceneRecursive(target);
            target.AddRoot(this);
        }
    }

    private void SetSceneRecursive(Scene? s)
    {
        Scene = s;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(s);
        }
    }

    internal void ApplyActivationChange() => RefreshActive();

    internal void RefreshActive()
    {
        // With no parent, the object's own flag decides. For example, activeSelf true under an
        // inactive parent gives false.
        var now = !IsDestroyed && activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        if (now == activeInHierarchy)
        {
            // An unchanged result stops the walk here, so children are visited only when this
            // object really flips.
            return;
        }

        // Stored before any callback runs, so a component added inside one sees the new state in
        // Attach, and a nested change can be detected below.
        activeInHierarchy = now;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (now)
            {
                c.WakeAndGoLive();
            }
            else
            {
                c.Deactivate();
            }

            if (activeInHierarchy != now)
            {
                // A callback changed activation again; that change has run its own pass.
                return;
            }
        }

        if (!now)
        {
            // Runs after every component has been deactivated, so routines started by those
            // callbacks are stopped too.
            Runtime.Routines.StopAllOf(this);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActive();
        }
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // The queued flag keeps repeated calls from queuing the object twice. IsDestroyed stays
        // false until DestroyNow runs, so lookups still work meanwhile.
        if (obj == null || obj.IsDestroyed || obj.destroyQueued)
        {
            return;
        }

        obj.destroyQueued = true;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        // Does not test destroyQueued, so an object already waiting in the queue can still be
        // destroyed at once.
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Keeps a root object (with its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Climbs to the top first: calling this on a child moves the entire tree it belongs to.
        var root = obj.Transform.Root.SceneObject;
        var persistent = root.Runtime.Scenes.PersistentScene;
        if (root.Scene == persistent)
        {
            return;
        }

        // Must come before SetSceneRecursive, which overwrites the reference to the old scene.
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Disable the whole subtree first, then tear down, so OnDisable runs before any OnDestroy.
        activeSelf = false;
        RefreshActive();
        DestroySubtree();
        Transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
    }

    private void DestroySubtree()
    {
        // Set before the component callbacks, so a nested DestroyNow returns early and adding a
        // component throws.
        IsDestroyed = true;
        // Needed even after RefreshActive, which returns before stopping routines when the object
        // was already inactive.
        Runtime.Routines.StopAllOf(this);
        for (var i = 0; i < components.Count; i++)
        {
            components[i].DestroyFromObject();
        }

        var children = Transform.Children;
        // Walks backwards so that removing the current child would not shift those still to be
        // visited.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].SceneObject.DestroySubtree();
        }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>
/// As extension methods these can be called on a null reference and then return false. A transform
/// has no flag of its own here and counts as alive as long as its object does.
/// </summary>
public static class SceneObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform != null && !transform.SceneObject.IsDestroyed;
}
