/*
 * Tests the display name route and the default name against a real server on SQLite.
 * InitializeAsync starts a server for each test, and the tests put names through
 * DailyPlay.SendAsync and check the status with the kept name or the refusal. One test sends no
 * request and checks DisplayNames.DefaultName directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pinegrove.SaveServer.Community;

namespace Pinegrove.SaveServer.Tests;

public sealed class DisplayNameTests : IAsyncLifetime
{
    readonly SqliteScratch folderScratch = new("pinegrove-names-");

    DirectoryInfo folder => folderScratch.Folder;
    RunningServer? server;
    RunningServer Server => server ?? throw new InvalidOperationException("not started");

    /// <summary>
    /// Runs before the test body; until then the Server property throws.
    /// </summary>
    public async Task InitializeAsync() => server = await RunningServer.OnSqliteAsync(folder.FullName);

    public async Task DisposeAsync()
    {
        // The server goes first, since its database is in the folder disposed next.
        if (server is not null) await server.DisposeAsync();
        folderScratch.Dispose();
    }

    // Sent name, and the name kept, or null when refused.
    public static TheoryData<string, string?> Names => new()
    {
        { "Ada 42", "Ada 42" },
        { "  Ada 42 ", "Ada 42" },
        { "Bob", "Bob" },
        { "Zoë_the-3rd.", "Zoë_the-3rd." },
        // A combining mark is no letter of its own: accents are written as the one letter.
        { "Zoe\u0308", null },
        { "名前です", "名前です" },
        { "Łukasz Żółw", "Łukasz Żółw" },
        { "sixteen letters!", null },
        { "Sixteen letterss", "Sixteen letterss" },
        { "Seventeen letters", null },
        { "Ab", null },
        { "   Ab   ", null },
        { "Ada  42", null },
        { "Ada\t42", null },
        { "Ada\u00a042", null },
        { "<script>", null },
        { "Ada;DROP", null },
        { "Ada 🐢", null },
        { "Ada\u202e42", null },
        { "Ada\u0000", null },
        { "", null },
    };

    /// <summary>
    /// The rows fix the length at 3 to 16 characters, counted after trimming: "Ab" within blanks is
    /// still two and refused, "Sixteen letterss" is exactly 16 and kept, "Seventeen letters" is 17
    /// and refused. "sixteen letters!" also has 16, so it is the exclamation mark that is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_is_kept_trimmed_or_refused_with_the_rule(string sent, string? kept)
    {
        // A new id and token for each row, so a refusal can only be about the name.
        string userId = RunningServer.NewUserId();
        // JsonObject escapes tabs, zero characters and the like. The body is therefore valid JSON,
        // and it is the name rule that answers, not the parser.
        string body = new JsonObject { ["name"] = sent }.ToJsonString();
        (HttpStatusCode status, JsonObject? answer) = await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{userId}/name", RunningServer.NewToken(), body);

        Assert.Equal(kept is null ? HttpStatusCode.BadRequest : HttpStatusCode.OK, status);
        // A refusal must carry the rule's full text; an accepted name comes back in the form it
        // was kept.
        Assert.Equal(kept ?? DisplayNames.NameRule, (string?)(kept is null ? answer?["error"] : answer?["name"]));
    }

    [Fact]
    public async Task A_name_is_the_players_own_to_set()
    {
        string userId = RunningServer.NewUserId(), token = RunningServer.NewToken();
        // A save bound the id first: the name takes the same binding.
        using (HttpResponseMessage saved = await Server.Client.SendAsync(RunningServer.Request(HttpMethod.Post, $"{userId}/save", token, RunningServer.Body(1, 1))))
        {
            // If the save had failed, the id would not be bound yet and the rest would prove less.
            Assert.Equal(HttpStatusCode.NoContent, saved.StatusCode);
        }
        string body = "{\"name\":\"Ada 42\"}";

        Assert.Equal(HttpStatusCode.OK, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{userId}/name", token, body)).Status);
        // The same id and body with another token give 403, and with none 401. The last two
        // requests use the player's own token, so what is refused there is the id with a dot and
        // the name that is a number.
        Assert.Equal(HttpStatusCode.Forbidden, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{userId}/name", RunningServer.NewToken(), body)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{userId}/name", null, body)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await DailyPlay.SendAsync(Server, HttpMethod.Put, "players/a.b/name", token, body)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await DailyPlay.SendAsync(Server, HttpMethod.Put, $"players/{userId}/name", token, "{\"name\":42}")).Status);
    }

    /// <summary>
    /// The four digits are the hash modulo 10000, padded with zeros: 440920331 leaves 331, which is
    /// written as 0331.
    /// </summary>
    [Theory]
    // FNV-1a of "abc" is 440920331; of "" it is the offset basis 2166136261.
    [InlineData("abc", "Player0331")]
    [InlineData("", "Player6261")]
    public void A_player_without_a_name_is_player_and_four_digits_of_the_ids_hash(string userId, string name) =>
        Assert.Equal(name, DisplayNames.DefaultName(userId));
}
