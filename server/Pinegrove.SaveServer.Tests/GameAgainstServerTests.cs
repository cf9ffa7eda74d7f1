using System.Net;
using System.Text.Json.Nodes;
using Pinegrove.Board;
using Pinegrove.Engine;
using Pinegrove.SaveServer.Community;
using Pinegrove.Tests.Level;
using Pinegrove.Tests.Online;
using Pinegrove.Tests.Save;

namespace Pinegrove.SaveServer.Tests;

/// <summary>The whole game on the headless host, played through its scenes, against the real server on loopback.</summary>
[Collection(GameCollection.Name)]
public sealed class GameAgainstServerTests : OnlineGameRun, IAsyncLifetime
{
    readonly SqliteScratch serverFolderScratch = new("pinegrove-e2e-");

    DirectoryInfo serverFolder => serverFolderScratch.Folder;
    readonly List<SaveTestFolder> installations = new();
    RunningServer? server;

    RunningServer Real => server ?? throw new InvalidOperationException("not started");

    // The address as a player pastes it.
    string Address => Real.Saves.ToString();

    public async Task InitializeAsync() => server = await RunningServer.OnSqliteAsync(serverFolder.FullName);

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (SaveTestFolder folder in installations) folder.Dispose();
        serverFolderScratch.Dispose();
    }

    DailyButton Daily => Menu.SceneObject.GetComponentInChildren<DailyButton>()!;

    UIDailyTable Table => UIController.GetPage<UIDailyTable>()!;

    // Off the game's main-loop context, which is not pumped while the test waits here.
    JsonObject Get(string path, string? token = null) =>
        Task.Run(() => DailyPlay.SendAsync(Real, HttpMethod.Get, path, token, null)).GetAwaiter().GetResult() is (HttpStatusCode.OK, { } body)
            ? body
            : throw new InvalidOperationException(path + " did not answer 200");

    /// <summary>The menu with the real server as the cloud address, on the calendar's day: the server's daily is today's.</summary>
    void ToServerMenu()
    {
        Host.Runtime.WallClockSource = new SystemWallClock();
        ToOnlineMenu(Address, 5);
    }

    /// <summary>The game started again on a data folder of its own: a second installation, with its own id and token.</summary>
    void AsAnotherInstallation()
    {
        string first = User.GetId();
        Restart();
        installations.Add(new SaveTestFolder());
        ToServerMenu();
        Assert.NotEqual(first, User.GetId());
    }

    [Fact]
    public void A_daily_won_in_the_game_is_ranked_with_the_moves_the_server_counted_and_the_win_page_shows_its_line()
    {
        ToServerMenu();
        // The first level's teaching hand would hold the board's other blocks.
        GameTutorials.MarkAllFinished();
        Assert.Null(Online.ChooseName("Ada 42"));
        Until(() => Online.NameMessage == OnlineService.NAME_SAVED, state: () => Online.NameMessage);

        // The game makes the day's board itself; the server makes the same one.
        Tap(Daily.Button);
        Until(() => Table.IsPageDisplayed && Table.Status != UIDailyTable.LOADING, 30, () => Table.Status);
        Host.RunSeconds(0.5f);
        Tap(Table.PlayButton);
        Until(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME && !GameLoading.IsActive, 60, () => SceneManager.GetActiveScene().Name + " " + Table.Status);
        Host.RunFrames(40);
        Assert.Equal(Get("daily/" + Today)["code"]!.GetValue<string>(), LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
        // The board's mechanics are announced first, a page each, as a player meets them.
        var announcement = UIController.GetPage<FeatureAnnouncementPopup>()!;
        for (int pages = 0; announcement.IsOpened && pages < 12; pages++)
        {
            Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.05f);
            Tap(announcement.closeButton1);
            Host.RunFrames(2);
        }

        Assert.True(Host.RunUntil(() => !UIController.IsPopupOpened, 100));
        int moves = PlaySolution();

        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300), "the daily was not won");
        Until(() => Online.StandingFor(Today) != null, state: () => Online.DailyMessage(Today) ?? "no answer");
        Host.RunFrames(2);
        Assert.Equal($"{moves} moves · best {moves} · better than 0% of players", complete.DailyLine!.Value);
        Assert.Empty(OnlineRecord.UnsentResults);

        JsonObject board = Get($"daily/{Today}/leaderboard?userId={User.GetId()}", User.Token);
        Assert.Equal(1, board["players"]!.GetValue<int>());
        JsonNode top = Assert.Single(board["top"]!.AsArray())!;
        Assert.Equal(("Ada 42", moves), (top["name"]!.GetValue<string>(), top["moves"]!.GetValue<int>()));
        Assert.Equal(1, board["you"]!["place"]!.GetValue<int>());
    }

    [Fact]
    public void A_forged_result_is_refused_and_never_ranked()
    {
        ToServerMenu();
        string date = Today;
        LevelData level = LevelCodec.Decompress(Get("daily/" + date)["code"]!.GetValue<string>()).Level!;
        List<BoardDrag> win = BoardSolver.Solve(level).Moves.Select(m => m.ToDrag()).ToList();

        // Drags that do not win, sent by the game as a won daily: the server's reason is what the win page shows.
        Online.SubmitDailyWin(date, win.Take(win.Count - 1).ToList(), 30f);
        Until(() => Online.DailyMessage(date) != null && !Online.IsSendingResults);
        Assert.Equal(DailyEndpoints.NotAWin, Online.DailyMessage(date));
        Assert.Null(Online.StandingFor(date));
        Assert.Empty(OnlineRecord.UnsentResults);

        // A real win under the first installation's id, sent with a second installation's token.
        string victim = User.GetId();
        GameServer forger = GameServer.For(Address, victim, RunningServer.NewToken())!;
        ServerAnswer? answer = null;
        forger.Send(HttpMethod.Post, $"daily/{date}/results", OnlineService.DailyResultBody(victim, win, 30f), a => answer = a);
        Until(() => answer != null);
        Assert.Equal(403, answer!.Status);

        JsonObject board = Get($"daily/{date}/leaderboard");
        Assert.Equal(0, board["players"]!.GetValue<int>());
        Assert.Empty(board["top"]!.AsArray());
    }

    [Fact]
    public void An_unsolvable_or_invalid_level_is_refused_at_publish_with_the_servers_reason()
    {
        EditorPublishCard card = PublishFromEditor(LevelCodec.Decompress(GalleryLevels.Unsolvable()).Level!, "Twin gates");
        Assert.StartsWith("Not solvable. ", card.Message);
        Assert.Equal(card.Message, SceneManager.FindObjectOfType<EditorPanel>()!.MessageLine);

        // The editor holds only levels that load, so a broken code goes the way the editor's card sends one.
        LevelData broken = LevelCodec.Decompress(GalleryLevels.Code(0)).Level!;
        broken.duration = 0f;
        string? line = null;
        Online.Publish(LevelCodec.Compress(broken), "Twin gates", (_, said) => line = said);
        Until(() => line != null);
        Assert.Equal(LevelCodec.Decompress(LevelCodec.Compress(broken)).Error, line);
        Assert.Empty(Get("levels")["levels"]!.AsArray());
    }

    [Fact]
    public void A_published_level_is_listed_played_and_liked_from_another_installation_and_its_play_is_counted()
    {
        EditorPublishCard card = PublishFromEditor(GalleryLevels.Solvable(1), "Twin gates");
        Assert.StartsWith(OnlineService.PUBLISHED + " as ", card.Message);
        string id = card.Message[(OnlineService.PUBLISHED + " as ").Length..];

        AsAnotherInstallation();
        var gallery = UIController.GetPage<UIPlayersLevels>()!;
        Tap(Menu.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Players Levels Button"));
        Until(() => gallery.IsPageDisplayed && gallery.Status != UIPlayersLevels.LOADING, state: () => gallery.Status);
        Host.RunSeconds(0.5f);
        UIPlayersLevels.Row row = Assert.Single(gallery.ShownRows);
        Assert.Equal("Twin gates", row.Title.Value);

        Tap(row.Button);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);
        var session = SceneManager.FindObjectOfType<LevelSession>()!;
        Assert.Equal(QuickPlayKind.Gallery, session.Kind);
        PlaySolution();
        Assert.True(Host.RunUntil(() => session.IsCompleted, 300));
        Tap(session.LikeButton);
        Until(() => session.LikeLine == OnlineService.LIKED, state: () => session.LikeLine);

        JsonObject listed = Get("levels/" + id);
        Assert.Equal((1, 1), (listed["plays"]!.GetValue<int>(), listed["likes"]!.GetValue<int>()));
    }

    /// <summary>Plays the solver's shortest solution of the board in play through the pointer, each move once it may be picked.</summary>
    int PlaySolution()
    {
        var game = new GameSceneFixture(Host, Log);
        SolverResult result = BoardSolver.Solve(LevelController.LevelRepresentation!.LevelData);
        Assert.Equal(SolverStatus.Solved, result.Status);
        foreach (SolverMove move in result.Moves)
        {
            game.PlayMove(game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor), move, "the solution");
        }

        return result.Moves.Count;
    }

    /// <summary>Opens the editor on <paramref name="level"/> and publishes it under <paramref name="title"/>; the card once answered.</summary>
    EditorPublishCard PublishFromEditor(LevelData level, string title)
    {
        GameWorld.Current.Online.Configure(Address);
        GameWorld.Current.Online.RequestTimeout = TimeSpan.FromSeconds(30);
        Host.Start([EditorScene.Definition(Folder.File("levels"), openLevel: level), GameScene.Definition]);
        Host.RunFrame();
        EditorPanel panel = SceneManager.FindObjectOfType<EditorPanel>()!;
        panel.TogglePublish();
        Host.RunFrame();
        EditorPublishCard card = panel.PublishCard!;
        card.Field!.SetValue(title);
        Host.Tap(card.PublishButton!.RectTransform.ScreenRect.Center);
        Host.RunFrame();
        Until(() => card.Message != EditorPublishCard.SENDING, 60, () => card.Message);
        return card;
    }
}

/// <summary>Tests that run the game's engine: one at a time, as the game keeps a run's state in statics.</summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
