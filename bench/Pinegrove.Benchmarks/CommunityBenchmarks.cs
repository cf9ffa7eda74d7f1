using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pinegrove.SaveServer.Community;
using Pinegrove.SaveServer.Tests;

namespace Pinegrove.Benchmarks;

/// <summary>What the save server spends checking what players send: one daily result replayed on the board
/// model, and one published level decoded, validated and solved.</summary>
[MemoryDiagnoser]
public class CommunityVerifyBenchmarks
{
    /// <summary>A typical day; its board is also published, beside the largest shipped level.</summary>
    private const string Date = "2026-12-24";

    private readonly BoardReferee referee = new();
    private readonly Dictionary<string, string> codes = new();
    private JsonElement drags;

    [GlobalSetup]
    public async Task Setup()
    {
        DailyInfo daily = await referee.DailyAsync(Date);
        codes["daily"] = daily.Code;
        codes["largest shipped"] = LevelCodec.Compress(BoardBenchmarks.LargestShipped());
        drags = JsonDocument.Parse(CommunityWins.Json(CommunityWins.Shortest(LevelCodec.Decompress(daily.Code).Level!))).RootElement;
    }

    [Benchmark]
    public ReplayVerdict ReplayResult() => referee.Replay(Date, drags, CancellationToken.None);

    [Benchmark]
    [Arguments("daily")]
    [Arguments("largest shipped")]
    public PublishVerdict ValidateAndSolveLevel(string level) => referee.Check(codes[level], BoardSolver.DEFAULT_STATE_CAP, CancellationToken.None);
}

/// <summary>
/// Daily results the save server verifies on loopback: 64 players each sending a winning result at once, each
/// replayed on the server's board and ranked, on the embedded SQLite file and on a throwaway PostgreSQL cluster.
/// One operation is one result; its mean's inverse is the results per second.
/// </summary>
public class CommunityServerBenchmarks
{
    private const int Clients = 64;

    private BenchServer running = null!;
    private RunningServer server = null!;
    private readonly string[] users = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewUserId()).ToArray();
    private readonly string[] tokens = Enumerable.Range(0, Clients).Select(_ => RunningServer.NewToken()).ToArray();
    private string path = "";
    private string drags = "";
    private double seconds;
    private double quickest;

    [Params("sqlite", "postgresql")]
    public string Store { get; set; } = "";

    [GlobalSetup]
    public async Task Setup()
    {
        running = await BenchServer.StartAsync(Store);
        server = running.Server;
        string date = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        string json = await server.Client.GetStringAsync(server.At("daily/" + date));
        LevelData level = LevelCodec.Decompress(JsonDocument.Parse(json).RootElement.GetProperty("code").GetString()).Level!;
        IReadOnlyList<BoardDrag> win = CommunityWins.Shortest(level);
        drags = CommunityWins.Json(win);
        // Each round a millisecond quicker than the last, so every result is better and written, never dropped.
        seconds = level.duration;
        quickest = win.Count * DailyEndpoints.SecondsPerDrag;
        path = server.At($"daily/{date}/results").ToString();
        await Results();
    }

    [GlobalCleanup]
    public async Task Cleanup() => await running.DisposeAsync();

    [Benchmark(OperationsPerInvoke = Clients)]
    public Task Results()
    {
        seconds = Math.Max(quickest, seconds - 0.001);
        return Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Send(c, seconds)));
    }

    private async Task Send(int client, double time)
    {
        string body = $"{{\"userId\":\"{users[client]}\",\"drags\":{drags},\"seconds\":{time.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";
        using HttpRequestMessage request = RunningServer.Request(HttpMethod.Post, path, tokens[client], body);
        using HttpResponseMessage response = await server.Client.SendAsync(request);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"a result answered {(int)response.StatusCode}");
    }
}

/// <summary>A board's shortest win as the game sends its drags.</summary>
internal static class CommunityWins
{
    public static IReadOnlyList<BoardDrag> Shortest(LevelData level) => BoardSolver.Solve(level).Moves.Select(m => m.ToDrag()).ToList();

    /// <summary>As the game writes them.</summary>
    public static string Json(IEnumerable<BoardDrag> drags) => BoardDragJson.WriteList(drags.ToList());
}
