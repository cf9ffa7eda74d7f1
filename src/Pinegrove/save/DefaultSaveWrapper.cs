using System.Collections.Concurrent;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Save files in the application's data folder. A write goes to a temporary of this process's own
/// ("name.save.&lt;tag&gt;.tmp"), is forced to the disk and only then takes the place of "name.save" in one
/// rename, so a stopped process leaves either the old or the new file whole; the file it replaces stays as
/// "name.save.bak", the previous good generation. Only regular files of a sane size are read; anything else
/// is damage. A damaged file is moved aside, never overwritten, and loading falls back to a temporary, then
/// to the previous generation (with the newer records the damaged text still holds whole), then to the
/// legacy ".json" file, then to the sound records of the damaged files. The player is told (<see cref="TakeNotice"/>).
/// </summary>
public sealed class DefaultSaveWrapper : ISaveWrapper
{
    public const string EXTENSION = ".save";
    public const string LEGACY_EXTENSION = ".json";
    public const string TEMP_EXTENSION = ".tmp";
    public const string BACKUP_EXTENSION = ".bak";
    public const string CORRUPT_MARK = ".corrupt-";

    /// <summary>Far above any save the game writes (a few kilobytes; the save server takes at most 1 MiB): a larger file is damage.</summary>
    public const long MAX_FILE_BYTES = 4L * 1024 * 1024;

    public const string REBUILT_MESSAGE = "Your saved progress was damaged. It was rebuilt from what could still be read.";

    public const string LOST_MESSAGE = "Your saved progress could not be read, so a new game was started. The damaged file was kept.";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? fixedDirectory;
    private readonly ConcurrentDictionary<string, bool> legacyLeftBehind = new(StringComparer.Ordinal);
    private string? directory;
    private string? problem;
    private string? notice;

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
        var damaged = new List<DamagedFile>();
        if (MoveAsideFolderAt(current) is { } folderKeptAt)
        {
            var nothing = new SaveFileReadResult();
            nothing.Problem("a folder stood in its place");
            damaged.Add(new DamagedFile(nothing, folderKeptAt, Generation.Current));
        }

        var loaded = LoadPair(fileName, current, legacyPair: false, damaged);
        if (loaded != null)
        {
            return Told(fileName, loaded, damaged);
        }

        var recovered = LoadPrevious(fileName, current, damaged);
        if (recovered != null)
        {
            return Told(fileName, recovered, damaged);
        }

        var migrated = LoadPair(fileName, legacy, legacyPair: true, damaged);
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

            return Told(fileName, migrated, damaged);
        }

        var merged = Merge(damaged, null, out var from);
        if (merged.Count > 0)
        {
            var salvaged = new SaveFile(merged.ToArray(), 0, damaged.Max(d => d.Result.SaveCount));
            salvaged.Init();
            Log.Error($"[Save]: Kept {merged.Count} record(s) of the damaged save '{fileName}' from '{string.Join("', '", from)}'; the records lost to the damage start anew.");
            if (!SaveRaw(fileName, salvaged.ToJson()))
            {
                salvaged.MarkAsDirty();
            }

            return Told(fileName, salvaged, damaged);
        }

        if (damaged.Count > 0)
        {
            Log.Error($"[Save]: No readable save '{fileName}' was found; starting with an empty one.");
            Tell(LOST_MESSAGE);
        }

        var empty = new SaveFile();
        empty.Init();
        return empty;
    }

    public string? TakeNotice() => Interlocked.Exchange(ref notice, null);

    private SaveFile Told(string fileName, SaveFile file, List<DamagedFile> damaged)
    {
        if (damaged.Count > 0)
        {
            Tell(REBUILT_MESSAGE);
        }

        RemoveStaleTemporaries(JsonPath(fileName));
        return file;
    }

    /// <summary>A worse message is not replaced by a milder one of a later file.</summary>
    private void Tell(string message)
    {
        if (Volatile.Read(ref notice) != LOST_MESSAGE)
        {
            Volatile.Write(ref notice, message);
        }
    }

    /// <summary>
    /// Temporaries of writes that never took the file's place, once the file is whole: the data folder is
    /// this process's alone (its lock), so none of them is a write still under way.
    /// </summary>
    private static void RemoveStaleTemporaries(string current)
    {
        foreach (var path in DataFiles.UnfinishedWritesOf(current, current + BACKUP_EXTENSION))
        {
            RemoveUnfinished(path);
        }
    }

    private static void RemoveUnfinished(string path)
    {
        try
        {
            if (DataFiles.Exists(path) && !DataFiles.IsDirectory(path))
            {
                DataFiles.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Save]: Could not remove the unfinished write '{Path.GetFileName(path)}': {e.Message}");
        }
    }

    /// <summary>
    /// The previous generation, when the current file is damaged or gone: its records, with those the damaged
    /// current text still holds whole laid over them, since they were written later. Written back at once.
    /// </summary>
    private SaveFile? LoadPrevious(string fileName, string current, List<DamagedFile> damaged)
    {
        var previous = current + BACKUP_EXTENSION;
        if (!DataFiles.Exists(previous) && !DataFiles.IsDirectory(previous))
        {
            return null;
        }

        var read = ReadFile(previous);
        if (!read.IsValid)
        {
            var aside = SetAside(previous);
            Log.Error($"[Save]: The previous save '{Path.GetFileName(previous)}' could not be read either: {read.Reason}. It was moved to '{aside}'.");
            damaged.Add(new DamagedFile(read, aside, Generation.Previous));
            return null;
        }

        // Only the current file's damaged text is newer than the previous generation, and only when its stamp does not say otherwise.
        var newer = damaged.Where(d => d.Generation == Generation.Current && !(d.Result.SaveCount > 0 && d.Result.SaveCount <= read.SaveCount)).ToList();
        var merged = Merge(newer, read, out var from);
        var file = new SaveFile(merged.ToArray(), read.LastSavedUnix, read.SaveCount);
        file.Init();
        var laid = merged.Count(c => read.Containers.Find(r => r.Key == c.Key) is not { } old || old.Json != c.Json);
        if (damaged.Count == 0)
        {
            Log.Warning($"[Save]: '{Path.GetFileName(current)}' is missing; the previous save '{Path.GetFileName(previous)}' was used.");
        }
        else
        {
            from.Remove(Path.GetFileName(previous));
            Log.Error($"[Save]: '{fileName}' was recovered from the previous save '{Path.GetFileName(previous)}'" +
                (from.Count > 0 ? $" with {laid} newer record(s) from the damaged text kept in '{string.Join("', '", from)}'." : "; the changes of the last save are lost."));
        }

        if (!SaveRaw(fileName, file.ToJson()))
        {
            file.MarkAsDirty();
        }

        return file;
    }

    /// <summary>
    /// The records to keep from damaged files (newest first) and an intact older one. A record counts when it
    /// is sound: read whole before the damage, or, in a file whose seal is broken, matching its own check (or,
    /// in an older file without such checks, a text the game could have written). For each key a sound record
    /// of the intact file or of a newer file whose damage shows where it is wins over one that only looks
    /// right; among equals the newer file wins.
    /// </summary>
    private static List<SaveFileContainer> Merge(List<DamagedFile> damaged, SaveFileReadResult? intact, out List<string> from)
    {
        var sources = new List<(SaveFileReadResult result, string name)>();
        foreach (var d in damaged.OrderBy(d => d.Generation))
        {
            sources.Add((d.Result, d.KeptAt));
        }

        if (intact != null)
        {
            sources.Add((intact, string.Empty));
        }

        var chosen = new Dictionary<string, (SaveFileContainer record, int trust, int order)>(StringComparer.Ordinal);
        var order = 0;
        foreach (var (result, name) in sources)
        {
            for (var i = 0; i < result.Containers.Count; i++)
            {
                var record = result.Containers[i];
                var trust = TrustOf(result, i);
                if (trust == 0)
                {
                    continue;
                }

                if (!chosen.TryGetValue(record.Key, out var have))
                {
                    chosen[record.Key] = (record, trust, order++);
                }
                else if (trust > have.trust)
                {
                    chosen[record.Key] = (record, trust, have.order);
                }
            }
        }

        from = new List<string>();
        foreach (var (record, _, _) in chosen.Values)
        {
            foreach (var (result, name) in sources)
            {
                if (name.Length > 0 && result.Containers.Contains(record))
                {
                    if (!from.Contains(name))
                    {
                        from.Add(name);
                    }

                    break;
                }
            }
        }

        return chosen.Values.OrderBy(c => c.order).Select(c => c.record).ToList();
    }

    /// <summary>2: sound; 1: only looks right (a broken seal without checks of its own); 0: not kept.</summary>
    private static int TrustOf(SaveFileReadResult result, int index)
    {
        var record = result.Containers[index];
        if (result.IsValid)
        {
            return 2;
        }

        if (!result.SealBroken)
        {
            // Damage that ends a record's text early can still close its container; such text is not JSON.
            return IsJson(record.Json) ? 2 : 0;
        }

        if (result.HasRecordChecks)
        {
            return result.ProvenRecords.Contains(index) ? 2 : 0;
        }

        return SaveRecordCheck.IsPlausible(record.Key, record.Json) ? 1 : 0;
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
    /// The file at <paramref name="primary"/>, or the newest of its temporaries that parses, promoted into its
    /// place, when the primary is missing or damaged. Damaged files are moved aside and remembered in
    /// <paramref name="damaged"/>.
    /// </summary>
    private SaveFile? LoadPair(string fileName, string primary, bool legacyPair, List<DamagedFile> damaged)
    {
        var kind = legacyPair ? "legacy save" : "save";
        var generation = legacyPair ? Generation.Legacy : Generation.Current;
        if (DataFiles.Exists(primary) || (legacyPair && DataFiles.IsDirectory(primary)))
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
            damaged.Add(new DamagedFile(read, keptAt, generation));
        }

        string? temporary = null;
        SaveFileReadResult? fromTemp = null;
        foreach (var candidate in DataFiles.TemporariesOf(primary))
        {
            var read = ReadFile(candidate);
            if (!read.IsValid)
            {
                // A write cut short before it took the file's place: nothing was ever acknowledged from it.
                Log.Warning($"[Save]: The unfinished write '{Path.GetFileName(candidate)}' of the {kind} could not be read ({read.Reason}); it was removed.");
                RemoveUnfinished(candidate);
            }
            else if (fromTemp == null || new SaveFileMetadata(read.LastSavedUnix, read.SaveCount).IsNewerThan(new SaveFileMetadata(fromTemp.LastSavedUnix, fromTemp.SaveCount)))
            {
                temporary = candidate;
                fromTemp = read;
            }
        }

        if (fromTemp == null)
        {
            return null;
        }

        var recovered = fromTemp.ToSaveFile();
        try
        {
            // Only a temporary that parses takes the file's place, and never over a file still there.
            DataFiles.Move(temporary!, primary, false);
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
            bytes = DataFiles.ReadRegularFile(path, MAX_FILE_BYTES);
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
    private static string? MoveAsideFolderAt(string path)
    {
        if (!DataFiles.IsDirectory(path))
        {
            return null;
        }

        var keptAt = SetAside(path);
        Log.Error($"[Save]: '{path}' is a folder, not a save file; it was moved to '{keptAt}' with everything in it, and the save is written in its place.");
        return keptAt;
    }

    /// <summary>Moves a damaged file to "&lt;file&gt;.corrupt-&lt;unix seconds&gt;", adding "-1", "-2"... if that name is taken.</summary>
    private static string SetAside(string path)
    {
        try
        {
            return DataFiles.MoveAside(path, CORRUPT_MARK, SaveClock.UtcNowUnix(), MAX_FILE_BYTES);
        }
        catch (IOException e)
        {
            Log.Error($"[Save]: Could not move the damaged '{Path.GetFileName(path)}' aside: {e.Message}; it stays where it is.");
            return Path.GetFileName(path);
        }
    }

    public bool SaveRaw(string fileName, string text)
    {
        var current = JsonPath(fileName);
        var found = DataFiles.FolderProblem(Directory, probe: false);
        if (found == null)
        {
            try
            {
                MoveAsideFolderAt(current);

                // A folder where the previous generation is kept would fail every write as surely.
                MoveAsideFolderAt(current + BACKUP_EXTENSION);

                // On the disk before it takes the file's place, or a power cut could leave an empty file.
                DataFiles.ReplaceDurably(current, Utf8NoMark.GetBytes(text), current + BACKUP_EXTENSION);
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
        foreach (var path in DataFiles.TemporariesOf(legacy).Prepend(legacy))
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
        foreach (var path in new[] { current, current + BACKUP_EXTENSION, legacy }.Concat(DataFiles.UnfinishedWritesOf(current, current + BACKUP_EXTENSION)).Concat(DataFiles.TemporariesOf(legacy)))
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

    private enum Generation
    {
        Current = 0,
        Previous = 2,
        Legacy = 3,
    }

    /// <summary>A file that could not be read whole: what it gave, where it was moved, and how new it is.</summary>
    private sealed record DamagedFile(SaveFileReadResult Result, string KeptAt, Generation Generation);
}
