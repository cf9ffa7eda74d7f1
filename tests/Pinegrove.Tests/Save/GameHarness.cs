using System.Diagnostics;

namespace Pinegrove.Tests.Save;

/// <summary>The save harness in its whole-game modes ("--menu", "--play", "--win", "--exchanges"), run as a child process to be killed.</summary>
internal static class GameHarness
{
    /// <summary>Starts the game on <paramref name="folder"/>; every line it prints goes to <paramref name="onLine"/>.</summary>
    public static Process Start(string folder, string mode, Action<string> onLine, string? argument = null)
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "Pinegrove.SaveHarness.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { harness, "--data-dir", folder, mode })
        {
            info.ArgumentList.Add(a);
        }

        if (argument != null)
        {
            info.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => onLine(e.Data ?? string.Empty);
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>SIGKILL, as a crash or the system would, and wait for the process to be gone.</summary>
    public static void Kill(Process process)
    {
        process.Kill(entireProcessTree: true);
        Assert.True(process.WaitForExit(20_000));
        process.WaitForExit();
    }
}
