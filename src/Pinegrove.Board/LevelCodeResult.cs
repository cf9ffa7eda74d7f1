namespace Pinegrove.Board;

/// <summary>The outcome of reading a level from text: the level, or why it was refused.</summary>
public readonly struct LevelCodeResult
{
    private LevelCodeResult(LevelData? level, string error)
    {
        Level = level;
        Error = error;
    }

    public LevelData? Level { get; }

    /// <summary>Empty on success; otherwise a sentence naming what was wrong.</summary>
    public string Error { get; }

    public bool IsSuccess => Level != null;

    public static LevelCodeResult Success(LevelData level) => new(level, string.Empty);

    public static LevelCodeResult Failure(string error) => new(null, error);

    public override string ToString() => IsSuccess ? "ok" : Error;
}
