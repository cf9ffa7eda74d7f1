/*
 * Drives the players' levels page through the whole headless game against the fake save server of
 * the base run. The tests fill or switch off that server first, start the menu, and then tap real
 * buttons or call the online service directly. Requests are real, so after such a step Until keeps
 * running frames until the page, the row or the server shows the result. The checks compare what
 * the page says, what the server saw, and the lives and progress that playing a shared level must
 * leave untouched.
 */
using System.Text.Json.Nodes;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Online;

/// <summary>The players' levels page against a fake save server: paging, playing a level as a shared code, a play counted, a like once.</summary>
public sealed class GalleryOnlineTests : OnlineGameRun
{
    private UIPlayersLevels Gallery => UIController.GetPage<UIPlayersLevels>()!;

    private Button OpenButton => Menu.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Players Levels Button");

    /// <summary>
    /// Fills the server with levels that share one valid code and differ in id, title and play
    /// count. Call it before the page is opened, as the page shows what the server held when asked.
    /// </summary>
    private void Publish(int count)
    {
        var code = LevelCodec.Compress(FirstLevel());
        for (var i = 1; i <= count; i++)
        {
            // D3 pads the number, so level 1 is "L001", the id the request paths below spell out.
            // The plays equal i and the likes start at 0, which gives row one "1 play" and row two
            // "2 plays".
            Server.Levels.Add(("L" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), "Level " + i, "Ada 42", code, 4, i, 0));
        }
    }

    /// <summary>
    /// Waits for any end of loading, not for success, so the offline test can use it as well.
    /// </summary>
    private void Open()
    {
        Tap(OpenButton);
        Until(() => Gallery.IsPageDisplayed && Gallery.Status != UIPlayersLevels.LOADING, state: () => Gallery.Status);

        // The card has come in: presses reach it.
        Host.RunSeconds(0.5f);
    }

    [Fact]
    public void PagesOfTwentyTurnWithPreviousAndNext()
    {
        Publish(25);
        ToOnlineMenu();
        Open();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => "Level " + i), Gallery.ShownRows.Select(r => r.Title.Value));
        Assert.Equal("by Ada 42 · 4 moves · 1 play · 0 likes", Gallery.ShownRows.First().Details.Value);
        Assert.False(Gallery.PreviousButton!.Interactable);
        Tap(Gallery.NextButton);
        // 25 levels leave 25 - 20 = 5 rows for page two, which is also the last page, so Next must
        // go dead there.
        Until(() => Gallery.PageNumber == 2 && Gallery.ShownRows.Count() == 5, state: () => Gallery.Status);
        Assert.Contains(Server.Seen, r => r.Path == "/levels?sort=new&page=2");
        Assert.False(Gallery.NextButton!.Interactable);
        // Changing the sort from page two has to start again at page 1, with a full 20 rows.
        Tap(Gallery.Tabs[2]);
        Until(() => Server.Seen.Any(r => r.Path == "/levels?sort=hard&page=1") && Gallery.ShownRows.Count() == 20);
        // A tap on Previous at page one must change nothing; three frames give a wrong turn the
        // chance to show.
        Tap(Gallery.PreviousButton);
        Host.RunFrames(3);
        Assert.Equal(1, Gallery.PageNumber);
    }

    [Fact]
    public void ALevelPlaysLikeASharedCodeCountsItsPlayAndIsLikedOnce()
    {
        Publish(3);
        ToOnlineMenu();
        // Taken before the visit and compared at the very end: a shared level may cost no life and
        // move no progress.
        var lives = LivesSystem.Lives;
        var reached = ActiveSession.Current.Save.MaxReachedLevelIndex;
        var display = ActiveSession.Current.Save.DisplayLevelIndex;
        Open();

        // Liked from the row, then the row's button is spent.
        var row = Gallery.ShownRows.ElementAt(1);
        Tap(row.Like);
        Until(() => row.LikeLabel.Value == OnlineService.LIKED, state: () => row.LikeLabel.Value + " / " + Gallery.Status);
        Assert.False(row.Like.Interactable);
        // Level 2 was published with 2 plays and no likes, so the accepted like alone changes the
        // line, and one like reads in the singular.
        Assert.Equal("by Ada 42 · 4 moves · 2 plays · 1 like", row.Details.Value);

        // The first row is L001, not the L002 liked above, so the like given after the win is the
        // first for this level.
        Tap(Gallery.ShownRows.First().Button);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);
        var session = SceneManager.FindObjectOfType<LevelSession>()!;
        Assert.Equal(QuickPlayKind.Gallery, session.Kind);
        // The level runs under a LevelSession of the Gallery kind, without the GameController and
        // without locking a life.
        Assert.Null(GameController.Instance);
        Assert.False(LivesSystem.IsLocked);
        // The play is posted in the background while the scene already runs, so its arrival is
        // awaited before the body is read.
        Until(() => Server.Requests("POST", "/levels/L001/plays").Any());
        Assert.Equal(User.GetId(), JsonNode.Parse(Server.Requests("POST", "/levels/L001/plays").Single().Body)!["userId"]!.GetValue<string>());

        Solve();
        Assert.True(Host.RunUntil(() => session.IsCompleted, 300));
        Tap(session.LikeButton);
        Until(() => session.LikeLine == OnlineService.LIKED, state: () => session.LikeLine);
        Assert.False(session.LikeButton!.Interactable);

        // Played again: a second play is counted, and a like sent again is the server's 409, said as such.
        Tap(session.BannerButton);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(10);
        Until(() => Server.Requests("POST", "/levels/L001/plays").Count() == 2);
        var replay = SceneManager.FindObjectOfType<LevelSession>()!;
        var liked = "";
        // L002 was liked from its row earlier in this run, so the service answers from what it
        // remembers: the one POST counted below is still the row's.
        Online.Like("L002", (_, line) => liked = line);
        Until(() => liked.Length > 0);
        Assert.Equal(OnlineService.ALREADY_LIKED, liked);
        Assert.Single(Server.Requests("POST", "/levels/L002/likes"));

        replay.Leave();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Assert.Null(Online.Playing);
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.Equal(reached, ActiveSession.Current.Save.MaxReachedLevelIndex);
        Assert.Equal(display, ActiveSession.Current.Save.DisplayLevelIndex);
        Assert.Single(Server.Requests("POST", "/levels/L001/likes"));
    }

    [Fact]
    public void ALikeTheServerAlreadyHoldsIsSaidAsSuchAndNotCountedAgain()
    {
        Publish(1);
        ToOnlineMenu();
        var answers = new List<(int? Likes, string Line)>();
        Online.Like("L001", (n, line) => answers.Add((n, line)));
        Until(() => answers.Count == 1);

        // Another run of the same installation knows nothing of the first like: the server's 409 tells it.
        var later = new OnlineService { RequestTimeout = TimeSpan.FromSeconds(1) };
        later.Configure(Server.Base);
        later.Like("L001", (n, line) => answers.Add((n, line)));
        Until(() => answers.Count == 2);
        // The first like brings the new count, 1. The refusal brings no count, hence null, yet the
        // service then remembers the level as liked.
        Assert.Equal([(1, OnlineService.LIKED), ((int?)null, OnlineService.ALREADY_LIKED)], answers);
        Assert.True(later.HasLiked("L001"));
        Assert.Equal(1, Server.Levels.Single().Likes);
    }

    [Fact]
    public void ALevelWhoseCodeDoesNotDecodeIsRefusedOnThePage()
    {
        // The row is still listed with its bad code; the refusal comes on the tap, before the
        // scene changes or a play is posted.
        Server.Levels.Add(("BAD1", "Broken", "Mallory", "not a level code", 3, 0, 0));
        ToOnlineMenu();
        Open();
        Tap(Gallery.ShownRows.Single().Button);
        Until(() => Gallery.Status == OnlineService.UNPLAYABLE, state: () => Gallery.Status);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.Null(Online.Playing);
        Assert.Empty(Server.Requests("POST", "/levels/BAD1/plays"));
    }

    [Fact]
    public void OfflineThePageSaysSo()
    {
        // Set before the start, so the game meets a dead server from its first request on.
        Server.Down = true;
        ToOnlineMenu();
        Open();
        Assert.Equal(OnlineService.GALLERY_OFFLINE, Gallery.Status);
        Assert.Empty(Gallery.ShownRows);
        Assert.False(Gallery.NextButton!.Interactable);
    }
}
