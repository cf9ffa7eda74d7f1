using System.Diagnostics;

namespace Pinegrove.Tests.Drawing;

/// <summary>Runs the built desktop executable as a child process (raylib then owns that process's only GL thread).</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout, string? directory = null)
    {
        using var p = Process.Start(StartInfo(args, environment, directory)) ?? throw new InvalidOperationException("The desktop executable did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable did not finish within {timeout.TotalSeconds} s.");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the executable with its output read as it comes: <paramref name="seen"/> is set at the first output
    /// line holding <paramref name="marker"/>, and the error stream collects in <paramref name="errors"/>.
    /// </summary>
    public static Process StartWatched(ProcessStartInfo info, string marker, ManualResetEventSlim seen, System.Text.StringBuilder errors)
    {
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
            {
                seen.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>How to start the desktop executable (the built one, or a copy in the directory) with these arguments and environment, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?> environment, string? directory = null)
    {
        var dir = directory ?? AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Pinegrove.Desktop.exe" : "Pinegrove.Desktop");
        var arguments = args.ToList();
        var command = new List<string>();
        // A hidden screenshot run keeps its own clock, so it may wait for the CPU: the tests that run in this
        // process, one after another, are the suite's longest path and go first.
        var nice = OperatingSystem.IsLinux() && arguments.Contains("--screenshot") && !arguments.Contains("--visible") ? TestDisplay.FindOnPath("nice") : null;
        if (nice != null)
        {
            command.AddRange([nice, "-n", "10"]);
        }

        if (File.Exists(apphost))
        {
            command.Add(apphost);
        }
        else
        {
            command.AddRange(["dotnet", Path.Combine(dir, "Pinegrove.Desktop.dll")]);
        }

        var psi = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1).Concat(arguments))
        {
            psi.ArgumentList.Add(a);
        }

        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = dir;
        foreach (var (key, value) in environment)
        {
            if (value == null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }

        return psi;
    }
}
