/*
 * Checks a save store through SaveVault, with the same tests for SQLite and PostgreSQL. The
 * abstract class holds the tests, and a subclass supplies Open and OpenOnOldTablesAsync for its
 * database. Before each test InitializeAsync opens the store and creates its tables, and the test
 * then works under a new random user id, so rows left by others in a shared database do not
 * matter. The short texts in the scenario table are turned into calls and expected copies by Stamp
 * and Text.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The rules of who may read and write a save, and never newer with older, on a real database.
/// Each back-end runs the same table.</summary>
public abstract class SaveStoreContract : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync; the Store property throws if a test reaches it earlier.
    /// </summary>
    ISaveStore? store;
    protected ISaveStore Store => store ?? throw new InvalidOperationException("not initialised");

    protected abstract ISaveStore Open();

    public async Task InitializeAsync()
    {
        store = Open();
        await Store.InitAsync(CancellationToken.None);
        // Twice, as a second server instance starting on the same database would.
        await Store.InitAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The interface does not promise disposal, so it is checked here. The test also passes
        // over null, when Open itself has failed.
        if (store is IAsyncDisposable disposable) await disposable.DisposeAsync();
    }

    // Steps: TOKEN up|get|del[:file] [count@time] EXPECTED [count@time of the copy answered or kept].
    public static TheoryData<string, string> Scenarios => new()
    {
        { "the first upload binds the id", "A up 1@10 Ok; A get Ok 1@10; B get Forbidden" },
        { "a lower count is refused and the stored copy kept", "A up 5@100 Ok; A up 4@200 StoredIsNewer 5@100; A get Ok 5@100" },
        { "equal counts, an earlier time is refused", "A up 4@200 Ok; A up 4@100 StoredIsNewer 4@200; A get Ok 4@200" },
        { "equal counts, a later time replaces", "A up 4@100 Ok; A up 4@200 Ok; A get Ok 4@200" },
        { "equal stamps are the same save sent again", "A up 4@200 Ok; A up 4@200 Ok; A get Ok 4@200" },
        { "a higher count replaces whatever its time", "A up 4@200 Ok; A up 5@100 Ok; A get Ok 5@100" },
        { "another token can neither write, read nor delete",
            "A up 1@1 Ok; B up 9@9 Forbidden; B up:other 1@1 Forbidden; B get Forbidden; B del Forbidden; A get Ok 1@1" },
        { "an id nobody wrote has nothing", "A get NotFound; A del NotFound; B get NotFound" },
        { "files of one id are kept apart", "A up 3@3 Ok; A up:other 1@1 Ok; A get Ok 3@3; A get:other Ok 1@1; A get:third NotFound" },
        { "a deleted file is gone but the id stays bound",
            "A up 2@2 Ok; A del Ok; A get NotFound; A del NotFound; B up 5@5 Forbidden; A up 1@1 Ok; A get Ok 1@1" },
    };

    /// <summary>
    /// Runs the steps in order on one user id. "A up 4@200 StoredIsNewer 5@100" splits into the
    /// token, the operation, the uploaded stamp, the expected answer and the kept copy. Steps for
    /// get and del have no uploaded stamp, so their expected answer is the third word.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task Scenario(string name, string steps)
    {
        var vault = new SaveVault(Store);
        string user = RunningServer.NewUserId();
        // The vault is given hashes and never the tokens themselves. A and B keep theirs for the
        // whole scenario, which is what lets a later step meet the binding made by an earlier one.
        var tokens = new Dictionary<string, byte[]> { ["A"] = NewTokenHash(), ["B"] = NewTokenHash() };
        foreach (string step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] words = step.Split(' ');
            byte[] token = tokens[words[0]];
            string[] operation = words[1].Split(':');
            // A name after the colon picks another file, as in "up:other"; without one the file is
            // "save".
            string file = operation.Length > 1 ? operation[1] : "save";
            string context = $"{name}, step '{step}'";
            switch (operation[0])
            {
                case "up":
                    (int count, long time) = Stamp(words[2]);
                    (SaveAccess uploaded, StoredSave? kept) = await vault.UploadAsync(user, file, token,
                        new StoredSave(Text(count, time), time, count), CancellationToken.None);
                    Check(context, words[3], uploaded.ToString());
                    // The copy is compared only when the step names one. A step without it says
                    // nothing about what was returned.
                    if (words.Length > 4) CheckSave(context, words[4], kept);
                    break;
                case "get":
                    (SaveAccess read, StoredSave? save) = await vault.DownloadAsync(user, file, token, CancellationToken.None);
                    Check(context, words[2], read.ToString());
                    if (words.Length > 3) CheckSave(context, words[3], save);
                    break;
                case "del":
                    Check(context, words[2], (await vault.DeleteAsync(user, file, token, CancellationToken.None)).ToString());
                    break;
                default:
                    // A mistyped operation fails the test, where skipping it would let the
                    // scenario pass unchecked.
                    throw new ArgumentException($"unknown step {step}");
            }
        }
    }

    /// <summary>
    /// Lets 24 different tokens upload to one unbound id at the same time. Checking the owner and
    /// binding the id must be one atomic step in the store, or two writers could both get Ok.
    /// </summary>
    [Fact]
    public async Task Racing_first_writers_bind_the_id_to_exactly_one_token()
    {
        var vault = new SaveVault(Store);
        string user = RunningServer.NewUserId();
        byte[][] tokens = Enumerable.Range(0, 24).Select(_ => NewTokenHash()).ToArray();
        // Task.Run puts the calls on pool threads, so they overlap even if a store does its work
        // synchronously. The index goes in as the time, which makes each writer's text different.
        SaveAccess[] answers = await Task.WhenAll(tokens.Select((token, i) => Task.Run(async () =>
            (await vault.UploadAsync(user, "save", token, new StoredSave(Text(1, i), i, 1), CancellationToken.None)).Access)));

        // Gives -1 when nobody won; the count on the next line fails first, before the value is
        // used as an index.
        int winner = Array.IndexOf(answers, SaveAccess.Ok);
        Assert.Equal(1, answers.Count(a => a == SaveAccess.Ok));
        Assert.All(answers.Where((_, i) => i != winner), a => Assert.Equal(SaveAccess.Forbidden, a));
        (SaveAccess access, StoredSave? save) = await vault.DownloadAsync(user, "save", tokens[winner], CancellationToken.None);
        Assert.Equal(SaveAccess.Ok, access);
        // The stored text must be the winner's own, so no loser's save slipped in under the
        // winner's token.
        Assert.Equal(Text(1, winner), save?.Json);
    }

    /// <summary>
    /// Twelve workers upload counts 1 to 240 of one file in mixed order, and 240 must remain.
    /// Comparing with the stored copy and replacing it must be one step, or an older save could
    /// overwrite a newer one.
    /// </summary>
    [Fact]
    public async Task Racing_uploads_of_one_file_leave_the_newest_stored()
    {
        var vault = new SaveVault(Store);
        string user = RunningServer.NewUserId();
        byte[] token = NewTokenHash();
        const int newest = 240;
        // Mixes the order the same way in each run. 241 is prime, so the keys are all different:
        // count 1 gets 207 and count 2 gets 173, which puts 2 ahead of 1.
        var queue = new ConcurrentQueue<int>(Enumerable.Range(1, newest).OrderBy(i => (i * 7919) % 241));
        var wrongRefusals = new ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(async () =>
        {
            while (queue.TryDequeue(out int count))
            {
                (SaveAccess access, StoredSave? kept) = await vault.UploadAsync(user, "save", token,
                    new StoredSave(Text(count, count * 10), count * 10, count), CancellationToken.None);
                // A refusal is right only when what is kept really is newer.
                if (access != SaveAccess.Ok && kept?.IsNewerThan(count * 10, count) != true)
                {
                    wrongRefusals.Add($"{count}: {access}, kept {kept?.SaveCount}");
                }
            }
        })));

        Assert.Empty(wrongRefusals);
        (_, StoredSave? save) = await vault.DownloadAsync(user, "save", token, CancellationToken.None);
        // Equality covers text, time and count together, so a text stored with another upload's
        // stamp fails.
        Assert.Equal(new StoredSave(Text(newest, newest * 10), newest * 10, newest), save);
    }

    // Any text a JSON string can carry: U+0000 alone, inside a save, beside other control characters, a text
    // that already reads like an escape or like a JSON string itself, and letters outside the basic plane.
    public static TheoryData<string> Texts => new()
    {
        "\0",
        "{\"containers\":[{\"key\":\"k\",\"json\":\"a\0b\"}],\"lastSavedUnix\":1,\"saveCount\":1}",
        "\0\u0001\t\n\u001f\u007f\\\"",
        "\\u0000 written out, not the character",
        "\"a text that is a JSON string\"",
        "Żółw 🐢 \0 end",
    };

    /// <summary>
    /// PostgreSQL cannot hold U+0000 in a text column, so such a text needs another form in
    /// storage. Texts that already look like that form must not be decoded by mistake on the way
    /// back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public async Task Any_text_of_a_JSON_string_is_stored_and_comes_back_exactly(string text)
    {
        var vault = new SaveVault(Store);
        string user = RunningServer.NewUserId();
        byte[] token = NewTokenHash();

        (SaveAccess stored, _) = await vault.UploadAsync(user, "save", token, new StoredSave(text, 7, 3), CancellationToken.None);
        (SaveAccess read, StoredSave? save) = await vault.DownloadAsync(user, "save", token, CancellationToken.None);

        Assert.Equal(SaveAccess.Ok, stored);
        Assert.Equal(SaveAccess.Ok, read);
        Assert.Equal(new StoredSave(text, 7, 3), save);
    }

    /// <summary>Makes the two tables as they were before the text form was kept, holding one row; returns a store on them.</summary>
    protected abstract Task<ISaveStore> OpenOnOldTablesAsync(string userId, byte[] tokenHash, string json);

    /// <summary>
    /// Opens a store on tables of the old shape, upgrades them and checks that old and new rows
    /// both read correctly.
    /// </summary>
    [Fact]
    public async Task Rows_stored_before_the_text_form_was_kept_still_read_and_take_new_texts()
    {
        string user = RunningServer.NewUserId();
        byte[] token = NewTokenHash();
        // Ends in a backslash and the characters u0000, not in the control character. An old row
        // must come back literally, without being taken for an escaped text.
        const string old = "{\"saveCount\":2,\"lastSavedUnix\":20} \\u0000";
        await using var store = (IAsyncDisposable)await OpenOnOldTablesAsync(user, token, old);
        var vault = new SaveVault((ISaveStore)store);
        // InitAsync has to run before the vault touches the old tables, and a second run must
        // leave the upgraded ones intact.
        await ((ISaveStore)store).InitAsync(CancellationToken.None);
        await ((ISaveStore)store).InitAsync(CancellationToken.None);

        (SaveAccess read, StoredSave? save) = await vault.DownloadAsync(user, "save", token, CancellationToken.None);
        // Time 20 and count 2 are the values that OldSchema inserts.
        Assert.Equal((SaveAccess.Ok, new StoredSave(old, 20, 2)), (read, save));
        (SaveAccess stored, _) = await vault.UploadAsync(user, "save", token, new StoredSave("new\0", 30, 3), CancellationToken.None);
        Assert.Equal(SaveAccess.Ok, stored);
        Assert.Equal(new StoredSave("new\0", 30, 3), (await vault.DownloadAsync(user, "save", token, CancellationToken.None)).Save);
        // The tables of names, results and levels are made beside the old ones.
        var community = (ICommunityStore)store;
        await community.SetNameAsync(user, "Ada 42", CancellationToken.None);
        DailyStanding standing = await community.SubmitResultAsync("2027-01-04", user, new DailyResult(7, 30_200, 1), CancellationToken.None);
        // First of one player holds because this database or schema belongs to this test alone.
        Assert.Equal((1, 1), (standing.Place, standing.Players));
        Assert.Equal("Ada 42", (await community.TableAsync("2027-01-04", 10, null, CancellationToken.None)).Top.Single().Name);
    }

    /// <summary>The schema before the text form, the same statements on both databases but for the type names.</summary>
    protected static string OldSchema(string blob, string bigint) =>
        $"CREATE TABLE save_owners (user_id TEXT NOT NULL PRIMARY KEY, token_hash {blob} NOT NULL); " +
        "CREATE TABLE save_files (user_id TEXT NOT NULL, file_name TEXT NOT NULL, json TEXT NOT NULL, " +
        $"timestamp_unix {bigint} NOT NULL, save_count INTEGER NOT NULL, PRIMARY KEY (user_id, file_name)); " +
        "INSERT INTO save_owners VALUES (@u, @h); INSERT INTO save_files VALUES (@u, 'save', @j, 20, 2);";

    /// <summary>
    /// Runs the statements as one command with the three values bound by name. The connection must
    /// already be open and stays the caller's to dispose.
    /// </summary>
    protected static async Task RunAsync(System.Data.Common.DbConnection connection, string sql, string userId, byte[] tokenHash, string json)
    {
        await using System.Data.Common.DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in new (string, object)[] { ("@u", userId), ("@h", tokenHash), ("@j", json) })
        {
            System.Data.Common.DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        await command.ExecuteNonQueryAsync();
    }

    static void Check(string context, string expected, string actual) =>
        Assert.True(expected == actual, $"{context}: expected {expected}, got {actual}");

    /// <summary>
    /// A null copy does not equal the expected one and so fails with a message, not an exception.
    /// </summary>
    static void CheckSave(string context, string expected, StoredSave? actual)
    {
        (int count, long time) = Stamp(expected);
        Assert.True(actual == new StoredSave(Text(count, time), time, count),
            $"{context}: expected the copy {expected}, got {actual?.SaveCount}@{actual?.TimestampUnix}");
    }

    /// <summary>
    /// Reads "5@100" as count 5 and time 100. A malformed stamp throws, which fails the test.
    /// </summary>
    static (int Count, long Time) Stamp(string text)
    {
        string[] parts = text.Split('@');
        return (int.Parse(parts[0]), long.Parse(parts[1]));
    }

    /// <summary>
    /// Builds the save text from the stamp, so the expected copy can be worked out again from the
    /// table: 5@100 gives {"saveCount":5,"lastSavedUnix":100}.
    /// </summary>
    static string Text(int count, long time) => $"{{\"saveCount\":{count},\"lastSavedUnix\":{time}}}";

    static byte[] NewTokenHash() => SHA256.HashData(Encoding.ASCII.GetBytes(RunningServer.NewToken()));
}

/// <summary>
/// Gives each test a database file in a folder of its own. The folder is removed in Dispose, which
/// xUnit calls after DisposeAsync has released the store.
/// </summary>
public sealed class SqliteSaveStoreTests : SaveStoreContract, IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-sqlite-");

    DirectoryInfo folder => folderScratch.Folder;

    protected override ISaveStore Open() => new SqliteSaveStore($"Data Source={Path.Combine(folder.FullName, "saves.db")}");

    protected override async Task<ISaveStore> OpenOnOldTablesAsync(string userId, byte[] tokenHash, string json)
    {
        // Not saves.db, where InitializeAsync has already made the current tables.
        string file = $"Data Source={Path.Combine(folder.FullName, "old.db")}";
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(file))
        {
            await connection.OpenAsync();
            await RunAsync(connection, OldSchema("BLOB", "INTEGER"), userId, tokenHash, json);
        }
        return new SqliteSaveStore(file);
    }

    public void Dispose()
    {
        folderScratch.Dispose();
    }
}

/// <summary>
/// The tests of this collection share one database and do not run in parallel with each other;
/// random user ids keep their rows apart.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSaveStoreTests(ThrowawayPostgres postgres) : SaveStoreContract
{
    protected override ISaveStore Open() => new PostgresSaveStore(postgres.ConnectionString);

    protected override async Task<ISaveStore> OpenOnOldTablesAsync(string userId, byte[] tokenHash, string json)
    {
        // A schema of its own holds the old tables, apart from those every other test shares.
        string schema = "old_" + Guid.NewGuid().ToString("N");
        await using (var connection = new Npgsql.NpgsqlConnection(postgres.ConnectionString))
        {
            await connection.OpenAsync();
            await RunAsync(connection, $"CREATE SCHEMA {schema}; SET search_path TO {schema}; " + OldSchema("BYTEA", "BIGINT"), userId, tokenHash, json);
        }
        // SET search_path held only for the connection above. Putting the schema in the connection
        // string makes the store's own connections find the old tables.
        return new PostgresSaveStore(postgres.ConnectionString + ";Search Path=" + schema);
    }
}
