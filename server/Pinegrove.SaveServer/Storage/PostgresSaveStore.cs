using Npgsql;

namespace Pinegrove.SaveServer.Storage;

/// <summary>For deployments that outgrow one machine: any number of server instances share one database.</summary>
public sealed class PostgresSaveStore(string connectionString)
    : SqlSaveStore(NpgsqlDataSource.Create(connectionString))
{
    // Instances starting together would race on CREATE TABLE; the lock lets one create and the rest find the tables.
    protected override string SchemaSql =>
        "SELECT pg_advisory_xact_lock(7461535); " +
        "CREATE TABLE IF NOT EXISTS save_owners (user_id TEXT NOT NULL PRIMARY KEY, token_hash BYTEA NOT NULL); " +
        "CREATE TABLE IF NOT EXISTS save_files (user_id TEXT NOT NULL, file_name TEXT NOT NULL, json TEXT NOT NULL, " +
        "timestamp_unix BIGINT NOT NULL, save_count INTEGER NOT NULL, json_form INTEGER NOT NULL DEFAULT 0, " +
        "PRIMARY KEY (user_id, file_name)); " +
        // Tables made before texts could be kept escaped: their rows are all plain.
        "ALTER TABLE save_files ADD COLUMN IF NOT EXISTS json_form INTEGER NOT NULL DEFAULT 0; " +
        CommunitySchema("BYTEA", "BIGINT", "DOUBLE PRECISION");
}
