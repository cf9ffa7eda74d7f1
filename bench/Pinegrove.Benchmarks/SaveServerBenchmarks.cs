using BenchmarkDotNet.Attributes;
using Pinegrove.SaveServer.Tests;

namespace Pinegrove.Benchmarks;

/// <summary>
/// The save server on loopback: many clients uploading and downloading at once, each its own user, on the
/// embedded SQLite file and on a throwaway PostgreSQL cluster. One operation is one request; its mean's
/// inverse is the throughput.
/// </summary>
public class SaveServerBenchmarks
{
    /// <summary>
    /// Sets both the batch size and OperationsPerInvoke, so the reported time is for one request: a
    /// batch of 32 ms shows as 0.5 ms.
    /// </summary>
    const int Clients = 64;

    private BenchServer running = null!;
    private RunningServer server = null!;
    /// <summary>
    /// Paired with tokens by index: client 5 sends users[5] with tokens[5].
    /// </summary>
    private readonly string[] users = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewUserId()).ToArray();
    private readonly string[] tokens = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewToken()).ToArray();
    private int count;

    [Params("sqlite", "postgresql")]
    public string Store { get; set; } = "";

    [GlobalSetup]
    public async Task Setup()
    {
        running = await BenchServer.StartAsync(Store);
        server = running.Server;
        await Upload();
    }

    [GlobalCleanup]
    public async Task Cleanup() => await running.DisposeAsync();

    [Benchmark(OperationsPerInvoke = Clients)]
    public async Task Upload()
    {
        // Taken once before the requests fan out, so all 64 carry the same number and the counter
        // is never raised concurrently. Each batch gets a higher number than the last.
        int next = ++count;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Send(HttpMethod.Post, c, RunningServer.Body(next, next))));
    }

    [Benchmark(OperationsPerInvoke = Clients)]
    public Task Download() => Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Send(HttpMethod.Get, c, null)));

    private async Task Send(HttpMethod method, int client, string? body)
    {
        using HttpRequestMessage request = RunningServer.Request(method, $"{users[client]}/save", tokens[client], body);
        using HttpResponseMessage response = await server.Client.SendAsync(request);
        // Throws so that a quick error answer can't be timed as a completed request.
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} answered {(int)response.StatusCode}");
    }
}
