using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pinegrove.Engine;

/// <summary>
/// Persistent key-value preferences in "preferences.json" in the data folder. Values are kept in memory
/// and written when <see cref="Save"/> is called (and at quit by the host). They hold the installation's
/// identity and secret, so they get the care a save gets: each write replaces the file whole and keeps the
/// one it replaces as "preferences.json.bak"; a file that cannot be read is moved aside as
/// "preferences.json.corrupt-&lt;seconds&gt;" and the previous generation is used; and the file is readable by
/// its owner only.
/// </summary>
public static class Preferences
{
    public const string FILE_NAME = "preferences.json";
    public const string BACKUP_EXTENSION = ".bak";
    public const string CORRUPT_MARK = ".corrupt-";

    /// <summary>Far above what the game keeps here (ids, a few settings, the test store's purchases): a larger file is damage.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    /// <summary>Owner read and write only (0600): the file holds a secret.</summary>
    public const UnixFileMode FILE_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static PreferenceStore Store => Runtime.EnsureCurrent().Preferences;

    /// <summary>
    /// The preferences file was damaged and no previous generation could stand in for it: every value (the
    /// installation's identity among them) starts anew in this run.
    /// </summary>
    public static bool WereLost => Store.WereLost;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the preferences to disk now, through a temporary file of this process's own.</summary>
    public static void Save() => Store.Save();

    public static void SaveIfDirty() => Store.SaveIfDirty();

    /// <summary>Forgets the cached values so the next read loads from disk (tests, a changed data folder).</summary>
    public static void Reload() => Store.Reload();
}

/// <summary>One run's preferences, kept in memory and written on <see cref="Save"/>; see <see cref="Preferences"/>.</summary>
public sealed class PreferenceStore
{
    private const string FILE_NAME = Preferences.FILE_NAME;
    private const string BACKUP_EXTENSION = Preferences.BACKUP_EXTENSION;
    private const string CORRUPT_MARK = Preferences.CORRUPT_MARK;
    private const long MAX_FILE_BYTES = Preferences.MAX_FILE_BYTES;
    private const UnixFileMode FILE_MODE = Preferences.FILE_MODE;

    private readonly object gate = new();
    private readonly ApplicationState application;
    private Dictionary<string, string>? values;
    private string? loadedFrom;
    private bool dirty;
    private bool lost;

    /// <summary>
    /// A run's preferences; what an earlier run of the same flow held and had not written yet carries over, as
    /// it would have reached the disk at that run's quit.
    /// </summary>
    internal PreferenceStore(ApplicationState application, PreferenceStore? previous)
    {
        this.application = application;
        if (previous != null)
        {
            lock (previous.gate)
            {
                values = previous.values == null ? null : new Dictionary<string, string>(previous.values, StringComparer.Ordinal);
                loadedFrom = previous.loadedFrom;
                dirty = previous.dirty;
                lost = previous.lost;
            }
        }
    }

    private string FilePath => Path.Combine(application.PersistentDataPath, FILE_NAME);

    private Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            if (values == null || loadedFrom != path)
            {
                values = Load(path, out lost);
                loadedFrom = path;
                dirty = false;
            }

            return values;
        }
    }

    /// <summary>
    /// The preferences file was damaged and no previous generation could stand in for it: every value (the
    /// installation's identity among them) starts anew in this run.
    /// </summary>
    public bool WereLost
    {
        get
        {
            lock (gate)
            {
                _ = Values;
                return lost;
            }
        }
    }

    private static Dictionary<string, string> Load(string path, out bool wereLost)
    {
        wereLost = false;
        RemoveUnfinishedWrites(path);
        var damaged = ReadInto(path, out var read);
        if (read != null)
        {
            Protect(path);
            return read;
        }

        var previous = path + BACKUP_EXTENSION;
        if (!damaged && !DataFiles.Exists(previous) && !DataFiles.IsDirectory(previous))
        {
            // A fresh installation.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        var previousDamaged = ReadInto(previous, out var older);
        if (older != null)
        {
            if (damaged)
            {
                Log.Error($"[Preferences]: '{path}' was recovered from the previous copy '{FILE_NAME + BACKUP_EXTENSION}'; only the changes of its last write are lost.");
            }
            else
            {
                Log.Warning($"[Preferences]: '{path}' is missing; the previous copy '{FILE_NAME + BACKUP_EXTENSION}' was used.");
            }

            // Whole again on the disk at once, so a second damage finds a good previous copy.
            Write(path, older);
            return older;
        }

        if (damaged || previousDamaged)
        {
            wereLost = true;
            Log.Error($"[Preferences]: No readable preferences were found in '{Path.GetDirectoryName(path)}'; they start empty, with a new identity.");
        }

        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads one file: the values, or null with true when something is there that cannot be read (it is then
    /// moved aside and said so), or null with false when nothing is there.
    /// </summary>
    private static bool ReadInto(string path, out Dictionary<string, string>? read)
    {
        read = null;
        if (!DataFiles.Exists(path) && !DataFiles.IsDirectory(path))
        {
            return false;
        }

        string reason;
        try
        {
            var bytes = DataFiles.ReadRegularFile(path, MAX_FILE_BYTES);
            var parsed = bytes.Length == 0 ? null : Parse(bytes);
            if (parsed != null)
            {
                read = parsed;
                return false;
            }

            reason = bytes.Length == 0 ? "the file is empty" : "the file holds only null";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            reason = e.Message;
        }

        var keptAt = SetAside(path);
        Log.Error($"[Preferences]: '{path}' could not be read ({reason}); it was moved to '{keptAt}'.");
        return true;
    }

    /// <summary>
    /// One object of string (or null) values, or null for a bare null; anything else throws a <see cref="JsonException"/>.
    /// Read by hand because the serializer's first use costs a hundredth of a second before the window opens.
    /// </summary>
    internal static Dictionary<string, string>? Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            reader.Read();
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"The preferences are not an object but {reader.TokenType}.");
        }

        var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null))
            {
                throw new JsonException($"The preference '{key}' is {reader.TokenType}, not a string.");
            }

            // A null value was always read as one (and reads as missing for numbers): kept as it was.
            parsed[key] = reader.GetString()!;
        }

        // Whatever follows the object is damage too: the reader throws on it.
        reader.Read();
        return parsed;
    }

    /// <summary>Moves a damaged file aside as "preferences.json.corrupt-&lt;unix seconds&gt;", readable by its owner only.</summary>
    private static string SetAside(string path)
    {
        try
        {
            var keptAt = DataFiles.MoveAside(path, CORRUPT_MARK, new DateTimeOffset(WallClock.UtcNow).ToUnixTimeSeconds(), MAX_FILE_BYTES);
            Protect(Path.Combine(Path.GetDirectoryName(path)!, keptAt));
            return keptAt;
        }
        catch (IOException e)
        {
            Log.Error($"[Preferences]: Could not move the damaged '{Path.GetFileName(path)}' aside: {e.Message}; it stays where it is.");
            return Path.GetFileName(path);
        }
    }

    /// <summary>
    /// Temporaries of writes cut short: the file they were to replace is still whole (they take its place in one
    /// rename), and the data folder is this process's alone, so none is a write still under way.
    /// </summary>
    private static void RemoveUnfinishedWrites(string path)
    {
        try
        {
            foreach (var left in DataFiles.UnfinishedWritesOf(path, path + BACKUP_EXTENSION))
            {
                DataFiles.Delete(left);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences]: Could not remove an unfinished write next to '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// Narrows a file written by an older version (or by hand) to its owner; the file holds a secret. A link is
    /// left alone: the mode would land on whatever it points at (a device, someone else's file).
    /// </summary>
    private static void Protect(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget == null && (info.UnixFileMode & ~FILE_MODE) != 0)
            {
                File.SetUnixFileMode(path, FILE_MODE);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences]: Could not make '{path}' private: {e.Message}");
        }
    }

    private static bool Write(string path, Dictionary<string, string> snapshot)
    {
        try
        {
            // The file about to become the previous copy is narrowed first: the copy is the same file.
            Protect(path);
            if (DataFiles.IsDirectory(path + BACKUP_EXTENSION))
            {
                Log.Error($"[Preferences]: '{path + BACKUP_EXTENSION}' is a folder; it was moved to '{SetAside(path + BACKUP_EXTENSION)}'.");
            }

            DataFiles.ReplaceDurably(path, JsonSerializer.SerializeToUtf8Bytes(snapshot, PreferencesJson.Default.DictionaryStringString), path + BACKUP_EXTENSION, FILE_MODE);
            Protect(path + BACKUP_EXTENSION);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences]: Writing '{path}' failed: {e.Message}");
            return false;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return Values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            Values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk now, through a temporary file of this process's own.</summary>
    public void Save()
    {
        lock (gate)
        {
            var path = FilePath;
            if (Write(path, Values))
            {
                dirty = false;
            }
        }
    }

    public void SaveIfDirty()
    {
        if (dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets the cached values so the next read loads from disk (tests, a changed data folder).</summary>
    public void Reload()
    {
        lock (gate)
        {
            values = null;
            loadedFrom = null;
        }
    }
}

/// <summary>
/// The file's writer, made at build time: the reflection-based serializer's first use costs a few hundredths of a
/// second.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
