namespace Pinegrove.Engine;

/// <summary>
/// The live instance of each service of one run, found by its type. A service registers itself when it is made
/// and leaves when it is destroyed; the registry goes with its runtime, so no instance reaches the next run.
/// Main loop only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    public T? Get<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered instance, made and registered now when there is none.</summary>
    public T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        if (Get<T>() is { } existing)
        {
            return existing;
        }

        var made = make();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>Makes <paramref name="service"/> the live one; returns the one it replaces, if any.</summary>
    public T? Set<T>(T service)
        where T : class
    {
        var previous = Get<T>();
        services[typeof(T)] = service;
        return previous;
    }

    /// <summary>Lets go of <paramref name="service"/> if it is still the live one; true when it was.</summary>
    public bool Remove<T>(T service)
        where T : class
    {
        if (!ReferenceEquals(Get<T>(), service))
        {
            return false;
        }

        services.Remove(typeof(T));
        return true;
    }

    /// <summary>The current run's live <typeparamref name="T"/>, or none.</summary>
    public static T? Live<T>()
        where T : class => Runtime.Current?.Services.Get<T>();

    /// <summary>Makes <paramref name="value"/> the current run's live <typeparamref name="T"/>; none lets the live one go.</summary>
    public static void SetLive<T>(T? value)
        where T : class
    {
        if (value != null)
        {
            Runtime.EnsureCurrent().Services.Set(value);
        }
        else if (Runtime.Current is { } runtime && runtime.Services.Get<T>() is { } live)
        {
            runtime.Services.Remove(live);
        }
    }

    internal void Clear() => services.Clear();
}
