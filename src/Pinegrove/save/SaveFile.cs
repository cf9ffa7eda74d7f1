using System.Text;

namespace Pinegrove;

/// <summary>
/// One save file in memory: keyed containers of record text, parsed into records only when asked for, and
/// the stamp of the last counted save.
/// </summary>
public sealed class SaveFile
{
    [SaveField]
    private SaveFileContainer[]? containers;

    [SaveField]
    private long lastSavedUnix;

    [SaveField]
    private int saveCount;

    [NonSerialized]
    private List<SaveFileContainer> containerList = new();

    [NonSerialized]
    private Dictionary<string, SaveFileContainer> containerByKey = new(StringComparer.Ordinal);

    [NonSerialized]
    private bool isDirty;

    public SaveFile()
    {
    }

    internal SaveFile(SaveFileContainer[]? containers, long lastSavedUnix, int saveCount)
    {
        this.containers = containers;
        this.lastSavedUnix = lastSavedUnix;
        this.saveCount = saveCount;
    }

    public long LastSavedUnix => lastSavedUnix;

    public int SaveCount => saveCount;

    public bool IsDirty => isDirty;

    public DateTime LastSavedAt => lastSavedUnix < 1 ? DateTime.MinValue : SaveClock.ToLocal(lastSavedUnix);

    /// <summary>The containers as of the last flush (null before the first one).</summary>
    internal SaveFileContainer[]? StoredContainers => containers;

    internal IReadOnlyList<SaveFileContainer> Containers => containerList;

    /// <summary>Builds the working list and the lookup from the stored containers; the file is clean afterwards.</summary>
    public void Init()
    {
        containerList = containers == null ? new List<SaveFileContainer>() : new List<SaveFileContainer>(containers);
        containerByKey = new Dictionary<string, SaveFileContainer>(containerList.Count, StringComparer.Ordinal);
        foreach (var c in containerList)
        {
            // A later duplicate wins the lookup; both stay in the list.
            containerByKey[c.Key] = c;
        }

        isDirty = false;
    }

    /// <summary>Serialises every record in use into its container; a counted save also stamps the file.</summary>
    public void Flush(bool updateLastSaved)
    {
        containers = containerList.ToArray();
        foreach (var c in containers)
        {
            c.Flush();
        }

        if (updateLastSaved)
        {
            lastSavedUnix = SaveClock.UtcNowUnix();
            saveCount++;
        }

        isDirty = false;
    }

    public T GetSaveObject<T>()
        where T : class, ISaveObject => GetSaveObject<T>(SaveKeyMap.KeyOf(typeof(T)));

    /// <summary>The record under the key, parsed on first request or created with its defaults.</summary>
    public T GetSaveObject<T>(string key)
        where T : class, ISaveObject
    {
        if (containerByKey.TryGetValue(key, out var container))
        {
            if (!container.Restored)
            {
                container.Restore(Parse<T>(key, container.Json));
            }

            if (container.SaveObject is T typed)
            {
                return typed;
            }

            throw new InvalidOperationException(
                $"[Save]: Key '{key}' holds a {container.SaveObject?.GetType().Name}, not a {typeof(T).Name}.");
        }

        var created = (T)SaveJson.CreateInstance(typeof(T));
        var added = new SaveFileContainer(key, created);
        containerList.Add(added);
        containerByKey[key] = added;
        return created;
    }

    private static T Parse<T>(string key, string? json)
        where T : class, ISaveObject
    {
        if (string.IsNullOrEmpty(json))
        {
            return (T)SaveJson.CreateInstance(typeof(T));
        }

        try
        {
            var issues = new List<string>();
            var parsed = (T?)SaveJson.FromJson(json, typeof(T), issues);
            if (issues.Count > 0)
            {
                Engine.Log.Warning($"[Save]: Record '{key}' was read in part ({string.Join("; ", issues)}); those fields keep their defaults.");
            }

            return parsed ?? (T)SaveJson.CreateInstance(typeof(T));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Engine.Log.Error($"[Save]: Record '{key}' could not be read ({e.Message}); it starts from its defaults. Its text was: {json}");
            return (T)SaveJson.CreateInstance(typeof(T));
        }
    }

    public void RemoveContainer(string key)
    {
        containerList.RemoveAll(c => c.Key == key);
        containerByKey.Remove(key);
        isDirty = true;
    }

    public void Clear()
    {
        containerList.Clear();
        containerByKey.Clear();
        isDirty = true;
    }

    public void MarkAsDirty() => isDirty = true;

    /// <summary>The text of the file as of its last flush, in the save file layout.</summary>
    public string ToJson() => SaveFileText.Write(TakeSnapshot());

    /// <summary>What the disk write needs, copied so the worker never touches live objects.</summary>
    internal SaveFileSnapshot TakeSnapshot()
    {
        if (containers == null)
        {
            return new SaveFileSnapshot(null, null, lastSavedUnix, saveCount);
        }

        var keys = new string[containers.Length];
        var texts = new string?[containers.Length];
        for (var i = 0; i < containers.Length; i++)
        {
            keys[i] = containers[i].Key;
            texts[i] = containers[i].Json;
        }

        return new SaveFileSnapshot(keys, texts, lastSavedUnix, saveCount);
    }

    public void Info()
    {
        LogManager.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Last Saved: {0}", LastSavedAt), LogCategory.Systems);
        foreach (var c in containerList)
        {
            var text = c.SaveObject != null ? c.SaveObject.ToString() : c.Json;
            LogManager.Log($"Key: {c.Key} | SaveObject: {text}", LogCategory.Systems);
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("SaveFile(").Append(containerList.Count).Append(" records, count=").Append(saveCount).Append(')');
        return sb.ToString();
    }
}

/// <summary>The stored part of a save file at one flush.</summary>
internal sealed class SaveFileSnapshot(string[]? keys, string?[]? texts, long lastSavedUnix, int saveCount)
{
    public string[]? Keys { get; } = keys;

    public string?[]? Texts { get; } = texts;

    public long LastSavedUnix { get; } = lastSavedUnix;

    public int SaveCount { get; } = saveCount;
}
