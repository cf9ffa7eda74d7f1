using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Reads the level database from its folder: "database.json" with the per-type entries, and one
/// "level_NNN.json" per level, played in file-name order. A level file that cannot be read or is not a
/// sound level is reported with its name and reason and skipped; a missing database stops loading.
/// </summary>
public static class LevelDatabaseLoader
{
    public const string DATABASE_FILE_NAME = "database.json";
    public const string LEVEL_FILE_PREFIX = "level_";
    public const string LEVEL_FILE_EXTENSION = ".json";
    public const string MISSING_DATABASE_MESSAGE = "Level database is not set. Please check the Game Data scriptable object.";

    public static LevelDatabaseLoadResult Load(ILevelContentSource source)
    {
        var problems = new List<string>();
        IReadOnlyList<string>? files;
        string? databaseText;
        try
        {
            files = source.ListFiles();
            databaseText = files == null ? null : source.ReadText(DATABASE_FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: {DATABASE_FILE_NAME} in {source.Description} could not be read: {e.Message}. {MISSING_DATABASE_MESSAGE}");
        }

        if (files == null || databaseText == null)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: No {DATABASE_FILE_NAME} in {source.Description}. {MISSING_DATABASE_MESSAGE}");
        }

        LevelDatabase? database;
        try
        {
            database = JsonSerializer.Deserialize<LevelDatabase>(databaseText, LevelDatabaseJson.Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: {DATABASE_FILE_NAME} is not valid: {e.Message} {MISSING_DATABASE_MESSAGE}");
        }

        if (database == null)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: {DATABASE_FILE_NAME} is empty. {MISSING_DATABASE_MESSAGE}");
        }

        SanitizeEntries(database, problems);

        var levelFiles = new List<string>();
        foreach (var name in files)
        {
            if (name.StartsWith(LEVEL_FILE_PREFIX, StringComparison.Ordinal) && name.EndsWith(LEVEL_FILE_EXTENSION, StringComparison.Ordinal))
            {
                levelFiles.Add(name);
            }
        }

        levelFiles.Sort(StringComparer.Ordinal);
        var levels = new List<LevelData>(levelFiles.Count);
        foreach (var name in levelFiles)
        {
            var level = LoadLevel(source, name, out var reason);
            if (level == null)
            {
                Report(problems, $"[LevelDatabaseLoader]: Skipped level file '{name}': {reason}");
                continue;
            }

            var warning = LevelValidator.Warning(level, name);
            if (warning != null)
            {
                problems.Add("[LevelDatabaseLoader]: " + warning);
                Log.Warning("[LevelDatabaseLoader]: " + warning);
            }

            levels.Add(level);
        }

        if (levels.Count == 0)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: No playable level in {source.Description}. {MISSING_DATABASE_MESSAGE}");
        }

        database.levels = levels.ToArray();
        return new LevelDatabaseLoadResult(database, problems, null);
    }

    private static LevelData? LoadLevel(ILevelContentSource source, string name, out string reason)
    {
        string? text;
        try
        {
            text = source.ReadText(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = "it could not be read: " + e.Message;
            return null;
        }

        if (text == null)
        {
            reason = "it could not be found.";
            return null;
        }

        var result = LevelCodec.FromJson(text);
        reason = result.Error;
        return result.Level;
    }

    private static void SanitizeEntries(LevelDatabase database, List<string> problems)
    {
        database.cells ??= [];
        database.editorColorData ??= [];
        database.effects = KeepDefined(database.effects, e => e != null && Enum.IsDefined(e.type), "block effect", problems);
        database.gateEffects = KeepDefined(database.gateEffects, e => e != null && Enum.IsDefined(e.type), "gate effect", problems);
        database.interactableObjects = KeepDefined(database.interactableObjects, e => e != null && Enum.IsDefined(e.type), "interactable object", problems);
        database.mapLevelDatas = KeepDefined(database.mapLevelDatas, e => e != null && Enum.IsDefined(e.levelType), "map level", problems);
    }

    private static T[] KeepDefined<T>(T[]? entries, Func<T, bool> valid, string what, List<string> problems)
    {
        if (entries == null)
        {
            return [];
        }

        var kept = new List<T>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            if (valid(entries[i]))
            {
                kept.Add(entries[i]);
            }
            else
            {
                Report(problems, $"[LevelDatabaseLoader]: Skipped {what} entry {i} of {DATABASE_FILE_NAME}: missing or of an undefined type.");
            }
        }

        return kept.ToArray();
    }

    private static void Report(List<string> problems, string message)
    {
        problems.Add(message);
        Log.Error(message);
    }

    private static LevelDatabaseLoadResult Fail(List<string> problems, string message)
    {
        Report(problems, message);
        return new LevelDatabaseLoadResult(null, problems, message);
    }
}

/// <summary>The database when it loaded, every problem met on the way, and the one that stopped loading.</summary>
public sealed class LevelDatabaseLoadResult
{
    public LevelDatabaseLoadResult(LevelDatabase? database, IReadOnlyList<string> problems, string? fatalError)
    {
        Database = database;
        Problems = problems;
        FatalError = fatalError;
    }

    public LevelDatabase? Database { get; }

    public IReadOnlyList<string> Problems { get; }

    public string? FatalError { get; }

    public bool IsLoaded => Database != null;
}
