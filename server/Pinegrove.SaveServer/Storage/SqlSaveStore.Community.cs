/*
 * Runs the SQL for display names, daily results, published levels, likes and use counts. Each
 * public method opens its own connection from the shared data source, so no state passes between
 * calls except through the database. Writes go through WriteAsync, and most rules on duplicates
 * and races sit in the SQL constants, with the affected row count or a RETURNING value telling the
 * method what happened. The row readers take columns by position, so a SELECT list and its reader
 * must change together. The tables must exist beforehand, which the server ensures by awaiting
 * InitAsync at startup.
 */
using System.Data.Common;
using System.Globalization;

namespace Pinegrove.SaveServer.Storage;

/// <summary>Names, daily results and levels on the same database and data source as the saves.</summary>
public abstract partial class SqlSaveStore
{
    /// <summary>
    /// The conflict clause makes a second name for the same user replace the first instead of
    /// failing on the key.
    /// </summary>
    const string UpsertName =
        "INSERT INTO player_names (user_id, name) VALUES (@u, @n) ON CONFLICT (user_id) DO UPDATE SET name = excluded.name";

    // The better result wins in the statement itself, so two results of one player racing keep the better.
    const string UpsertResult =
        "INSERT INTO daily_results (day, user_id, moves, millis, submitted) VALUES (@d, @u, @m, @s, @t) " +
        "ON CONFLICT (day, user_id) DO UPDATE SET moves = excluded.moves, millis = excluded.millis, submitted = excluded.submitted " +
        "WHERE excluded.moves < daily_results.moves OR (excluded.moves = daily_results.moves AND excluded.millis < daily_results.millis)";

    // One statement, so the counts are of one moment of the table.
    const string SelectStanding =
        "SELECT r.moves, r.millis, r.submitted, " +
        "(SELECT COUNT(*) FROM daily_results a WHERE a.day = @d AND (a.moves < r.moves OR (a.moves = r.moves AND a.millis < r.millis))), " +
        "(SELECT COUNT(*) FROM daily_results b WHERE b.day = @d AND (b.moves > r.moves OR (b.moves = r.moves AND b.millis > r.millis))), " +
        "(SELECT COUNT(*) FROM daily_results c WHERE c.day = @d), " +
        "(SELECT MIN(e.moves) FROM daily_results e WHERE e.day = @d) " +
        "FROM daily_results r WHERE r.day = @d AND r.user_id = @u";

    /// <summary>
    /// The left join keeps players who never set a name; their name comes back null. Submission
    /// time and user id only settle the order of rows with equal moves and time, they do not affect
    /// the place, and they keep the order the same from one read to the next.
    /// </summary>
    const string SelectTop =
        "SELECT r.user_id, n.name, r.moves, r.millis, r.submitted FROM daily_results r " +
        "LEFT JOIN player_names n ON n.user_id = r.user_id WHERE r.day = @d " +
        "ORDER BY r.moves, r.millis, r.submitted, r.user_id LIMIT @k";

    /// <summary>
    /// Needed beside SelectTop, whose LIMIT hides how many players the day has in total.
    /// </summary>
    const string CountDay = "SELECT COUNT(*) FROM daily_results WHERE day = @d";

    /// <summary>
    /// The conflict clause names no column, so a clash on any unique key leaves the table as it was
    /// and reports zero rows. Plays and likes start at 0 and are raised later by AddPlayAsync and
    /// AddLikeAsync.
    /// </summary>
    const string InsertLevel =
        "INSERT INTO levels (id, code, code_hash, title, author_id, shortest, branching, plays, likes, published) " +
        "VALUES (@i, @c, @h, @n, @u, @s, @b, 0, 0, @p) ON CONFLICT DO NOTHING";

    /// <summary>
    /// ReadLevelAsync reads these nine columns by position, 0 to 8. A new column placed among them
    /// shifts the rest, and one added at the end takes position 9, where GetLevelAsync puts the
    /// code.
    /// </summary>
    const string LevelColumns =
        "SELECT l.id, l.title, l.author_id, n.name, l.shortest, l.branching, l.plays, l.likes, l.published";

    /// <summary>
    /// An inner join here would drop the levels of authors who have no display name.
    /// </summary>
    const string FromLevels = " FROM levels l LEFT JOIN player_names n ON n.user_id = l.author_id";

    // Each order ends on the id, so a page never repeats or skips a level of equal keys.
    static string OrderOf(LevelSort sort) => sort switch
    {
        LevelSort.Plays => " ORDER BY l.plays DESC, l.published DESC, l.id",
        LevelSort.Hard => " ORDER BY l.shortest DESC, l.branching DESC, l.published DESC, l.id",
        _ => " ORDER BY l.published DESC, l.id",
    };

    // A new window starts the count again; within one, a use is taken only while some are left.
    const string TakeUse =
        "INSERT INTO rate_windows (user_id, kind, window_start, used) VALUES (@u, @k, @w, 1) " +
        "ON CONFLICT (user_id, kind) DO UPDATE SET " +
        "used = CASE WHEN rate_windows.window_start = excluded.window_start THEN rate_windows.used + 1 ELSE 1 END, " +
        "window_start = excluded.window_start " +
        "WHERE rate_windows.window_start <> excluded.window_start OR rate_windows.used < @l";

    /// <summary>
    /// Sets or replaces the user's name; the row count is returned only to give WriteAsync a
    /// result, and callers see a plain Task.
    /// </summary>
    public Task SetNameAsync(string userId, string name, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, UpsertName, ("@u", userId), ("@n", name));
        return await command.ExecuteNonQueryAsync(ct);
    }, ct);

    /// <summary>
    /// Writes first, then reads back what is kept, which may be the player's earlier result. With
    /// 40 moves in 90000 ms stored, a new 40 moves in 95000 ms fails the WHERE of UpsertResult, so
    /// the old row stays and its standing is returned. The affected row count is ignored because
    /// zero rows simply means the stored result was at least as good.
    /// </summary>
    public async Task<DailyStanding> SubmitResultAsync(string day, string userId, DailyResult result, CancellationToken ct)
    {
        await WriteAsync(async () =>
        {
            await using DbConnection connection = await source.OpenConnectionAsync(ct);
            await using DbCommand command = Command(connection, UpsertResult, ("@d", day), ("@u", userId),
                ("@m", result.Moves), ("@s", result.Millis), ("@t", result.Submitted));
            return await command.ExecuteNonQueryAsync(ct);
        }, ct);
        await using DbConnection reading = await source.OpenConnectionAsync(ct);
        // The upsert leaves a row for this day and player whether or not the new result won, so a
        // missing row here is an error and not a normal answer.
        return await StandingAsync(reading, day, userId, ct)
            ?? throw new InvalidOperationException("The daily result was not found right after it was written.");
    }

    public async Task<DailyTable> TableAsync(string day, int top, string? userId, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        // The list is sized for a full table up front, so a negative top throws here.
        var rows = new List<DailyRow>(top);
        // The reader is closed at the end of this block because the same connection runs the count
        // and the standing next, and Npgsql allows one open reader per connection.
        await using (DbCommand command = Command(connection, SelectTop, ("@d", day), ("@k", top)))
        await using (DbDataReader reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var result = new DailyResult(Int(reader, 2), Long(reader, 3), Long(reader, 4));
                // Equal moves and time share the place of the first of them.
                int place = rows.Count > 0 && rows[^1].Result.Moves == result.Moves && rows[^1].Result.Millis == result.Millis
                    ? rows[^1].Place
                    : rows.Count + 1;
                // Results of 10 moves in 5000 ms, the same again, and 12 moves in 4000 ms get
                // places 1, 1 and 3. This agrees with StandingAsync, which counts the strictly
                // better results and adds one.
                rows.Add(new DailyRow(place, reader.GetString(0), await reader.IsDBNullAsync(1, ct) ? null : reader.GetString(1), result));
            }
        }
        int players;
        await using (DbCommand count = Command(connection, CountDay, ("@d", day)))
        {
            players = Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        // The standing is looked up separately, so a player ranked below the top rows still gets
        // one; it is null without a user id or without a result that day.
        DailyStanding? you = userId is null ? null : await StandingAsync(connection, day, userId, ct);
        return new DailyTable(players, rows, you);
    }

    /// <summary>
    /// Gives null when the player has no result for the day. It runs on the caller's open
    /// connection, which must have no reader open.
    /// </summary>
    static async Task<DailyStanding?> StandingAsync(DbConnection connection, string day, string userId, CancellationToken ct)
    {
        await using DbCommand command = Command(connection, SelectStanding, ("@d", day), ("@u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        var kept = new DailyResult(Int(reader, 0), Long(reader, 1), Long(reader, 2));
        // Column 3 counts better results, 4 worse ones, 5 the day's players and 6 is the fewest
        // moves; the record wants players before below, hence 5 ahead of 4. For moves 10, 12, 12
        // and 15 with equal times, a player with 12 has one better and one worse result: place 2
        // of 4, 1 below, best 10.
        return new DailyStanding(kept, Int(reader, 3) + 1, Int(reader, 5), Int(reader, 4), Int(reader, 6));
    }

    public Task<bool> AddLevelAsync(StoredLevel level, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, InsertLevel, ("@i", level.Id), ("@c", level.Code),
            ("@h", level.CodeHash), ("@n", level.Title), ("@u", level.AuthorId), ("@s", level.Shortest),
            ("@b", level.Branching), ("@p", level.Published));
        // Zero rows means the insert met an existing unique key, so the level was not added.
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }, ct);

    public async Task<bool> HasCodeAsync(byte[] codeHash, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, "SELECT 1 FROM levels WHERE code_hash = @h", ("@h", codeHash));
        // The query selects a constant, so a null scalar can only mean that no row matched.
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    public async Task<(IReadOnlyList<LevelListing> Levels, int Total)> ListLevelsAsync(LevelSort sort, int skip, int take, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        int total;
        await using (DbCommand count = Command(connection, "SELECT COUNT(*) FROM levels"))
        {
            total = Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        var levels = new List<LevelListing>(take);
        // Covers both an empty table and a page past the end: with 20 levels, a skip of 20 gives
        // an empty list and the total without running the page query.
        if (skip >= total) return (levels, total);
        await using DbCommand command = Command(connection, LevelColumns + FromLevels + OrderOf(sort) + " LIMIT @k OFFSET @o",
            ("@k", take), ("@o", skip));
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) levels.Add(await ReadLevelAsync(reader, withCode: false, ct));
        return (levels, total);
    }

    public async Task<LevelListing?> GetLevelAsync(string id, CancellationToken ct)
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        // The code is appended after the shared columns, so it lands at position 9, where
        // ReadLevelAsync looks for it.
        await using DbCommand command = Command(connection, LevelColumns + ", l.code" + FromLevels + " WHERE l.id = @i", ("@i", id));
        await using DbDataReader reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? await ReadLevelAsync(reader, withCode: true, ct) : null;
    }

    /// <summary>
    /// Pass withCode as true only when the query selected the code as its tenth column; the list
    /// query does not, and reading position 9 there would fail.
    /// </summary>
    static async Task<LevelListing> ReadLevelAsync(DbDataReader reader, bool withCode, CancellationToken ct) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), await reader.IsDBNullAsync(3, ct) ? null : reader.GetString(3),
            Int(reader, 4), Convert.ToDouble(reader.GetValue(5), CultureInfo.InvariantCulture), Int(reader, 6), Int(reader, 7),
            Long(reader, 8), withCode ? reader.GetString(9) : null);

    public Task<int?> AddPlayAsync(string id, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        // The database does the increment, so simultaneous plays are all counted, and RETURNING
        // gives the value after this one.
        await using DbCommand command = Command(connection, "UPDATE levels SET plays = plays + 1 WHERE id = @i RETURNING plays", ("@i", id));
        object? plays = await command.ExecuteScalarAsync(ct);
        // No row comes back for an unknown id, which becomes null rather than a count of 0.
        return plays is null ? (int?)null : Convert.ToInt32(plays, CultureInfo.InvariantCulture);
    }, ct);

    /// <summary>
    /// Checks the level, records the like and raises the count in one transaction. The early
    /// returns skip the commit, and disposing the transaction rolls it back; nothing has been
    /// changed by then.
    /// </summary>
    public Task<LikeOutcome> AddLikeAsync(string id, string userId, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbTransaction transaction = await connection.BeginTransactionAsync(ct);
        await using DbCommand likes = Command(connection, "SELECT likes FROM levels WHERE id = @i", ("@i", id));
        // Each command is tied to the transaction explicitly, since Microsoft.Data.Sqlite refuses
        // to run one without it while the connection has a transaction open.
        likes.Transaction = transaction;
        // Asked before the insert so that an unknown level is reported as such and no like is
        // stored for it.
        if (await likes.ExecuteScalarAsync(ct) is not { } current) return new LikeOutcome(LikeResult.NoSuchLevel, 0);
        await using DbCommand like = Command(connection,
            "INSERT INTO level_likes (level_id, user_id) VALUES (@i, @u) ON CONFLICT DO NOTHING", ("@i", id), ("@u", userId));
        like.Transaction = transaction;
        // Zero rows means this user's like is already kept, so the count must not rise again.
        if (await like.ExecuteNonQueryAsync(ct) == 0)
        {
            return new LikeOutcome(LikeResult.AlreadyLiked, Convert.ToInt32(current, CultureInfo.InvariantCulture));
        }
        // The like and the count go in together, so the count is always the number of likes kept.
        await using DbCommand count = Command(connection, "UPDATE levels SET likes = likes + 1 WHERE id = @i RETURNING likes", ("@i", id));
        count.Transaction = transaction;
        // Taken from the update and not worked out as the earlier count plus one, because another
        // user's like may have been committed since that read.
        int now = Convert.ToInt32(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        await transaction.CommitAsync(ct);
        return new LikeOutcome(LikeResult.Liked, now);
    }, ct);

    public Task<bool> TryTakeAsync(string userId, string kind, long windowStart, int limit, CancellationToken ct) => WriteAsync(async () =>
    {
        await using DbConnection connection = await source.OpenConnectionAsync(ct);
        await using DbCommand command = Command(connection, TakeUse, ("@u", userId), ("@k", kind), ("@w", windowStart), ("@l", limit));
        // With a limit of 5, five calls in one window bring used from 1 to 5; the sixth fails the
        // test 5 < 5, changes no row and gives false. A call with a different window start sets
        // used back to 1 and succeeds.
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }, ct);

    // The two databases give counts and integers in different widths.
    static int Int(DbDataReader reader, int column) => Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Unix times in milliseconds do not fit an int, so stamps and durations are read through this
    /// and not through Int, which throws on overflow.
    /// </summary>
    static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);
}
