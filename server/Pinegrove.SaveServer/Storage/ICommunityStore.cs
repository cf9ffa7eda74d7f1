namespace Pinegrove.SaveServer.Storage;

/// <summary>Display names, the daily results and the published levels, beside the saves and in the same
/// database, so the user ids they name are bound by the saves' own owners table. Every method is safe to call
/// from several server instances at once.</summary>
public interface ICommunityStore
{
    Task SetNameAsync(string userId, string name, CancellationToken ct);

    /// <summary>Keeps the better of the stored result and this one (fewer moves, then less time) and tells
    /// where the kept one stands among the day's.</summary>
    Task<DailyStanding> SubmitResultAsync(string day, string userId, DailyResult result, CancellationToken ct);

    /// <summary>The day's first <paramref name="top"/> results in order, and the player's standing when asked and present.</summary>
    Task<DailyTable> TableAsync(string day, int top, string? userId, CancellationToken ct);

    /// <summary>False when a level of the same code is kept already.</summary>
    Task<bool> AddLevelAsync(StoredLevel level, CancellationToken ct);

    Task<bool> HasCodeAsync(byte[] codeHash, CancellationToken ct);

    /// <summary>One page of levels in <paramref name="sort"/> order and how many there are.</summary>
    Task<(IReadOnlyList<LevelListing> Levels, int Total)> ListLevelsAsync(LevelSort sort, int skip, int take, CancellationToken ct);

    /// <summary>The level with its code, or null.</summary>
    Task<LevelListing?> GetLevelAsync(string id, CancellationToken ct);

    /// <summary>The new count of plays, or null for an unknown level.</summary>
    Task<int?> AddPlayAsync(string id, CancellationToken ct);

    Task<LikeOutcome> AddLikeAsync(string id, string userId, CancellationToken ct);

    /// <summary>Takes one of <paramref name="limit"/> uses of <paramref name="kind"/> in the window that starts at
    /// <paramref name="windowStart"/>; false when they are used up. One atomic statement, so instances share the count.</summary>
    Task<bool> TryTakeAsync(string userId, string kind, long windowStart, int limit, CancellationToken ct);
}

/// <summary>A verified result: the moves the server counted, the time in milliseconds, when it came (Unix ms).</summary>
public readonly record struct DailyResult(int Moves, long Millis, long Submitted);

/// <summary>A kept result's standing: its place (shared by equal results), the day's players, how many rank
/// below it, and the day's fewest moves.</summary>
public readonly record struct DailyStanding(DailyResult Kept, int Place, int Players, int Below, int BestMoves);

public readonly record struct DailyRow(int Place, string UserId, string? Name, DailyResult Result);

public sealed record DailyTable(int Players, IReadOnlyList<DailyRow> Top, DailyStanding? You);

public enum LevelSort
{
    New,
    Plays,
    Hard,
}

/// <summary>A published level as kept; <see cref="CodeHash"/> is the SHA-256 of its code, which is kept once.</summary>
public sealed record StoredLevel(string Id, string Code, byte[] CodeHash, string Title, string AuthorId, int Shortest,
    double Branching, long Published);

/// <summary>A level as listed; <see cref="Code"/> only when one level is asked for.</summary>
public sealed record LevelListing(string Id, string Title, string AuthorId, string? AuthorName, int Shortest,
    double Branching, int Plays, int Likes, long Published, string? Code);

public enum LikeResult
{
    Liked,
    AlreadyLiked,
    NoSuchLevel,
}

public readonly record struct LikeOutcome(LikeResult Result, int Likes);
