/*
 * Turns a content source into a ready LevelDatabase, or into a result that says why there is none.
 * Load lists and reads the files, parses the database text, cleans its entry arrays, then loads
 * the levels and attaches them. One problem list runs through all the steps and ends up in the
 * result. Skipped entries and bad level files only add to it, while a failure that leaves no
 * database or no levels ends the load through Fail.
 */
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Reads the level database from its folder: "database.json" with the per-type entries, and the level
/// files as <see cref="LevelFiles"/> reads them, each problem logged; a missing database stops loading.
/// </summary>
public static class LevelDatabaseLoader
{
    public const string DATABASE_FILE_NAME = "database.json";
    public const string LEVEL_FILE_PREFIX = LevelFiles.LEVEL_FILE_PREFIX;
    public const string LEVEL_FILE_EXTENSION = LevelFiles.LEVEL_FILE_EXTENSION;
    public const string MISSING_DATABASE_MESSAGE = "Level database is not set. Please check the Game Data scriptable object.";

    public static LevelDatabaseLoadResult Load(ILevelContentSource source)
    {
        var problems = new List<string>();
        IReadOnlyList<string>? files;
        string? databaseText;
        try
        {
            files = source.ListFiles();
            // A null listing already means failure, so the read is skipped and both cases meet in
            // the null check below.
            databaseText = files == null ? null : source.ReadText(DATABASE_FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // InvalidDataException is what FolderLevelContentSource throws for a file over its
            // size limit; exception types outside the filter reach the caller.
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

        // A file holding just the JSON literal null parses without an exception and yields null.
        if (database == null)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: {DATABASE_FILE_NAME} is empty. {MISSING_DATABASE_MESSAGE}");
        }

        // Runs before the database is handed out, because LevelDatabase loops over these arrays
        // and reads each entry without null checks.
        SanitizeEntries(database, problems);

        var levelProblems = new List<LevelFileProblem>();
        var levels = LevelFiles.Load(source, files, levelProblems);
        foreach (var problem in levelProblems)
        {
            var message = "[LevelDatabaseLoader]: " + problem.Message;
            if (problem.IsWarning)
            {
                // Warnings are listed like errors but logged at the lower level, so they bypass
                // Report.
                problems.Add(message);
                Log.Warning(message);
            }
            else
            {
                Report(problems, message);
            }
        }

        // A parsed database without levels still counts as a failure; the problems of the single
        // level files stay listed ahead of the fatal one.
        if (levels.Count == 0)
        {
            return Fail(problems, $"[LevelDatabaseLoader]: No playable level in {source.Description}. {MISSING_DATABASE_MESSAGE}");
        }

        // The levels field is ignored by the serializer, so it stays empty until this assignment.
        database.levels = levels.ToArray();
        return new LevelDatabaseLoadResult(database, problems, null);
    }

    private static void SanitizeEntries(LevelDatabase database, List<string> problems)
    {
        // An explicit null in the JSON replaces the field's initial empty array. For these two
        // arrays only that is repaired; their entries are not checked.
        database.cells ??= [];
        database.editorColorData ??= [];
        database.effects = KeepDefined(database.effects, e => e != null && Enum.IsDefined(e.type), "block effect", problems);
        database.gateEffects = KeepDefined(database.gateEffects, e => e != null && Enum.IsDefined(e.type), "gate effect", problems);
        database.interactableObjects = KeepDefined(database.interactableObjects, e => e != null && Enum.IsDefined(e.type), "interactable object", problems);
        database.mapLevelDatas = KeepDefined(database.mapLevelDatas, e => e != null && Enum.IsDefined(e.levelType), "map level", problems);
    }

    /// <summary>
    /// Keeps the valid entries in file order and reports the others by their index in the file: of
    /// [valid, null, valid], two are kept and entry 1 is reported. Duplicate types stay, and the
    /// lookups in LevelDatabase return the first match. The IsDefined test matters because an enum
    /// can hold a number that no member names.
    /// </summary>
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

    /// <summary>
    /// The message goes both to the end of the problem list and into FatalError, so a caller
    /// showing both would repeat it.
    /// </summary>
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

    /// <summary>
    /// Load sets either Database or FatalError, never both, so false here means FatalError holds
    /// the reason.
    /// </summary>
    public bool IsLoaded => Database != null;
}
