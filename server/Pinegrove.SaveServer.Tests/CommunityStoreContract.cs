/*
 * Holds one set of cases for the storage of daily results, gallery levels, likes and use limits,
 * which the subclasses run against SQLite and PostgreSQL. xUnit creates a new instance for each
 * case, and InitializeAsync then asks the subclass for a fresh store in which the shared author
 * already has a name. Ranking cases are written as short text: Result parses it into moves and
 * milliseconds, and Text turns stored results back for comparison. Each expected order is worked
 * out from the values in the case.
 */
using System.Security.Cryptography;
using System.Text;
using Pinegrove.SaveServer.Storage;

namespace Pinegrove.SaveServer.Tests;

/// <summary>Daily results, levels and use counts on a real database; each back-end runs the same cases on
/// tables of its own.</summary>
public abstract class CommunityStoreContract : IAsyncLifetime
{
    const string Day = "2027-01-04";
    ICommunityStore? store;
    /// <summary>
    /// Fails with a clear message if a case reaches for the store before InitializeAsync has set
    /// it.
    /// </summary>
    protected ICommunityStore Store => store ?? throw new InvalidOperationException("not initialised");

    protected abstract Task<ICommunityStore> OpenFreshAsync();

    public async Task InitializeAsync() => store = await OpenFreshAsync();

    public async Task DisposeAsync()
    {
        // The pattern does not match null either, so nothing happens when no store was opened.
        if (store is IAsyncDisposable disposable) await disposable.DisposeAsync();
    }

    // Results "player moves@seconds" in the order sent; the table as "place player moves@seconds", best first.
    public static TheoryData<string, string, string> Days => new()
    {
        { "fewer moves rank first, then less time", "a 9@41.5; b 7@30.2; c 9@40", "1 b 7@30.2; 2 c 9@40; 3 a 9@41.5" },
        { "a better result replaces, a worse one is dropped", "a 9@41.5; a 8@60; b 7@30; b 7@31; b 9@10", "1 b 7@30; 2 a 8@60" },
        { "equal moves and time share a place, in the order they came", "c 5@20; a 5@20; b 4@30; d 6@1", "1 b 4@30; 2 c 5@20; 2 a 5@20; 4 d 6@1" },
        { "the same moves in less time replace", "a 5@20; a 5@19.9", "1 a 5@19.9" },
        { "the top is ten", "p0 10@10; p1 11@10; p2 12@10; p3 13@10; p4 14@10; p5 15@10; p6 16@10; p7 17@10; p8 18@10; p9 19@10; p10 20@10; p11 21@10",
            "1 p0 10@10; 2 p1 11@10; 3 p2 12@10; 4 p3 13@10; 5 p4 14@10; 6 p5 15@10; 7 p6 16@10; 8 p7 17@10; 9 p8 18@10; 10 p9 19@10" },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public async Task A_day_keeps_each_players_best_and_ranks_them(string name, string results, string table)
    {
        var players = new Dictionary<string, string>();
        long submitted = 0;
        var kept = new Dictionary<string, DailyStanding>();
        foreach (string step in results.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] words = step.Split(' ');
            string player = players.TryGetValue(words[0], out string? id) ? id : players[words[0]] = RunningServer.NewUserId();
            // The rising number records the order of arrival, which decides how ties are listed: c
            // comes before a when both have 5@20 and c was sent first.
            kept[words[0]] = await Store.SubmitResultAsync(Day, player, Result(words[1], ++submitted), CancellationToken.None);
        }
        // An id that was never submitted makes First throw, so a stray row fails the case.
        string Named(string userId) => players.First(p => p.Value == userId).Key;

        DailyTable day = await Store.TableAsync(Day, 10, null, CancellationToken.None);
        Assert.True(table == string.Join("; ", day.Top.Select(r => $"{r.Place} {Named(r.UserId)} {Text(r.Result)}")), name);
        // Counts everyone with a result, not just the rows listed: the last case has 12 players
        // and a table of ten.
        Assert.Equal(players.Count, day.Players);
        foreach ((string player, string id) in players)
        {
            // Each player's own standing, asked now, agrees with the table's order of every player.
            DailyStanding own = (await Store.TableAsync(Day, 10, id, CancellationToken.None)).You!.Value;
            // The cast to a nullable row lets a missing player come back as null instead of a
            // default struct. In the last case p10 and p11 have no row, so only their counts and
            // the day's best moves are checked.
            DailyRow? row = day.Top.Cast<DailyRow?>().FirstOrDefault(r => r!.Value.UserId == id);
            if (row is { } listed) Assert.Equal((listed.Place, listed.Result), (own.Place, own.Kept));
            Assert.Equal(players.Count, own.Players);
            Assert.Equal(day.Top[0].Result.Moves, own.BestMoves);
        }
    }

    [Fact]
    public async Task Days_are_apart_and_a_player_without_a_result_has_no_place()
    {
        string a = RunningServer.NewUserId(), b = RunningServer.NewUserId();
        await Store.SubmitResultAsync(Day, a, new DailyResult(5, 10_000, 1), CancellationToken.None);
        // Player b has a result on the day before only, so that day ranks b first of one with
        // nobody below, while the table for Day leaves b out and gives no standing.
        DailyStanding other = await Store.SubmitResultAsync("2027-01-03", b, new DailyResult(9, 10_000, 2), CancellationToken.None);

        DailyTable day = await Store.TableAsync(Day, 10, b, CancellationToken.None);
        Assert.Equal((1, 1, 0, 9), (other.Place, other.Players, other.Below, other.BestMoves));
        Assert.Equal((1, a), (day.Players, day.Top.Single().UserId));
        Assert.Null(day.You);
    }

    [Fact]
    public async Task A_level_is_kept_once_per_code_and_listed_in_each_order()
    {
        // id, shortest, branching, published; then plays for each.
        StoredLevel[] levels =
        [
            Level("aaaaaaaaaaaa", 12, 4.3, 100), Level("bbbbbbbbbbbb", 20, 2.0, 300), Level("cccccccccccc", 12, 5.1, 200),
            Level("dddddddddddd", 3, 1.0, 400),
        ];
        // The levels go in out of publishing order (100, 300, 200, 400), so a listing in insertion
        // order cannot pass for the newest first.
        foreach (StoredLevel level in levels) Assert.True(await Store.AddLevelAsync(level, CancellationToken.None));
        // A new id with the same code hash is refused, so duplicates are judged by the code and
        // not by the id.
        Assert.False(await Store.AddLevelAsync(levels[0] with { Id = "eeeeeeeeeeee" }, CancellationToken.None));
        Assert.True(await Store.HasCodeAsync(levels[1].CodeHash, CancellationToken.None));
        foreach ((string id, int plays) in new[] { ("cccccccccccc", 3), ("aaaaaaaaaaaa", 1) })
        {
            // Each call returns the running total, so the three plays of the first level must give
            // 1, 2 and 3.
            for (int i = 1; i <= plays; i++) Assert.Equal(i, await Store.AddPlayAsync(id, CancellationToken.None));
        }
        Assert.Null(await Store.AddPlayAsync("zzzzzzzzzzzz", CancellationToken.None));

        async Task<string> Page(LevelSort sort, int skip, int take) => string.Join(",",
            (await Store.ListLevelsAsync(sort, skip, take, CancellationToken.None)).Levels.Select(l => l.Id[..1]));
        Assert.Equal("d,b,c,a", await Page(LevelSort.New, 0, 20));
        // c has 3 plays and a has 1; b and d have none and fall back to the newer first, so d
        // (400) precedes b (300).
        Assert.Equal("c,a,d,b", await Page(LevelSort.Plays, 0, 20));
        // The longest shortest win comes first: b with 20, then c and a with 12 each, split by
        // branching 5.1 over 4.3, then d with 3.
        Assert.Equal("b,c,a,d", await Page(LevelSort.Hard, 0, 20));
        Assert.Equal("c,a", await Page(LevelSort.Hard, 1, 2));
        Assert.Equal("", await Page(LevelSort.New, 4, 2));
        // A skip far past the end still reports all 4 levels, so the total does not depend on the
        // page asked for.
        Assert.Equal(4, (await Store.ListLevelsAsync(LevelSort.New, 40, 20, CancellationToken.None)).Total);
        LevelListing? one = await Store.GetLevelAsync("cccccccccccc", CancellationToken.None);
        Assert.Equal(("code c", 3, 5.1, "Author"), (one?.Code, one?.Plays, one?.Branching, one?.AuthorName));
        Assert.Null(await Store.GetLevelAsync("zzzzzzzzzzzz", CancellationToken.None));
    }

    [Fact]
    public async Task A_player_likes_a_level_once()
    {
        await Store.AddLevelAsync(Level("aaaaaaaaaaaa", 5, 2, 1), CancellationToken.None);
        string a = RunningServer.NewUserId(), b = RunningServer.NewUserId();

        // The elements are awaited one after another, so the counts build up: a's repeat leaves 1,
        // b makes it 2, and the unknown level reports 0.
        LikeOutcome[] outcomes =
        [
            await Store.AddLikeAsync("aaaaaaaaaaaa", a, CancellationToken.None),
            await Store.AddLikeAsync("aaaaaaaaaaaa", a, CancellationToken.None),
            await Store.AddLikeAsync("aaaaaaaaaaaa", b, CancellationToken.None),
            await Store.AddLikeAsync("zzzzzzzzzzzz", b, CancellationToken.None),
        ];

        Assert.Equal([new(LikeResult.Liked, 1), new(LikeResult.AlreadyLiked, 1), new(LikeResult.Liked, 2), new(LikeResult.NoSuchLevel, 0)], outcomes);
        Assert.Equal(2, (await Store.GetLevelAsync("aaaaaaaaaaaa", CancellationToken.None))?.Likes);
    }

    [Fact]
    public async Task Uses_are_counted_per_player_kind_and_window_even_when_racing()
    {
        string a = RunningServer.NewUserId(), b = RunningServer.NewUserId();
        // Twelve calls race for five uses. A store that read the count and wrote it back in
        // separate steps could let more than five through.
        bool[] racing = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => Store.TryTakeAsync(a, "publish", 3600, 5, CancellationToken.None))));

        Assert.Equal(5, racing.Count(taken => taken));
        // With a's publish uses spent, each of these calls changes just one of kind, player and
        // window, and each must start a count of its own.
        Assert.True(await Store.TryTakeAsync(a, "play", 3600, 5, CancellationToken.None));
        Assert.True(await Store.TryTakeAsync(b, "publish", 3600, 5, CancellationToken.None));
        Assert.True(await Store.TryTakeAsync(a, "publish", 7200, 5, CancellationToken.None));
    }

    /// <summary>
    /// The code and its hash come from the first letter of the id alone, so two levels whose ids
    /// start with the same letter would count as duplicates.
    /// </summary>
    StoredLevel Level(string id, int shortest, double branching, long published)
    {
        string code = "code " + id[..1];
        return new StoredLevel(id, code, SHA256.HashData(Encoding.UTF8.GetBytes(code)), "Title " + id[..1], authorId, shortest, branching, published);
    }

    readonly string authorId = RunningServer.NewUserId();

    /// <summary>The author of every level here has a name, so listings show it.</summary>
    protected async Task NameAuthorAsync(ICommunityStore opened) => await opened.SetNameAsync(authorId, "Author", CancellationToken.None);

    static DailyResult Result(string text, long submitted)
    {
        string[] parts = text.Split('@');
        return new DailyResult(int.Parse(parts[0]), (long)Math.Round(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * 1000), submitted);
    }

    /// <summary>
    /// Undoes Result: 60000 ms prints as 60 and 41500 as 41.5, so expected tables must be written
    /// without trailing zeros.
    /// </summary>
    static string Text(DailyResult result) => $"{result.Moves}@{(result.Millis / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

public sealed class SqliteCommunityStoreTests : CommunityStoreContract, IDisposable
{
    readonly SqliteScratch folderScratch = new("pinegrove-community-");

    DirectoryInfo folder => folderScratch.Folder;

    protected override async Task<ICommunityStore> OpenFreshAsync()
    {
        var store = new SqliteSaveStore($"Data Source={Path.Combine(folder.FullName, "saves.db")}");
        await store.InitAsync(CancellationToken.None);
        // Naming the author already writes to the store, so it has to follow InitAsync.
        await NameAuthorAsync(store);
        return store;
    }

    /// <summary>
    /// xUnit calls DisposeAsync before Dispose, so the store has had its chance to close before its
    /// folder is removed.
    /// </summary>
    public void Dispose()
    {
        folderScratch.Dispose();
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresCommunityStoreTests(ThrowawayPostgres postgres) : CommunityStoreContract
{
    protected override async Task<ICommunityStore> OpenFreshAsync()
    {
        // Each case gets its own schema, so cases can share one database without seeing each
        // other's rows.
        var store = new PostgresSaveStore(await postgres.FreshSchemaAsync());
        await store.InitAsync(CancellationToken.None);
        await NameAuthorAsync(store);
        return store;
    }
}
