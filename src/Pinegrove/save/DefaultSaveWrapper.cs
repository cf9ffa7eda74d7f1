using System.Collections.Concurrent;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Save files in the application's data folder. A write goes to "name.save.tmp", is forced to the disk and
/// only then takes the place of "name.save" in one rename, so a stopped process leaves either the old or
/// the new file whole; the file it replaces stays as "name.save.bak", the previous good generation. A
/// damaged file is moved aside, never overwritten, and loading falls back to the temporary, then to the
/// previous generation (with the newer records the damaged text still holds whole), then to the legacy
/// ".json" file, then to what can be kept of the damaged text.
/// </summary>
public sealed class DefaultSaveWrapper : ISaveWrapper
{
    public const string EXTENSION = ".save";
    public const string LEGACY_EXTENSION = ".json";
    public const string TEMP_EXTENSION = ".tmp";
    public const string BACKUP_EXTENSION = ".bak";
    public const string CORRUPT_MARK = ".corrupt-";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? fixedDirectory;
    private readonly ConcurrentDictionary<string, bool> legacyLeftBehind = new(StringComparer.Ordinal);
    private string? directory;
    private string? problem;

    public DefaultSaveWrapper()
    {
    }

    /// <summary>A backend over a given folder instead of the application's data folder.</summary>
    public DefaultSaveWrapper(string directory)
    {
        fixedDirectory = Path.GetFullPath(directory);
    }

    public string Directory => directory ??= fixedDirectory ?? Application.PersistentDataPath;

    public string? Problem => Volatile.Read(ref problem);

    public void Init()
    {
        directory = fixedDirectory ?? Application.PersistentDataPath;
        var found = DataFiles.FolderProblem(directory, probe: true);
        if (found != null)
        {
            Report(found, "[Save]: Progress cannot be saved: " + found + ". Saving is retried until the folder can be written.");
        }
    }

    /// <summary>Logs a problem once, not on every retry; false when it was already reported.</summary>
    private bool Report(string found, string message)
    {
        if (Interlocked.Exchange(ref problem, found) == found)
        {
            return false;
        }

        Log.Error(message);
        return true;
    }

    public bool UseThreads() => true;

    public void Configure(SaveWrapperConfig config)
    {
    }

    public string JsonPath(string fileName) => Path.Combine(Directory, fileName + EXTENSION);

    public string LegacyJsonPath(string fileName) => Path.Combine(Directory, fileName + LEGACY_EXTENSION);

    public SaveFile Load(string fileName)
    {
        var current = JsonPath(fileName);
        var legacy = LegacyJsonPath(fileName);
        var damaged = new List<(SaveFileReadResult result, string keptAt)>();
        MoveAsideFolderAt(current);

        var loaded = LoadPair(fileName, current, current + TEMP_EXTENSION, legacyPair: false, damaged);
        if (loaded != null)
        {
            return loaded;
        }

        var recovered = LoadPrevious(fileName, current, damaged);
        if (recovered != null)
        {
            return recovered;
        }

        var migrated = LoadPair(fileName, legacy, legacy + TEMP_EXTENSION, legacyPair: true, damaged);
        if (migrated != null)
        {
            // The legacy copy goes only once its content is safe in the current file.
            if (SaveRaw(fileName, migrated.ToJson()))
            {
                RemoveLegacy(fileName);
            }
            else
            {
                legacyLeftBehind[fileName] = true;
                migrated.MarkAsDirty();
            }

            return migrated;
        }

        SaveFileReadResult? best = null;
        var bestPlace = string.Empty;
        foreach (var (result, keptAt) in damaged)
        {
            if (best == null || result.Containers.Count > best.Containers.Count)
            {
                best = result;
                bestPlace = keptAt;
            }
        }

        if (best != null && best.Containers.Count > 0)
        {
            var salvaged = best.ToSaveFile();
            Log.Error($"[Save]: Kept {best.Containers.Count} record(s) of the damaged save '{fileName}'; the records after the damage are lost. The damaged text is kept in '{bestPlace}'.");
            if (!SaveRaw(fileName, salvaged.ToJson()))
            {
                salvaged.MarkAsDirty();
            }

            return salvaged;
        }

        if (damaged.Count > 0)
        {
            Log.Error($"[Save]: No readable save '{fileName}' was found; starting with an empty one.");
        }

        var empty = new SaveFile();
        empty.Init();
        return empty;
    }

    /// <summary>
    /// The previous generation, when the current file is damaged or gone: its records, with those the damaged
    /// current text still holds whole laid over them, since they were written later. Written back at once.
    /// </summary>
    private SaveFile? LoadPrevious(string fileName, string current, List<(SaveFileReadResult result, string keptAt)> damaged)
    {
        var previous = current + BACKUP_EXTENSION;
        if (!DataFiles.Exists(previous))
        {
            return null;
        }

        var read = ReadFile(previous);
        if (!read.IsValid)
        {
            var aside = SetAside(previous);
            Log.Error($"[Save]: The previous save '{Path.GetFileName(previous)}' could not be read either: {read.Reason}. It was moved to '{aside}'.");
            damaged.Add((read, aside));
            return null;
        }

        var newer = 0;
        var keptAt = string.Empty;
        var currentName = Path.GetFileName(current) + CORRUPT_MARK;
        foreach (var (result, place) in damaged)
        {
            // Records are trusted only where the damage shows where it is: a broken seal could hide in any of them.
            if (!place.StartsWith(currentName, StringComparison.Ordinal) || result.SealBroken || (result.SaveCount > 0 && result.SaveCount <= read.SaveCount))
            {
                continue;
            }

            keptAt = place;
            foreach (var record in result.Containers)
            {
                // Damage that ends a record's text early can still close its container; such text is not JSON.
                if (!IsJson(record.Json))
                {
                    continue;
                }

                var at = read.Containers.FindIndex(c => c.Key == record.Key);
                if (at < 0)
                {
                    read.Containers.Add(record);
                    newer++;
                }
                else if (read.Containers[at].Json != record.Json)
                {
                    read.Containers[at] = record;
                    newer++;
                }
            }
        }

        var file = read.ToSaveFile();
        if (damaged.Count == 0)
        {
            Log.Warning($"[Save]: '{Path.GetFileName(current)}' is missing; the previous save '{Path.GetFileName(previous)}' was used.");
        }
        else
        {
            Log.Error($"[Save]: '{fileName}' was recovered from the previous save '{Path.GetFileName(previous)}'" +
                (keptAt.Length > 0 ? $" with {newer} newer record(s) from the damaged text kept in '{keptAt}'." : "; the changes of the last save are lost."));
        }

        if (!SaveRaw(fileName, file.ToJson()))
        {
            file.MarkAsDirty();
        }

        return file;
    }

    private static bool IsJson(string? text)
    {
        if (text == null)
        {
            return true;
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file at <paramref name="primary"/>, or its temporary promoted into its place when the primary is
    /// missing or damaged. Damaged files are moved aside and remembered in <paramref name="damaged"/>.
    /// </summary>
    private SaveFile? LoadPair(string fileName, string primary, string temporary, bool legacyPair, List<(SaveFileReadResult, string)> damaged)
    {
        var kind = legacyPair ? "legacy save" : "save";
        if (DataFiles.Exists(primary))
        {
            var read = ReadFile(primary);
            if (read.IsValid)
            {
                var file = read.ToSaveFile();
                if (read.HadByteOrderMark)
                {
                    Log.Warning($"[Save]: '{Path.GetFileName(primary)}' starts with a byte-order mark; it was read without it and will be written without it.");
                    file.MarkAsDirty();
                }

                return file;
            }

            var keptAt = SetAside(primary);
            Log.Error($"[Save]: Failed to read {kind} '{fileName}': {Path.GetFileName(primary)}: {read.Reason}. The damaged file was moved to '{keptAt}'.");
            damaged.Add((read, keptAt));
        }

        if (!DataFiles.Exists(temporary))
        {
            return null;
        }

        var fromTemp = ReadFile(temporary);
        if (!fromTemp.IsValid)
        {
            var keptAt = SetAside(temporary);
            Log.Error($"[Save]: The temporary {kind} '{Path.GetFileName(temporary)}' could not be read: {fromTemp.Reason}. It was moved to '{keptAt}'.");
            damaged.Add((fromTemp, keptAt));
            return null;
        }

        var recovered = fromTemp.ToSaveFile();
        try
        {
            // Only a temporary that parses takes the file's place, and never over a file still there.
            DataFiles.Move(temporary, primary, false);
            DataFiles.FlushDirectory(Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(legacyPair
                ? $"[Save]: Could not recover legacy '{fileName}' from .tmp: {e.Message}"
                : $"[Save]: Could not recover '{fileName}' from .tmp: {e.Message}");
            recovered.MarkAsDirty();
        }

        if (damaged.Count > 0)
        {
            Log.Warning($"[Save]: '{fileName}' was recovered from '{Path.GetFileName(temporary)}'.");
        }

        if (fromTemp.HadByteOrderMark)
        {
            recovered.MarkAsDirty();
        }

        return recovered;
    }

    private static SaveFileReadResult ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = DataFiles.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failed = new SaveFileReadResult();
            failed.Problem("the file could not be read: " + e.Message);
            return failed;
        }

        return SaveFileText.Parse(bytes);
    }

    /// <summary>
    /// A folder where the save file belongs would fail every write: it is moved aside whole, with whatever
    /// it holds, and said so.
    /// </summary>
    private static void MoveAsideFolderAt(string path)
    {
        if (!DataFiles.IsDirectory(path))
        {
            return;
        }

        var keptAt = SetAside(path);
        Log.Error($"[Save]: '{path}' is a folder, not a save file; it was moved to '{keptAt}' with everything in it, and the save is written in its place.");
    }

    /// <summary>Moves a damaged file to "&lt;file&gt;.corrupt-&lt;unix seconds&gt;", adding "-1", "-2"... if that name is taken.</summary>
    private static string SetAside(string path)
    {
        var stamp = path + CORRUPT_MARK + SaveClock.UtcNowUnix().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var target = stamp;
        for (var n = 1; DataFiles.Exists(target) || DataFiles.IsDirectory(target); n++)
        {
            target = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            if (DataFiles.IsDirectory(path))
            {
                DataFiles.MoveDirectory(path, target);
            }
            else
            {
                DataFiles.Move(path, target, false);
            }

            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                DataFiles.Copy(path, target, false);
                return Path.GetFileName(target);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Save]: Could not move the damaged '{Path.GetFileName(path)}' aside: {e.Message}; it stays where it is.");
                return Path.GetFileName(path);
            }
        }
    }

    public bool SaveRaw(string fileName, string text)
    {
        var current = JsonPath(fileName);
        var temporary = current + TEMP_EXTENSION;
        var found = DataFiles.FolderProblem(Directory, probe: false);
        if (found == null)
        {
            try
            {
                MoveAsideFolderAt(current);

                // On the disk before it takes the file's place, or a power cut could leave an empty file.
                DataFiles.ReplaceDurably(current, temporary, Utf8NoMark.GetBytes(text), current + BACKUP_EXTENSION);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                found = DataFiles.DescribeFailure(Directory, e, creating: false);
            }
        }

        if (found != null)
        {
            Report(found, "[Save]: Failed to write save '" + fileName + "': " + found + ". Saving is retried.");
            return false;
        }

        if (Interlocked.Exchange(ref problem, null) != null)
        {
            Log.Info("[Save]: Saving works again in '" + Directory + "'.");
        }

        if (legacyLeftBehind.TryRemove(fileName, out _))
        {
            RemoveLegacy(fileName);
        }

        return true;
    }

    private void RemoveLegacy(string fileName)
    {
        var legacy = LegacyJsonPath(fileName);
        foreach (var path in new[] { legacy, legacy + TEMP_EXTENSION })
        {
            try
            {
                if (DataFiles.Exists(path))
                {
                    DataFiles.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[Save]: Could not remove migrated legacy save '" + fileName + "': " + e.Message);
                legacyLeftBehind[fileName] = true;
            }
        }
    }

    public void Delete(string fileName)
    {
        var current = JsonPath(fileName);
        var legacy = LegacyJsonPath(fileName);
        legacyLeftBehind.TryRemove(fileName, out _);
        foreach (var path in new[] { current, current + TEMP_EXTENSION, current + BACKUP_EXTENSION, legacy, legacy + TEMP_EXTENSION })
        {
            try
            {
                if (DataFiles.Exists(path))
                {
                    DataFiles.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Save]: Could not delete '{Path.GetFileName(path)}': {e.Message}");
            }
        }
    }
}
