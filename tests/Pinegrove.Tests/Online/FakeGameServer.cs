/*
 * Serves the game's HTTP requests from a loopback listener and keeps a record of them for the
 * tests. Answer reads and records a request, then lets Down, a scripted prefix or Route decide the
 * outcome, in that order; Reply writes it out. Requests run on worker tasks while the test thread
 * changes the setup, so the record and the scripts are concurrent collections and Down is
 * volatile. Levels and likes are plain collections that the routes touch only while holding the
 * lock on Levels.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Pinegrove.Tests.Online;

/// <summary>A scripted answer for one route: its status and body, after an optional wait.</summary>
public sealed record Scripted(int Status, string Body, TimeSpan Delay = default);

/// <summary>
/// The save server's daily and gallery routes on 127.0.0.1, answering as the shared contract says: names, daily
/// results (the ranking figures come from <see cref="Standing"/>), the table, and a gallery of published levels
/// with plays and likes once per player. A route can be given a scripted answer instead; <see cref="Down"/> makes
/// every request fail as an unreachable server does.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    private readonly LoopbackListener listener;
    /// <summary>
    /// Kept in order of arrival, which lets tests tell a first attempt from a later one.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string Path, string Body, string? Authorization)> seen = new();
    private readonly ConcurrentDictionary<string, Scripted> scripted = new();
    /// <summary>
    /// Pairs of level id and user id. Touched only under the lock on Levels, so that a like and its
    /// count change together.
    /// </summary>
    private readonly HashSet<(string, string)> likes = new();

    public FakeGameServer()
    {
        // Each request gets its own task, so one that waits on a delay does not hold up the
        // others.
        listener = new LoopbackListener(ctx => _ = Task.Run(() => Answer(ctx)));
    }

    /// <summary>The address the game is given, as for cloud saves: the routes sit beside "saves".</summary>
    public string Base => listener.Root + "saves";

    /// <summary>Every request goes unanswered for longer than the game waits, as from a server that is not there.</summary>
    public volatile bool Down;

    /// <summary>The figures a daily result is answered with (the moves are the drags counted).</summary>
    public (int Best, int Place, int Players, int BetterThan) Standing = (7, 12, 33, 64);

    /// <summary>The gallery's levels, newest first.</summary>
    public List<(string Id, string Title, string Author, string Code, int Shortest, int Plays, int Likes)> Levels { get; } = new();

    public IReadOnlyCollection<(string Method, string Path, string Body, string? Authorization)> Seen => seen;

    /// <summary>
    /// Evaluated anew at each enumeration, so a result that is kept also sees requests arriving
    /// later. The recorded path starts with a slash and includes the query.
    /// </summary>
    public IEnumerable<(string Method, string Path, string Body, string? Authorization)> Requests(string method, string pathStart) =>
        seen.Where(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>Answers requests whose path starts with <paramref name="pathStart"/> with this from now on.</summary>
    public void Script(string pathStart, Scripted answer) => scripted[pathStart] = answer;

    /// <summary>
    /// Removing a prefix that was not scripted does nothing. Afterwards the route's own answer
    /// applies again.
    /// </summary>
    public void Unscript(string pathStart) => scripted.TryRemove(pathStart, out _);

    /// <summary>
    /// Handles one request from reading to closing. The order matters: recording comes first, so
    /// tests can count attempts that then fail.
    /// </summary>
    private async Task Answer(HttpListenerContext ctx)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        try
        {
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var path = request.Url!.AbsolutePath;
            // The path and query are stored together here, while the scripts and routes below see
            // the path alone.
            seen.Enqueue((request.HttpMethod, path + request.Url.Query, body, request.Headers["Authorization"]));
            if (Down)
            {
                // Longer than the game waits: to it, the server is not there.
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                // Drops the connection without sending an answer.
                response.Abort();
                return;
            }

            // Enumerating while a test adds or removes scripts is allowed. The dictionary has no
            // fixed order, so prefixes that overlap should not be scripted together.
            foreach (var (start, answer) in scripted)
            {
                if (path.StartsWith(start, StringComparison.Ordinal))
                {
                    // The record's default delay is zero, which skips the wait.
                    if (answer.Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(answer.Delay);
                    }

                    Reply(response, answer.Status, answer.Body);
                    return;
                }
            }

            // Trimming the outer slashes avoids empty segments: "/levels/abc/plays" becomes
            // "levels", "abc", "plays".
            var (status, text) = Route(request.HttpMethod, path.Trim('/').Split('/'), request.QueryString, body);
            Reply(response, status, text);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
        }
    }

    /// <summary>
    /// Chooses by method and exact number of segments, so "levels" alone never catches "levels"
    /// with an id. What no case matches falls out of the switch to the 404 at the end.
    /// </summary>
    private (int, string) Route(string method, string[] parts, System.Collections.Specialized.NameValueCollection query, string body)
    {
        switch (method, parts)
        {
            case ("PUT", ["players", _, "name"]):
                // Echoes the name back as accepted, without storing it.
                return (200, new JsonObject { ["name"] = JsonNode.Parse(body)!["name"]!.GetValue<string>() }.ToJsonString());
            case ("POST", ["daily", _, "results"]):
            {
                // The moves are counted from the drags sent; the game does not state them itself.
                var moves = JsonNode.Parse(body)!["drags"]!.AsArray().Count;
                var seconds = JsonNode.Parse(body)!["seconds"]!.GetValue<double>();
                // Invariant formatting keeps 12.5 from becoming "12,5" under some cultures, which
                // would break the JSON.
                return (200, $"{{\"moves\": {moves}, \"seconds\": {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"best\": {Standing.Best}, \"place\": {Standing.Place}, \"players\": {Standing.Players}, \"betterThan\": {Standing.BetterThan}}}");
            }

            case ("GET", ["daily", var date, "leaderboard"]):
                // The same two players whatever was posted before; only the date is taken from the
                // request.
                return (200, $"{{\"date\": \"{date}\", \"players\": 2, \"top\": [{{\"place\": 1, \"name\": \"Ada 42\", \"moves\": 7, \"seconds\": 30.2}}, {{\"place\": 2, \"name\": \"Player0001\", \"moves\": 9, \"seconds\": 41.5}}], \"you\": {{\"place\": 2, \"moves\": 9, \"seconds\": 41.5, \"betterThan\": 0}}}}");
            case ("GET", ["levels"]):
            {
                var page = int.Parse(query["page"] ?? "1", System.Globalization.CultureInfo.InvariantCulture);
                var items = new JsonArray();
                lock (Levels)
                {
                    // Twenty to a page: page 2 skips 20 and gives the 21st to the 40th. A page
                    // past the end gives an empty list.
                    foreach (var l in Levels.Skip((page - 1) * 20).Take(20))
                    {
                        items.Add(Item(l, withCode: false));
                    }

                    // The sort is echoed but not applied. Pages are rounded up: 20 levels give 39
                    // / 20 = 1, 21 give 40 / 20 = 2, and none still gives 1.
                    return (200, new JsonObject { ["sort"] = query["sort"] ?? "new", ["page"] = page, ["pages"] = Math.Max(1, (Levels.Count + 19) / 20), ["levels"] = items }.ToJsonString());
                }
            }

            case ("GET", ["levels", var id]):
                lock (Levels)
                {
                    var found = Levels.FindIndex(l => l.Id == id);
                    // The level's code is sent only here; the list leaves it out.
                    return found < 0 ? (404, "{\"error\": \"No such level.\"}") : (200, Item(Levels[found], withCode: true).ToJsonString());
                }

            case ("POST", ["levels", var id, "plays"]):
                lock (Levels)
                {
                    var i = Levels.FindIndex(l => l.Id == id);
                    if (i < 0)
                    {
                        return (404, "{\"error\": \"No such level.\"}");
                    }

                    // The entries are value tuples, so a changed copy has to be stored back at its
                    // index.
                    Levels[i] = Levels[i] with { Plays = Levels[i].Plays + 1 };
                    return (200, $"{{\"plays\": {Levels[i].Plays}}}");
                }

            case ("POST", ["levels", var id, "likes"]):
                lock (Levels)
                {
                    var user = JsonNode.Parse(body)!["userId"]!.GetValue<string>();
                    var i = Levels.FindIndex(l => l.Id == id);
                    if (i < 0)
                    {
                        return (404, "{\"error\": \"No such level.\"}");
                    }

                    // Add returns false for a pair already present, so a second like gets 409 and
                    // the count stays. The level is looked up before this, so an unknown id leaves
                    // no pair behind.
                    if (!likes.Add((id, user)))
                    {
                        return (409, "{\"error\": \"You already like this level.\"}");
                    }

                    Levels[i] = Levels[i] with { Likes = Levels[i].Likes + 1 };
                    return (200, $"{{\"likes\": {Levels[i].Likes}}}");
                }

            case ("POST", ["levels"]):
                // A fixed answer: the published level is not added to Levels, so a test that wants
                // it listed adds it there.
                return (201, "{\"id\": \"ABCDEFGHJKMN\", \"shortest\": 5, \"branching\": 3.2}");
        }

        return (404, "{\"error\": \"Not found.\"}");
    }

    /// <summary>
    /// Builds the JSON for one level; the branching figure and the publishing time are the same for
    /// all.
    /// </summary>
    private static JsonObject Item((string Id, string Title, string Author, string Code, int Shortest, int Plays, int Likes) l, bool withCode)
    {
        var o = new JsonObject
        {
            ["id"] = l.Id, ["title"] = l.Title, ["author"] = l.Author, ["shortest"] = l.Shortest, ["branching"] = 2.5,
            ["plays"] = l.Plays, ["likes"] = l.Likes, ["published"] = "2027-01-04T09:00:00Z",
        };
        if (withCode)
        {
            o["code"] = l.Code;
        }

        return o;
    }

    /// <summary>
    /// Status and headers are set before the body is written, because the first write sends them.
    /// </summary>
    private static void Reply(HttpListenerResponse response, int status, string body)
    {
        response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        response.ContentType = "application/json";
        // The length is that of the encoded bytes, not of the characters: "é" is one character but
        // two bytes in UTF-8.
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose() => listener.Dispose();
}
