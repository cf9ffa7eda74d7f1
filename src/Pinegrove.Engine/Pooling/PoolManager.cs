
/*
 * Keeps the registry through which pools are found by name, held as a service of the current
 * runtime. The constructor registers the instance, and the static members reach it through Live,
 * so callers need no reference to it. Pools add themselves from Pool.Init once HasPool has shown
 * their name to be free. The map answers lookups and the list keeps the pools for enumeration, so
 * both must change together. Unload ends the registry's use.
 */
namespace Pinegrove.Engine.Pooling;

/// <summary>Every pool by the hash of its name, and the default parent of copies.</summary>
public sealed class PoolManager
{
    public const string OBJECT_FORMAT = "{0} e{1}";

    private readonly Dictionary<int, IPool> poolsMap = new();
    private readonly List<IPool> pools = new();
    private SceneObject? defaultContainerObject;

    public PoolManager(SceneObject? defaultContainer = null)
    {
        defaultContainerObject = defaultContainer;
        Runtime.EnsureCurrent().Services.Set(this);
    }

    public static bool IsInitialized => Live != null;

    private static PoolManager? Live => ServiceRegistry.Live<PoolManager>();

    /// <summary>The parent of copies of pools without their own container.</summary>
    public static Transform? DefaultContainer
    {
        get
        {
            var container = Live?.defaultContainerObject;
            // A destroyed container object yields null here, so copies are not parented to a dead
            // transform.
            return container.IsAlive() ? container!.Transform : null;
        }
    }

    /// <summary>
    /// Exposes the registry's own list, not a snapshot, so it changes as pools come and go.
    /// </summary>
    public static IReadOnlyList<IPool> Pools => Live?.pools ?? (IReadOnlyList<IPool>)Array.Empty<IPool>();

    /// <summary>A copy's name from the pool name and its index.</summary>
    public static string FormatName(string name, int index) => string.Format(OBJECT_FORMAT, name, index);

    public static void AddPool(IPool? pool)
    {
        var instance = Live;
        if (instance == null)
        {
            Log.Error("[Pool]: Attempted to add a pool but PoolManager is not initialized.");
            return;
        }

        if (pool == null)
        {
            Log.Error("[Pool]: Attempted to add a null pool reference. Please ensure a valid IPool instance is provided.");
            return;
        }

        var hash = Hash(pool.Name);
        if (instance.poolsMap.ContainsKey(hash))
        {
            Log.Error("[Pool] Adding a new pool failed. Name \"" + pool.Name + "\" already exists.");
            return;
        }

        instance.poolsMap.Add(hash, pool);
        instance.pools.Add(pool);
    }

    public static bool HasPool(string name) => Live is { } instance && name != null && instance.poolsMap.ContainsKey(Hash(name));

    /// <summary>
    /// A miss logs an error as well as returning null; use HasPool to test for a name quietly.
    /// </summary>
    public static IPool? GetPoolByName(string name)
    {
        if (Live is { } instance && name != null && instance.poolsMap.TryGetValue(Hash(name), out var pool))
        {
            return pool;
        }

        Log.Error("[Pool] Not found pool with name: '" + name + "'");
        return null;
    }

    /// <summary>Destroys the pool's copies and forgets the pool.</summary>
    public static void DestroyPool(IPool? pool)
    {
        if (pool == null)
        {
            return;
        }

        pool.Clear();
        // The reference check keeps a different pool registered under the same name from being
        // dropped; the copies of the pool passed in are destroyed either way.
        if (Live is { } instance && instance.poolsMap.TryGetValue(Hash(pool.Name), out var registered) && registered == pool)
        {
            instance.poolsMap.Remove(Hash(pool.Name));
            instance.pools.Remove(pool);
        }
    }

    /// <summary>Deactivates every copy of every pool.</summary>
    public static void ReturnToPool()
    {
        var instance = Live;
        if (instance == null)
        {
            return;
        }

        // No pool may be added or removed during this loop, since changing the list makes the
        // enumeration throw.
        foreach (var pool in instance.pools)
        {
            pool.ReturnToPoolEverything(false);
        }
    }

    /// <summary>Destroys every pool's copies and lets the registry go.</summary>
    public static void Unload()
    {
        var current = Live;
        if (current == null)
        {
            return;
        }

        // Copies go first, while the list still leads to their pools.
        foreach (var pool in current.pools)
        {
            pool.Clear();
        }

        current.pools.Clear();
        current.poolsMap.Clear();
        current.defaultContainerObject = null;
        Runtime.Current?.Services.Remove(current);
    }

    /// <summary>
    /// Case-sensitive, so "Tree" and "tree" are distinct names. String hashes differ between
    /// processes on modern .NET, so never store one.
    /// </summary>
    private static int Hash(string name) => StringComparer.Ordinal.GetHashCode(name);
}
