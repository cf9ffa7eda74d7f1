/*
 * Runs the built server as a separate process on one SQLite file, kills it three times while 24
 * clients upload in loops, then starts it a fourth time and reads each save back. The upload loops
 * and the final check share two arrays, attempted and acknowledged, in which each client writes
 * just its own slot. StartAsync returns a ServerProcess only after /health has answered, so
 * uploads begin against a listening server. Within a round the order matters: kill, wait for the
 * loops to end, then start again.
 */
using System.Diagnostics;
using System.Net;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The server process killed outright while uploads pour in: after a restart on the same SQLite file
/// every client's copy is whole, and is the last upload it was told was stored or one it was still sending.</summary>
public sealed class ServerKillTests : IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-kill-");

    DirectoryInfo folder => folderScratch.Folder;

    public void Dispose() => folderScratch.Dispose();

    [Fact]
    public async Task A_killed_server_keeps_every_acknowledged_save_whole()
    {
        const int clients = 24;
        string[] users = Enumerable.Range(0, clients).Select(_ => RunningServer.NewUserId()).ToArray();
        string[] tokens = Enumerable.Range(0, clients).Select(_ => RunningServer.NewToken()).ToArray();
        // Acknowledged never passes attempted: one is set after a 204, the other before sending.
        // Both carry over between rounds, so upload numbers keep rising and each body identifies
        // its upload.
        int[] acknowledged = new int[clients], attempted = new int[clients];
        var random = new Random(7);

        for (int round = 0; round < 3; round++)
        {
            using ServerProcess server = await ServerProcess.StartAsync(folder.FullName);
            Task[] uploading = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                while (true)
                {
                    int count = attempted[c] + 1;
                    // Counted before sending, because the server may store an upload whose answer
                    // is lost in the kill.
                    attempted[c] = count;
                    try
                    {
                        using HttpResponseMessage response = await server.Client.SendAsync(
                            RunningServer.Request(HttpMethod.Post, $"{users[c]}/save", tokens[c], RunningServer.Body(count, count)));
                        // This exception is not caught below, so an unexpected status ends the
                        // loop and fails the test at Task.WhenAll.
                        if (response.StatusCode != HttpStatusCode.NoContent) throw new InvalidOperationException($"upload {count}: {response.StatusCode}");
                        acknowledged[c] = count;
                    }
                    catch (HttpRequestException)
                    {
                        // A connection broken by the kill is the normal way out of the loop.
                        return;
                    }
                }
            })).ToArray();
            // Waits 200 to 599 ms, so the kill falls at a different point of the traffic.
            await Task.Delay(200 + random.Next(400));
            server.Kill();
            // Old loops must end before the next round, or two loops could write the same client's
            // slot.
            await Task.WhenAll(uploading);
        }

        using ServerProcess restarted = await ServerProcess.StartAsync(folder.FullName);
        for (int c = 0; c < clients; c++)
        {
            using HttpResponseMessage kept = await restarted.Client.SendAsync(RunningServer.Request(HttpMethod.Get, $"{users[c]}/save", tokens[c]));
            string body = await kept.Content.ReadAsStringAsync();
            // If 41 was acknowledged and 42 was cut off, the range holds 41 and 42. It widens when
            // a later round acknowledges nothing: a failed 43 makes it 41 to 43.
            int[] candidates = Enumerable.Range(acknowledged[c], attempted[c] - acknowledged[c] + 1).ToArray();
            Assert.True(candidates.Any(n => body == RunningServer.Body(n, n)),
                $"client {c}: acknowledged {acknowledged[c]}, attempted {attempted[c]}, kept {(int)kept.StatusCode} {body}");
        }
        // Without this, a client with no acknowledged upload would prove nothing about keeping
        // one.
        Assert.True(acknowledged.All(n => n > 0), "a client never got an upload through");
    }

    /// <summary>The built server run as its own process, the way `dotnet run` runs it.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process process;

        public HttpClient Client { get; }

        ServerProcess(Process process, Uri saves)
        {
            this.process = process;
            Client = new HttpClient { BaseAddress = saves, Timeout = TimeSpan.FromSeconds(30) };
        }

        public static async Task<ServerProcess> StartAsync(string folder)
        {
            int port = ThrowawayPostgres.FreePort();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[]
            {
                typeof(SaveServerApp).Assembly.Location, $"--urls=http://127.0.0.1:{port}",
                $"--ConnectionStrings:Sqlite=Data Source={Path.Combine(folder, "saves.db")}", "--SaveServer:RequestsPerMinute=1000000",
                "--Logging:LogLevel:Default=Warning",
            })
            {
                start.ArgumentList.Add(arg);
            }
            var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            // Redirected pipes must be drained, or a full one would block the server.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The trailing slash makes "id/save" resolve to /saves/id/save; without it the last
            // segment would be replaced.
            var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/saves/"));
            for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(30); await Task.Delay(50))
            {
                // Reports a failed start at once with its exit code, not after the full 30 s.
                if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}");
                try
                {
                    using HttpResponseMessage health = await server.Client.GetAsync($"http://127.0.0.1:{port}/health");
                    if (health.IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException) { /* not listening yet */ }
            }
            server.Dispose();
            throw new TimeoutException("the server did not answer /health within 30 s");
        }

        /// <summary>SIGKILL: no shutdown, no flush, as a crash or a power cut of the process would.</summary>
        public void Kill()
        {
            process.Kill();
            // Returns only when the process is gone, so the next server does not share the
            // database file with it.
            process.WaitForExit();
        }

        public void Dispose()
        {
            Client.Dispose();
            // After a round's explicit Kill this is skipped. It must precede process.Dispose,
            // after which HasExited cannot be read.
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }
}
