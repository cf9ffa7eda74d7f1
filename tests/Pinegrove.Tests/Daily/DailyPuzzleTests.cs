using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Daily;

/// <summary>The day's puzzle from its date, and its level generated once.</summary>
public class DailyPuzzleTests
{
    [Fact]
    public void TheSameDateGivesTheSameLevelBytesAndOtherDatesOtherLevels()
    {
        var first = LevelCodec.Compress(DailyPuzzle.Generate("2026-12-24"));
        Assert.Equal(first, LevelCodec.Compress(DailyPuzzle.Generate("2026-12-24")));
        Assert.NotEqual(first, LevelCodec.Compress(DailyPuzzle.Generate("2026-12-25")));
        Assert.NotEqual(first, LevelCodec.Compress(DailyPuzzle.Generate("2025-12-24")));
    }

    /// <summary>The day is the UTC one: late evening west of Greenwich is already tomorrow.</summary>
    [Fact]
    public void TheDateIsTheUtcDayWrittenYearMonthDay()
    {
        Assert.Equal("2026-12-25", DailyPuzzle.DateOf(new DateTimeOffset(2026, 12, 24, 22, 30, 0, TimeSpan.FromHours(-5)).UtcDateTime));
        Assert.Equal("2027-01-03", DailyPuzzle.DateOf(new DateTime(2027, 1, 3, 0, 0, 1, DateTimeKind.Utc)));
        Assert.NotEqual(DailyPuzzle.SeedOf("2026-12-24"), DailyPuzzle.SeedOf("2026-12-25"));
    }

    /// <summary>2027-02-18 and 2027-03-11 draw light turquoise and light blue on one board before they are separated.</summary>
    public static TheoryData<string> Dates => new() { "2026-12-24", "2027-02-18", "2027-03-11", "2027-07-14", "2028-02-29" };

    /// <summary>Whatever the date draws, the board is one the solver proves within its countdown.</summary>
    [Theory]
    [MemberData(nameof(Dates))]
    public void EveryDaysLevelIsValidAndSolvedWithinItsDuration(string date)
    {
        var level = DailyPuzzle.Generate(date);
        Assert.Null(LevelValidator.Validate(level));
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        Assert.True(level.duration >= LevelFigures.BASE_SECONDS + LevelFigures.SECONDS_PER_MOVE * result.SolutionLength);
        Assert.StartsWith("Daily puzzle " + date, level.specialNote, StringComparison.Ordinal);
        var colours = level.levelElements.Where(e => e.IsBlock || e.IsGate).Select(e => e.blockColor).ToHashSet();
        Assert.False(colours.Contains(BlockColor.LightTurquoise) && colours.Contains(BlockColor.LightBlue), "light turquoise beside light blue");
    }

    [Fact]
    public void ASavedLevelIsReadOnlyForItsOwnDayAndANewDayStartsUnwon()
    {
        var level = DailyPuzzle.Generate("2026-12-24");
        var save = new DailySave { Date = "2026-12-23", LevelCode = "older", Won = true, Rewarded = true };
        Assert.Null(DailyPuzzle.Saved(save, "2026-12-23"));
        DailyPuzzle.Keep(save, "2026-12-24", level);
        Assert.False(save.Won);
        Assert.False(save.Rewarded);
        Assert.Equal(LevelCodec.Compress(level), LevelCodec.Compress(DailyPuzzle.Saved(save, "2026-12-24")!));
        Assert.Null(DailyPuzzle.Saved(save, "2026-12-25"));
    }

    /// <summary>What a damaged or foreign save may hold for the day: none of it opens a board, and keeping the day's board mends it.</summary>
    public static TheoryData<string, DailySave, int> DamagedSaves() => new()
    {
        { "no code", new DailySave { Date = "2026-12-24", LevelCode = null!, Won = true, Rewarded = true }, 0 },
        { "a code that is not one", new DailySave { Date = "2026-12-24", LevelCode = "\u0000not a code", Won = true, Rewarded = true }, 0 },
        { "no date", new DailySave { Date = null!, LevelCode = "H4sI", Won = true, Rewarded = true }, DailyPuzzle.REWARD_COINS },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void ADamagedSaveOpensNoBoardAndIsMendedWithoutPayingTheDayAgain(string name, DailySave save, int firstClaim)
    {
        Assert.Null(DailyPuzzle.Saved(save, "2026-12-24"));
        var level = DailyPuzzle.Generate("2026-12-24");
        DailyPuzzle.Keep(save, "2026-12-24", level);
        Assert.True(DailyPuzzle.Saved(save, "2026-12-24") != null, name);
        // A day already paid pays nothing more for a mended board; a save without its day starts the day afresh.
        Assert.Equal(firstClaim, DailyPuzzle.ClaimReward(save).Amount);
        Assert.Equal(0, DailyPuzzle.ClaimReward(save).Amount);
    }
}

/// <summary>The daily puzzle through the menu: made off the loop, played without a life, paid once, kept over a restart.</summary>
public sealed class DailyPuzzleRunTests() : FullGameRun(1f / 60f)
{
    /// <summary>A day no other test generates, so the count of its generations is this test's own.</summary>
    private static readonly DateTime Today = new(2031, 5, 17, 9, 0, 0, DateTimeKind.Utc);
    private const string TODAY = "2031-05-17";

    private int made;

    private void OnGenerating(string date)
    {
        if (date == TODAY)
        {
            Interlocked.Increment(ref made);
        }
    }

    private readonly IWallClock clock = WallClock.Source;

    private DailyButton PressDaily()
    {
        var button = UIController.GetPage<UIMainMenu>()!.SceneObject.GetComponentInChildren<DailyButton>();
        Assert.NotNull(button);
        Tap(button!.Button);
        Assert.True(button.IsBusy);
        return button;
    }

    /// <summary>The board is made on a worker in real time, however fast the frames run.</summary>
    private void AwaitGame()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.GetActiveScene().Name != GameConsts.SCENE_GAME && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Host.RunFrames(2);
            Thread.Sleep(5);
        }

        Assert.True(InScene(GameConsts.SCENE_GAME));
    }

    private void WinAndLeave()
    {
        Host.RunFrames(40);
        Solve(0.5f);
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()!.IsPageDisplayed, 600), "the daily puzzle was not won");
        GameController.NextLevel();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
    }

    [Fact]
    public void The_daily_button_makes_the_days_puzzle_plays_it_without_a_life_pays_once_and_keeps_it_over_a_restart()
    {
        WallClock.Source = new ManualWallClock(Today);
        ToMenu();
        var progress = ActiveSession.Current.Save.MaxReachedLevelIndex;
        var coins = CurrencyController.Get(CurrencyType.Coins);
        var lives = LivesSystem.Lives;
        DailyPuzzle.Generating += OnGenerating;

        var button = PressDaily();
        Tap(button.Button);
        Host.RunFrame();
        Assert.StartsWith("Making", button.Label!.Value, StringComparison.Ordinal);
        Assert.True(button.Sweep!.SceneObject.ActiveInHierarchy, "no bar runs while the board is made");
        AwaitGame();
        Assert.Equal(1, made);
        AnnouncesBeforePlay(BlockEffectType.Ice, BlockEffectType.FixedDirection);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal(DailyPuzzle.TITLE, UIController.GetPage<UIGame>()!.LevelText!.Value);
        var played = LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData);
        var save = SaveController.GetSaveObject<DailySave>();
        Assert.Equal(TODAY, save.Date);
        Assert.Equal(played, save.LevelCode);

        WinAndLeave();
        Assert.Equal(coins + DailyPuzzle.REWARD_COINS, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.Equal(progress, ActiveSession.Current.Save.MaxReachedLevelIndex);
        Assert.True(SaveController.GetSaveObject<DailySave>().Won);

        Restart();
        // The new run's world knows nothing of the last one's subscribers.
        DailyPuzzle.Generating += OnGenerating;
        WallClock.Source = new ManualWallClock(Today.AddHours(10));
        ToMenu();
        Assert.Equal(DailyButton.LABEL_WON, UIController.GetPage<UIMainMenu>()!.SceneObject.GetComponentInChildren<DailyButton>()!.Label!.Value);
        PressDaily();
        AwaitGame();
        Assert.Equal(1, made);
        AnnouncesBeforePlay();
        Assert.Equal(played, LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));

        WinAndLeave();
        Assert.Equal(coins + DailyPuzzle.REWARD_COINS, CurrencyController.Get(CurrencyType.Coins));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_lost_daily_puzzle_is_tried_again_without_a_life_and_its_menu_button_leaves_the_daily_puzzle()
    {
        WallClock.Source = new ManualWallClock(Today);
        ToMenu();
        var lives = LivesSystem.Lives;
        PressDaily();
        AwaitGame();
        AnnouncesBeforePlay(BlockEffectType.Ice, BlockEffectType.FixedDirection);
        Assert.Equal("Pinegrove - Daily puzzle", Application.WindowTitle);
        var board = LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData);

        LoseNow();
        Tap(UIController.GetPage<UIGameOver>()!.ReplayButton);
        Assert.True(Host.RunUntil(() => GameController.Instance != null && !GameController.IsGameFinished && !LivesSystem.IsLocked && UIController.GetPage<UIGame>()!.IsPageDisplayed, 600));
        Assert.Equal(board, LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
        Assert.Equal(lives, LivesSystem.Lives);

        LoseNow();
        Tap(UIController.GetPage<UIGameOver>()!.MenuButton!.Button);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Assert.Null(DailyPuzzle.Playing);
        Assert.Equal(lives, LivesSystem.Lives);
        Assert.False(SaveController.GetSaveObject<DailySave>().Won);
    }

    /// <summary>Daily and Play pressed a frame apart, either way round: the first press wins, and the daily puzzle holds no life.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Daily_and_play_pressed_a_frame_apart_start_the_first_and_the_daily_puzzle_never_costs_a_life(bool dailyFirst)
    {
        WallClock.Source = new ManualWallClock(Today);
        ToMenu();
        DailyPuzzle.Keep(SaveController.GetSaveObject<DailySave>(), TODAY, DailyPuzzle.Generate(TODAY));
        var lives = LivesSystem.Lives;
        var menu = UIController.GetPage<UIMainMenu>()!;
        var daily = menu.SceneObject.GetComponentInChildren<DailyButton>()!;
        Tap(dailyFirst ? daily.Button : menu.PlayButton);
        Host.RunFrame();
        Tap(dailyFirst ? menu.PlayButton : daily.Button);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);

        Assert.Equal(dailyFirst, DailyPuzzle.Playing != null);
        Assert.Equal(dailyFirst, UIController.GetPage<UIGame>()!.LevelText!.Value == DailyPuzzle.TITLE);
        Assert.Equal(!dailyFirst, LivesSystem.IsLocked);
        if (dailyFirst)
        {
            LoseNow();
            Assert.Equal(lives, LivesSystem.Lives);
        }
    }

    public enum Press
    {
        DailyWhileUncovering,
        PlayWhileUncovering,
        DailyWhileCovered,
    }

    /// <summary>
    /// Back on the menu from a level, the cover still sliding away: a press that gets through starts what it asks for
    /// (the cover comes back for it), and one the cover takes leaves no mark, so Play and the map work afterwards.
    /// </summary>
    [Theory]
    [InlineData(Press.DailyWhileUncovering)]
    [InlineData(Press.PlayWhileUncovering)]
    [InlineData(Press.DailyWhileCovered)]
    public void A_press_while_the_menu_is_still_uncovering_starts_its_level_or_leaves_no_mark(Press press)
    {
        WallClock.Source = new ManualWallClock(Today);
        ToMenu();
        DailyPuzzle.Keep(SaveController.GetSaveObject<DailySave>(), TODAY, DailyPuzzle.Generate(TODAY));
        var lives = LivesSystem.Lives;
        PlayFromMenu();
        LeaveByTheHouse();
        var menu = UIController.GetPage<UIMainMenu>()!;
        var daily = menu.SceneObject.GetComponentInChildren<DailyButton>()!;
        var target = press == Press.PlayWhileUncovering ? menu.PlayButton! : daily.Button!;
        Assert.True(Overlay.Panel!.IsActive);
        if (press == Press.DailyWhileCovered)
        {
            // Under the full cover, before it starts to slide away.
            target.SimulateClick();
            Host.RunFrames(60);
            Assert.False(Overlay.Panel.IsActive);
            Assert.Null(DailyPuzzle.Playing);
            Assert.False(daily.IsBusy);
        }
        else
        {
            // Hammered on from the first frame: the first tap the sliding cover lets through counts.
            var taps = 0;
            while (Overlay.Panel.IsActive && SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && taps++ < 120)
            {
                Host.Tap(Centre(target.RectTransform));
            }

            Assert.True(InScene(GameConsts.SCENE_GAME), "the press started nothing");
            Host.RunFrames(40);
            Assert.Equal(press == Press.DailyWhileUncovering, DailyPuzzle.Playing != null);
            Assert.Equal(press == Press.PlayWhileUncovering, LivesSystem.IsLocked);
            if (press == Press.PlayWhileUncovering)
            {
                LeaveByTheHouse();
            }
            else
            {
                // The daily puzzle holds no life: its way out asks nothing.
                GameController.QuitToMenu();
                Assert.True(InScene(GameConsts.SCENE_MENU));
            }

            Host.RunFrames(40);
        }

        // Play starts a level, with one life reserved.
        Tap(UIController.GetPage<UIMainMenu>()!.PlayButton);
        Assert.True(InScene(GameConsts.SCENE_GAME), "Play is locked");
        Host.RunFrames(40);
        Assert.Null(DailyPuzzle.Playing);
        Assert.True(LivesSystem.IsLocked);
        Assert.Equal(lives - (press == Press.PlayWhileUncovering ? 2 : 1), LivesSystem.Lives);
        Assert.Empty(Log.Errors);
    }

    /// <summary>The house button and "yes" to the quit question (which costs a level its life): on the menu's first frame.</summary>
    private void LeaveByTheHouse()
    {
        Host.RunFrames(30);
        Tap(UIController.GetPage<UIGame>()!.HomeButton);
        var quit = UIController.GetPage<UILevelQuitPopUp>()!;
        Assert.True(Host.RunUntil(() => quit.IsPageDisplayed, 60));
        Host.RunFrames(30);
        Tap(quit.ConfirmButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
    }

    /// <summary>
    /// The day's board announces the effects the player has not met yet before play, once, and starts none of the
    /// tutorials made for the teaching levels (this save stands on the first level, whose tutorial would).
    /// </summary>
    private void AnnouncesBeforePlay(params BlockEffectType[] effects)
    {
        Host.RunSeconds(1.5f);
        Assert.Null(TutorialController.ActiveTutorial);
        // Nor does the first level's hand guide over the announcement: the daily board is first only in its own list.
        Assert.False(SceneManager.FindObjectOfType<FirstLevelTutorial>()?.IsGuiding ?? false, "the first level's tutorial guides the daily puzzle");
        var popup = UIController.GetPage<FeatureAnnouncementPopup>()!;
        if (effects.Length == 0)
        {
            Assert.False(popup.IsPageDisplayed);
            return;
        }

        Assert.True(popup.IsPageDisplayed);
        Assert.Equal(effects.Select(e => LevelController.GetEffectData(e)!.announcementPopupData).ToHashSet(), popup.ActiveFeatures.ToHashSet());
        while (popup.IsPageDisplayed)
        {
            Tap(popup.closeButton1!.SceneObject.ActiveInHierarchy ? popup.closeButton1 : popup.closeButton2);
            Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.5f);
        }
    }

    /// <summary>Fails the level at once, without a revive, and waits for the final view's buttons.</summary>
    private void LoseNow()
    {
        GameController.GameOver(false, 0f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed && gameOver.gameOverPanel!.ActiveSelf, 300));
        Host.RunFrames(60);
    }

    public override void Dispose()
    {
        base.Dispose();
        DailyPuzzle.Generating -= OnGenerating;
        WallClock.Source = clock;
    }
}
