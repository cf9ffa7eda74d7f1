// The tests drive child processes and wait for them; there is no main loop to keep free here.
#pragma warning disable xUnit1031

using System.Diagnostics;
using System.Text;
using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;

namespace Pinegrove.Tests.Save;

/// <summary>A second game on a data folder in use: it says so in one line, touches nothing and exits 2; the first plays on.</summary>
[Parallel]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly ScratchFolder scratch = new("pinegrove-folder-lock");

    public DataFolderLockTests()
    {
        Directory.CreateDirectory(scratch.Path);
    }

    public void Dispose() => scratch.Dispose();

    /// <summary>The save harness writing ever higher counts; its output lines are collected as they come.</summary>
    private sealed class Harness : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Also the lock object for Output, so both builders are filled under one lock.
        /// </summary>
        private readonly StringBuilder errors = new();
        /// <summary>
        /// Written by the thread that reads the output and read by the test's thread, hence the
        /// Volatile calls. It starts at 0, so AckedPast(0) waits for the first count of 1 or more.
        /// </summary>
        private int acked;

        public Harness(string folder)
        {
            // The harness is a dll and needs a dotnet host to run it: the one named by the
            // environment, else the program running the tests, else dotnet from the path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The dll comes first because the host takes it as the program to run; what follows
            // goes to the harness. ArgumentList keeps a path with spaces as one argument.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pinegrove.SaveHarness.dll"), "--data-dir", folder })
            {
                info.ArgumentList.Add(a);
            }

            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                // "ack 12" sets the count to 12 and is kept out of Output. Data is null at the end
                // of the stream, which matches neither branch.
                if (e.Data?.StartsWith("ack ", StringComparison.Ordinal) == true)
                {
                    Volatile.Write(ref acked, int.Parse(e.Data.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (e.Data != null)
                {
                    lock (errors)
                    {
                        Output.AppendLine(e.Data);
                    }
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    // The null that ends the stream adds an empty line here, which Lines drops, so
                    // it does not count as an error line.
                    errors.AppendLine(e.Data);
                }
            };
            process.Start();
            // Reading can begin only once the process has started. Both streams are drained in the
            // background, so the child cannot block on a full pipe while the test waits.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public StringBuilder Output { get; } = new();

        public int Acked => Volatile.Read(ref acked);

        public Process Process => process;

        public string Errors
        {
            get
            {
                lock (errors)
                {
                    return errors.ToString();
                }
            }
        }

        /// <summary>True once a write past <paramref name="count"/> is on the disk.</summary>
        public bool AckedPast(int count, TimeSpan within)
        {
            var deadline = Stopwatch.StartNew();
            // The wait ends on a high enough count, on the time limit or when the child exits, so
            // a harness that was turned away fails at once rather than after a minute.
            while (Acked <= count && deadline.Elapsed < within && !process.HasExited)
            {
                Thread.Sleep(20);
            }

            // The count is read again, so an acknowledgement that came as the wait ended still
            // counts. It must be greater: AckedPast(20) needs 21.
            return Acked > count;
        }

        public void Dispose()
        {
            // Disposing a Process frees its handle but leaves the child running, and a running
            // harness would keep the folder's lock.
            if (!process.HasExited)
            {
                GameHarness.Kill(process);
            }

            process.Dispose();
        }
    }

    /// <summary>Every entry of the folder with its size, time and bytes (the held lock file, which cannot be opened, without them): any write shows.</summary>
    private static string Snapshot(string folder) => string.Join('\n', Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).Select(p =>
        $"{Path.GetFileName(p)} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks} " + (Path.GetFileName(p) == DataFolderLock.FILE_NAME ? string.Empty : Convert.ToHexString(File.ReadAllBytes(p)))));

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines are dropped,
    /// so the result can be compared with a list of exact messages.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A second game, the desktop one or the harness, on a folder whose lock another process holds.</summary>
    private static (int exitCode, string[] errorLines, string output, int processId) RunSecond(string kind, string folder)
    {
        if (kind == "desktop")
        {
            // The screenshot is aimed into the locked folder itself, so a game that got as far as
            // drawing would add shot.png and change the snapshot.
            var result = DesktopProcess.Run(["--data-dir", folder, "--skip-loading-wait", "--frames", "30", "--screenshot", Path.Combine(folder, "shot.png")], new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() }, TimeSpan.FromSeconds(60));
            // The process id is 0 because the desktop run does not report one here; the test that
            // looks for files by id uses the harness.
            return (result.ExitCode, Lines(result.StdErr), result.StdOut, 0);
        }

        using var second = new Harness(folder);
        Assert.True(second.Process.WaitForExit(60_000), "the second harness did not exit");
        // The wait with a time limit can return before the last output lines have been handled.
        // The one without a limit also waits for the end of both streams, so Errors and Output are
        // complete when read.
        second.Process.WaitForExit();
        return (second.Process.ExitCode, Lines(second.Errors), second.Output.ToString(), second.Process.Id);
    }

    [Fact]
    public void A_second_harness_on_a_locked_folder_names_it_in_one_line_writes_nothing_and_exits_2() => SecondGameIsTurnedAway("harness");

    [DisplayFact]
    public void A_second_desktop_game_on_a_locked_folder_names_it_in_one_line_shows_and_writes_nothing_and_exits_2() => SecondGameIsTurnedAway("desktop");

    private void SecondGameIsTurnedAway(string kind)
    {
        // The data folder of a game that has played: its save, the previous one and its preferences.
        using (var first = new Harness(scratch.Path))
        {
            // More than 20 writes leave a real save behind; the end of the block then kills this
            // game and frees the lock.
            Assert.True(first.AckedPast(20, TimeSpan.FromSeconds(60)), "the first game did not save:\n" + first.Errors);
        }

        // The test holds the lock itself instead of a running game, so nothing else writes to the
        // folder and the two snapshots can be compared byte for byte.
        using var held = DataFolderLock.TryAcquire(scratch.Path, out _, out _);
        Assert.NotNull(held);
        var before = Snapshot(scratch.Path);

        var (exitCode, errorLines, output, _) = RunSecond(kind, scratch.Path);

        Assert.Equal(2, exitCode);
        // The whole list is compared, so an extra line, such as a stack trace, fails as well as a
        // wrong message.
        Assert.Equal([DataFolderLock.HeldMessage(scratch.Path)], errorLines);
        Assert.Equal(string.Empty, output.Trim());
        Assert.Equal(before, Snapshot(scratch.Path));
    }

    [Fact]
    public void The_first_game_plays_on_while_a_second_is_turned_away_and_a_killed_one_leaves_no_lock()
    {
        // Here a live game holds the lock and keeps saving, so the folder changes all the time and
        // a snapshot could not be compared.
        using var first = new Harness(scratch.Path);
        Assert.True(first.AckedPast(5, TimeSpan.FromSeconds(60)), "the first game did not save:\n" + first.Errors);

        var (exitCode, errorLines, _, secondId) = RunSecond("harness", scratch.Path);
        Assert.Equal(2, exitCode);
        Assert.Equal([DataFolderLock.HeldMessage(scratch.Path)], errorLines);
        // Looks for leftovers by process id: for id 4321, a file name containing ".4321-" would be
        // one the second game had made.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(scratch.Path), f => Path.GetFileName(f).Contains("." + secondId + "-", StringComparison.Ordinal));

        // The first saves on after the second has gone, its save whole.
        var seen = first.Acked;
        Assert.True(first.AckedPast(seen + 5, TimeSpan.FromSeconds(30)), "the first game stopped saving:\n" + first.Errors);
        Assert.True(SaveFileText.Parse(File.ReadAllBytes(Path.Combine(scratch.Path, "save.save"))).IsValid);

        // Killed as a crash would be: the system drops the lock with the process.
        GameHarness.Kill(first.Process);
        using var next = new Harness(scratch.Path);
        // Any first write will do: it shows that the lock was free again and the save left by the
        // kill could be used.
        Assert.True(next.AckedPast(0, TimeSpan.FromSeconds(60)), "a game after the killed one could not start:\n" + next.Errors);
        // Lines with "ack" are not kept in Output, so "start" has to open the first other line the
        // new game prints.
        Assert.StartsWith("start ", next.Output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_lock_is_the_systems_own_one_per_folder_and_a_file_in_place_of_the_folder_is_no_lock()
    {
        // This folder lies inside the locked one, so getting its lock below shows that a lock does
        // not reach into subfolders.
        var other = Path.Combine(scratch.Path, "other");
        Directory.CreateDirectory(other);
        using (var held = DataFolderLock.TryAcquire(scratch.Path, out var heldElsewhere, out var problem))
        {
            Assert.NotNull(held);
            Assert.False(heldElsewhere);
            Assert.Null(problem);

            // A lock in use gives null, heldElsewhere true and no problem, even when the holder is
            // this same process.
            Assert.Null(DataFolderLock.TryAcquire(scratch.Path, out heldElsewhere, out problem));
            Assert.True(heldElsewhere);
            Assert.Null(problem);

            using var second = DataFolderLock.TryAcquire(other, out heldElsewhere, out _);
            Assert.NotNull(second);
        }

        // The block above has disposed its lock, so getting it again shows that disposal frees it
        // and that the lock file is no obstacle.
        using (var again = DataFolderLock.TryAcquire(scratch.Path, out _, out _))
        {
            Assert.NotNull(again);
        }

        var file = Path.Combine(scratch.Path, "a-file");
        File.WriteAllText(file, "x");
        // The other way to get null: nobody holds a lock, so heldElsewhere is false and the
        // problem says why it failed.
        Assert.Null(DataFolderLock.TryAcquire(file, out var fileHeld, out var fileProblem));
        Assert.False(fileHeld);
        Assert.NotNull(fileProblem);
    }
}
