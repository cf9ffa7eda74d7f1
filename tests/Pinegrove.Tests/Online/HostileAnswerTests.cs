/*
 * Feeds the daily table, the gallery and the sending of daily results with malformed, oversized,
 * failing and late answers. The first theory scripts one answer for both routes, so each page also
 * receives bodies shaped for the other, and then checks row counts, text lengths, the log and the
 * scene. The second submits a win and checks by status and body whether the result stays among the
 * unsent ones.
 */
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Online;

/// <summary>Whatever the server answers, the table and the gallery show a short line or bounded rows, and the game goes on.</summary>
public sealed class HostileAnswerTests : OnlineGameRun
{
    /// <summary>
    /// Each case is a label, a status, a body and a delay in seconds. Two labels also switch on
    /// extra checks in the theory, so renaming "huge lists and names" or "huge gallery page" there
    /// or here alone would silently drop those checks.
    /// </summary>
    public static TheoryData<string, int, string, double> Answers()
    {
        var longName = new string('W', 5000);
        var many = new StringBuilder("{\"players\": 9999, \"top\": [");
        var levels = new StringBuilder("{\"page\": 1, \"pages\": 2000000000, \"levels\": [");
        for (var i = 0; i < 800; i++)
        {
            // Places run from -5 to 794, and each name carries 100 letters, a right-to-left
            // override and a tag, so bounds, order marks and markup are tried together.
            many.Append(i > 0 ? "," : "").Append("{\"place\": ").Append(i - 5).Append(", \"name\": \"").Append(longName[..100]).Append("\u202E<b>\", \"moves\": 3, \"seconds\": 12.5}");
            // Each seventh id, from i = 0 on, is a path instead of an id: 115 of the 800. The
            // other 685 are well formed and more than enough to fill a page.
            levels.Append(i > 0 ? "," : "").Append("{\"id\": \"").Append(i % 7 == 0 ? "../../etc" : "X" + i).Append("\", \"title\": \"").Append(longName[..150]).Append("\", \"author\": 42, \"plays\": -3, \"likes\": \"lots\"}");
        }

        many.Append("]}");
        levels.Append("]}");
        // The "slow" answer takes 2.5 seconds against the one-second timeout set by ToOnlineMenu,
        // so it ends as a timeout although its body is valid. "too large" is valid JSON as well;
        // only its 400,000 characters of padding are wrong.
        return new TheoryData<string, int, string, double>
        {
            { "not json", 200, "<html>Welcome to the hotel wifi</html>", 0 },
            { "an array", 200, "[1, 2, 3]", 0 },
            { "wrong types", 200, "{\"players\": \"many\", \"top\": {\"a\": 1}, \"page\": \"one\", \"levels\": null}", 0 },
            { "missing fields", 200, "{}", 0 },
            { "huge lists and names", 200, many.ToString(), 0 },
            { "huge gallery page", 200, levels.ToString(), 0 },
            { "too large", 200, "{\"players\": 1, \"top\": [], \"pad\": \"" + new string('x', 400_000) + "\"}", 0 },
            { "server error", 500, "<html>Internal error</html>", 0 },
            { "busy", 503, "", 0 },
            { "rate limit with a long reason", 429, "{\"error\": \"" + longName + "\"}", 0 },
            { "slow", 200, "{\"players\": 0, \"top\": []}", 2.5 },
        };
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheTableAndTheGalleryStayBoundedAndSayWhatWentWrong(string label, int status, string body, double delay)
    {
        ToOnlineMenu();
        // Scripted once the menu stands, so the start-up is not disturbed and the pages meet the
        // answer when they open.
        Server.Script("/daily/", new Scripted(status, body, TimeSpan.FromSeconds(delay)));
        Server.Script("/levels", new Scripted(status, body, TimeSpan.FromSeconds(delay)));

        var table = UIController.GetPage<UIDailyTable>()!;
        Tap(Menu.SceneObject.GetComponentInChildren<DailyButton>()!.Button);
        Until(() => table.Status != UIDailyTable.LOADING, state: () => label);
        Assert.True(table.ShownRows.Count() <= Leaderboard.TOP, label);
        // Reads as "if this is the huge list, the table is full": without it, dropping all rows
        // would pass as staying bounded.
        Assert.True(label != "huge lists and names" || table.ShownRows.Count() == Leaderboard.TOP, label);
        Assert.All(table.ShownRows, r => Assert.True(r.Length < 60, label + ": " + r));
        Assert.True(table.Status.Length <= ServerAnswer.MAX_MESSAGE + 1, label + ": " + table.Status);
        // Covers both sources of markup: the HTML error bodies and the tag inside the names.
        Assert.DoesNotContain("<", table.Status + table.YouLine + string.Join("", table.ShownRows));
        table.CancelButton!.SimulateClick();
        Host.RunSeconds(0.5f);

        var gallery = UIController.GetPage<UIPlayersLevels>()!;
        UIController.ShowPage(gallery);
        Until(() => gallery.Status != UIPlayersLevels.LOADING, state: () => label);
        Assert.True(gallery.ShownRows.Count() <= GalleryPage.PAGE_SIZE, label);
        Assert.All(gallery.ShownRows, r =>
        {
            Assert.True(r.Title.Value.Length <= GalleryLevel.MAX_TITLE, label);
            // The id becomes part of request paths such as /levels/L001/plays, so an entry like
            // "../../etc" must not become a row.
            Assert.True(GalleryLevel.IsId(r.Level!.Id), label + ": " + r.Level.Id);
        });
        Assert.True(gallery.Status.Length <= ServerAnswer.MAX_MESSAGE + 1, label + ": " + gallery.Status);
        Assert.Empty(Log.Errors);
        Assert.True(label != "huge gallery page" || gallery.ShownRows.Count() == GalleryPage.PAGE_SIZE, label);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// A refusal, 400 or 403, is final and takes the result off the unsent list. A 502, or a 200
    /// whose body cannot be read, says nothing certain about the ranking, so the result is kept.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"moves\": \"nine\"}", true)]
    [InlineData(200, "", true)]
    [InlineData(502, "", true)]
    [InlineData(400, "{\"error\": \"That result does not win the day's board.\"}", false)]
    [InlineData(403, "{}", false)]
    public void ADailyResultIsKeptUnlessTheServerRankedOrRefusedIt(int status, string body, bool kept)
    {
        ToOnlineMenu();
        Server.Script("/daily/", new Scripted(status, body));
        Online.SubmitDailyWin(Today, [new BoardDrag(new(1, 1), new(1, 2), GateDirection.Type.None)], 5f);
        // The server sees the request before the game has handled the answer; only when sending
        // has ended is the unsent list settled.
        Until(() => Server.Requests("POST", "/daily/").Any() && !Online.IsSendingResults);
        Assert.Equal(kept ? 1 : 0, OnlineRecord.UnsentResults.Count);
        Assert.Null(Online.StandingFor(Today));
        var line = Online.DailyMessage(Today);
        // The wording is checked for two statuses: a 400 shows the server's own sentence, and a
        // 200 without a usable body shows the unreadable line.
        if (status == 400)
        {
            Assert.Equal("That result does not win the day's board.", line);
        }
        else if (status == 200)
        {
            Assert.Equal(ServerAnswer.UNREADABLE, line);
        }
    }
}
