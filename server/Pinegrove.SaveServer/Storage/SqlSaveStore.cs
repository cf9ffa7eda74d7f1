/*
 * Keeps saves, and the token hash each user id is bound to, in SQL tables through ADO.NET
 * commands. Each operation opens its own connection from the shared source, runs a constant
 * command text with bound parameters and disposes both when it ends. Binding, uploading and
 * deleting go through WriteAsync, which a subclass can override to queue them, while reads run
 * directly. InitAsync must have created the tables before owners or saves are read or written. A
 * subclass supplies the schema and can build part of it with CommunitySchema.
 */
using System.Data.Common;

namespace Pinegrove.SaveServer.Storage;

/// <summary>The store on any SQL database that has ON CONFLICT upserts (SQLite and PostgreSQL). The statements
/// are the same for both; only the schema differs.</summary>
public abstract partial class SqlSaveStore(DbDataSource source) : ISaveStore, ICommunityStore, IAsyncDisposable
{
    const string SelectOwner = "SELECT token_hash FROM save_owners WHERE user_id = @u";

    /// <summary>
    /// The insert leaves an existing owner row alone, so the first hash bound to a user id stays.
    /// The select then returns whichever hash is stored: binding B to an id already bound to A
    /// gives back A.
    /// </summary>
    const string Bind =
        "INSERT INTO save_owners (user_id, token_hash) VALUES (@u, @h) ON CONFLICT (user_id) DO NOTHING; " + SelectOwner;

    /// <summary>
    /// The file name is tested in the join, not in WHERE, so a bound user without that file still
    /// gives a row, with nulls for the file. No row at all means the user id is unbound. GetAsync
    /// reads these columns by position.
    /// </summary>
    const string SelectSave =
        "SELECT o.token_hash, f.json, f.timestamp_unix, f.save_count, f.json_form FROM save_owners o " +
        "LEFT JOIN save_files f ON f.user_id = o.user_id AND f.file_name = @f WHERE o.user_id = @u";

    // The check and the write are one statement, so two uploads racing on the same file can never leave the
    // older one stored. Equal stamps are accepted: that is the same save sent again.
    const string Upsert =
        "INSERT INTO save_files (user_id, file_name, json, timestamp_unix, save_count, json_form) VALUES (@u, @f, @j, @t, @c, @m) " +
        "ON CONFLICT (user_id, file_name) DO UPDATE SET json = excluded.json, json_form = excluded.json_form, " +
        "timestamp_unix = excluded.timestamp_unix, save_count = excluded.save_count " +
        "WHERE save_files.save_count < excluded.save_count OR " +
        "(save_files.save_count = excluded.save_count AND save_files.timestamp_unix <= excluded.timestamp_unix)";

    const string Delete = "DELETE FROM save_files WHERE user_id = @u AND file_name = @f";

    /// <summary>Statements that create the tables when missing, run in one transaction.</summary>
    protected abstract string SchemaSql { get; }

    /// <summary>The tables of names, daily results and published levels, and the indexes their orders read.
    /// The same statements on both databases but for the type names.</summary>
    protected static string CommunitySchema(string blob, string bigint, string real) =>
        "CREATE TABLE IF NOT EXISTS player_names (user_id TEXT NOT NULL PRIMARY KEY, name TEXT NOT NULL); " +
        "CREATE TABLE IF NOT EXISTS daily_results (day TEXT NOT NULL, user_id TEXT NOT NULL, moves INTEGER NOT NULL, " +
        $"millis {bigint} NOT NULL, submitted {bigint} NOT NULL, PRIMARY KEY (day, user_id)); " +
        "CREATE INDEX IF NOT EXISTS daily_results_rank ON daily_results (day, moves, millis, submitted); " +
        $"CREATE TABLE IF NOT EXISTS levels (id TEXT NOT NULL PRIMARY KEY, code TEXT NOT NULL, code_hash {blob} NOT NULL UNIQUE, " +
        $"title TEXT NOT NULL, author_id TEXT NOT NULL, shortest INTEGER NOT NULL, branching {real} NOT NULL, " +
        $"plays INTEGER NOT NULL DEFAULT 0, likes INTEGER NOT NULL DEFAULT 0, published {bigint} NOT NULL); " +
        "CREATE INDEX IF NOT EXISTS levels_new ON levels (published DESC, id); " +
        "CREATE INDEX IF NOT EXISTS levels_plays ON levels (plays DESC, published DESC, id); " +
        "CREATE INDEX IF NOT EXISTS levels_hard ON levels (shortest DESC, branching DESC, published DESC, id); " +
        "CREATE TABLE IF NOT EXISTS level_likes (level_id TEXT NOT NULL, user_id TEXT NOT NULL, PRIMARY KEY (level_id, user_id)); " +
        "CREATE TABLE IF NOT EXISTS rate_windows (user_id TEXT NOT NULL, kind TEXT NOT NULL, " +
        $"window_start {bigint} NOT NULL, used INTEGER NOT NULL, PRIMARY KEY (user_id, kind));";

    /// <summary>
    /// Leaving before the commit disposes the transaction, which rolls it back, so a failed
    /// statement does not leave half a schema.
    /// </summary>
    public virtual async Task InitAsync(CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(ct);
        await using DbCommand command = Command(connection, SchemaSql);
        // ADO.NET does not enlist a command by itself; providers may refuse one that lacks its
        // connection's open transaction.
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(ct);
        await transaction.CommitAsync(ct);
    }

    /// <summary>
    /// Gives null when the user id has no owner row.
    /// </summary>
    public async Task<byte[]?> GetOwnerAsync(string userId, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, SelectOwner, ("@u", userId));
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    public Task<byte[]> BindOwnerAsync(string userId, byte[] tokenHash, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, Bind, ("@u", userId), ("@h", tokenHash));
        // The insert yields no result set, so the scalar comes from the select.
        return await command.ExecuteScalarAsync(ct) as byte[]
            ?? throw new InvalidOperationException("The owner row was not found right after it was written.");
    }, ct);

    public async Task<SaveLookup> GetAsync(string userId, string fileName, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, SelectSave, ("@u", userId), ("@f", fileName));
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        // The default lookup has neither owner nor save, which tells an unbound id from a bound
        // one without the file.
        if (!await reader.ReadAsync(ct)) return default;
        var owner = (byte[])reader.GetValue(0);
        if (await reader.IsDBNullAsync(1, ct)) return new SaveLookup(owner, null);
        // The form stored beside the text selects how it is decoded; a form that StoredText does
        // not know throws.
        string json = StoredText.Decode(reader.GetString(1), reader.GetInt32(4));
        return new SaveLookup(owner, new StoredSave(json, reader.GetInt64(2), reader.GetInt32(3)));
    }

    /// <summary>
    /// False means the stored save is newer and was kept. With count 5 at time 100 stored, count 5
    /// at time 90 is refused, while count 6 at time 90 replaces it because the count decides first.
    /// </summary>
    public Task<bool> PutUnlessNewerStoredAsync(string userId, string fileName, StoredSave save, CancellationToken ct) =>
        WriteAsync(async () =>
        {
            // The text and its form must go into the same row, or a later read would decode the
            // text wrongly.
            string json = StoredText.Encode(save.Json, out int form);
            await using DbConnection connection = await source.OpenConnectionAsync(ct);
            await using DbCommand command = Command(connection, Upsert, ("@u", userId), ("@f", fileName),
                ("@j", json), ("@t", save.TimestampUnix), ("@c", save.SaveCount), ("@m", form));
            // When the upsert's WHERE refuses the update no row is affected, so the count is 0.
            return await command.ExecuteNonQueryAsync(ct) > 0;
        }, ct);

    /// <summary>
    /// False when there was no such file; the owner row stays, so the user id remains bound.
    /// </summary>
    public Task<bool> DeleteAsync(string userId, string fileName, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, Delete, ("@u", userId), ("@f", fileName));
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }, ct);

    /// <summary>Runs one writing statement; a database with a single writer queues them here.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken ct) => write();

    /// <summary>
    /// Needs no table, and a database that cannot be reached shows as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, "SELECT 1");
        await command.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// The store owns the source it was given and disposes it here, so no operation may follow.
    /// </summary>
    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return source.DisposeAsync();
    }

    /// <summary>Values always go in as parameters, never into the statement's text.</summary>
    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        // The caller disposes the command, and each parameter name must match its placeholder in
        // the statement, including the @.
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
