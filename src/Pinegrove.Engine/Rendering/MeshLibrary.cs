using System.Diagnostics.CodeAnalysis;

namespace Pinegrove.Engine;

/// <summary>
/// The meshes, materials and drawn pictures of one run that every copy of a template shares (a wall, a block shape, a padlock),
/// each made the first time it is asked for. It belongs to the runtime and goes with it, so no run draws with
/// another's and a finished run leaves nothing behind.
/// </summary>
public sealed class MeshLibrary
{
    private readonly object gate = new();
    private readonly Dictionary<string, object> named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> families = new(StringComparer.Ordinal);

    /// <summary>The current run's library.</summary>
    public static MeshLibrary Current => Runtime.EnsureCurrent().Meshes;

    /// <summary>Things held, families counting each member; for diagnostics and tests.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                var n = named.Count;
                foreach (var family in families.Values)
                {
                    n += ((System.Collections.ICollection)family).Count;
                }

                return n;
            }
        }
    }

    /// <summary>The one thing of this name in the run, made by <paramref name="make"/> on the first ask.</summary>
    public T Get<T>(string name, Func<T> make)
        where T : class
    {
        lock (gate)
        {
            if (named.TryGetValue(name, out var found))
            {
                return (T)found;
            }

            var made = make();
            named[name] = made;
            return made;
        }
    }

    /// <summary>One member of a family of like things told apart by a key (a chain of a given length, a door of a given width).</summary>
    public T Get<TKey, T>(string family, TKey key, Func<TKey, T> make)
        where TKey : notnull
        where T : class
    {
        lock (gate)
        {
            if (!families.TryGetValue(family, out var table))
            {
                table = new Dictionary<TKey, T>();
                families.Add(family, table);
            }

            var members = (Dictionary<TKey, T>)table;
            if (members.TryGetValue(key, out var found))
            {
                return found;
            }

            var made = make(key);
            members[key] = made;
            return made;
        }
    }

    /// <summary>A member of a family if it was made already; for makers that need more than the key.</summary>
    public bool TryGet<TKey, T>(string family, TKey key, [MaybeNullWhen(false)] out T value)
        where TKey : notnull
        where T : class
    {
        lock (gate)
        {
            value = null;
            return families.TryGetValue(family, out var table) && ((Dictionary<TKey, T>)table).TryGetValue(key, out value);
        }
    }

    /// <summary>Keeps <paramref name="value"/> as the family's member for the key, unless one came first: the one kept is returned.</summary>
    public T Add<TKey, T>(string family, TKey key, T value)
        where TKey : notnull
        where T : class => Get(family, key, _ => value);

    /// <summary>Lets a whole family go (its members are made again on the next ask).</summary>
    public void Forget(string family)
    {
        lock (gate)
        {
            families.Remove(family);
        }
    }

    /// <summary>Lets everything go; the run is over.</summary>
    internal void Clear()
    {
        lock (gate)
        {
            named.Clear();
            families.Clear();
        }
    }
}
