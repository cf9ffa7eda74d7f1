using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pinegrove.SaveServer.Tests;

/// <summary>A PostgreSQL cluster of its own in a temporary folder, on a free loopback port, stopped and removed
/// on dispose. PINEGROVE_TEST_POSTGRES, when set, names a database to use instead. Throws with the reason
/// when PostgreSQL is missing or will not start: these tests are never skipped.</summary>
public sealed class ThrowawayPostgres : IDisposable
{
    const string UserVariable = "PINEGROVE_TEST_POSTGRES";
    /// <summary>
    /// Null when the caller supplied a database; Dispose then leaves that database alone.
    /// </summary>
    readonly string? folder;
    readonly string? pgCtl;
    readonly string? runAs;

    public string ConnectionString { get; }

    public ThrowawayPostgres()
    {
        // An empty variable counts as unset, so a cluster is still created.
        if (Environment.GetEnvironmentVariable(UserVariable) is { Length: > 0 } given)
        {
            ConnectionString = given;
            return;
        }
        string bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: no initdb under /usr/lib/postgresql/*/bin or on PATH. " +
            $"Install it (apt-get install -y postgresql) or set {UserVariable} to a connection string.");
        pgCtl = Path.Combine(bin, "pg_ctl");
        // PostgreSQL refuses to run as root; as root, run it as its own user.
        runAs = Environment.IsPrivilegedProcess ? EnsureServiceUser() : null;
        folder = Directory.CreateTempSubdirectory("pinegrove-pg-").FullName;
        string data = Path.Combine(folder, "data");
        // A constructor that throws hands the caller nothing to dispose, so the catch block has to
        // clean up a half-made cluster itself.
        try
        {
            // The temporary folder belongs to root and is closed to others, so the service user
            // must own it before initdb writes there.
            if (runAs is not null) Run("chown", [runAs, folder], null);
            // "trust" asks for no password, which is why the connection string has none. Skipping
            // the sync saves time on data that is thrown away.
            Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"], runAs);
            int port = FreePort();
            // With -w, pg_ctl returns only once the server accepts connections. Its 60 s limit
            // stays below the 90 s in Run, so pg_ctl reports a slow start itself before Run kills
            // it. The 200 connections leave room for three full pools of 64, or 192.
            Run(pgCtl, ["-D", data, "-w", "-t", "60", "-l", Path.Combine(folder, "log"),
                "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=200", "start"], runAs);
            ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=64";
        }
        catch (Exception e)
        {
            string log = Path.Combine(folder, "log");
            // Read before Dispose, which deletes the log along with the folder.
            string tail = File.Exists(log) ? File.ReadAllText(log) : "";
            Dispose();
            throw new InvalidOperationException($"PostgreSQL did not start: {e.Message}\n{tail}", e);
        }
    }

    /// <summary>A connection string whose tables live in a new schema of their own, apart from every other test's.</summary>
    public async Task<string> FreshSchemaAsync()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await create.ExecuteNonQueryAsync();
        return ConnectionString + ";Search Path=" + schema;
    }

    public void Dispose()
    {
        if (folder is null) return;
        string data = Path.Combine(folder, "data");
        // Without a pid file, for example when initdb failed, there is no server to stop.
        if (pgCtl is not null && File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            // Immediate mode skips the closing checkpoint, as the data is not kept; -w waits for
            // the stop so the folder is not deleted under a running server.
            try { Run(pgCtl, ["-D", data, "-m", "immediate", "-w", "stop"], runAs); }
            catch (InvalidOperationException) { /* already gone */ }
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a temporary folder; the system cleans it */ }
    }

    static string? FindBinaries()
    {
        const string debianRoot = "/usr/lib/postgresql";
        if (Directory.Exists(debianRoot))
        {
            // Versions are compared as numbers, since as text "9" would sort above "16". A folder
            // name that is not a whole number, such as "9.6", counts as 0 and comes last.
            string? newest = Directory.GetDirectories(debianRoot)
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out int v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null) return newest;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")));
    }

    /// <summary>The packages make "postgres"; elsewhere make a user of our own.</summary>
    static string EnsureServiceUser()
    {
        foreach (string user in new[] { "postgres", "pinegrove-pg" })
        {
            // id exits with an error for an unknown user, which TryRun reports as false.
            if (TryRun("id", ["-u", user])) return user;
        }
        Run("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", "pinegrove-pg"], null);
        return "pinegrove-pg";
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    internal static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, so the server can then
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static bool TryRun(string file, string[] args)
    {
        try { Run(file, args, null); return true; }
        catch (InvalidOperationException) { return false; }
    }

    static void Run(string file, string[] args, string? asUser)
    {
        var start = new ProcessStartInfo(asUser is null ? file : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // The cluster's own files are its user's; it must not start in a folder it cannot read.
            WorkingDirectory = "/",
        };
        if (asUser is not null)
        {
            // "--" ends runuser's own options, so arguments such as -D reach the command instead.
            foreach (string part in new[] { "-u", asUser, "--", file }) start.ArgumentList.Add(part);
        }
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Both streams are drained while the process runs; otherwise a full pipe would block it
        // until the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} did not finish in 90 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result}{output.Result}");
        }
    }
}
