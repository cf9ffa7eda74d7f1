using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Save records by key. Until the file-backed service is in place this keeps records in memory for the run.
/// </summary>
public sealed class SaveController : Component
{
    private static readonly Dictionary<string, ISaveObject> Records = new(StringComparer.Ordinal);

    public static int SaveRequests { get; private set; }

    /// <summary>The record stored under the key, created empty on first use.</summary>
    public static T GetSaveObject<T>(string key)
        where T : class, ISaveObject, new()
    {
        if (Records.TryGetValue(key, out var existing) && existing is T typed)
        {
            return typed;
        }

        var created = new T();
        Records[key] = created;
        return created;
    }

    /// <summary>Tells the service that a record changed and should reach the disk.</summary>
    public static void MarkAsSaveIsRequired() => SaveRequests++;

    /// <summary>Forgets every record (tests, a fresh start).</summary>
    internal static void ResetInMemory()
    {
        Records.Clear();
        SaveRequests = 0;
    }
}
