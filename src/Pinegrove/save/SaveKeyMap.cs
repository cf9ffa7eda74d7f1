namespace Pinegrove;

/// <summary>Record type to key, filled once at start-up by <see cref="GeneratedSaveKeyRegistration"/>.</summary>
public static class SaveKeyMap
{
    private static readonly Dictionary<Type, string> Keys = new();
    private static readonly object Gate = new();

    static SaveKeyMap()
    {
        // Filled before the first lookup, so the first scene already sees every key.
        GeneratedSaveKeyRegistration.Fill(Keys);
    }

    public static void Register(Type type, string key)
    {
        lock (Gate)
        {
            Keys[type] = key;
        }
    }

    public static bool TryGet(Type type, out string key)
    {
        lock (Gate)
        {
            return Keys.TryGetValue(type, out key!);
        }
    }

    /// <summary>The key of a record type: its map entry, else its <see cref="SaveKeyAttribute"/>, else its full name.</summary>
    public static string KeyOf(Type type)
    {
        if (TryGet(type, out var key))
        {
            return key;
        }

        if (Attribute.GetCustomAttribute(type, typeof(SaveKeyAttribute), false) is SaveKeyAttribute attribute)
        {
            return attribute.Key;
        }

        return type.FullName ?? type.Name;
    }
}
