/*
 * Puts a TCP relay between the server and the shared PostgreSQL cluster, so the database can
 * vanish for this one server while the cluster keeps running for other tests. The test first saves
 * through the relay, then stops it and checks the status, the Retry-After header and the log lines
 * of the requests that follow. Inside the relay, Accept pairs each incoming connection with an
 * outgoing one and starts two Pipe copies, one for each direction. Stop ends the accepting and
 * resets the connections collected so far.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pinegrove.SaveServer.Tests;

/// <summary>PostgreSQL going away under a running server: every request answers 503 with Retry-After, one line each.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresOutageTests(ThrowawayPostgres postgres)
{
    [Fact]
    public async Task With_PostgreSQL_unreachable_requests_answer_503_with_Retry_After_in_one_log_line_each()
    {
        var target = new Npgsql.NpgsqlConnectionStringBuilder(postgres.ConnectionString);
        // Declared before the server, so it is disposed after it and outlives the server's last
        // use of the database address.
        using var relay = new TcpRelay(target.Host!, target.Port);
        target.Host = "127.0.0.1";
        target.Port = relay.Port;
        // Seconds Npgsql waits for a connection, kept short so that requests made during the
        // outage fail quickly.
        target.Timeout = 3;
        await using RunningServer server = await RunningServer.OnPostgresAsync(target.ConnectionString);
        string user = RunningServer.NewUserId(), token = RunningServer.NewToken();
        // Shows that the path through the relay works, so the later 503 answers come from the cut
        // and not from a wrong address.
        using (HttpResponseMessage up = await server.Client.SendAsync(RunningServer.Request(HttpMethod.Post, $"{user}/save", token, RunningServer.Body(1, 1))))
        {
            Assert.Equal(HttpStatusCode.NoContent, up.StatusCode);
        }

        // The database's address stops answering, and the connections already open are cut.
        relay.Stop();
        var answers = new List<(HttpStatusCode, double?)>();
        foreach ((HttpMethod method, string? body) in new[] { (HttpMethod.Get, null), (HttpMethod.Post, RunningServer.Body(2, 2)), (HttpMethod.Get, (string?)null) })
        {
            using HttpResponseMessage response = await server.Client.SendAsync(RunningServer.Request(method, $"{user}/save", token, body));
            // Delta is null when the header is missing or holds a date, and null does not equal
            // the expected 10.
            answers.Add((response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds));
        }

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, (double?)10), a));
        // Taken before the second batch of requests, whose own 503 lines could otherwise enter the
        // count of three.
        string[] lines = server.Logs.Lines.Where(l => l.Contains("Pinegrove.SaveServer.Requests", StringComparison.Ordinal) && l.Contains(": 503 in ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Contains("the database does not answer", l));
        // Stack frames in .NET exception text begin this way, and the sink appends the exception
        // to its line, so a logged trace would be found here.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("   at ", StringComparison.Ordinal));

        // Names, the daily and the gallery say so too, with a reason to show.
        foreach ((HttpMethod method, string path, string? body) in new[]
        {
            (HttpMethod.Get, "levels", null), (HttpMethod.Put, $"players/{user}/name", "{\"name\":\"Ada 42\"}"),
            (HttpMethod.Get, $"daily/{DailyPlay.Today}/leaderboard", (string?)null),
        })
        {
            using HttpResponseMessage response = await server.Client.SendAsync(RunningServer.Request(method, server.At(path).ToString(), token, body));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, (double?)10), (response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds));
            Assert.Contains("\"error\":", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>Passes TCP connections on to an address until stopped; stopping cuts every open connection.</summary>
    sealed class TcpRelay : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; the real number is known only after Start,
        /// which the constructor calls before anyone can read Port.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Holds both ends of each relayed connection, filled by the accept loop and read by Stop,
        /// possibly on different threads.
        /// </summary>
        readonly ConcurrentBag<TcpClient> open = new();
        readonly CancellationTokenSource stop = new();

        public TcpRelay(string host, int port)
        {
            listener.Start();
            // Not awaited: the loop runs in the background until Stop cancels the token or closes
            // the listener.
            _ = Accept(host, port);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        async Task Accept(string host, int port)
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                var server = new TcpClient();
                // Both ends are recorded before the connect, so Stop can also cut a pair that is
                // still connecting.
                open.Add(client);
                open.Add(server);
                try
                {
                    await server.ConnectAsync(host, port, stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                    // A failed connect drops this one client; the loop goes on unless the token
                    // has been cancelled.
                    client.Dispose();
                    continue;
                }
                _ = Pipe(client.GetStream(), server.GetStream());
                _ = Pipe(server.GetStream(), client.GetStream());
            }
        }

        async Task Pipe(NetworkStream from, NetworkStream to)
        {
            try
            {
                await from.CopyToAsync(to, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }

        public void Stop()
        {
            stop.Cancel();
            listener.Stop();
            foreach (TcpClient client in open)
            {
                // Lingering for zero seconds makes the close a reset instead of an orderly end.
                // Stop runs twice, from the test and again from Dispose, and a client disposed the
                // first time has no socket left to set.
                if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
                client.Dispose();
            }
        }

        public void Dispose()
        {
            // Must come before the token source is disposed, because cancelling a disposed source
            // throws.
            Stop();
            stop.Dispose();
        }
    }
}
