/*
 * Serves the daily puzzle over three routes: the day's board, the submission of a result, and the
 * ranked table. Each handler first passes the date through RefuseDay, so later steps only see a
 * day inside the kept window. Submit authorises the player, replays the drags through the referee
 * under the verifier's time budget, and stores a move count taken from that replay, not from the
 * request. The store ranks the result, and BetterThan turns its standing into the percentage that
 * Submit and Leaderboard both answer with.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer.Community;

/// <summary>The daily board, its results replayed on the server's own board, and its table.</summary>
public static class DailyEndpoints
{
    /// <summary>Today and the days before it that can still be played and ranked.</summary>
    public const int DaysKept = 7;

    /// <summary>
    /// Checked before the replay starts, so it bounds the work one request can ask of the referee.
    /// </summary>
    public const int MaxDrags = 500;

    /// <summary>The least a drag takes a player: pick the block up, move it, let go.</summary>
    public const double SecondsPerDrag = 0.35;

    public const int TopCount = 10;

    public const string NotAWin = "That result does not win the day's board.";
    public const string ImpossibleTime = "That time is not possible for this board.";

    public static void Map(RouteGroupBuilder community)
    {
        community.MapGet("/daily/{date}", Board);
        community.MapPost("/daily/{date}/results", Submit);
        community.MapGet("/daily/{date}/leaderboard", Leaderboard);
    }

    /// <summary>The day's text when it is one of the days kept, else the refusal (400 not a date, 404 not kept).</summary>
    public static IResult? RefuseDay(string date, TimeProvider clock)
    {
        // The exact format allows one spelling per day. That matters because the raw text, not the
        // parsed day, goes on to the referee and the store.
        if (date.Length != 10 || !DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day))
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest, "That is not a date.");
        }
        DateOnly today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Days are counted in UTC. If today is the 10th, AddDays(-7) gives the 3rd, which is
        // refused, so the 4th is the oldest day accepted.
        return day > today || day <= today.AddDays(-DaysKept)
            ? CommunityRequests.Error(StatusCodes.Status404NotFound, "There is no daily board for that day.")
            : null;
    }

    static async Task<IResult> Board(string date, TimeProvider clock, IBoardReferee referee)
    {
        if (RefuseDay(date, clock) is { } refused) return refused;
        DailyInfo daily = await referee.DailyAsync(date);
        return Results.Json(new DailyAnswer(date, daily.Code), CommunityJsonContext.Default.DailyAnswer);
    }

    static async Task<IResult> Submit(string date, HttpContext context, TimeProvider clock, SaveVault vault, ICommunityStore store,
        IBoardReferee referee, BoardVerifier verifier, IOptions<SaveServerOptions> options, CancellationToken ct)
    {
        if (RefuseDay(date, clock) is { } wrongDay) return wrongDay;
        (ResultRequest? body, IResult? refused) = await CommunityRequests.ReadAsync(context, CommunityJsonContext.Default.ResultRequest, ct);
        if (refused is not null) return refused;
        (IResult? denied, _) = await CommunityRequests.AuthorizeAsync(body!.UserId, context.Request, vault, writes: true, ct);
        if (denied is not null) return denied;
        // A missing field leaves the element undefined, and GetArrayLength throws on anything but
        // an array, so the kind is checked first.
        if (body.Drags.ValueKind != JsonValueKind.Array) return CommunityRequests.Error(StatusCodes.Status400BadRequest, NotAWin);
        if (body.Drags.GetArrayLength() > MaxDrags)
        {
            return CommunityRequests.Error(StatusCodes.Status413PayloadTooLarge, $"A result has at most {MaxDrags} drags.");
        }

        // Has to precede the replay, which needs the day's board to exist; its countdown also caps
        // the time further down.
        DailyInfo daily = await referee.DailyAsync(date);
        Verified<ReplayVerdict> replay = await verifier.RunAsync(cancel => referee.Replay(date, body.Drags, cancel),
            TimeSpan.FromMilliseconds(options.Value.ReplayBudgetMs), ct);
        // Every state but Done gives no verdict on the drags, so the player is asked to retry
        // instead of being told the result is wrong.
        if (replay.State != VerifierState.Done)
        {
            return CommunityRequests.Later(context, StatusCodes.Status503ServiceUnavailable, CommunityRequests.BusyRetrySeconds, CommunityRequests.Busy);
        }
        if (!replay.Value.Wins) return CommunityRequests.Error(StatusCodes.Status400BadRequest, NotAWin);
        // The moves are the server's own count; the time is the client's, held to what the board allows.
        int moves = replay.Value.Moves;
        // NaN compares false with both bounds and would pass them, hence IsFinite. With 20 moves
        // the least time is 20 * 0.35 = 7 s, so 6.9 s is refused.
        if (!double.IsFinite(body.Seconds) || body.Seconds < moves * SecondsPerDrag || body.Seconds > daily.Countdown)
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest, ImpossibleTime);
        }

        // Stored as whole milliseconds: 12.3456 s becomes 12346. The checks above keep the cast in
        // range.
        var result = new DailyResult(moves, (long)Math.Round(body.Seconds * 1000), clock.GetUtcNow().ToUnixTimeMilliseconds());
        DailyStanding standing = await store.SubmitResultAsync(date, body.UserId!, result, ct);
        // Built from the result the store kept, which need not be the one just sent.
        return Results.Json(new ResultAnswer(standing.Kept.Moves, Seconds(standing.Kept), standing.BestMoves, standing.Place,
            standing.Players, BetterThan(standing)), CommunityJsonContext.Default.ResultAnswer);
    }

    static async Task<IResult> Leaderboard(string date, HttpContext context, TimeProvider clock, SaveVault vault,
        ICommunityStore store, CancellationToken ct)
    {
        if (RefuseDay(date, clock) is { } wrongDay) return wrongDay;
        if (!CommunityRequests.TryQuery(context.Request, "userId", out string? userId))
        {
            return CommunityRequests.Error(StatusCodes.Status400BadRequest, "Ask for one player at a time.");
        }
        // Stays false when no player is asked for; only a bound id is handed to the store, so
        // otherwise the table comes without the player's own row.
        bool bound = false;
        if (userId is not null)
        {
            (IResult? denied, bound) = await CommunityRequests.AuthorizeAsync(userId, context.Request, vault, writes: false, ct);
            if (denied is not null) return denied;
        }

        DailyTable table = await store.TableAsync(date, TopCount, bound ? userId : null, ct);
        var top = table.Top.Select(row => new TableRow(row.Place, row.Name ?? DisplayNames.DefaultName(row.UserId), row.Result.Moves,
            Seconds(row.Result))).ToList();
        // With 5 players and 3 ranked below, BetterThan gives 100 * 3 / 4 = 75; the division drops
        // any fraction.
        OwnRow? you = table.You is { } own ? new OwnRow(own.Place, own.Kept.Moves, Seconds(own.Kept), BetterThan(own)) : null;
        return Results.Json(new TableAnswer(date, table.Players, top, you), CommunityJsonContext.Default.TableAnswer);
    }

    static double Seconds(DailyResult result) => result.Millis / 1000.0;

    /// <summary>The whole percent of the day's other players ranked below; 0 alone.</summary>
    public static int BetterThan(DailyStanding standing) =>
        standing.Players > 1 ? (int)(100L * standing.Below / (standing.Players - 1)) : 0;
}
