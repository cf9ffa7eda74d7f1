// The test drives child processes and waits for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

namespace Pinegrove.Tests.Save;

/// <summary>
/// Runs the whole game in a child process, wins a level, takes the extra reward through the test video and kills
/// the game (SIGKILL) at a random moment on the way: the next start has every coin the game had promised, even
/// when the kill came while the coins were still flying to the counter.
/// </summary>
[Parallel]
public sealed class CoinKillTests : IDisposable
{
    private const int LANES = 4;
    private const int RUNS_PER_LANE = 4;

    private readonly ScratchFolder scratch = new("pinegrove-coin-kill");

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Killing_the_game_while_a_win_pays_never_loses_a_credited_coin()
    {
        var lanes = Enumerable.Range(0, LANES).Select(lane => Task.Run(() => RunLane(lane))).ToArray();
        Task.WaitAll(lanes);
    }

    private void RunLane(int lane)
    {
        var folder = Path.Combine(scratch.Path, "lane" + lane);
        Directory.CreateDirectory(folder);
        var random = new Random(2412 + lane);
        var acknowledged = -1;
        for (var run = 0; run < RUNS_PER_LANE; run++)
        {
            // Every other run waits for the win, so its kill lands in the flight, the video or after them.
            var afterWin = run % 2 == 1;
            var (coins, last) = RunOnce(folder, afterWin, random.Next(0, afterWin ? 1200 : 600));
            Assert.True(coins >= acknowledged, $"lane {lane} run {run}: started with {coins} coins, but {acknowledged} were owed");
            acknowledged = Math.Max(coins, last);
        }

        var (final, _) = RunOnce(folder, false, 0);
        Assert.True(final >= acknowledged, $"lane {lane}: ended with {final} coins, but {acknowledged} were owed");
    }

    /// <summary>The coins at this start, and the last balance the run said it owed before the kill.</summary>
    private static (int coins, int last) RunOnce(string folder, bool afterWin, int killAfterMs)
    {
        var coins = -1;
        var last = -1;
        var gate = new object();
        var started = new ManualResetEventSlim();
        var won = new ManualResetEventSlim();
        string? error = null;
        using var process = GameHarness.Start(folder, "--win", line =>
        {
            lock (gate)
            {
                if (line.StartsWith("coins ", StringComparison.Ordinal))
                {
                    coins = int.Parse(line.AsSpan(6));
                }
                else if (line == "play")
                {
                    started.Set();
                }
                else if (line.StartsWith("won ", StringComparison.Ordinal) || line.StartsWith("extra ", StringComparison.Ordinal))
                {
                    last = int.Parse(line.AsSpan(line.IndexOf(' ') + 1));
                    won.Set();
                }
                else if (line.StartsWith("error", StringComparison.Ordinal))
                {
                    error = line;
                }
            }
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the level did not open");
        if (afterWin)
        {
            Assert.True(won.Wait(TimeSpan.FromSeconds(60)), "the level was not won");
        }

        Thread.Sleep(killAfterMs);
        GameHarness.Kill(process);
        lock (gate)
        {
            Assert.Null(error);
            return (coins, last);
        }
    }
}
