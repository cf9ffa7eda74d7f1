using Pinegrove.SaveServer.Tests;

namespace Pinegrove.Benchmarks;

/// <summary>The save server on loopback for a benchmark: on a SQLite file of its own ("sqlite") or on a throwaway
/// PostgreSQL cluster ("postgresql"), both removed on dispose.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly ThrowawayPostgres? postgres;
    private readonly DirectoryInfo? folder;

    private BenchServer(RunningServer server, ThrowawayPostgres? postgres, DirectoryInfo? folder)
    {
        Server = server;
        this.postgres = postgres;
        this.folder = folder;
    }

    public RunningServer Server { get; }

    public static async Task<BenchServer> StartAsync(string store)
    {
        if (store == "postgresql")
        {
            var postgres = new ThrowawayPostgres();
            return new BenchServer(await RunningServer.OnPostgresAsync(postgres.ConnectionString), postgres, null);
        }
        DirectoryInfo folder = Directory.CreateTempSubdirectory("pinegrove-bench-");
        return new BenchServer(await RunningServer.OnSqliteAsync(folder.FullName), null, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        postgres?.Dispose();
        folder?.Delete(recursive: true);
    }
}
