/*
 * Launches the built save server as a child process, so tests can check the client against the
 * real protocol. The constructor finds the build, picks a port, starts the process and returns
 * once the health address answers OK, so Base is usable straight away. Dispose ends the process
 * and then its data folder.
 */
using System.Diagnostics;
using System.Net;

namespace Pinegrove.Tests.Cloud;

/// <summary>
/// The save server of server/ as its README starts it, in a process of its own on a free loopback port with a
/// SQLite file in a scratch folder.
/// </summary>
public sealed class RealSaveServer : IDisposable
{
    private readonly Process process;
    private readonly ScratchFolder data = new("pinegrove-real-server");

    public RealSaveServer()
    {
        // Five levels up from tests/Pinegrove.Tests/bin/Debug/net10.0 is the repository root. The
        // parent folder's name, here Debug, selects the server build of the same configuration.
        var dll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "server", "Pinegrove.SaveServer", "bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "Pinegrove.SaveServer.dll");
        Assert.True(File.Exists(dll), "the save server is built with the tests: " + dll);
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port must be released before the child process can bind it.
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        Directory.CreateDirectory(data.Path);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--urls", Root, "--SaveServer:DataDir", data.Path, "--SaveServer:RequestsPerMinute", "100000" })
        {
            info.ArgumentList.Add(arg);
        }

        process = Process.Start(info)!;
        // The empty handlers keep both pipes drained; a full pipe would block the server on its
        // next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var client = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (client.GetAsync(Root + "health").Result.StatusCode == HttpStatusCode.OK)
                {
                    break;
                }
            }
            catch (AggregateException)
            {
            }

            // A refused connection is caught above and tried again after 100 ms. The wait fails
            // after 30 seconds, or sooner if the process has exited.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited, "the save server did not start");
            Thread.Sleep(100);
        }
    }

    public string Root { get; }

    public string Base => Root + "saves";

    public void Dispose()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            // The process should be gone before its data folder is disposed, as it holds files
            // there.
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
        data.Dispose();
    }
}
