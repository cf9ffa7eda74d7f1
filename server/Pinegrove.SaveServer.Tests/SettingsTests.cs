/*
 * Starts the built server once per table row with one setting overridden, and expects it to exit
 * by itself with a given code and a single line on standard error. Rows may hold the placeholders
 * FILE and PORT, which the test fills in before building the command line. The last row differs
 * from the rest: its connection string can be read but nothing answers at the port, so the exit
 * code is 1.
 */
using System.Diagnostics;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The server process started with a setting it cannot use: one line naming it, exit code 2, nothing served.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-settings-");

    DirectoryInfo folder => folderScratch.Folder;

    public void Dispose() => folderScratch.Dispose();

    public static TheoryData<string, string, int, string> Settings => new()
    {
        // setting | value | exit code | the line names
        { "SaveServer:KnownProxies", "10.0.0.1,proxy.internal", 2, "setting SaveServer:KnownProxies: 'proxy.internal' is not an IP address" },
        { "SaveServer:DataDir", "FILE/saves", 2, "setting SaveServer:DataDir: the folder 'FILE/saves' cannot be made" },
        { "SaveServer:MaxBodyBytes", "1MB", 2, "setting SaveServer:MaxBodyBytes: '1MB' is not a whole number" },
        { "SaveServer:RequestsPerMinute", "0", 2, "setting SaveServer:RequestsPerMinute: '0' is not a whole number from 1" },
        { "SaveServer:JsonLogs", "yes", 2, "setting SaveServer:JsonLogs: 'yes' is not true or false" },
        { "SaveServer:BasePath", "saves", 2, "setting SaveServer:BasePath: 'saves' does not start with '/'" },
        { "ConnectionStrings:Postgres", "Host=127.0.0.1;Nonsense=1", 2, "setting ConnectionStrings:Postgres: not a connection string" },
        { "ConnectionStrings:Postgres", "Host=127.0.0.1;Port=PORT;Username=x;Timeout=3", 1, "the database does not answer" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task A_setting_that_cannot_be_used_is_named_in_one_line_and_the_server_exits(string setting, string value, int exitCode, string named)
    {
        // A path under a plain file can never be made a folder, not even by root.
        string file = Path.Combine(folder.FullName, "file");
        File.WriteAllText(file, "");
        // The table is static and cannot know this test's folder, so "FILE/saves" becomes a path
        // below the plain file just written. PORT becomes a port nobody listened on a moment ago.
        value = value.Replace("FILE", file).Replace("PORT", ThrowawayPostgres.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        named = named.Replace("FILE", file);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tested setting comes last because the last of two equal command-line keys wins; the
        // DataDir row relies on that to override the scratch folder.
        foreach (string arg in new[] { typeof(SaveServerApp).Assembly.Location, "--urls=http://127.0.0.1:0", $"--SaveServer:DataDir={folder.FullName}", $"--{setting}={value}" })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Both streams are read before waiting, since a full pipe would keep the server from
        // exiting.
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A server that accepts the bad value and keeps running ends here in a cancellation, which
        // fails the test.
        await process.WaitForExitAsync(timeout.Token);

        string[] lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exitCode == process.ExitCode, $"exit {process.ExitCode}, errors: {await errors} output: {await output}");
        // Comparing with a one-element list also checks that there is exactly one line. The prefix
        // is 22 characters long, and Math.Min keeps a shorter line from throwing.
        Assert.Equal(["Pinegrove.SaveServer: "], lines.Select(l => l[..Math.Min(l.Length, 22)]));
        Assert.Contains(named, lines[0]);
        Assert.Equal("", await output);
    }
}
