/*
 * Loads the save server with many clients at once and then checks that each user's last save is
 * the one kept, byte for byte. The abstract class holds the load test, and its two subclasses
 * inherit it and supply only the server, one on SQLite and one on PostgreSQL. Worker tasks do not
 * assert; they queue a description of each wrong answer, and the test asserts at the end that the
 * queue is empty. The PostgreSQL class adds a test in which three servers share one fresh database
 * and must agree on saves and on who owns an id.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Pinegrove.SaveServer.Tests;

/// <summary>Many clients at once, each uploading rising saves, some killed mid-upload and sending again, some
/// with late duplicates of an older save: nothing may be lost, and nothing older may win.</summary>
public abstract class SaveLoadContract(ITestOutputHelper output)
{
    /// <summary>
    /// Together 10,000 uploads that must be acknowledged, besides the killed ones and the late
    /// duplicates.
    /// </summary>
    const int Clients = 200, Uploads = 50;

    protected abstract Task<RunningServer> StartAsync();

    [Fact]
    public async Task Two_hundred_clients_of_fifty_rising_uploads_lose_and_reorder_nothing()
    {
        await using RunningServer server = await StartAsync();
        // One connection per client, so the measured latency holds no wait for a pooled
        // connection.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = server.Saves };
        var faults = new ConcurrentQueue<string>();
        // Each task creates and fills only its own row, so the rows need no lock, unlike the
        // shared counters below.
        var latencies = new double[Clients][];
        int requests = 0, kills = 0, lateDuplicates = 0;
        string[] users = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewUserId()).ToArray();
        string[] tokens = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewToken()).ToArray();

        long start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Seeded with the client's number, so each run draws the same kills and duplicates;
            // only the timing differs.
            var random = new Random(c);
            latencies[c] = new double[Uploads];
            string path = $"{users[c]}/save";
            for (int count = 1; count <= Uploads; count++)
            {
                if (random.NextDouble() < 0.05)
                {
                    // Killed mid-upload: the save stayed queued, so the next run sends it again below.
                    using var kill = new CancellationTokenSource(TimeSpan.FromMilliseconds(random.Next(0, 3)));
                    try
                    {
                        using HttpResponseMessage _ = await client.SendAsync(Upload(path, tokens[c], count), kill.Token);
                    }
                    catch (OperationCanceledException) { }
                    // Counts the attempt whether or not the request finished before the 0 to 2 ms
                    // were over.
                    Interlocked.Increment(ref kills);
                    Interlocked.Increment(ref requests);
                }
                long sent = Stopwatch.GetTimestamp();
                // The killed copy may or may not have reached the database, and this one must be
                // acknowledged either way. Sending the same count again with the same content is
                // therefore no conflict.
                HttpStatusCode status = await Send(client, Upload(path, tokens[c], count));
                // Times only the upload that must succeed, not the killed try or the late
                // duplicate. Count 1 goes to index 0.
                latencies[c][count - 1] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                Interlocked.Increment(ref requests);
                if (status != HttpStatusCode.NoContent) faults.Enqueue($"client {c} upload {count}: {status}");
                // The first upload has no predecessor to repeat. After upload 7, for example,
                // count 6 may be sent again and must be answered with Conflict.
                if (count > 1 && random.NextDouble() < 0.1)
                {
                    // A late duplicate of the save before: it must never replace the newer one.
                    HttpStatusCode late = await Send(client, Upload(path, tokens[c], count - 1));
                    Interlocked.Increment(ref lateDuplicates);
                    Interlocked.Increment(ref requests);
                    if (late != HttpStatusCode.Conflict) faults.Enqueue($"client {c} late copy of {count - 1}: {late}");
                }
            }
        })));
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);

        for (int c = 0; c < Clients; c++)
        {
            using HttpResponseMessage kept = await client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{users[c]}/save", tokens[c]));
            string body = await kept.Content.ReadAsStringAsync();
            // Compares the whole text, so a save mixed from two uploads shows: count 50 has time
            // 1766500050, and both numbers stand in the save's text and in its metadata.
            if (body != RunningServer.Body(Uploads, Time(Uploads))) faults.Enqueue($"client {c} kept {(int)kept.StatusCode} {body}");
        }

        // With 10,000 sorted values the median is read at index 5000, p99 at index 9900 and the
        // maximum at index 9999.
        double[] sorted = latencies.SelectMany(l => l).Order().ToArray();
        output.WriteLine($"{GetType().Name}: {requests} requests ({Clients * Uploads} acknowledged uploads, {kills} killed, " +
            $"{lateDuplicates} late duplicates) in {elapsed.TotalSeconds:0.00} s = {requests / elapsed.TotalSeconds:0} requests/s; " +
            $"upload latency p50 {sorted[sorted.Length / 2]:0.0} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.0} ms, max {sorted[^1]:0.0} ms");
        // Comes after the summary is written, so the figures are there for a failed run too.
        Assert.Empty(faults);
        // Guards the test itself: without a kill and a late duplicate, an empty fault queue would
        // prove little.
        Assert.True(kills > 0 && lateDuplicates > 0, "the run killed no upload or sent no late duplicate");
    }

    /// <summary>
    /// Rises by one with the count, so within a client the save with the higher count is also the
    /// later one.
    /// </summary>
    static long Time(int count) => 1_766_500_000 + count;

    static HttpRequestMessage Upload(string path, string token, int count) =>
        RunningServer.Request(HttpMethod.Post, path, token, RunningServer.Body(count, Time(count)));

    static async Task<HttpStatusCode> Send(HttpClient client, HttpRequestMessage request)
    {
        // Disposing the response hands its connection back for the client's next request.
        using (request)
        using (HttpResponseMessage response = await client.SendAsync(request))
        {
            return response.StatusCode;
        }
    }
}

// In the PostgreSQL collection too, so the two load runs never share the machine with each other.
[Collection(PostgresCollection.Name)]
public sealed class SqliteLoadTests(ITestOutputHelper output) : SaveLoadContract(output), IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-load-");

    DirectoryInfo folder => folderScratch.Folder;

    protected override Task<RunningServer> StartAsync() => RunningServer.OnSqliteAsync(folder.FullName);

    public void Dispose()
    {
        folderScratch.Dispose();
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresLoadTests(ThrowawayPostgres postgres, ITestOutputHelper output) : SaveLoadContract(output)
{
    /// <summary>
    /// Uses the database named in the fixture's connection string; freshly drawn user ids keep this
    /// run's saves apart from those of other tests.
    /// </summary>
    protected override Task<RunningServer> StartAsync() => RunningServer.OnPostgresAsync(postgres.ConnectionString);

    [Fact]
    public async Task Instances_started_together_on_one_database_serve_as_one()
    {
        // A fresh database, so the instances race to create the tables as a new deployment's would.
        string database = "instances_" + Guid.NewGuid().ToString("N");
        // A database name cannot be sent as a query parameter, so it stands in the command text.
        // It is built just above from a fixed prefix and hex digits, and needs no quoting.
        await using (var admin = Npgsql.NpgsqlDataSource.Create(postgres.ConnectionString))
        await using (var create = admin.CreateCommand($"CREATE DATABASE {database}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        string shared = new Npgsql.NpgsqlConnectionStringBuilder(postgres.ConnectionString) { Database = database }.ToString();
        // All three starts are under way before any is awaited, so their set-up of the empty
        // database can overlap.
        RunningServer[] instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => RunningServer.OnPostgresAsync(shared)));
        try
        {
            const int clients = 20, uploads = 30;
            string[] users = Enumerable.Range(0, clients).Select(_ => RunningServer.NewUserId()).ToArray();
            string[] tokens = Enumerable.Range(0, clients).Select(_ => RunningServer.NewToken()).ToArray();
            var faults = new ConcurrentQueue<string>();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Each client waits for an answer before its next upload, so its counts rise
                // although the instance changes: client 4 sends uploads 1, 2 and 3 to instances 2,
                // 0 and 1.
                for (int count = 1; count <= uploads; count++)
                {
                    // Round robin, as a load balancer without sticky sessions sends them.
                    RunningServer instance = instances[(c + count) % instances.Length];
                    using HttpResponseMessage response = await instance.Client.SendAsync(
                        RunningServer.Request(HttpMethod.Post, $"{users[c]}/save", tokens[c], RunningServer.Body(count, count)));
                    if (response.StatusCode != HttpStatusCode.NoContent) faults.Enqueue($"client {c} upload {count}: {response.StatusCode}");
                }
                // A stranger tries the id on another instance than the one that bound it.
                using HttpResponseMessage stranger = await instances[c % instances.Length].Client.SendAsync(
                    RunningServer.Request(HttpMethod.Post, $"{users[c]}/save", RunningServer.NewToken(), RunningServer.Body(99, 99)));
                // Count 99 is above the last real upload, 30, so an old count cannot be the reason
                // for a refusal; only the foreign token can. The owner's first upload went to
                // instance (c + 1) % 3 and this one goes to c % 3, so the two always differ.
                if (stranger.StatusCode != HttpStatusCode.Forbidden) faults.Enqueue($"client {c} stranger: {stranger.StatusCode}");
            })));

            // Each instance is asked for all twenty saves, 60 reads in all, so one that answered
            // from an outdated state of its own would show up.
            foreach (RunningServer instance in instances)
            {
                for (int c = 0; c < clients; c++)
                {
                    using HttpResponseMessage kept = await instance.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{users[c]}/save", tokens[c]));
                    if (await kept.Content.ReadAsStringAsync() != RunningServer.Body(uploads, uploads)) faults.Enqueue($"client {c} kept {kept.StatusCode}");
                }
            }
            Assert.Empty(faults);
        }
        finally
        {
            // Also reached when the assertion fails, so no server is left running for the tests
            // that follow.
            foreach (RunningServer instance in instances) await instance.DisposeAsync();
        }
    }
}
