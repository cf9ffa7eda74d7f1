
/*
 * Hands out copies of a template and tracks their use by the active flag alone: an inactive copy
 * is free, an active one is taken. Init checks the name and template, then registers the pool with
 * PoolManager; GetPooledObject and CreatePoolObjects run it on first need, so calling it
 * beforehand is optional. Both grow the pool through AddObjectToPool, which parents, names and
 * lists the new copy. Copies stay in the list while in use, and Clear empties it.
 */
namespace Pinegrove.Engine.Pooling;

/// <summary>
/// Copies of one template, made on demand and reused: a user takes an inactive copy and deactivates it
/// again when done.
/// </summary>
public sealed class Pool : IPool
{
    private readonly Prefab? template;
    private readonly Transform? objectsContainer;
    private readonly string name;
    private readonly bool capSize;
    private readonly int maxSize;
    private List<SceneObject> pooledObjects = new();
    private bool inited;

    public Pool(Prefab? template)
        : this(template, template?.Name ?? string.Empty, null)
    {
    }

    public Pool(Prefab? template, Transform? objectsContainer)
        : this(template, template?.Name ?? string.Empty, objectsContainer)
    {
    }

    public Pool(Prefab? template, string name)
        : this(template, name, null)
    {
    }

    /// <summary>
    /// Stores the arguments unchecked: a null template or an empty name is reported only when Init
    /// runs. The value of maxSize matters only while capSize is true.
    /// </summary>
    public Pool(Prefab? template, string name, Transform? objectsContainer, bool capSize = false, int maxSize = 10)
    {
        this.template = template;
        this.name = name ?? string.Empty;
        this.objectsContainer = objectsContainer;
        this.capSize = capSize;
        this.maxSize = maxSize;
    }

    public string Name => name;

    public Prefab? Template => template;

    public int MaxSize => maxSize;

    public bool CapSize => capSize;

    public Transform? ObjectsContainer => objectsContainer;

    public bool IsInited => inited;

    /// <summary>The copies in creation order (destroyed ones included until the pool is cleared).</summary>
    public IReadOnlyList<SceneObject> PooledObjects => pooledObjects;

    /// <summary>
    /// Does nothing once a call has succeeded. Each failed check logs and leaves inited false, so
    /// the next request for a copy runs the checks, and logs, again.
    /// </summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            Log.Error("[Pool]: Pool initialization failed. A unique name (ID) must be provided. Please ensure the 'name' field is not empty before proceeding.");
            return;
        }

        if (PoolManager.HasPool(name))
        {
            Log.Error(string.Format("[Pool]: Pool initialization failed. A pool with the name '{0}' already exists in the PoolManager. Please use a unique name for each pool to avoid conflicts.", name));
            return;
        }

        if (template == null)
        {
            Log.Error("[Pool]: Pool initialization failed. The pool '" + name + "' has no template object to copy.");
            return;
        }

        pooledObjects = new List<SceneObject>();
        inited = true;
        PoolManager.AddPool(this);
    }

    /// <summary>The first inactive copy, activated; a new copy when all are in use; none at the cap.</summary>
    public SceneObject? GetPooledObject()
    {
        if (!inited)
        {
            Init();
            if (!inited)
            {
                return null;
            }
        }

        for (var i = 0; i < pooledObjects.Count; i++)
        {
            var copy = pooledObjects[i];
            if (copy.IsDestroyed)
            {
                Log.Error(string.Format("[Pool]: A pooled object ({0}) was destroyed externally. This may indicate that an object was not properly returned to the pool, or its parent object was destroyed. Please review your object management logic to prevent unintended object destruction.", name));
                continue;
            }

            if (!copy.ActiveSelf)
            {
                // Activation is what marks the copy as taken; without it the next call would stop
                // at the same copy and give it to a second user.
                copy.SetActive(true);
                return copy;
            }
        }

        // Copies in use count too: with capSize true and maxSize 10, a call that finds ten active
        // copies gets null, so users of a capped pool must handle that.
        if (capSize && pooledObjects.Count >= maxSize)
        {
            return null;
        }

        return AddObjectToPool(true);
    }

    public T? GetPooledComponent<T>()
        where T : class => GetPooledObject()?.GetComponent<T>();

    /// <summary>Makes inactive copies ahead of use (up to the cap for a capped pool).</summary>
    public void CreatePoolObjects(int count)
    {
        if (!inited)
        {
            Init();
            if (!inited)
            {
                return;
            }
        }

        // With a cap of 10 and 8 copies listed, a count of 5 adds two and stops. A zero or
        // negative count adds none.
        for (var i = 0; i < count; i++)
        {
            if (capSize && pooledObjects.Count >= maxSize)
            {
                return;
            }

            AddObjectToPool(false);
        }
    }

    public void ReturnToPoolEverything(bool resetParent = false)
    {
        var container = Container;
        for (var i = 0; i < pooledObjects.Count; i++)
        {
            var copy = pooledObjects[i];
            if (copy.IsDestroyed)
            {
                continue;
            }

            if (resetParent)
            {
                // Passing false keeps the copy's local placement under the container instead of
                // its place in the world.
                copy.Transform.SetParent(container, false);
            }

            copy.SetActive(false);
        }
    }

    /// <summary>Destroys every copy and empties the pool; the pool stays registered and makes new copies on demand.</summary>
    public void Clear()
    {
        for (var i = 0; i < pooledObjects.Count; i++)
        {
            SceneObject.Destroy(pooledObjects[i]);
        }

        // Leaves inited set, so the next request skips Init and its duplicate-name check, and copy
        // names start again from index 0.
        pooledObjects.Clear();
    }

    /// <summary>
    /// Looked up on each use, so a container destroyed after construction gives way to the shared
    /// default, which may itself be null.
    /// </summary>
    private Transform? Container => objectsContainer.IsAlive() ? objectsContainer : PoolManager.DefaultContainer;

    private SceneObject AddObjectToPool(bool active)
    {
        var copy = template!.Instantiate(Container);
        // The count before adding serves as the index, so the first copy of a pool named Tree
        // becomes "Tree e0".
        copy.Name = PoolManager.FormatName(name, pooledObjects.Count);
        copy.SetActive(active);
        pooledObjects.Add(copy);
        return copy;
    }
}
