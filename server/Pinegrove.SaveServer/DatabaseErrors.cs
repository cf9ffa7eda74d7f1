using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pinegrove.SaveServer;

/// <summary>Tells a database that cannot be reached or used just now from a fault of the program.</summary>
public static class DatabaseErrors
{
    // SQLite's result codes for what lies outside the program: busy or locked by another process, out of
    // memory, read-only, I/O error, damaged, disk full, cannot open (folder or file gone), lock protocol, not a database.
    static readonly HashSet<int> SqliteUnavailable = [5, 6, 7, 8, 10, 11, 13, 14, 15, 26];

    public static bool IsUnavailable(Exception e) => e switch
    {
        SqliteException sqlite => SqliteUnavailable.Contains(sqlite.SqliteErrorCode),
        // Connection class, too many connections or out of resources, shut down or starting, refused login, no such database.
        PostgresException postgres => postgres.SqlState is ['0', '8', ..] or ['5', '3', ..] or ['5', '7', 'P', ..] or ['2', '8', ..] or "3D000",
        // Everything else Npgsql raises happens before or around a statement: no connection, a broken one, a time-out.
        NpgsqlException => true,
        _ => e.InnerException is { } inner && IsUnavailable(inner),
    };

    /// <summary>The message, and the inner ones, on one line.</summary>
    public static string OneLine(Exception e)
    {
        var parts = new List<string>();
        for (Exception? at = e; at is not null && parts.Count < 4; at = at.InnerException)
        {
            string message = at.Message.ReplaceLineEndings(" ").Trim();
            if (message.Length > 0 && !parts.Contains(message)) parts.Add(message);
        }
        return string.Join(": ", parts);
    }
}
