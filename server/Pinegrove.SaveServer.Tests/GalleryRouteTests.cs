/*
 * Tests the gallery's routes for publishing, listing, playing and liking levels through a real
 * server, on SQLite and on PostgreSQL. GalleryLevels makes the levels and request bodies, the
 * abstract contract holds the shared tests, and its subclasses start a server on their database. A
 * server is started for each test before its body runs, so the gallery begins empty and the hourly
 * limits unused. The SQLite class also sends malformed ids, queries and bodies.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pinegrove.Board;
using Pinegrove.SaveServer.Community;

namespace Pinegrove.SaveServer.Tests;

/// <summary>Levels the board project makes for the gallery's tests: solvable ones, and one the validator
/// accepts but no play can clear.</summary>
public static class GalleryLevels
{
    /// <summary>
    /// Made once, on first use, and shared by the tests in this process. The dates are fixed, so
    /// the levels are the same on each run.
    /// </summary>
    static readonly Lazy<LevelData[]> Made = new(() =>
        Enumerable.Range(1, 3).Select(day => DailyBoard.Generate($"2026-03-{day:00}")).ToArray());

    /// <summary>
    /// Returns the shared instance, so a caller must not change it; to alter a level, decode a copy
    /// from Code(i). The index runs from 0 to 2, and anything else throws.
    /// </summary>
    public static LevelData Solvable(int i) => Made.Value[i];

    public static string Code(int i) => LevelCodec.Compress(Solvable(i));

    /// <summary>A block painted a colour no gate has: it can never leave.</summary>
    public static string Unsolvable()
    {
        // Decoding gives a new object, so the repainting below does not reach the shared level.
        LevelData level = LevelCodec.Decompress(Code(0)).Level!;
        var gates = level.levelElements.Where(e => e.IsGate).Select(e => e.blockColor).ToHashSet();
        // Takes the first colour that no gate has. First throws if the gates use up all colours or
        // the level has no block.
        level.levelElements.First(e => e.IsBlock).blockColor = Enum.GetValues<BlockColor>().First(c => !gates.Contains(c));
        // Makes sure the level passes validation, so that a refusal at publish comes from the
        // solver.
        Assert.Null(LevelValidator.Validate(level));
        return LevelCodec.Compress(level);
    }

    /// <summary>
    /// Built as a JsonObject so that quotes or tags in a title are escaped and reach the server as
    /// sent.
    /// </summary>
    public static string Body(string userId, string code, string title) =>
        new JsonObject { ["userId"] = userId, ["code"] = code, ["title"] = title }.ToJsonString();
}

/// <summary>Publishing, listing, playing and liking through the real server on each database.</summary>
public abstract class GalleryRouteContract : IAsyncLifetime
{
    RunningServer? server;
    protected RunningServer Server => server ?? throw new InvalidOperationException("not started");
    /// <summary>
    /// One author per test instance. Publishes are limited by player and hour, so a test has five
    /// of them under this id.
    /// </summary>
    readonly string author = RunningServer.NewUserId(), authorToken = RunningServer.NewToken();

    /// <summary>
    /// Takes settings because a test may start a second server with a configuration of its own,
    /// beside the one from InitializeAsync.
    /// </summary>
    protected abstract Task<RunningServer> StartAsync(params string[] settings);

    public async Task InitializeAsync() => server = await StartAsync();

    /// <summary>
    /// Virtual so that a subclass can remove its files after the server has stopped.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }

    /// <summary>
    /// Publishes as the test's author, on the test's own server unless another is given.
    /// </summary>
    Task<(HttpStatusCode Status, JsonObject? Body)> Publish(string code, string title = "Twin gates", RunningServer? on = null) =>
        DailyPlay.SendAsync(on ?? Server, HttpMethod.Post, "levels", authorToken, GalleryLevels.Body(author, code, title));

    /// <summary>
    /// The third value is only the beginning of the expected error, as "Not solvable. " is followed
    /// by more words.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "not a code", 400, "The level code is not valid Base64 text." },
        { "an empty code", 400, "The level code is empty." },
        { "an unsolvable level", 400, "Not solvable. " },
        { "a code over 16 KB", 413, "A level code is at most 16 KB." },
        { "a title of two letters", 400, DisplayNames.TitleRule },
        { "a title with a tag", 400, DisplayNames.TitleRule },
        { "a title of 41 letters", 400, DisplayNames.TitleRule },
    };

    /// <summary>
    /// A row spoils either the code or the title and keeps the other good, so the reason is
    /// certain. The oversized code has 16 * 1024 + 4 = 16388 characters, a multiple of four and all
    /// Base64 letters, so its size is what is refused. The last arm is the title of 41 letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_level_that_cannot_be_published_is_refused_with_its_reason(string what, int status, string reason)
    {
        (string code, string title) = what switch
        {
            "not a code" => ("not a level code!", "Twin gates"),
            "an empty code" => ("", "Twin gates"),
            "an unsolvable level" => (GalleryLevels.Unsolvable(), "Twin gates"),
            "a code over 16 KB" => (new string('A', 16 * 1024 + 4), "Twin gates"),
            "a title of two letters" => (GalleryLevels.Code(0), "Tw"),
            "a title with a tag" => (GalleryLevels.Code(0), "<b>Twin</b>"),
            _ => (GalleryLevels.Code(0), new string('t', 41)),
        };

        (HttpStatusCode answered, JsonObject? body) = await Publish(code, title);

        Assert.Equal(status, (int)answered);
        Assert.StartsWith(reason, (string?)body?["error"]);
        // The list must exist and be empty: a missing "levels" gives null, which is not 0 and
        // fails as well.
        Assert.Equal(0, (int?)(await DailyPlay.SendAsync(Server, HttpMethod.Get, "levels", null, null)).Body?["levels"]?.AsArray().Count);
    }

    /// <summary>
    /// The level is solvable, but a cap of two states makes the solver give up. A verdict of
    /// unknown must be refused like an unsolvable one, with its own words.
    /// </summary>
    [Fact]
    public async Task A_level_too_costly_to_solve_is_refused_with_the_verdicts_words()
    {
        await using RunningServer frugal = await StartAsync("--SaveServer:SolveStateCap=2");
        (HttpStatusCode status, JsonObject? body) = await Publish(GalleryLevels.Code(0), on: frugal);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("Unknown: gave up after", (string?)body?["error"]);
    }

    [Fact]
    public async Task A_good_level_is_listed_played_and_liked_once_from_another_installation()
    {
        // The name is set before publishing; the level and the list below must show it as the
        // author's.
        Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{author}/name", authorToken, "{\"name\":\"Ada 42\"}")).Status);
        (HttpStatusCode published, JsonObject? answer) = await Publish(GalleryLevels.Code(0), "  Twin gates, again!  ");
        // Solves the same board here, to compare the server's figures with the solver's own and
        // not with numbers written into the test.
        SolverResult solved = BoardSolver.Solve(GalleryLevels.Solvable(0));
        string id = (string)answer!["id"]!;

        Assert.Equal(HttpStatusCode.Created, published);
        Assert.True(GalleryEndpoints.IsValidId(id), id);
        // The server gives the branching rounded to one decimal, so the expected value is rounded
        // the same way before the exact comparison.
        Assert.Equal((solved.SolutionLength, Math.Round(solved.AverageBranching, 1)), ((int)answer["shortest"]!, (double)answer["branching"]!));
        // The same code under another title is a conflict: a level is told apart by its code and
        // not by its title.
        Assert.Equal(HttpStatusCode.Conflict, (await Publish(GalleryLevels.Code(0), "The same again")).Status);

        // A second player with a token of its own stands for the other installation.
        string player = RunningServer.NewUserId(), token = RunningServer.NewToken();
        string me = $"{{\"userId\":\"{player}\"}}";
        (HttpStatusCode got, JsonObject? level) = await DailyPlay.SendAsync(Server, HttpMethod.Get, $"levels/{id}", null, null);
        Assert.Equal(HttpStatusCode.OK, got);
        Assert.Equal(("Twin gates, again!", "Ada 42", GalleryLevels.Code(0)), ((string?)level?["title"], (string?)level?["author"], (string?)level?["code"]));
        Assert.Equal(1, (int?)(await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/plays", token, me)).Body?["plays"]);
        // Plays are counted per request, so the same player brings the number to 2. A like counts
        // once per player, and the second is refused.
        Assert.Equal(2, (int?)(await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/plays", token, me)).Body?["plays"]);
        Assert.Equal(1, (int?)(await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/likes", token, me)).Body?["likes"]);
        (HttpStatusCode again, JsonObject? refusal) = await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/likes", token, me);
        Assert.Equal((HttpStatusCode.Conflict, GalleryEndpoints.AlreadyLiked), (again, (string?)refusal?["error"]));
        // Another token cannot like or play as the player.
        Assert.Equal(HttpStatusCode.Forbidden, (await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/likes", RunningServer.NewToken(), me)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/plays", null, me)).Status);

        JsonNode? listed = (await DailyPlay.SendAsync(Server, HttpMethod.Get, "levels?sort=plays", null, null)).Body?["levels"]?[0];
        // Still two plays and one like: the refused requests above have added nothing.
        Assert.Equal((id, 2, 1, "Ada 42"), ((string?)listed?["id"], (int?)listed?["plays"], (int?)listed?["likes"], (string?)listed?["author"]));
        // The list leaves the code out; a client gets it by asking for the level by its id.
        Assert.Null(listed?["code"]);
        Assert.True(DateTimeOffset.UtcNow - DateTimeOffset.Parse((string)listed!["published"]!) < TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Publishes 23 levels, one full page of 20 and a rest of 3, and reads them back in the three
    /// orders.
    /// </summary>
    [Fact]
    public async Task Pages_hold_twenty_in_each_order_and_a_page_past_the_end_is_empty()
    {
        // Three real levels, and more of the same boards told apart by their countdown, so each has a code of its own.
        var published = new HashSet<string>();
        for (int i = 0; i < 23; i++)
        {
            LevelData level = LevelCodec.Decompress(GalleryLevels.Code(i % 3)).Level!;
            // Levels 1 and 4 share a board but get 1 and 4 added to their countdown, so their
            // codes differ. Without this the fourth publish would be a conflict.
            level.duration += i;
            // Five a player, as the hourly limit allows.
            (string who, string token) = (RunningServer.NewUserId(), RunningServer.NewToken());
            (HttpStatusCode status, JsonObject? answer) = await DailyPlay.SendAsync(Server, HttpMethod.Post, "levels", token,
                GalleryLevels.Body(who, LevelCodec.Compress(level), $"Level {i:00}"));
            Assert.Equal(HttpStatusCode.Created, status);
            published.Add((string)answer!["id"]!);
        }

        // Fetches one page and checks the page count on the way: 23 levels at 20 a page make 2,
        // also when the page asked for is past the end.
        async Task<List<JsonNode>> Page(string query)
        {
            JsonObject? page = (await DailyPlay.SendAsync(Server, HttpMethod.Get, "levels" + query, null, null)).Body;
            Assert.Equal(2, (int?)page?["pages"]);
            return page!["levels"]!.AsArray().Select(l => l!).ToList();
        }
        // The key gives what an order sorts by. For "hard" it is a tuple, so the shortest solution
        // decides and the branching only breaks ties. Nobody has played these levels, so under
        // "plays" all are equal.
        foreach ((string sort, Func<JsonNode, IComparable> key) in new (string, Func<JsonNode, IComparable>)[]
        {
            ("new", l => (string)l["published"]!),
            ("plays", l => (int)l["plays"]!),
            ("hard", l => ((int)l["shortest"]!, (double)l["branching"]!)),
        })
        {
            List<JsonNode> first = await Page($"?sort={sort}"), second = await Page($"?sort={sort}&page=2");
            List<JsonNode> all = [.. first, .. second];
            Assert.Equal((20, 3), (first.Count, second.Count));
            // A set ignores repeats, but the counts above add up to 23. An equal set of 23 ids
            // therefore means that none is repeated or missing, even where the sort key ties.
            Assert.True(published.SetEquals(all.Select(l => (string)l["id"]!)), $"{sort}: a level repeated or missing across pages");
            // Compares each level with the next one: the key may stay equal or fall, but never
            // rise.
            Assert.True(all.Zip(all.Skip(1)).All(p => key(p.First).CompareTo(key(p.Second)) >= 0), $"{sort}: out of order");
        }
        // A page past the end is an empty list and not an error.
        Assert.Empty(await Page("?page=3"));
    }

    [Fact]
    public async Task Publishes_and_plays_are_limited_per_player_and_hour()
    {
        // Refused attempts use up the allowance too: five codes that do not decode are enough to
        // have a good sixth level turned away.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Publish("not a level code " + i)).Status);
        using HttpRequestMessage sixth = RunningServer.Request(HttpMethod.Post, Server.At("levels").ToString(), authorToken,
            GalleryLevels.Body(author, GalleryLevels.Code(1), "Sixth"));
        using HttpResponseMessage refused = await Server.Client.SendAsync(sixth);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing Retry-After header becomes 0 here and falls outside the range, so the header
        // must be present and name a wait of at most an hour.
        Assert.InRange(refused.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 3600);

        // Another player can still publish the very level just refused, which shows that the limit
        // is per player and that the sixth attempt stored nothing.
        string other = RunningServer.NewUserId(), token = RunningServer.NewToken();
        (_, JsonObject? published) = await DailyPlay.SendAsync(Server, HttpMethod.Post, "levels", token, GalleryLevels.Body(other, GalleryLevels.Code(1), "Mine"));
        string id = (string)published!["id"]!;
        string me = $"{{\"userId\":\"{other}\"}}";
        // The count must rise by one with each of the 60 plays allowed; the 61st within the hour
        // is refused.
        for (int i = 1; i <= 60; i++) Assert.Equal(i, (int?)(await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/plays", token, me)).Body?["plays"]);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await DailyPlay.SendAsync(Server, HttpMethod.Post, $"levels/{id}/plays", token, me)).Status);
    }
}

public sealed class SqliteGalleryRouteTests : GalleryRouteContract
{
    readonly SqliteScratch folderScratch = new("pinegrove-gallery-");

    DirectoryInfo folder => folderScratch.Folder;

    /// <summary>
    /// A new folder for each call, so that a second server within one test starts with an empty
    /// gallery too.
    /// </summary>
    protected override Task<RunningServer> StartAsync(params string[] settings) =>
        RunningServer.OnSqliteAsync(folder.CreateSubdirectory(Guid.NewGuid().ToString("N")).FullName, settings);

    public override async Task DisposeAsync()
    {
        // Stops the server from InitializeAsync before the scratch folder with its database is
        // disposed.
        await base.DisposeAsync();
        folderScratch.Dispose();
    }

    // Requests that name no level or page the gallery has: each refused, none a fault.
    [Theory]
    [InlineData("GET", "levels/abc", 404)]
    [InlineData("GET", "levels/AAAAAAAAAAAA", 404)]
    [InlineData("GET", "levels/aaaaaaaaaaa1", 404)]
    [InlineData("GET", "levels/aaaaaaaaaaaa", 404)]
    [InlineData("GET", "levels/'%20OR%201=1--", 404)]
    [InlineData("POST", "levels/abc/plays", 404)]
    [InlineData("POST", "levels/aaaaaaaaaaaa/plays", 404)]
    [InlineData("POST", "levels/aaaaaaaaaaaa/likes", 404)]
    [InlineData("GET", "levels?page=0", 400)]
    [InlineData("GET", "levels?page=-1", 400)]
    [InlineData("GET", "levels?page=1.5", 400)]
    [InlineData("GET", "levels?page=abc", 400)]
    [InlineData("GET", "levels?page=99999999999999999999", 400)]
    [InlineData("GET", "levels?page=1&page=2", 400)]
    [InlineData("GET", "levels?page=", 400)]
    [InlineData("GET", "levels?sort=old", 400)]
    [InlineData("GET", "levels?sort=NEW", 400)]
    [InlineData("GET", "levels?sort=new;DROP%20TABLE%20levels", 400)]
    [InlineData("GET", "levels?page=100000", 200)]
    public async Task Hostile_ids_and_pages_are_refused(string method, string path, int status)
    {
        // The POST rows carry a well-formed body and a fresh token, so the level's id is the only
        // thing left to refuse.
        string userId = RunningServer.NewUserId();
        (HttpStatusCode answered, JsonObject? body) = await DailyPlay.SendAsync(Server, new HttpMethod(method), path, RunningServer.NewToken(),
            method == "POST" ? $"{{\"userId\":\"{userId}\"}}" : null);

        Assert.Equal(status, (int)answered);
        // The one row with 200 asks for a page far past the end and must still get a list; the
        // others must give an error text.
        Assert.NotNull(status == 200 ? body?["levels"] : body?["error"]);
    }

    // Bodies of every wrong shape: each refused with a reason, none a fault.
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"userId\":\"u1\",\"code\":\"x\"}")]
    [InlineData("{\"userId\":1,\"code\":\"x\",\"title\":\"Twin gates\"}")]
    [InlineData("{\"userId\":\"u1\",\"code\":[\"x\"],\"title\":\"Twin gates\"}")]
    [InlineData("{\"userId\":\"u1\",\"userId\":\"u2\",\"code\":\"x\",\"title\":\"Twin gates\"}")]
    [InlineData("{\"userId\":\"u/1\",\"code\":\"x\",\"title\":\"Twin gates\"}")]
    [InlineData("{\"userId\":\"u1\",\"code\":\"x\",\"title\":\"Twin gates\"")]
    public async Task A_body_of_the_wrong_shape_is_refused(string body)
    {
        (HttpStatusCode status, JsonObject? answer) = await DailyPlay.SendAsync(Server, HttpMethod.Post, "levels", RunningServer.NewToken(), body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The cast also fails the test when "error" is not a string.
        Assert.NotNull((string?)answer?["error"]);
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresGalleryRouteTests(ThrowawayPostgres postgres) : GalleryRouteContract
{
    /// <summary>
    /// A fresh schema for each call does here what the new folder does for SQLite: servers started
    /// in one run do not see each other's levels.
    /// </summary>
    protected override async Task<RunningServer> StartAsync(params string[] settings) =>
        await RunningServer.OnPostgresAsync(await postgres.FreshSchemaAsync(), settings);
}
