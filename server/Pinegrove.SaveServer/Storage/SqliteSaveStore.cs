using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pinegrove.SaveServer.Storage;

/// <summary>The embedded default: one database file, nothing to install.</summary>
public sealed class SqliteSaveStore(string connectionString)
    : SqlSaveStore(SqliteFactory.Instance.CreateDataSource(WithDefaults(connectionString)))
{
    readonly string connectionString = WithDefaults(connectionString);
    // SQLite takes one writer at a time and makes the others wait by sleeping on a thread; queueing writers
    // here without a thread keeps the pool free for reads.
    readonly SemaphoreSlim writer = new(1, 1);

    protected override string SchemaSql =>
        "CREATE TABLE IF NOT EXISTS save_owners (user_id TEXT NOT NULL PRIMARY KEY, token_hash BLOB NOT NULL); " +
        "CREATE TABLE IF NOT EXISTS save_files (user_id TEXT NOT NULL, file_name TEXT NOT NULL, json TEXT NOT NULL, " +
        "timestamp_unix INTEGER NOT NULL, save_count INTEGER NOT NULL, json_form INTEGER NOT NULL DEFAULT 0, " +
        "PRIMARY KEY (user_id, file_name)); " +
        CommunitySchema("BLOB", "INTEGER", "REAL");

    public override async Task InitAsync(CancellationToken ct)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        if (!string.IsNullOrEmpty(folder) && builder.Mode != SqliteOpenMode.Memory) Directory.CreateDirectory(folder);
        // Readers never wait for the writer, and the journal mode stays with the file; it cannot change inside a transaction.
        await using (var connection = new SqliteConnection(connectionString))
        {
            await connection.OpenAsync(ct);
            await using DbCommand wal = Command(connection, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.InitAsync(ct);

        // Tables made before texts could be kept escaped: their rows are all plain. SQLite has no ADD COLUMN IF NOT EXISTS.
        await using var migrating = new SqliteConnection(connectionString);
        await migrating.OpenAsync(ct);
        await using DbCommand has = Command(migrating, "SELECT COUNT(*) FROM pragma_table_info('save_files') WHERE name = 'json_form'");
        if (Convert.ToInt64(await has.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            await using DbCommand add = Command(migrating, "ALTER TABLE save_files ADD COLUMN json_form INTEGER NOT NULL DEFAULT 0");
            await add.ExecuteNonQueryAsync(ct);
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            return await write();
        }
        finally
        {
            writer.Release();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        writer.Dispose();
    }

    /// <summary>A busy database is retried for up to 30 s before a request fails.</summary>
    static string WithDefaults(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.DefaultTimeout <= 0) builder.DefaultTimeout = 30;
        return builder.ToString();
    }
}
