namespace Pinegrove.Board;

/// <summary>
/// Reads the level files of a folder: one "level_NNN.json" per level, played in file-name order. A file that
/// cannot be read or is not a sound level is reported with its name and reason and skipped; a sound level
/// the validator warns about is kept with the warning.
/// </summary>
public static class LevelFiles
{
    public const string LEVEL_FILE_PREFIX = "level_";
    public const string LEVEL_FILE_EXTENSION = ".json";

    public static bool IsLevelFile(string name) =>
        name.StartsWith(LEVEL_FILE_PREFIX, StringComparison.Ordinal) && name.EndsWith(LEVEL_FILE_EXTENSION, StringComparison.Ordinal);

    /// <summary>The levels among <paramref name="fileNames"/>, in name order; every problem met is added to <paramref name="problems"/> in the order met.</summary>
    public static List<LevelData> Load(ILevelContentSource source, IEnumerable<string> fileNames, List<LevelFileProblem> problems)
    {
        var levelFiles = fileNames.Where(IsLevelFile).ToList();
        levelFiles.Sort(StringComparer.Ordinal);
        var levels = new List<LevelData>(levelFiles.Count);
        foreach (var name in levelFiles)
        {
            var level = LoadLevel(source, name, out var reason);
            if (level == null)
            {
                problems.Add(new LevelFileProblem($"Skipped level file '{name}': {reason}", IsWarning: false));
                continue;
            }

            var warning = LevelValidator.Warning(level, name);
            if (warning != null)
            {
                problems.Add(new LevelFileProblem(warning, IsWarning: true));
            }

            levels.Add(level);
        }

        return levels;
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
}

/// <summary>One problem met reading level files: a skipped file, or a warning about a level that was kept.</summary>
public readonly record struct LevelFileProblem(string Message, bool IsWarning);
