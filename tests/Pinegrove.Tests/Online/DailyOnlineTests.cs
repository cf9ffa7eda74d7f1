/*
 * Plays the daily puzzle against the fake server and checks three things together: the requests
 * that arrive, the unsent results held in the save, and the lines shown to the player.
 * ToOnlineMenu comes first, then KeepTodaysBoard, then the tap on the Daily button, so that the
 * board is a known one. The server answers on worker threads, so answers are awaited with Until on
 * a condition. Some tests call SubmitDailyWin directly to check the sending without playing. The
 * server counts failed attempts too, which the expected request counts rely on.
 */
using System.Text.Json.Nodes;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Online;

/// <summary>The daily against the save server: the table behind the Daily button, the win's drags sent and ranked, and a win kept until the server is back.</summary>
public sealed class DailyOnlineTests : OnlineGameRun
{
    private DailyButton Daily => Menu.SceneObject.GetComponentInChildren<DailyButton>()!;

    private UIDailyTable Table => UIController.GetPage<UIDailyTable>()!;

    /// <summary>Today's board is the first shipped level, kept in the save as a made daily is.</summary>
    private void KeepTodaysBoard()
    {
        // Takes the save object from the running game, so a scene must have been started first.
        // Keeping a board under today's key fixes which one the Daily button plays.
        DailyPuzzle.Keep(SaveController.GetSaveObject<DailySave>(), Today, FirstLevel());
        SaveController.SaveNow();
    }

    /// <summary>
    /// One win taken all the way: table, play, a refused send, a second send, and finally a
    /// comparison of the sent drags with the solver's.
    /// </summary>
    [Fact]
    public void ADailyWinSendsItsDragsAndTheWinPageShowsTheServersRanking()
    {
        ToOnlineMenu();
        KeepTodaysBoard();
        Tap(Daily.Button);
        // The page opens before the server's answer arrives, so the wait is for the rows as well.
        // The state text is there to explain a timeout.
        Until(() => Table.IsPageDisplayed && Table.ShownRows.Any(), state: () => Table.IsPageDisplayed + " " + Table.Status + " " + Daily.IsBusy + " " + SceneManager.GetActiveScene().Name);
        // Each line is place, name, moves and seconds: the first is place 1, the name "Ada 42", 7
        // moves and 30.2 s. Both come from the server's fixed table.
        Assert.Equal(["1 Ada 42 7 30.2 s", "2 Player0001 9 41.5 s"], Table.ShownRows);
        Assert.Equal("You: #2 · 9 moves · 41.5 s · better than 0%", Table.YouLine);
        // The request's recorded path includes its query, so the prefix can reach as far as the
        // user's id.
        Assert.Contains(Server.Requests("GET", "/daily/" + Today + "/leaderboard?userId="), r => r.Authorization == "Bearer " + User.Token);

        // The ranking waits a moment, so the page first shows the moves alone.
        Server.Script("/daily/", new Scripted(503, "{\"error\": \"busy\"}", TimeSpan.FromSeconds(0.5)));
        Tap(Table.PlayButton);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);
        // Solved separately from the play below, to have a list that the sent drags can be
        // compared with.
        var solution = BoardSolver.Solve(LevelController.LevelRepresentation!.LevelData);
        Solve();
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300));
        Assert.Equal(DailyLines.Moves(solution.Moves.Count), complete.DailyLine!.Value);

        // Refused for now (busy): kept, and sent again once the server is back.
        Until(() => Server.Requests("POST", "/daily/").Any() && !Online.IsSendingResults);
        // A 503 must leave the win in the record, as a later send is still possible.
        Assert.Single(OnlineRecord.UnsentResults);
        Server.Unscript("/daily/");
        Online.SendPending();
        Until(() => complete.DailyLine!.Value.Contains("best", StringComparison.Ordinal));
        // 7 and 64 are the server's Standing figures, while the move count is the player's own.
        Assert.Equal(solution.Moves.Count + " moves · best 7 · better than 64% of players", complete.DailyLine!.Value);
        Assert.Empty(OnlineRecord.UnsentResults);

        // What reached the server is the solver's solution, drag for drag, and the seconds the countdown ran.
        var sent = Server.Requests("POST", "/daily/" + Today + "/results").Last();
        // Last is the accepted second attempt; the first one was answered with 503.
        Assert.Equal("Bearer " + User.Token, sent.Authorization);
        var body = JsonNode.Parse(sent.Body)!;
        Assert.Equal(User.GetId(), body["userId"]!.GetValue<string>());
        var drags = body["drags"]!.AsArray().Select(d => (d!["fromX"]!.GetValue<int>(), d["fromY"]!.GetValue<int>(), d["toX"]!.GetValue<int>(), d["toY"]!.GetValue<int>(), d["exit"]!.GetValue<string>()));
        // Sequences are compared in order, so the same drags in another order would fail.
        Assert.Equal(solution.Moves.Select(m => (m.From.x, m.From.y, m.To.x, m.To.y, m.ExitSide.ToString())), drags);
        // And the drags clear the day's board on the board model, as the server replays them.
        var model = BoardModel.Create(FirstLevel());
        // Each TryApply changes the model, so the drags are replayed one upon the other and have
        // to be legal in that order.
        Assert.All(BoardDragJson.ParseList(body["drags"]!.ToJsonString()), d => Assert.True(model.TryApply(d), d.ToString()));
        Assert.True(model.IsCleared);
        var seconds = body["seconds"]!.GetValue<double>();
        // The lower bound rules out a time of zero, and the upper one is the level's whole
        // countdown.
        Assert.InRange(seconds, 0.01, FirstLevel().duration);
    }

    /// <summary>
    /// A win helped by a power-up still counts as a win, but must reach neither the server nor the
    /// list of unsent results.
    /// </summary>
    [Fact]
    public void ADailyWonWithAHammerIsNotSentAndTheWinPageSaysWhy()
    {
        ToOnlineMenu();
        KeepTodaysBoard();
        Tap(Daily.Button);
        Until(() => Table.IsPageDisplayed && Table.Status != UIDailyTable.LOADING);
        Assert.Equal(DailyLines.RANKED_RULE, Table.RuleText!.Value);
        Tap(Table.PlayButton);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);

        // The solver's solution but its last block, which the hammer takes instead.
        var moves = Solve(leftOut: 1);
        var game = new GameSceneFixture(Host, Log);
        // Single also proves that exactly one block was left over by the solution.
        var last = game.Blocks.Single(b => !b.IsCollected);
        PUController.AddPowerUp(PUType.Hammer, 1);
        Assert.True(PUController.SelectPowerUp(PUType.Hammer));
        var point = GameSceneFixture.TouchPoint(last);
        // The frame between press and release lets the game see the touch before it ends.
        Host.PressAt(point);
        Host.RunFrame();
        Host.ReleaseAt(point);
        var complete = UIController.GetPage<UIComplete>()!;
        Assert.True(Host.RunUntil(() => complete.IsPageDisplayed, 300), "the daily was not won");
        Host.RunFrames(5);
        Assert.Equal(DailyLines.Moves(moves) + " · not ranked: power-ups used", complete.DailyLine!.Value);

        // Nothing went out, and nothing waits to.
        RunReal(1);
        // An absent request cannot be waited for, so a second passes before the list is checked.
        Assert.Empty(Server.Requests("POST", "/daily/"));
        Assert.Empty(OnlineRecord.UnsentResults);
    }

    /// <summary>
    /// Null means the win is ranked. When both kinds of help were used, the power-ups are the
    /// reason given.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "not ranked: power-ups used")]
    [InlineData(false, true, "not ranked: revived")]
    [InlineData(true, true, "not ranked: power-ups used")]
    public void AWinIsUnrankedWhenHelped(bool powerUps, bool revived, string? reason) =>
        Assert.Equal(reason, DailyLines.UnrankedReason(powerUps, revived));

    /// <summary>
    /// Separates the network from the server: the server coming back alone triggers nothing, and
    /// only the network's return sends the kept win.
    /// </summary>
    [Fact]
    public void AWinMadeOfflineIsKeptAndSentOnceWhenTheNetworkReturnsOrOnTheNextStart()
    {
        var reachable = true;
        // Installed before the game starts, and read through a variable, so the test can switch
        // the network off and on while the game runs.
        NetworkReachability.Override(() => reachable);
        Server.Down = true;
        ToOnlineMenu();
        Online.SubmitDailyWin(Today, [new BoardDrag(new(2, 3), new(2, 6), GateDirection.Type.Top)], 12.5f);
        Until(() => Server.Requests("POST", "/daily/").Count() == 1 && !Online.IsSendingResults);
        Assert.Single(OnlineRecord.UnsentResults);

        // The network goes and comes back: the win goes out once, on its return.
        reachable = false;
        // Half a second more than the watch interval, so at least one check falls inside each
        // stage.
        Host.RunSeconds(OnlineService.WATCH_SECONDS + 0.5f);
        Server.Down = false;
        Host.RunSeconds(OnlineService.WATCH_SECONDS + 0.5f);
        Assert.Single(Server.Requests("POST", "/daily/"));
        reachable = true;
        Host.RunSeconds(OnlineService.WATCH_SECONDS + 0.5f);
        Until(() => OnlineRecord.UnsentResults.Count == 0, state: () => OnlineRecord.UnsentResults.Count + " unsent");
        // Two requests are the failed first attempt and the one sent on the network's return.
        Assert.Equal(2, Server.Requests("POST", "/daily/" + Today + "/results").Count());

        // A later start finds nothing left to send.
        Restart();
        ToOnlineMenu();
        RunReal(1.5);
        Assert.Equal(2, Server.Requests("POST", "/daily/").Count());
    }

    /// <summary>
    /// Here the network never changes, so the start of the game is what sends the win again.
    /// </summary>
    [Fact]
    public void AWinKeptInTheSaveIsSentOnTheNextStart()
    {
        Server.Down = true;
        ToOnlineMenu();
        Online.SubmitDailyWin(Today, [new BoardDrag(new(1, 1), new(1, 4), GateDirection.Type.None)], 9f);
        Until(() => Server.Requests("POST", "/daily/").Count() == 1 && !Online.IsSendingResults);
        // Written out before the restart, because the next run knows the win only from the save.
        SaveController.SaveNow();
        Server.Down = false;
        Restart();
        ToOnlineMenu();
        Until(() => Server.Requests("POST", "/daily/").Count() == 2 && OnlineRecord.UnsentResults.Count == 0);
        // Equal bodies show that the drags and the seconds survive the save unchanged.
        Assert.Equal(Server.Requests("POST", "/daily/").First().Body, Server.Requests("POST", "/daily/").Last().Body);
    }

    [Fact]
    public void WithoutAServerTheDailyButtonPlaysAtOnceAndThePlayersLevelsAreNotOffered()
    {
        ToMenu();
        // Inactive children are searched as well, since the button is expected to be hidden.
        var players = Menu.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Players Levels Button");
        Assert.False(players.SceneObject.ActiveInHierarchy);
        KeepTodaysBoard();
        Tap(Daily.Button);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        // The table may have gone with the menu scene, so it is asked whether it is alive before
        // its state is read.
        Assert.False(Table.IsAlive() && Table.IsPageDisplayed);
        // Set only if the scene was entered for the daily and not for a numbered level.
        Assert.NotNull(DailyPuzzle.Playing);
    }

    /// <summary>
    /// The wait ends when the request fails. The table then shows the offline text with no rows,
    /// and its Play button must work all the same.
    /// </summary>
    [Fact]
    public void OfflineTheTableSaysSoAndPlayStillPlays()
    {
        Server.Down = true;
        ToOnlineMenu();
        KeepTodaysBoard();
        Tap(Daily.Button);
        Until(() => Table.Status != UIDailyTable.LOADING);
        Assert.Equal(OnlineService.OFFLINE, Table.Status);
        Assert.Empty(Table.ShownRows);
        Tap(Table.PlayButton);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Assert.NotNull(DailyPuzzle.Playing);
    }
}
