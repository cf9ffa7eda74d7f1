namespace Pinegrove;

/// <summary>What the game scene is asked to play.</summary>
public enum PlayKind
{
    /// <summary>The player's session: the saved display index, with the full flow (lives, rewards, progress).</summary>
    Session,

    /// <summary>The day's puzzle, with the full flow but no life spent.</summary>
    Daily,

    /// <summary>A shipped level opened by number, played with the quick in-scene flow.</summary>
    Level,

    /// <summary>A shared level code, played as itself.</summary>
    Shared,

    /// <summary>The editor's level test-played.</summary>
    EditorTest,

    /// <summary>A players' level from the gallery, played as a shared code is: no life, no progress.</summary>
    Gallery,
}

/// <summary>
/// The value whoever opens the game scene hands it: which level to play and with which flow. It stays the
/// world's until another is handed over, so a replay plays the same again.
/// </summary>
public sealed record PlayRequest
{
    private PlayRequest(PlayKind kind)
    {
        Kind = kind;
    }

    public PlayKind Kind { get; }

    /// <summary>The display index (0 = the first level) of a quick-played level.</summary>
    public int DisplayIndex { get; private init; }

    /// <summary>The database index played for <see cref="DisplayIndex"/>; the same while authored levels last.</summary>
    public int LevelIndex { get; private init; }

    /// <summary>The daily's, the shared code's or the players' level.</summary>
    public LevelData? Level { get; private init; }

    /// <summary>The editor that waits while its level is test-played.</summary>
    public EditorWorkspace? Workspace { get; private init; }

    /// <summary>The one-level database of a test-play.</summary>
    public LevelDatabase? Database { get; private init; }

    /// <summary>Plays the full flow: the flow ends with the game's own pages.</summary>
    public bool IsFullFlow => Kind is PlayKind.Session or PlayKind.Daily;

    public static PlayRequest Session() => new(PlayKind.Session);

    public static PlayRequest Daily(LevelData level) => new(PlayKind.Daily) { Level = level };

    public static PlayRequest QuickLevel(int displayIndex, int levelIndex) =>
        new(PlayKind.Level) { DisplayIndex = Math.Max(0, displayIndex), LevelIndex = Math.Max(0, levelIndex) };

    public static PlayRequest SharedCode(LevelData level) => new(PlayKind.Shared) { Level = level };

    public static PlayRequest Gallery(LevelData level) => new(PlayKind.Gallery) { Level = level };

    public static PlayRequest EditorTest(EditorWorkspace workspace, LevelDatabase database) =>
        new(PlayKind.EditorTest) { Workspace = workspace, Database = database };
}
