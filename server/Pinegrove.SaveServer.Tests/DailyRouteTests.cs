/*
 * Runs the daily board's HTTP routes against a real server, once on SQLite and once on PostgreSQL.
 * The abstract contract holds the shared tests; a subclass says how a server is started, and the
 * SQLite one adds tests of dates and of the base path. xUnit builds a new instance per test and
 * awaits InitializeAsync first, so a test begins with a server of its own and today's play already
 * fetched. The tests then post drags through DailyPlay.SendAsync and read the leaderboard back to
 * see what was kept.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Pinegrove.Board;
using Pinegrove.SaveServer.Community;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The daily's results through the real server on each database: only a replayed win is ranked,
/// with the moves the server counted.</summary>
public abstract class DailyRouteContract : IAsyncLifetime
{
    /// <summary>
    /// Both fields are null until InitializeAsync has run. The properties turn a use before that
    /// into a clear exception instead of a null reference.
    /// </summary>
    RunningServer? server;
    DailyPlay? play;
    protected RunningServer Server => server ?? throw new InvalidOperationException("not started");
    DailyPlay Play => play ?? throw new InvalidOperationException("not fetched");

    protected abstract Task<RunningServer> StartAsync();

    public async Task InitializeAsync()
    {
        // The order matters: FetchAsync is given the running server, and the Server property
        // throws while the field is still null.
        server = await StartAsync();
        play = await DailyPlay.FetchAsync(Server, DailyPlay.Today);
    }

    /// <summary>
    /// Virtual so that a subclass can clean up once the server has stopped. The field is still null
    /// if StartAsync threw, and then there is nothing to stop.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }

    // What a forger sends: drags that do not win, a count the server must not believe, an impossible time,
    // another player's token, too many drags, or drags in no form the game writes.
    public static TheoryData<string, int, string?> Forgeries => new()
    {
        { "the win without its last drag", 400, DailyEndpoints.NotAWin },
        { "no drags", 400, DailyEndpoints.NotAWin },
        { "a drag of no block", 400, DailyEndpoints.NotAWin },
        { "a drag past the win", 400, DailyEndpoints.NotAWin },
        { "a drag with its exit side as a number", 400, DailyEndpoints.NotAWin },
        { "drags that are not a list", 400, null },
        { "less time than the drags take", 400, DailyEndpoints.ImpossibleTime },
        { "more time than the countdown", 400, DailyEndpoints.ImpossibleTime },
        { "no time at all", 400, DailyEndpoints.ImpossibleTime },
        { "the time as text", 400, null },
        { "another player's token", 403, null },
        { "no token", 401, null },
        { "501 drags", 413, null },
        { "a day too old", 404, null },
        { "a day not come yet", 404, null },
        { "a day that is no date", 400, null },
    };

    /// <summary>
    /// The forgery's name is the key to the two switches and to the token choice below, so a row
    /// added to the table needs an arm of the same name. Without one the untouched win is posted to
    /// today, the server accepts it, and the status check fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_result_is_refused_and_never_ranked(string forgery, int status, string? reason)
    {
        // Fresh ids and tokens keep the rows apart: the sender's id is bound to no other token, so
        // a 403 can only come from naming the victim.
        string victim = RunningServer.NewUserId(), victimToken = RunningServer.NewToken();
        string userId = RunningServer.NewUserId(), token = RunningServer.NewToken();
        // The victim's id is bound to the victim's token by a name.
        Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{victim}/name", victimToken, "{\"name\":\"Victim\"}")).Status);
        // The starting point is a request the server would accept: the shortest win, with a time
        // no shorter than its drags need. A forgery then spoils one thing in it.
        IReadOnlyList<BoardDrag> win = Play.Shortest;
        double seconds = Math.Max(win.Count * DailyEndpoints.SecondsPerDrag, 5);
        string date = Play.Date;
        // The last arm sends the honest win for forgeries that lie outside the body: the missing
        // token and the three bad days. The arms that use Replace rely on the exact text
        // DailyPlay.Body writes; if that text changed, nothing would be replaced, the win would be
        // accepted and the row would fail.
        string body = forgery switch
        {
            "the win without its last drag" => DailyPlay.Body(userId, win.Take(win.Count - 1), seconds),
            "no drags" => DailyPlay.Body(userId, [], seconds),
            "a drag of no block" => DailyPlay.Body(userId, [new BoardDrag(new Vector2Int(-1, -1), new Vector2Int(0, 0), GateDirection.Type.None), .. win], seconds),
            "a drag past the win" => DailyPlay.Body(userId, [.. win, win[^1]], seconds),
            "a drag with its exit side as a number" => DailyPlay.Body(userId, win, seconds).Replace("\"exit\":\"None\"", "\"exit\":-1"),
            "drags that are not a list" => $"{{\"userId\":\"{userId}\",\"drags\":{{}},\"seconds\":{seconds.ToString(CultureInfo.InvariantCulture)}}}",
            "less time than the drags take" => DailyPlay.Body(userId, win, win.Count * DailyEndpoints.SecondsPerDrag - 0.01),
            "more time than the countdown" => DailyPlay.Body(userId, win, Play.Level.duration + 0.01),
            "no time at all" => DailyPlay.Body(userId, win, 0),
            "the time as text" => DailyPlay.Body(userId, win, seconds).Replace($"\"seconds\":{seconds.ToString(CultureInfo.InvariantCulture)}", "\"seconds\":\"5\""),
            "another player's token" => DailyPlay.Body(victim, win, seconds),
            "501 drags" => DailyPlay.Body(userId, Enumerable.Repeat(win[0], 501), seconds),
            _ => DailyPlay.Body(userId, win, seconds),
        };
        // DayBefore counts backwards, so -1 is tomorrow. The last date has the right form, but
        // February has no 30th day, which is why it is expected to give 400 and not the 404 of a
        // real day out of range.
        date = forgery switch
        {
            "a day too old" => DailyPlay.DayBefore(DailyEndpoints.DaysKept),
            "a day not come yet" => DailyPlay.DayBefore(-1),
            "a day that is no date" => "2027-02-30",
            _ => date,
        };

        (HttpStatusCode answered, JsonObject? refusal) = await DailyPlay.SendAsync(Server, HttpMethod.Post, $"daily/{date}/results",
            forgery == "no token" ? null : token, body);

        // Assert.True is used for its message: a failure names the forgery and shows the server's
        // answer, which a plain comparison of numbers would not.
        Assert.True(status == (int)answered, $"{forgery}: {(int)answered} {refusal}");
        Assert.False(string.IsNullOrEmpty((string?)refusal?["error"]), $"{forgery}: no reason given");
        // A null reason in the table means that only the status is fixed; the check above still
        // asks for some error text.
        if (reason is not null) Assert.Equal(reason, (string?)refusal?["error"]);
        (_, JsonObject? table) = await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{Play.Date}/leaderboard", null, null);
        // A refusal alone is not enough. The count would be 1 if the result had been stored before
        // it was refused.
        Assert.Equal(0, (int?)table?["players"]);
    }

    /// <summary>
    /// Sends four wins by one player and follows which is kept. Fewer moves come first and less
    /// time decides between equal moves, so the order of the four calls is part of the test.
    /// </summary>
    [Fact]
    public async Task A_real_win_is_ranked_with_the_servers_count_and_the_best_is_kept()
    {
        string userId = RunningServer.NewUserId(), token = RunningServer.NewToken();
        int shortest = Play.Shortest.Count;
        // Posts a win with the given padding and returns the answer. One pad adds two drags, so
        // Win(2) has shortest + 4 of them.
        async Task<JsonObject?> Send(int pads, double seconds, string? extra = null)
        {
            string body = DailyPlay.Body(userId, Play.Win(pads), seconds);
            // Reopens the finished JSON object to add one more property. TrimEnd strips all
            // closing braces at the end, so this holds only while the body's last value is not
            // itself an object.
            if (extra is not null) body = body.TrimEnd('}') + "," + extra + "}";
            (HttpStatusCode status, JsonObject? answer) = await DailyPlay.SendAsync(Server, HttpMethod.Post, $"daily/{Play.Date}/results", token, body);
            Assert.True(status == HttpStatusCode.OK, $"{status} {answer}");
            return answer;
        }
        // Slow stays within the countdown. Quick is long enough for the longest win sent here,
        // shortest + 4 drags, so the server does not refuse it as impossible, and it is rounded up
        // to whole seconds. The last step needs quick to be less than slow.
        double slow = Math.Min(Play.Level.duration, 60), quick = Math.Ceiling((shortest + 4) * DailyEndpoints.SecondsPerDrag);

        // The client's claim of one move is not read: the server counts the drags it replayed.
        JsonObject? padded = await Send(2, slow, "\"moves\":1");
        // Replaces the padded result: the time is the same, but there are four fewer moves.
        JsonObject? shortestWin = await Send(0, slow);
        // Two moves more than the best but faster, so it must not replace it.
        JsonObject? worse = await Send(1, quick);
        // Equal in moves and faster, so this one does replace the best.
        JsonObject? quicker = await Send(0, quick);

        Assert.Equal(shortest + 4, (int?)padded?["moves"]);
        Assert.Equal((shortest, slow), ((int?)shortestWin?["moves"], (double?)shortestWin?["seconds"]));
        // The answer to a worse result carries the kept one: the shortest count with the slow
        // time, not the shortest + 2 moves and quick time just sent.
        Assert.Equal((shortest, slow, shortest), ((int?)worse?["moves"], (double?)worse?["seconds"], (int?)worse?["best"]));
        // Four results from one player still make one ranked player. With nobody else to beat,
        // betterThan is 0.
        Assert.Equal((shortest, quick, 1, 1, 0), ((int?)quicker?["moves"], (double?)quicker?["seconds"], (int?)quicker?["place"],
            (int?)quicker?["players"], (int?)quicker?["betterThan"]));
        (_, JsonObject? table) = await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{Play.Date}/leaderboard?userId={userId}", token, null);
        JsonNode? first = table?["top"]?[0];
        // This player never set a name, so the table shows the default one made from the id.
        Assert.Equal((DisplayNames.DefaultName(userId), shortest, quick), ((string?)first?["name"], (int?)first?["moves"], (double?)first?["seconds"]));
        Assert.Equal((1, 0), ((int?)table?["you"]?["place"], (int?)table?["you"]?["betterThan"]));
    }

    /// <summary>
    /// Five players show the whole ranking rule. By moves and then time, c and d share first place,
    /// b has as few moves but is slower, a has one pad, and e comes last although its time is the
    /// shortest.
    /// </summary>
    [Fact]
    public async Task The_table_ranks_names_shares_places_and_tells_each_player_their_own()
    {
        // player: pads, seconds; c and d tie.
        (string Player, int Pads, double Seconds)[] results = [("a", 1, 30), ("b", 0, 50), ("c", 0, 20), ("d", 0, 20), ("e", 2, 10)];
        // An id is bound to the token first used with it, so the pairs are kept together for the
        // later requests.
        var ids = results.ToDictionary(r => r.Player, _ => (Id: RunningServer.NewUserId(), Token: RunningServer.NewToken()));
        // The blanks around the name are sent on purpose: the table must show it trimmed.
        Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{ids["c"].Id}/name", ids["c"].Token, "{\"name\":\" Ada 42 \"}")).Status);
        foreach ((string player, int pads, double seconds) in results)
        {
            // Raises a listed time that would be too short for its number of drags, which the
            // server would refuse. Players c and d have the same pads and seconds, so they stay
            // tied after it.
            double time = Math.Max(seconds, (Play.Shortest.Count + 2 * pads) * DailyEndpoints.SecondsPerDrag);
            Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(Server, HttpMethod.Post, $"daily/{Play.Date}/results", ids[player].Token,
                DailyPlay.Body(ids[player].Id, Play.Win(pads), time))).Status);
        }

        // Without a player the table is asked for anonymously; with one, the player's own token
        // goes along, as a userId in the query needs it.
        async Task<JsonObject?> Table(string? player) => (await DailyPlay.SendAsync(Server, HttpMethod.Get,
            $"daily/{Play.Date}/leaderboard" + (player is null ? "" : $"?userId={ids[player].Id}"), player is null ? null : ids[player].Token, null)).Body;
        JsonObject? table = await Table(null);
        string Name(string player) => player == "c" ? "Ada 42" : DisplayNames.DefaultName(ids[player].Id);

        Assert.Equal(5, (int?)table?["players"]);
        Assert.Null(table?["you"]);
        // The shared first place uses up the second, so b is third. Within the tie, c is expected
        // before d, the order in which they were sent.
        Assert.Equal(new[] { (1, Name("c")), (1, Name("d")), (3, Name("b")), (4, Name("a")), (5, Name("e")) },
            table!["top"]!.AsArray().Select(r => ((int)r!["place"]!, (string)r["name"]!)));
        // Places and the share of the four others ranked below.
        foreach ((string player, int place, int betterThan) in new[] { ("c", 1, 75), ("d", 1, 75), ("b", 3, 50), ("a", 4, 25), ("e", 5, 0) })
        {
            JsonNode? you = (await Table(player))?["you"];
            // For c, three of the four others (b, a and e) rank below, which gives 75. The tied d
            // does not count as beaten, and e beats nobody, so 0.
            Assert.Equal((place, betterThan), ((int?)you?["place"], (int?)you?["betterThan"]));
        }
        string stranger = RunningServer.NewUserId();
        // An id the server has not seen is no error: the table comes without a "you". A known id
        // needs its own token, so another one gives 403 and none gives 401.
        Assert.Null((await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{Play.Date}/leaderboard?userId={stranger}", RunningServer.NewToken(), null)).Body?["you"]);
        Assert.Equal(HttpStatusCode.Forbidden, (await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{Play.Date}/leaderboard?userId={ids["a"].Id}", RunningServer.NewToken(), null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{Play.Date}/leaderboard?userId={ids["a"].Id}", null, null)).Status);
    }
}

public sealed class SqliteDailyRouteTests : DailyRouteContract
{
    readonly SqliteScratch folderScratch = new("pinegrove-daily-");

    DirectoryInfo folder => folderScratch.Folder;

    protected override Task<RunningServer> StartAsync() => RunningServer.OnSqliteAsync(folder.FullName);

    public override async Task DisposeAsync()
    {
        // The server is stopped before its folder is disposed, because its database lives there.
        await base.DisposeAsync();
        folderScratch.Dispose();
    }

    /// <summary>
    /// Days 0 and 6 are the two ends of the span that is served; 7 and -1 lie just outside it.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(6, 200)]
    [InlineData(7, 404)]
    [InlineData(-1, 404)]
    public async Task The_days_board_is_the_games_own_for_today_and_the_six_days_before(int daysAgo, int status)
    {
        string date = DailyPlay.DayBefore(daysAgo);
        (HttpStatusCode answered, JsonObject? body) = await DailyPlay.SendAsync(Server, HttpMethod.Get, $"daily/{date}", null, null);

        Assert.Equal(status, (int)answered);
        // The codes must match exactly, so generating a board has to give the same level for the
        // same date in the server and here.
        if (status == 200) Assert.Equal(LevelCodec.Compress(DailyBoard.Generate(date)), (string?)body?["code"]);
        else Assert.Equal("There is no daily board for that day.", (string?)body?["error"]);
    }

    [Fact]
    public async Task The_routes_sit_beside_the_saves_folder()
    {
        // A second server gets a folder of its own, as the one from InitializeAsync is still
        // running on the parent folder.
        DirectoryInfo other = folder.CreateSubdirectory("api");
        await using RunningServer moved = await RunningServer.OnSqliteAsync(other.FullName, "--SaveServer:BasePath=/api/saves");

        // With saves at /api/saves the daily moves to /api/daily: it replaces the last segment of
        // the base path. The bare path must then be gone.
        Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(moved, HttpMethod.Get, $"api/daily/{DailyPlay.Today}", null, null)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await DailyPlay.SendAsync(moved, HttpMethod.Get, $"daily/{DailyPlay.Today}", null, null)).Status);
    }

    /// <summary>
    /// These are not dates in the yyyy-MM-dd form, or have encoded characters around one. They must
    /// give 400, while a well-formed day outside the span gives 404.
    /// </summary>
    [Theory]
    [InlineData("2027-1-04")]
    [InlineData("20270104")]
    [InlineData("2027-13-01")]
    [InlineData("yesterday")]
    [InlineData("2027-01-04%00")]
    [InlineData("%E2%80%AE2027-01-04")]
    public async Task A_day_that_is_no_date_is_refused(string date)
    {
        foreach (string path in new[] { $"daily/{date}", $"daily/{date}/leaderboard" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await DailyPlay.SendAsync(Server, HttpMethod.Get, path, null, null)).Status);
        }
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresDailyRouteTests(ThrowawayPostgres postgres) : DailyRouteContract
{
    /// <summary>
    /// A fresh schema for each start keeps one test's results out of the next test's table, though
    /// the database server is shared.
    /// </summary>
    protected override async Task<RunningServer> StartAsync() => await RunningServer.OnPostgresAsync(await postgres.FreshSchemaAsync());
}
