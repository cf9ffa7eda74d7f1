// The test drives child processes and waits for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

namespace Pinegrove.Tests.Save;

/// <summary>
/// Runs the whole game in a child process, presses Play and kills it (SIGKILL) at a random moment of the
/// level: the next start shows exactly one life fewer. A kill in the menu, before Play, costs nothing.
/// </summary>
[Parallel]
public sealed class LivesKillTests : IDisposable
{
    private const int LANES = 4;
    private const int RUNS_PER_LANE = 5;

    private readonly ScratchFolder scratch = new("pinegrove-lives-kill");

    private string root => scratch.Path;

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Killing_the_game_during_a_level_started_from_the_menu_costs_exactly_one_life()
    {
        var lanes = Enumerable.Range(0, LANES).Select(lane => Task.Run(() => RunLane(lane))).ToArray();
        Task.WaitAll(lanes);
        Assert.All(lanes, l => Assert.True(l.Result > 0, "some runs killed a level in progress"));
    }

    private int RunLane(int lane)
    {
        var folder = Path.Combine(root, "lane" + lane);
        Directory.CreateDirectory(folder);
        var random = new Random(4321 + lane);
        var expected = 5;
        var killedLevels = 0;
        for (var run = 0; run < RUNS_PER_LANE; run++)
        {
            // Now and then the kill lands in the menu instead, right after a start that consumed a lock.
            var play = expected > 0 && random.NextDouble() < 0.75;
            var (lives, played) = RunOnce(folder, play, random);
            Assert.True(lives == expected, $"lane {lane} run {run}: the game started with {lives} lives, expected {expected}");
            if (played)
            {
                expected--;
                killedLevels++;
            }
        }

        var (last, _) = RunOnce(folder, play: false, random);
        Assert.Equal(expected, last);
        return killedLevels;
    }

    /// <summary>Lives shown in the menu at this start, and whether the level was open when the kill came.</summary>
    private static (int lives, bool played) RunOnce(string folder, bool play, Random random)
    {
        var lives = -1;
        var menu = new ManualResetEventSlim();
        var level = new ManualResetEventSlim();
        using var process = GameHarness.Start(folder, play ? "--play" : "--menu", line =>
        {
            if (line.StartsWith("menu ", StringComparison.Ordinal))
            {
                lives = int.Parse(line.AsSpan(5));
                menu.Set();
            }
            else if (line == "play")
            {
                level.Set();
            }
        });

        Assert.True(menu.Wait(TimeSpan.FromSeconds(30)), "the game did not reach the menu");
        if (play)
        {
            Assert.True(level.Wait(TimeSpan.FromSeconds(30)), "the level did not open");
        }

        Thread.Sleep(random.Next(0, 400));
        GameHarness.Kill(process);
        return (lives, play);
    }
}
