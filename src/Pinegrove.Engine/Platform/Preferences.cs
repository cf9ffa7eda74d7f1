/*
 * Stores preferences as strings in one dictionary, loaded from a JSON file on first use and again
 * whenever the data folder's path changes. Typed getters and setters convert to and from text and
 * go through GetString and SetString. Changes stay in memory and set the dirty flag until Save
 * writes the whole dictionary. Read and write failures are logged rather than thrown, so callers
 * carry on with what is in memory.
 */
using System.Globalization;
using System.Text.Json;

namespace Pinegrove.Engine;

/// <summary>
/// Persistent key-value preferences in "preferences.json" in the data folder. Values are kept in memory
/// and written when <see cref="Save"/> is called (and at quit by the host).
/// </summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";

    /// <summary>
    /// Guards the dictionary and its lazy loading. Values takes no lock itself, so code using it
    /// must already hold this.
    /// </summary>
    private static readonly object Gate = new();
    private static Dictionary<string, string>? values;
    private static string? loadedFrom;
    private static bool dirty;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    private static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            // A changed data folder makes the cache stale. Loading from the new path replaces the
            // dictionary, and changes not yet saved are dropped with it.
            if (values == null || loadedFrom != path)
            {
                values = Load(path);
                loadedFrom = path;
                dirty = false;
            }

            return values;
        }
    }

    /// <summary>
    /// Returns a dictionary in every case: a missing file, a JSON null or unreadable content gives
    /// an empty one. Keys match by exact characters, including case.
    /// </summary>
    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path);
                var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
                if (parsed != null)
                {
                    return new Dictionary<string, string>(parsed, StringComparer.Ordinal);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"[Preferences]: '{path}' could not be read ({e.Message}); starting with empty preferences.");
        }

        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    /// <summary>
    /// A missing key and text that is not an integer, such as "abc", both give the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" even where the system writes a decimal comma, and
    /// "R" produces text that parses back to the same float.
    /// </summary>
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Removing an absent key leaves the flag as it was, so it causes no write by itself.
            dirty |= Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk now, through a temporary file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var path = FilePath;
            // This is the live dictionary, not a copy; holding the lock through serialisation
            // keeps other threads from changing it.
            var snapshot = Values;
            try
            {
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, JsonSerializer.Serialize(snapshot, new JsonSerializerOptions { WriteIndented = true }));
                // The old file is replaced only once the new text is fully written, so a failed
                // write leaves it in place. The flag is cleared last, so after a failure
                // SaveIfDirty tries again.
                File.Move(tmp, path, true);
                dirty = false;
            }
            catch (Exception e)
            {
                Log.Error($"[Preferences]: Writing '{path}' failed: {e.Message}");
            }
        }
    }

    public static void SaveIfDirty()
    {
        if (dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets the cached values so the next read loads from disk (tests, a changed data folder).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            values = null;
            loadedFrom = null;
        }
    }
}
