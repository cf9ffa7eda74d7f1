using System.Globalization;
using System.Text.Json;

namespace Pinegrove;

/// <summary>How the server ranked a daily win.</summary>
public sealed record DailyResultAnswer(int Moves, double Seconds, int Best, int Place, int Players, int BetterThan)
{
    public static DailyResultAnswer? Read(JsonElement o) =>
        ServerAnswer.Int(o, "moves", 1, 100000) is { } moves && ServerAnswer.Number(o, "seconds") is { } seconds
        && ServerAnswer.Int(o, "best", 1, 100000) is { } best && ServerAnswer.Int(o, "place", 1) is { } place
        && ServerAnswer.Int(o, "players", 1) is { } players && ServerAnswer.Int(o, "betterThan", 0, 100) is { } better
            ? new DailyResultAnswer(moves, seconds, best, place, players, better)
            : null;

    /// <summary>"9 moves · best 7 · better than 64% of players".</summary>
    public string Line => DailyLines.Moves(Moves) + " · best " + Best.ToString(CultureInfo.InvariantCulture)
        + " · better than " + BetterThan.ToString(CultureInfo.InvariantCulture) + "% of players";
}

/// <summary>One line of the day's table.</summary>
public sealed record LeaderboardRow(int Place, string Name, int Moves, double Seconds)
{
    public static LeaderboardRow? Read(JsonElement o) =>
        ServerAnswer.Int(o, "place", 1) is { } place && ServerAnswer.Int(o, "moves", 1, 100000) is { } moves
        && ServerAnswer.Number(o, "seconds") is { } seconds
            ? new LeaderboardRow(place, ServerAnswer.String(o, "name", PlayerName.MAX_LENGTH + 2) ?? "?", moves, seconds)
            : null;
}

/// <summary>The day's table: the top ten and, when known, the player's own line.</summary>
public sealed record Leaderboard(int Players, IReadOnlyList<LeaderboardRow> Top, DailyResultAnswer? You)
{
    public const int TOP = 10;

    public static Leaderboard? Read(JsonElement o)
    {
        if (ServerAnswer.Int(o, "players") is not { } players || ServerAnswer.Items(o, "top", TOP, LeaderboardRow.Read) is not { } top)
        {
            return null;
        }

        DailyResultAnswer? you = null;
        if (o.TryGetProperty("you", out var y) && y.ValueKind == JsonValueKind.Object
            && ServerAnswer.Int(y, "place", 1) is { } place && ServerAnswer.Int(y, "moves", 1, 100000) is { } moves
            && ServerAnswer.Number(y, "seconds") is { } seconds && ServerAnswer.Int(y, "betterThan", 0, 100) is { } better)
        {
            you = new DailyResultAnswer(moves, seconds, moves, place, Math.Max(players, 1), better);
        }

        return new Leaderboard(players, top, you);
    }
}

/// <summary>A level of the gallery as listed; <see cref="Code"/> only when fetched on its own.</summary>
public sealed record GalleryLevel(string Id, string Title, string Author, int Shortest, int Plays, int Likes, string? Code)
{
    public const int MAX_TITLE = 40;
    public const int MAX_ID = 64;

    /// <summary>Level codes are at most 16 KB on the server.</summary>
    public const int MAX_CODE = 16 * 1024;

    public static GalleryLevel? Read(JsonElement o) =>
        ServerAnswer.Raw(o, "id", MAX_ID) is { } id && IsId(id)
            ? new GalleryLevel(id, ServerAnswer.String(o, "title", MAX_TITLE) ?? "Untitled",
                ServerAnswer.String(o, "author", PlayerName.MAX_LENGTH + 2) ?? "?",
                ServerAnswer.Int(o, "shortest", 0, 100000) ?? 0, ServerAnswer.Int(o, "plays") ?? 0, ServerAnswer.Int(o, "likes") ?? 0,
                ServerAnswer.Raw(o, "code", MAX_CODE))
            : null;

    /// <summary>Ids go into addresses: letters, digits, '-' and '_' only.</summary>
    public static bool IsId(string id)
    {
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_')
            {
                return false;
            }
        }

        return id.Length > 0;
    }
}

/// <summary>One page of the gallery.</summary>
public sealed record GalleryPage(int Page, int Pages, IReadOnlyList<GalleryLevel> Levels)
{
    public const int PAGE_SIZE = 20;

    public static GalleryPage? Read(JsonElement o) =>
        ServerAnswer.Int(o, "page", 1, 100000) is { } page && ServerAnswer.Items(o, "levels", PAGE_SIZE, GalleryLevel.Read) is { } levels
            ? new GalleryPage(page, Math.Clamp(ServerAnswer.Int(o, "pages", 0, 100000) ?? page, 0, 100000), levels)
            : null;
}

/// <summary>The short lines the daily pages show.</summary>
public static class DailyLines
{
    public const string NOT_RANKED_POWER_UPS = "not ranked: power-ups used";
    public const string NOT_RANKED_REVIVED = "not ranked: revived";
    public const string RANKED_RULE = "Ranked wins are made without power-ups or revives.";

    /// <summary>Why a daily win is not sent to be ranked: any power-up (the freeze too, as it stretches the time) or a revive.</summary>
    public static string? UnrankedReason(bool powerUpsUsed, bool revived) =>
        powerUpsUsed ? NOT_RANKED_POWER_UPS : revived ? NOT_RANKED_REVIVED : null;

    public static string Moves(int moves) => moves.ToString(CultureInfo.InvariantCulture) + (moves == 1 ? " move" : " moves");

    public static string Seconds(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
