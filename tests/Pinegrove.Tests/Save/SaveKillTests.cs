// The test drives child processes and waits for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

using System.Diagnostics;
using System.Text;

namespace Pinegrove.Tests.Save;

/// <summary>
/// Kills a process running the real save service at random moments while it writes ever higher counts:
/// the file always loads, whole, with a count at least as high as the last write the process acknowledged.
/// </summary>
[Parallel]
public sealed class SaveKillTests : IDisposable
{
    /// <summary>
    /// Each lane is one task with its own folder and one child process at a time, so lanes do not
    /// share a save. 8 lanes of 40 runs make 320 runs, of which more than 160 must have seen an
    /// acknowledgement.
    /// </summary>
    private const int LANES = 8;
    private const int RUNS_PER_LANE = 40;

    private readonly ScratchFolder scratch = new("pinegrove-save-kill");

    private string root => scratch.Path;

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void Killing_the_game_during_writes_never_loses_an_acknowledged_save()
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "Pinegrove.SaveHarness.dll");
        Assert.True(File.Exists(harness), "the harness is built with the tests: " + harness);
        // The harness is a dll and needs a host: the one the environment names, else this
        // process's own executable, else dotnet from the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";

        var lanes = Enumerable.Range(0, LANES).Select(lane => Task.Run(() => RunLane(dotnet, harness, lane, RUNS_PER_LANE, []))).ToArray();
        Task.WaitAll(lanes);
        var totals = lanes.Select(l => l.Result).ToArray();

        // Most runs got some writes done before they died, and the counts kept climbing across runs.
        Assert.True(totals.Sum(t => t.acknowledgedRuns) > LANES * RUNS_PER_LANE / 2, string.Join(", ", totals));
        Assert.All(totals, t => Assert.True(t.finalCount > 0));
    }

    [Fact]
    public void Killing_the_game_during_uploads_loses_nothing_and_the_cloud_copy_is_always_whole()
    {
        const int lanes = 2;
        const int runs = 15;
        var harness = Path.Combine(AppContext.BaseDirectory, "Pinegrove.SaveHarness.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";
        // Both lanes upload to this one server, which keeps their saves apart by the id in each
        // lane's preferences file.
        using var server = new Cloud.FakeSaveServer();

        var totals = Enumerable.Range(0, lanes)
            .Select(lane => Task.Run(() => RunLane(dotnet, harness, lane, runs, ["--cloud", server.Base])))
            .ToArray();
        Task.WaitAll(totals);

        Assert.All(totals, t => Assert.True(t.Result.finalCount > 0));
        Assert.True(server.Requests > lanes * runs, "uploads were in flight when the kills landed: " + server.Requests);
        for (var lane = 0; lane < lanes; lane++)
        {
            var prefs = File.ReadAllText(Path.Combine(root, "lane" + lane, Pinegrove.Engine.Preferences.FILE_NAME));
            var id = System.Text.Json.Nodes.JsonNode.Parse(prefs)![User.LocalIdKey]!.GetValue<string>();
            var stored = server.Stored(id, "save");
            Assert.NotNull(stored);
            // The stored response carries the save as text in its json member; that text goes
            // through the same parser as a file on disk, so the cloud copy must meet the same test
            // of wholeness.
            var copy = SaveFileText.Parse(Encoding.UTF8.GetBytes(CloudSaveResponse.Parse(stored).json!));
            Assert.True(copy.IsValid, copy.Reason);
        }
    }

    /// <summary>
    /// Runs follow one another in the same folder, so each child starts from what the killed one
    /// before it left. The second value returned is the highest count acknowledged, not the count
    /// in the file.
    /// </summary>
    private (int acknowledgedRuns, int finalCount) RunLane(string dotnet, string harness, int lane, int runs, string[] extraArgs)
    {
        var folder = Path.Combine(root, "lane" + lane);
        Directory.CreateDirectory(folder);
        // A fixed seed for each lane gives it its own repeatable series of delays, though where a
        // kill lands still depends on scheduling.
        var random = new Random(1234 + lane);
        var lastAcked = 0;
        var acknowledgedRuns = 0;
        for (var run = 0; run < runs; run++)
        {
            var (started, acked) = RunOnce(dotnet, harness, folder, random, extraArgs);
            // -1 means no start line was seen before the child died, which leaves nothing to
            // compare.
            if (started >= 0)
            {
                Assert.True(started >= lastAcked, $"lane {lane} run {run}: the game started from {started}, but {lastAcked} was acknowledged");
            }

            if (acked > 0)
            {
                acknowledgedRuns++;
            }

            // A run killed before any acknowledgement returns 0 and must not lower the floor:
            // after 120, a run with 0 keeps it at 120.
            lastAcked = Math.Max(lastAcked, acked);
            var count = CheckFile(folder, lane, run);
            // The file may be ahead, since a kill can fall between a write and its
            // acknowledgement: with 120 acknowledged, 121 passes and 119 fails.
            Assert.True(count >= lastAcked, $"lane {lane} run {run}: the file holds {count}, but {lastAcked} was acknowledged");
        }

        return (acknowledgedRuns, lastAcked);
    }

    private static (int started, int acked) RunOnce(string dotnet, string harness, string folder, Random random, string[] extraArgs)
    {
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(harness);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        foreach (var arg in extraArgs)
        {
            info.ArgumentList.Add(arg);
        }

        var started = -1;
        var acked = 0;
        var startSeen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        // Runs on another thread while this method waits or sleeps, hence the volatile access to
        // acked; null data marks the end of the stream.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            if (e.Data.StartsWith("start ", StringComparison.Ordinal))
            {
                // Stored before the event is signalled, so the count is in place once the wait
                // returns; 6 is the length of the prefix, so "start 17" gives 17.
                started = int.Parse(e.Data.AsSpan(6));
                startSeen.Set();
            }
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
            {
                var n = int.Parse(e.Data.AsSpan(4));
                if (n > Volatile.Read(ref acked))
                {
                    Volatile.Write(ref acked, n);
                }
            }
        };
        // Redirected errors must be read, even if dropped, or a child that fills the pipe would
        // block.
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Most kills land among the writes; some land while the service is still loading or recovering.
        if (random.NextDouble() < 0.8)
        {
            Assert.True(startSeen.Wait(TimeSpan.FromSeconds(20)), "the harness did not start");
            Thread.Sleep(random.Next(0, 40));
        }
        else
        {
            Thread.Sleep(random.Next(0, 250));
        }

        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        Assert.True(process.WaitForExit(20_000));
        // The wait with a timeout can return before the output handlers have finished; this one
        // waits for them too, so acknowledgements still in the pipe are counted.
        process.WaitForExit();
        return (started, Volatile.Read(ref acked));
    }

    /// <summary>The current file, when there is one, is always a whole file; the service loads it without repair.</summary>
    private static int CheckFile(string folder, int lane, int run)
    {
        var names = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
        // A marked copy would mean that the service took a file for damaged, in this run or an
        // earlier one.
        Assert.DoesNotContain(names, n => n!.Contains(DefaultSaveWrapper.CORRUPT_MARK, StringComparison.Ordinal));
        var current = Path.Combine(folder, "save.save");
        if (!File.Exists(current))
        {
            // No file counts as 0, which the caller accepts only while nothing has been
            // acknowledged.
            return 0;
        }

        var read = SaveFileText.Parse(File.ReadAllBytes(current));
        Assert.True(read.IsValid, $"lane {lane} run {run}: save.save is damaged: {read.Reason}");
        var file = read.ToSaveFile();
        return file.GetSaveObject<SimpleIntSave>(SaveHarness.Program.COUNT_KEY).Value;
    }
}
