// The test drives child processes and waits for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

namespace Pinegrove.Tests.Save;

/// <summary>
/// Runs the menu's exchanges one after another in a child process (power-ups, a lives refill and a life for a
/// video, skins for coins and for videos, hints, the free and the video gift, the daily's coins) and kills it
/// (SIGKILL) at a random moment: the next start finds exactly what the last shown exchange left, or what the one
/// under way was to leave. Nothing is ever paid without its goods, given without its price, or lost once shown.
/// </summary>
[Parallel]
public sealed class ExchangeKillTests : IDisposable
{
    private const int LANES = 4;
    private const int RUNS_PER_LANE = 8;

    private readonly ScratchFolder scratch = new("pinegrove-exchange-kill");

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Killing_the_game_during_exchanges_never_splits_one()
    {
        var lanes = Enumerable.Range(0, LANES).Select(lane => Task.Run(() => RunLane(lane))).ToArray();
        Task.WaitAll(lanes);
    }

    private void RunLane(int lane)
    {
        var folder = Path.Combine(scratch.Path, "lane" + lane);
        Directory.CreateDirectory(folder);
        var random = new Random(1807 + lane);
        string[]? allowed = null;
        for (var run = 0; run <= RUNS_PER_LANE; run++)
        {
            var seed = random.Next();
            var (start, shown, underway) = RunOnce(folder, seed, run == RUNS_PER_LANE ? 0 : random.Next(150, 900));
            if (allowed != null)
            {
                Assert.True(Array.IndexOf(allowed, start) >= 0,
                    $"lane {lane} run {run}: started with\n{start}\nbut the last exchange shown left\n{allowed[0]}" + (allowed.Length > 1 ? $"\nand the one under way was to leave\n{allowed[1]}" : string.Empty));
            }

            allowed = underway != null ? [shown, underway] : [shown];
        }
    }

    /// <summary>
    /// The state this start found, the last state an exchange showed before the kill, and what an exchange begun
    /// but not shown was to leave.
    /// </summary>
    private static (string start, string shown, string? underway) RunOnce(string folder, int seed, int killAfterMs)
    {
        string? start = null;
        string? shown = null;
        string? underway = null;
        var gate = new object();
        var started = new ManualResetEventSlim();
        var acked = new ManualResetEventSlim();
        string? error = null;
        using var process = GameHarness.Start(folder, "--exchanges", line =>
        {
            lock (gate)
            {
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    start = shown = line[6..];
                    started.Set();
                }
                else if (line.StartsWith("begin ", StringComparison.Ordinal))
                {
                    underway = line[(line.IndexOf(' ', 6) + 1)..];
                }
                else if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    // Each exchange leaves what it said it would.
                    if (line[4..] != underway)
                    {
                        error ??= $"an exchange was to leave\n{underway}\nbut showed\n{line[4..]}";
                    }

                    shown = line[4..];
                    underway = null;
                    acked.Set();
                }
                else if (line.StartsWith("error", StringComparison.Ordinal))
                {
                    error ??= line;
                }
            }
        }, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the exchanges did not start");
        // The random moment counts from the first exchange shown, so a slow start on a busy machine still ends in
        // a kill among the exchanges rather than before them.
        Assert.True(killAfterMs == 0 || acked.Wait(TimeSpan.FromSeconds(60)), "no exchange was made before the kill");
        Thread.Sleep(killAfterMs);
        GameHarness.Kill(process);
        lock (gate)
        {
            Assert.Null(error);
            return (start!, shown!, underway);
        }
    }
}
