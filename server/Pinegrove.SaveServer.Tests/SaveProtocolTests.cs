/*
 * Drives a running save server over HTTP and checks its status codes, headers, bodies and log
 * lines. SaveProtocolTests shares one SeededServer, started once and seeded with a single save, so
 * its tests must leave that save as they found it; a test that needs a successful write takes a
 * new user id instead. Table rows go through Build, which turns placeholder words into a real path
 * and token. SaveServerGuardTests starts a server inside each test, because rate limits, body
 * limits and a deleted database would disturb other tests.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Pinegrove.SaveServer.Tests;

/// <summary>A server on SQLite with one user who owns a save of count 5, time 100.</summary>
public sealed class SeededServer : IAsyncLifetime
{
    readonly SqliteScratch folderScratch = new("pinegrove-protocol-");

    DirectoryInfo folder => folderScratch.Folder;
    /// <summary>
    /// Null until InitializeAsync has started the server. The Server property throws instead of
    /// handing out null, while DisposeAsync reads this field directly, so cleanup after a failed
    /// start does not throw a second error.
    /// </summary>
    RunningServer? server;

    public RunningServer Server => server ?? throw new InvalidOperationException("not started");
    /// <summary>
    /// Owner and Token are made once per fixture, so the seeding upload and later requests use the
    /// same pair. That upload is the first one under the id and thereby binds the id to this token.
    /// </summary>
    public string Owner { get; } = RunningServer.NewUserId();
    public string Token { get; } = RunningServer.NewToken();

    /// <summary>
    /// xUnit awaits this before it runs the first test of the class, so the tests can count on the
    /// save being there.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await RunningServer.OnSqliteAsync(folder.FullName);
        using HttpResponseMessage seeded = await Server.Client.SendAsync(
            RunningServer.Request(HttpMethod.Post, $"{Owner}/save", Token, RunningServer.Body(5, 100)));
        // A failed seed stops here, instead of showing up later as many unrelated wrong status
        // codes.
        Assert.Equal(HttpStatusCode.NoContent, seeded.StatusCode);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as it may hold the database file open, which can keep the folder
        // from being removed.
        if (server is not null) await server.DisposeAsync();
        folderScratch.Dispose();
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but passes in the same fixture, so state
/// is shared only through seeded. The tests may run in any order, which works because no request
/// here succeeds in changing OWNER/save.
/// </summary>
public sealed class SaveProtocolTests(SeededServer seeded) : IClassFixture<SeededServer>
{
    RunningServer Server => seeded.Server;

    // Paths: OWNER is the seeded user, NEW a user nobody wrote. Tokens: "owner", "other", "none" or a literal
    // Authorization value after "raw:".
    public static TheoryData<string, string, string, string, string?, int> Requests => new()
    {
        { "no token", "GET", "OWNER/save", "none", null, 401 },
        { "another scheme", "GET", "OWNER/save", "raw:Basic dXNlcjpwYXNz", null, 401 },
        { "a token of 21 characters", "GET", "OWNER/save", "raw:Bearer abcdefghijklmnopqrstu", null, 401 },
        { "a token of 22 characters, the shortest", "GET", "NEW/save", "raw:Bearer abcdefghijklmnopqrstuv", null, 404 },
        { "a token of 256 characters, the longest", "GET", "NEW/save", "raw:Bearer " + new string('t', 256), null, 404 },
        { "a token of 257 characters", "GET", "NEW/save", "raw:Bearer " + new string('t', 257), null, 401 },
        { "the scheme in lower case", "GET", "NEW/save", "raw:bearer abcdefghijklmnopqrstuv", null, 404 },
        { "a token with a character outside the set", "GET", "OWNER/save", "raw:Bearer abcdefghijklmnopqrstuvwxyz!", null, 401 },
        { "a user id of 129 characters", "GET", new string('a', 129) + "/save", "owner", null, 400 },
        { "a user id with a dot", "GET", "a.b/save", "owner", null, 400 },
        { "an escaped slash in the user id", "GET", "a%2Fb/save", "owner", null, 400 },
        { "a file name with an extension", "POST", "OWNER/save.json", "owner", RunningServer.Body(9, 9), 400 },
        { "an escaped space in the file name", "DELETE", "OWNER/sa%20ve", "owner", null, 400 },
        { "the owner reads", "GET", "OWNER/save", "owner", null, 200 },
        { "another token reads", "GET", "OWNER/save", "other", null, 403 },
        { "another token writes a newer save", "POST", "OWNER/save", "other", RunningServer.Body(99, 999), 403 },
        { "another token deletes", "DELETE", "OWNER/save", "other", null, 403 },
        { "another token writes a new file of the id", "POST", "OWNER/other", "other", RunningServer.Body(1, 1), 403 },
        { "a file the owner never wrote", "GET", "OWNER/missing", "owner", null, 404 },
        { "deleting a file the owner never wrote", "DELETE", "OWNER/missing", "owner", null, 404 },
        { "an id nobody wrote", "GET", "NEW/save", "owner", null, 404 },
        { "an older count", "POST", "OWNER/save", "owner", RunningServer.Body(4, 200), 409 },
        { "the same count with an earlier time", "POST", "OWNER/save", "owner", RunningServer.Body(5, 99), 409 },
        { "a body that is not JSON", "POST", "OWNER/save", "owner", "{\"json\":", 400 },
        { "no metadata", "POST", "OWNER/save", "owner", "{\"json\":\"{}\"}", 400 },
        { "an empty json", "POST", "OWNER/save", "owner", "{\"json\":\"\",\"metadata\":{\"timestampUnix\":1,\"saveCount\":9}}", 400 },
        { "a negative count", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":1,\"saveCount\":-1}}", 400 },
        { "metadata of the wrong type", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":\"x\",\"saveCount\":9}}", 400 },
        { "a path outside the base", "GET", "../elsewhere/OWNER/save", "owner", null, 404 },
        // Each of these would be read as some other save by a lenient reader: refused, never guessed at.
        { "no saveCount", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":900}}", 400 },
        { "no timestampUnix", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"saveCount\":9}}", 400 },
        { "no json", "POST", "OWNER/save", "owner", "{\"metadata\":{\"timestampUnix\":900,\"saveCount\":9}}", 400 },
        { "a count in a string", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":900,\"saveCount\":\"9\"}}", 400 },
        { "a time in a string", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":\"900\",\"saveCount\":9}}", 400 },
        { "a count twice", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"metadata\":{\"timestampUnix\":900,\"saveCount\":1,\"saveCount\":9}}", 400 },
        { "json twice", "POST", "OWNER/save", "owner", "{\"json\":\"{}\",\"json\":\"{}\",\"metadata\":{\"timestampUnix\":900,\"saveCount\":9}}", 400 },
        { "half a surrogate pair", "POST", "OWNER/save", "owner", "{\"json\":\"\\ud800\",\"metadata\":{\"timestampUnix\":900,\"saveCount\":9}}", 400 },
    };

    /// <summary>
    /// Sends one row of Requests and compares the status, plus the challenge header on a 401. For
    /// an unknown id a 404 shows that the token was accepted, so lengths 22 and 256 pass while 21
    /// and 257 give 401. Uploads by the owner to the seeded file must be refused, for instance
    /// count 4 against the stored 5, or count 5 at time 99 against 100. A new row that expects a
    /// successful write there would break the other tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Answers(string name, string method, string path, string token, string? body, int expected)
    {
        using HttpRequestMessage request = Build(method, path, token, body);
        using HttpResponseMessage response = await Server.Client.SendAsync(request);
        // The row's name goes into the message, since two bare numbers would not tell which case
        // failed.
        Assert.True(expected == (int)response.StatusCode, $"{name}: expected {expected}, got {(int)response.StatusCode}");
        // A 401 has to name the scheme the client should use. The comparison is exact, so an added
        // parameter such as a realm would fail it.
        if (expected == 401) Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
    }

    /// <summary>
    /// The bytes sent are the same in each row and only the declared charset differs, so the
    /// outcome depends on the header alone. Leaving the charset out counts as UTF-8, and its letter
    /// case does not matter.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=iso-8859-1", 400)]
    [InlineData("application/json; charset=utf-16", 400)]
    [InlineData("application/json; charset=UTF-8", 204)]
    [InlineData("application/json", 204)]
    public async Task A_body_is_taken_only_as_UTF_8(string contentType, int expected)
    {
        // A new user per row keeps the 204 rows from touching the seeded save and from depending
        // on one another.
        string user = RunningServer.NewUserId(), token = RunningServer.NewToken();
        using HttpRequestMessage request = RunningServer.Request(HttpMethod.Post, $"{user}/save", token);
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the row's
        // value is the only one sent.
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(RunningServer.Body(1, 1)));
        // Added without validation so that the text goes out as the row spells it.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using HttpResponseMessage response = await Server.Client.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
    }

    /// <summary>
    /// Two uploads are refused for different reasons, then a download proves that neither changed
    /// the stored copy. The owner's count 4 loses to the stored 5 although its time 500 is later
    /// than 100. The stranger's count 50 would win on newness, so its 403 shows that ownership is
    /// decided first.
    /// </summary>
    [Fact]
    public async Task Refused_uploads_keep_the_stored_copy_and_say_what_it_is()
    {
        using HttpResponseMessage older = await Server.Client.SendAsync(Build("POST", "OWNER/save", "owner", RunningServer.Body(4, 500)));
        using HttpResponseMessage stranger = await Server.Client.SendAsync(Build("POST", "OWNER/save", "other", RunningServer.Body(50, 500)));

        Assert.Equal(HttpStatusCode.Conflict, older.StatusCode);
        // The conflict answer carries the stamp of the stored copy, 5 at 100, and not the refused
        // 4 at 500. It leaves out the save text, and the comparison pins the order of the
        // properties too.
        Assert.Equal("{\"metadata\":{\"timestampUnix\":100,\"saveCount\":5}}", await older.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, stranger.StatusCode);
        using HttpResponseMessage kept = await Server.Client.SendAsync(Build("GET", "OWNER/save", "owner", null));
        // Compares the whole text, so the download must have the same property order and spacing
        // as the body that was uploaded.
        Assert.Equal(RunningServer.Body(5, 100), await kept.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes one file through upload, download, delete and a second download. The requests all run
    /// before the first assertion, so a failed upload is reported by its own status check unless
    /// the answer cannot be read at all.
    /// </summary>
    [Fact]
    public async Task A_save_goes_up_comes_back_exactly_and_can_be_deleted()
    {
        string user = RunningServer.NewUserId(), token = RunningServer.NewToken();
        // Quotes, backslashes, a non-ASCII letter and an escaped line break inside the save text.
        string text = "{\"containers\":[{\"key\":\"k\",\"json\":\"{\\\"name\\\":\\\"Żółw\\\\n\\\"}\"}],\"lastSavedUnix\":7,\"saveCount\":3}";
        string body = JsonSerializer.Serialize(new { json = text, metadata = new { timestampUnix = 7, saveCount = 3 } });

        using HttpResponseMessage up = await Server.Client.SendAsync(RunningServer.Request(HttpMethod.Post, $"{user}/save", token, body));
        using HttpResponseMessage down = await Server.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{user}/save", token));
        // Read as plain text first, because the test parses it itself to check property order and
        // values.
        string answer = await down.Content.ReadAsStringAsync();
        using HttpResponseMessage deleted = await Server.Client.SendAsync(RunningServer.Request(HttpMethod.Delete, $"{user}/save", token));
        using HttpResponseMessage gone = await Server.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{user}/save", token));

        Assert.Equal(HttpStatusCode.NoContent, up.StatusCode);
        Assert.Equal(HttpStatusCode.OK, down.StatusCode);
        Assert.Equal("application/json", down.Content.Headers.ContentType?.MediaType);
        using JsonDocument parsed = JsonDocument.Parse(answer);
        // Exactly these two properties in this order; an extra or a renamed one fails.
        Assert.Equal(["json", "metadata"], parsed.RootElement.EnumerateObject().Select(p => p.Name));
        // Compares the decoded string, since the server may escape the same characters differently
        // from the upload without changing the save.
        Assert.Equal(text, parsed.RootElement.GetProperty("json").GetString());
        Assert.Equal(3, parsed.RootElement.GetProperty("metadata").GetProperty("saveCount").GetInt32());
        Assert.Equal(7, parsed.RootElement.GetProperty("metadata").GetProperty("timestampUnix").GetInt64());
        Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    /// <summary>
    /// Uses GetAsync and not the Request helper, so this test adds no Authorization header. The
    /// address is built from the server's root, as health lies outside the path of the saves.
    /// </summary>
    [Fact]
    public async Task Health_answers_without_a_token()
    {
        using HttpResponseMessage health = await Server.Client.GetAsync(new Uri(Server.Root, "health"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok", await health.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Makes a request from the words used in the tables. OWNER becomes the seeded id, and NEW a
    /// fresh id on each call, so two requests built with NEW never mean the same user.
    /// </summary>
    HttpRequestMessage Build(string method, string path, string token, string? body)
    {
        path = path.Replace("OWNER", seeded.Owner).Replace("NEW", RunningServer.NewUserId());
        // "other" makes a new token on each call, one that is bound to no id. "none" and the
        // "raw:" values both end in null, so the helper gets no token to send.
        var request = RunningServer.Request(new HttpMethod(method), path, token switch
        {
            "owner" => seeded.Token,
            "other" => RunningServer.NewToken(),
            _ => null,
        }, body);
        // Cuts off the four characters of "raw:" and adds the rest unvalidated, so that malformed
        // values reach the server and are not stopped in the client.
        if (token.StartsWith("raw:", StringComparison.Ordinal)) request.Headers.TryAddWithoutValidation("Authorization", token[4..]);
        return request;
    }
}

/// <summary>Limits and logs, each on a server of its own so its settings and log lines are its own.</summary>
public sealed class SaveServerGuardTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test and each theory row, so each gets a new
    /// folder and starts with an empty database.
    /// </summary>
    readonly SqliteScratch folderScratch = new("pinegrove-guards-");

    DirectoryInfo folder => folderScratch.Folder;

    public void Dispose()
    {
        // Runs after the test method has ended, when its await using has already stopped the
        // server that worked in this folder.
        folderScratch.Dispose();
    }

    [Fact]
    public async Task A_client_over_its_rate_gets_429_whatever_ids_it_uses_and_health_still_answers()
    {
        // With a limit of 3, the first three requests get 404 for unknown ids and the fourth gets
        // 429. The ids differ each time, so the count cannot be kept per user id, and answers of
        // 404 use up the rate as well. Health is asked after the limit is reached and must be let
        // through.
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName, "--SaveServer:RequestsPerMinute=3");
        string token = RunningServer.NewToken();
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        for (int i = 0; i < 4; i++)
        {
            // Frees the previous response but keeps the newest, whose Retry-After header is read
            // after the loop.
            last?.Dispose();
            last = await server.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{RunningServer.NewUserId()}/save", token));
            statuses.Add(last.StatusCode);
        }
        using HttpResponseMessage health = await server.Client.GetAsync(new Uri(server.Root, "health"));

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], statuses);
        // The wait must be a whole number of seconds from 1 to 60, as the limit is counted per
        // minute. Zero would invite the client to try again at once.
        Assert.True(int.TryParse(last!.Headers.GetValues("Retry-After").Single(), out int seconds) && seconds is > 0 and <= 60);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        last.Dispose();
    }

    [Fact]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_its_own_rate()
    {
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName,
            "--SaveServer:RequestsPerMinute=2", "--SaveServer:KnownProxies=127.0.0.1");
        string token = RunningServer.NewToken();
        var statuses = new List<(string, HttpStatusCode)>();
        // Forwarded addresses are only header text here; nothing is sent to them.
        foreach (string client in new[] { "127.0.0.21", "127.0.0.21", "127.0.0.22", "127.0.0.21" })
        {
            using HttpRequestMessage request = RunningServer.Request(HttpMethod.Get, $"{RunningServer.NewUserId()}/save", token);
            request.Headers.Add("X-Forwarded-For", client);
            using HttpResponseMessage response = await server.Client.SendAsync(request);
            statuses.Add((client, response.StatusCode));
        }

        Assert.Equal([("127.0.0.21", HttpStatusCode.NotFound), ("127.0.0.21", HttpStatusCode.NotFound),
            ("127.0.0.22", HttpStatusCode.NotFound), ("127.0.0.21", HttpStatusCode.TooManyRequests)], statuses);
    }

    /// <summary>
    /// The limit is 2048 bytes. 1500 lies under it, 2049 is one byte over with a declared length,
    /// and 4096 comes with no length, so the server can only notice while it reads.
    /// </summary>
    [Theory]
    [InlineData(1500, true, HttpStatusCode.NoContent)]
    [InlineData(2049, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(4096, false, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_body_over_the_limit_is_refused_declared_or_streamed(int size, bool declared, HttpStatusCode expected)
    {
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName, "--SaveServer:MaxBodyBytes=2048");
        string prefix = "{\"json\":\"", suffix = "\",\"metadata\":{\"timestampUnix\":1,\"saveCount\":1}}";
        // Pads the save text so that the whole body is exactly size bytes. Prefix and suffix take
        // 9 and 47 characters, so size 1500 gets 1444 times x. The text is all ASCII, one byte per
        // character, and a size under 56 would make the repeat count negative and throw.
        byte[] body = Encoding.UTF8.GetBytes(prefix + new string('x', size - prefix.Length - suffix.Length) + suffix);
        HttpContent content = declared ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using HttpRequestMessage request = RunningServer.Request(HttpMethod.Post, $"{RunningServer.NewUserId()}/save", RunningServer.NewToken());
        request.Content = content;

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Log_lines_carry_the_user_as_a_short_hash_and_never_the_id_or_a_token()
    {
        // An operator who turns every log up to Debug still must not get the framework's request lines, which carry the path.
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName,
            "--Logging:LogLevel:Default=Debug", "--Logging:LogLevel:Microsoft.AspNetCore=Debug");
        // One id for all the requests, so one hash is expected in the log lines; both tokens are
        // searched for afterwards.
        string user = RunningServer.NewUserId(), token = RunningServer.NewToken(), stranger = RunningServer.NewToken();
        (HttpMethod Method, string Token, string? Body)[] requests =
        [
            (HttpMethod.Post, token, RunningServer.Body(1, 1)), (HttpMethod.Get, token, null), (HttpMethod.Post, token, "nonsense"),
            (HttpMethod.Get, stranger, null), (HttpMethod.Post, stranger, RunningServer.Body(2, 2)), (HttpMethod.Delete, token, null),
        ];
        // Covers accepted, malformed and forbidden requests. The statuses are not checked, as only
        // the log matters here. The request after the loop puts the token in the query string,
        // where logging the full address would reveal it.
        foreach ((HttpMethod method, string bearer, string? body) in requests)
        {
            using HttpResponseMessage _ = await server.Client.SendAsync(RunningServer.Request(method, $"{user}/save", bearer, body));
        }
        using HttpResponseMessage unauthorised = await server.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{user}/save?token={token}", null));

        string[] requestLines = server.Logs.Lines.Where(line => line.Contains("Pinegrove.SaveServer.Requests")).ToArray();
        // Six requests from the table and the one without a bearer token make seven lines, one per
        // request.
        Assert.Equal(requests.Length + 1, requestLines.Length);
        // The refused request without a token must carry the hash too, since the id is known from
        // its path.
        Assert.All(requestLines, line => Assert.Contains(SaveIdentity.LogHash(user), line));
        // The game's log shortens an id the same way, so a player's lines on both sides match.
        Assert.Equal("ba7816bf", SaveIdentity.LogHash("abc"));
        // Searches all captured lines and not just the request lines, as the framework's own
        // categories are turned up to Debug as well.
        Assert.All(server.Logs.Lines, line =>
        {
            Assert.DoesNotContain(user, line);
            Assert.DoesNotContain(token, line);
            Assert.DoesNotContain(stranger, line);
        });
    }

    [Fact]
    public async Task Health_answers_503_when_the_database_is_gone()
    {
        string file = Path.Combine(folder.FullName, "saves.db");
        // Mode=ReadWrite does not create a missing file, so it must exist before the server
        // starts. SQLite takes an empty file as an empty database.
        File.WriteAllBytes(file, []);
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName,
            $"--ConnectionStrings:Sqlite=Data Source={file};Mode=ReadWrite");
        // Pooled connections keep the file open. That would block the deletion on Windows, and
        // elsewhere let the server go on using the deleted file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // From here on opening fails, because ReadWrite will not make a new file. The default mode
        // would create an empty database instead.
        File.Delete(file);

        using HttpResponseMessage health = await server.Client.GetAsync(new Uri(server.Root, "health"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
    }

    /// <summary>
    /// The file is removed in the same way as in the health test, but here the three save
    /// operations are tried.
    /// </summary>
    [Fact]
    public async Task With_the_database_gone_every_request_answers_503_with_Retry_After_in_one_log_line_each()
    {
        string file = Path.Combine(folder.FullName, "saves.db");
        File.WriteAllBytes(file, []);
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName,
            $"--ConnectionStrings:Sqlite=Data Source={file};Mode=ReadWrite");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(file);
        string user = RunningServer.NewUserId(), token = RunningServer.NewToken();

        var answers = new List<(HttpStatusCode, string?)>();
        foreach ((HttpMethod method, string? body) in new[] { (HttpMethod.Get, null), (HttpMethod.Post, RunningServer.Body(1, 1)), (HttpMethod.Delete, (string?)null) })
        {
            using HttpResponseMessage response = await server.Client.SendAsync(RunningServer.Request(method, $"{user}/save", token, body));
            // Delta is set only when Retry-After is given in seconds. A missing header or a date
            // leaves null, which then fails the comparison with "10".
            answers.Add((response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, "10"), a));
        string[] lines = server.Logs.Lines.Where(l => l.Contains("Pinegrove.SaveServer.Requests", StringComparison.Ordinal)).ToArray();
        // One line for each of the three requests, so a failure must not be logged a second time
        // under this category.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Contains(": 503 in ", l));
        Assert.All(lines, l => Assert.Contains("the database does not answer", l));
        // Lines of a .NET stack trace begin with "   at ", so this proves that no exception was
        // logged with its trace, under any category.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_malformed_body_answers_400_and_is_told_in_the_one_request_line()
    {
        await using RunningServer server = await RunningServer.OnSqliteAsync(folder.FullName);
        // A raw socket is needed, because HttpClient does its own chunking and would not send a
        // broken chunk.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.Root.Host, server.Root.Port);
        await using var stream = socket.GetStream();
        // The first chunk is well formed, with size 5 and the five characters {"jso. Where the
        // next size should stand there is plain text, so the error appears only after the body has
        // begun.
        string request = $"POST /saves/{RunningServer.NewUserId()}/save HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {RunningServer.NewToken()}\r\n" +
            "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n5\r\n{\"jso\r\nnot a chunk size\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[512];
        // One read is enough, as only the first twelve characters of the answer are compared.
        int read = await stream.ReadAsync(buffer);

        Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, read));
        string line = Assert.Single(server.Logs.Lines, l => l.Contains("Pinegrove.SaveServer.Requests", StringComparison.Ordinal));
        Assert.Contains(": 400 in ", line);
        Assert.Contains("bad request body", line);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>Hides its length, so the body goes chunked with no Content-Length to check up front.</summary>
    sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent asks for the length only when the stream can seek. With false it reports
        /// none, and HttpClient falls back to chunked transfer.
        /// </summary>
        public override bool CanSeek => false;
    }
}
