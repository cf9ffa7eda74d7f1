/*
 * Sends daily results and gallery requests from 64 concurrent clients to a running server, then
 * compares what the server reports with a tally kept in the test. The abstract class holds the
 * whole scenario, and its subclasses supply a started server on SQLite or PostgreSQL. Mismatches
 * seen by the clients are queued as text instead of asserted, so one bad answer does not hide the
 * others. Standings and play counts are read back once every client has finished, and the queue
 * must then be empty.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Pinegrove.SaveServer.Tests;

/// <summary>Many players at once sending daily results and browsing and playing the gallery: every request
/// answered, every play counted, and the final table exactly the order the results call for.</summary>
public abstract class CommunityLoadContract(ITestOutputHelper output)
{
    /// <summary>
    /// 64 clients with 4 results each send 256 results; three browsing requests after each add 768,
    /// for 1024 requests in all.
    /// </summary>
    const int Clients = 64, ResultsEach = 4;
    /// <summary>
    /// Three times and three pad counts allow just nine different results, so 64 clients are bound
    /// to tie and shared places get tested.
    /// </summary>
    static readonly double[] Times = [20, 25, 30];

    protected abstract Task<RunningServer> StartAsync();

    [Fact]
    public async Task Sixty_four_players_sending_results_and_browsing_lose_and_misrank_nothing()
    {
        await using RunningServer server = await StartAsync();
        DailyPlay play = await DailyPlay.FetchAsync(server, DailyPlay.Today);
        string[] levels = new string[3];
        for (int i = 0; i < levels.Length; i++)
        {
            (HttpStatusCode status, JsonObject? published) = await DailyPlay.SendAsync(server, HttpMethod.Post, "levels", RunningServer.NewToken(),
                GalleryLevels.Body(RunningServer.NewUserId(), GalleryLevels.Code(i), $"Load {i}"));
            Assert.Equal(HttpStatusCode.Created, status);
            levels[i] = (string)published!["id"]!;
        }
        string[] users = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewUserId()).ToArray();
        string[] tokens = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewToken()).ToArray();
        // Each client writes its own slot alone, so no lock is needed; the array is read by others
        // only after WhenAll. The counters in plays are shared between clients and need
        // Interlocked.
        var best = new (int Moves, double Seconds)[Clients];
        var plays = new int[levels.Length];
        var faults = new ConcurrentQueue<string>();
        int results = 0;

        long start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Seeding with the client number repeats the same choices on each run, though the
            // requests may still interleave differently.
            var random = new Random(c);
            best[c] = (int.MaxValue, double.MaxValue);
            for (int r = 0; r < ResultsEach; r++)
            {
                // The upper bound is exclusive, so this gives 0, 1 or 2 pads. With a shortest win
                // of 10 moves, the result has 10, 12 or 14.
                int pads = random.Next(0, 3);
                double seconds = Times[random.Next(Times.Length)];
                (HttpStatusCode status, JsonObject? answer) = await DailyPlay.SendAsync(server, HttpMethod.Post, $"daily/{play.Date}/results",
                    tokens[c], DailyPlay.Body(users[c], play.Win(pads), seconds));
                Interlocked.Increment(ref results);
                (int Moves, double Seconds) sent = (play.Shortest.Count + 2 * pads, seconds);
                // Tuples compare moves first and seconds second, which is the ranking order. The
                // starting value is the largest possible, so the first result always replaces it.
                if (sent.CompareTo(best[c]) < 0) best[c] = sent;
                // The answer must carry the client's best so far, not what was just sent: after 10
                // moves in 20 s, sending 12 in 25 s must still return 10 and 20.
                if (status != HttpStatusCode.OK || ((int)answer!["moves"]!, (double)answer["seconds"]!) != best[c])
                {
                    faults.Enqueue($"client {c} result {r}: {status} {answer}, best {best[c]}");
                }

                // Browsing between results: a page of the gallery, the day's table, a level played.
                string sort = new[] { "new", "plays", "hard" }[random.Next(3)];
                int level = random.Next(levels.Length);
                Interlocked.Increment(ref plays[level]);
                foreach ((HttpMethod method, string path, string? body) in new (HttpMethod, string, string?)[]
                {
                    (HttpMethod.Get, $"levels?sort={sort}", null),
                    (HttpMethod.Get, $"daily/{play.Date}/leaderboard", null),
                    (HttpMethod.Post, $"levels/{levels[level]}/plays", $"{{\"userId\":\"{users[c]}\"}}"),
                })
                {
                    (HttpStatusCode browsed, _) = await DailyPlay.SendAsync(server, method, path, tokens[c], body);
                    if (browsed != HttpStatusCode.OK) faults.Enqueue($"client {c} {method} {path}: {browsed}");
                }
            }
        })));
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);

        // The expected order: fewer moves, then less time; equal results share the place of the first.
        var ranked = best.Select((b, c) => (Client: c, b.Moves, b.Seconds)).OrderBy(b => b.Moves).ThenBy(b => b.Seconds).ToList();
        // One plus the number of strictly better results, so ties share a place and the next one
        // skips: 10@20, 10@20, 12@20 get places 1, 1, 3.
        int PlaceOf((int Moves, double Seconds) result) => 1 + ranked.Count(o => (o.Moves, o.Seconds).CompareTo(result) < 0);
        JsonObject table = (await DailyPlay.SendAsync(server, HttpMethod.Get, $"daily/{play.Date}/leaderboard", null, null)).Body!;
        Assert.Equal(Clients, (int?)table["players"]);
        // User ids are left out of the comparison because the order among ties depends on arrival,
        // which the test does not record.
        Assert.Equal(ranked.Take(10).Select(b => (PlaceOf((b.Moves, b.Seconds)), b.Moves, b.Seconds)),
            table["top"]!.AsArray().Select(r => ((int)r!["place"]!, (int)r["moves"]!, (double)r["seconds"]!)));
        for (int c = 0; c < Clients; c++)
        {
            JsonNode? you = (await DailyPlay.SendAsync(server, HttpMethod.Get, $"daily/{play.Date}/leaderboard?userId={users[c]}", tokens[c], null)).Body?["you"];
            int below = ranked.Count(o => (o.Moves, o.Seconds).CompareTo(best[c]) > 0);
            // Ties count as neither better nor worse, and integer division rounds down: with 32 of
            // the 63 others below, 3200 / 63 gives 50.
            var expected = (PlaceOf(best[c]), best[c].Moves, best[c].Seconds, 100 * below / (Clients - 1));
            var actual = ((int?)you?["place"], (int?)you?["moves"], (double?)you?["seconds"], (int?)you?["betterThan"]);
            if (actual != expected) faults.Enqueue($"client {c}: expected {expected}, got {actual}");
        }
        for (int i = 0; i < levels.Length; i++)
        {
            int? counted = (int?)(await DailyPlay.SendAsync(server, HttpMethod.Get, $"levels/{levels[i]}", null, null)).Body?["plays"];
            if (counted != plays[i]) faults.Enqueue($"level {i}: {plays[i]} plays sent, {counted} counted");
        }
        // Printed before the last assertion, so the figures appear even when faults fail the test.
        // Results are multiplied by 4 because each one brings three browsing requests with it.
        output.WriteLine($"{GetType().Name}: {results} results replayed and ranked with {Clients * ResultsEach * 3} browsing requests " +
            $"in {elapsed.TotalSeconds:0.00} s = {results / elapsed.TotalSeconds:0} results/s among {(results * 4) / elapsed.TotalSeconds:0} requests/s");
        Assert.Empty(faults);
    }
}

// In the PostgreSQL collection too, so the load runs never share the machine with each other.
[Collection(PostgresCollection.Name)]
public sealed class SqliteCommunityLoadTests(ITestOutputHelper output) : CommunityLoadContract(output), IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-community-load-");

    DirectoryInfo folder => folderScratch.Folder;

    protected override Task<RunningServer> StartAsync() => RunningServer.OnSqliteAsync(folder.FullName);

    /// <summary>
    /// Runs after the test method, whose await using has by then stopped the server that had its
    /// database in this folder.
    /// </summary>
    public void Dispose()
    {
        folderScratch.Dispose();
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresCommunityLoadTests(ThrowawayPostgres postgres, ITestOutputHelper output) : CommunityLoadContract(output)
{
    /// <summary>
    /// A schema of its own keeps rows from other tests out of the player count and the table.
    /// </summary>
    protected override async Task<RunningServer> StartAsync() => await RunningServer.OnPostgresAsync(await postgres.FreshSchemaAsync());
}
