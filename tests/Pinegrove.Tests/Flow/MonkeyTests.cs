using System.Globalization;
using System.Numerics;
using System.Text;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>
/// Seeded random input over the whole game: taps on what is shown and anywhere, drags on the board, the desktop keys,
/// long waits and lost focus, through the menu, levels, pop-ups, end pages, the store, test ads and the daily
/// puzzle. Nothing may log an error, and from wherever it ends up the player's own way back (close buttons,
/// Escape, the house and its question) must reach the menu, where Play starts a level.
/// </summary>
public sealed class MonkeyTests() : FullGameRun(1f / 25f)
{
    private const int FRAMES = 10000;
    private const int CHECKS = 4;
    private static readonly DateTime Day = new(2031, 8, 9, 12, 0, 0, DateTimeKind.Utc);

    private static readonly InputKey[] Keys =
    [
        InputKey.Escape, InputKey.Escape, InputKey.Enter, InputKey.Enter, InputKey.Space, InputKey.Tab, InputKey.Left, InputKey.Right,
        InputKey.Up, InputKey.Down, InputKey.Digit1, InputKey.Digit2, InputKey.Digit3,
    ];

    private readonly IWallClock clock = WallClock.Source;
    private readonly List<string> trace = new();
    private Random random = new(0);
    private int seed;
    private int frames;

    /// <summary>The seed, and the level it starts on: the first levels, those of each power-up's tutorial, and later ones.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    [InlineData(4, 7)]
    [InlineData(5, 1)]
    [InlineData(6, 11)]
    [InlineData(7, 0)]
    [InlineData(8, 2)]
    [InlineData(9, 9)]
    [InlineData(10, 4)]
    public void Random_input_logs_no_error_and_never_leaves_the_player_without_a_way_back_to_a_level(int seed, int level)
    {
        this.seed = seed;
        random = new Random(seed);
        WallClock.Source = new ManualWallClock(Day);
        StartOn(level);
        for (var check = 1; check <= CHECKS; check++)
        {
            while (frames < FRAMES * check / CHECKS)
            {
                Act();
                NoErrors();
            }

            Recover();
            NoErrors();
        }
    }

    private void StartOn(int level)
    {
        ToMenu();
        ActiveSession.Current.SetLevelIndex(level);
        CurrencyController.Set(CurrencyType.Coins, 40 * seed);

        // The day's board is kept already: made on a worker, it would arrive on no fixed frame.
        var today = DailyPuzzle.DateOf(Day);
        DailyPuzzle.Keep(SaveController.GetSaveObject<DailySave>(), today, DailyPuzzle.Generate(today));
        SceneManager.LoadScene(GameConsts.SCENE_MENU);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Run(20);
    }

    private void RestartAfterQuit()
    {
        var reached = ActiveSession.Current.Save.MaxReachedLevelIndex;
        Restart();
        StartOn(reached);
    }

    private void Act()
    {
        if (Host.QuitRequested)
        {
            // The quit question was answered yes: the player starts the game again.
            Note("restart after quit");
            RestartAfterQuit();
            return;
        }

        var roll = random.Next(100);
        if (roll < 45 && PickButton() is { } button)
        {
            Note("tap " + Describe(button));
            Host.Tap(Centre(button.RectTransform));
        }
        else if (roll < 60)
        {
            var point = RandomPoint();
            Note("tap at " + point);
            Host.Tap(point);
        }
        else if (roll < 72)
        {
            Drag();
        }
        else if (roll < 96)
        {
            var key = Keys[random.Next(Keys.Length)];
            var shift = key == InputKey.Tab && random.Next(3) == 0;
            Note("key " + (shift ? "shift+" : string.Empty) + key);
            Host.PressKey(key, shift);
        }
        else if (roll < 98)
        {
            Note("focus lost and back");
            Host.Runtime.SendApplicationFocus(false);
            Run(random.Next(1, 20));
            Host.Runtime.SendApplicationFocus(true);
        }
        else
        {
            var wait = random.Next(50, 400);
            Note("wait " + wait);
            Run(wait);
        }

        Run(random.Next(1, 10));
    }

    /// <summary>A press on a block of the board, dragged some cells one way and let go.</summary>
    private void Drag()
    {
        var blocks = LevelController.IsLevelLoaded ? LevelController.LevelRepresentation?.ActiveBlocks.OfType<LevelBlockBehavior>().ToList() : null;
        Vector2 from;
        if (blocks is { Count: > 0 } && GameController.Instance != null)
        {
            from = Host.WorldToScreen(blocks[random.Next(blocks.Count)].Transform.Position);
        }
        else
        {
            from = RandomPoint();
        }

        var to = from + new Vector2(random.Next(-300, 301), random.Next(-300, 301));
        var steps = random.Next(2, 10);
        Note("drag " + from + " to " + to);
        Host.Press(from);
        Run(1);
        for (var i = 1; i <= steps; i++)
        {
            Host.Move(Vector2.Lerp(from, to, i / (float)steps));
            Run(1);
        }

        Host.Release(to);
    }

    private Vector2 RandomPoint()
    {
        // Not on the hint button: its search runs on a worker and answers on no fixed frame.
        var hint = HintRect();
        while (true)
        {
            var point = new Vector2((float)random.NextDouble() * Screen.Width, (float)random.NextDouble() * Screen.Height);
            if (hint is not { } r || point.X < r.X || point.X > r.X + r.Width || point.Y < r.Y || point.Y > r.Y + r.Height)
            {
                return point;
            }
        }
    }

    private static Rect? HintRect()
    {
        var hint = SceneManager.FindObjectOfType<HintButton>()?.button;
        return hint != null && hint.SceneObject.ActiveInHierarchy ? hint.RectTransform.ScreenRect : null;
    }

    /// <summary>A button the player can see and press now, in a fixed order so the seed decides.</summary>
    private Button? PickButton()
    {
        var hint = SceneManager.FindObjectOfType<HintButton>()?.button;
        var shown = new List<Button>();
        foreach (var button in SceneManager.FindObjectsOfType<Button>())
        {
            if (button != hint && Pressable(button) && OnScreen(button))
            {
                shown.Add(button);
            }
        }

        return shown.Count == 0 ? null : shown[random.Next(shown.Count)];
    }

    // A side button sliding in from off the screen is not there for a pointer yet.
    private static bool OnScreen(Button button)
    {
        var c = Centre(button.RectTransform);
        return c.X >= 0 && c.X < Screen.Width && c.Y >= 0 && c.Y < Screen.Height;
    }

    private static bool Pressable(Button? button) =>
        button != null && !button.IsDestroyed && button.SceneObject.ActiveInHierarchy && button.IsInteractable() &&
        (button.GetComponentInParent<Canvas>()?.Enabled ?? false);

    /// <summary>
    /// The player's way back, one step at a time: the top pop-up's own way out (Escape, which also closes a test ad, or its
    /// close, skip or menu button), the house and "Leave" in a level, then Play in the menu (with a video for a life
    /// when none is left). It must start a level within a bounded number of steps.
    /// </summary>
    private void Recover()
    {
        Note("-- recover");
        var playPressed = false;
        for (var step = 0; step < 120; step++)
        {
            if (Host.QuitRequested)
            {
                RestartAfterQuit();
            }

            var scene = SceneManager.GetActiveScene().Name;
            if (playPressed && scene == GameConsts.SCENE_GAME && LevelController.IsLevelLoaded && GameController.Instance != null &&
                UIController.GetPage<UIGame>()?.IsPageDisplayed == true && !(Overlay.Panel?.IsActive ?? false))
            {
                Run(20);
                return;
            }

            if (scene == GameConsts.SCENE_MENU && !(Overlay.Panel?.IsActive ?? false) && UIController.IsInitialized &&
                UIController.GetPage<UIAddLivesPanel>()?.IsPageDisplayed != true &&
                UIController.GetPage<UIMainMenu>()?.IsPageDisplayed == true && SceneManager.FindObjectOfType<DesktopKeys>()?.TopPopup == null)
            {
                // Back on the bare menu: Play is pressed (again) from here.
                playPressed = false;
            }

            RecoveryStep(scene, ref playPressed);
            Run(20);
        }

        Assert.Fail(Report("no way back to a level"));
    }

    private void RecoveryStep(string scene, ref bool playPressed)
    {
        var ad = (AdsManager.Handler as AdDummyHandler)?.DummyController;
        var video = ad?.rewardedVideoObject;
        if (video is { IsOpened: true })
        {
            // A video for the life Play needs is watched to its reward; any other is closed.
            var forLife = UIController.IsInitialized && UIController.GetPage<UIAddLivesPanel>()?.IsPageDisplayed == true;
            if (forLife)
            {
                PressOrWait(video.RewardButton, "ad");
                return;
            }
        }

        // A test ad is a pop-up too, over everything (the cover of a scene change included): Escape closes it; one
        // the keys do not see is closed with its button.
        var top = SceneManager.FindObjectOfType<DesktopKeys>()?.TopPopup;
        var openAd = video is { IsOpened: true } ? video : ad?.interstitialObject is { IsOpened: true } shownAd ? shownAd : null;
        if (openAd != null && top != openAd)
        {
            PressOrWait(openAd.CloseButton, "ad the keys miss");
            return;
        }

        if (openAd == null && (Overlay.Panel?.IsActive ?? false))
        {
            return;
        }
        switch (top)
        {
            case UIGameOver gameOver:
                PressOrWait(gameOver.revivePanel!.ActiveSelf ? gameOver.SkipButton : gameOver.MenuButton?.Button, "failure page");
                return;
            case UILevelQuitPopUp quit:
                PressOrWait(quit.ConfirmButton, "quit question");
                return;
            case UIComplete complete:
                PressOrWait(complete.NextButton, "completion page");
                return;
            case UIAddLivesPanel lives when scene == GameConsts.SCENE_MENU && LivesSystem.Lives == 0 && !LivesSystem.InfiniteMode:
                PressOrWait(lives.RvButton, "lives panel");
                return;
            case { } popup:
                Note("recover: Escape on " + popup.GetType().Name);
                if (popup.CancelButton == null && !popup.ClosesOnCancel)
                {
                    PressOrWait(popup.MainButton, popup.GetType().Name);
                    return;
                }

                Host.PressKey(InputKey.Escape);
                return;
        }

        if (scene == GameConsts.SCENE_GAME && GameController.Instance != null)
        {
            if (playPressed)
            {
                return;
            }

            PressOrWait(UIController.GetPage<UIGame>()?.HomeButton, "house");
            return;
        }

        if (scene == GameConsts.SCENE_MENU && MenuController.IsInitialized)
        {
            var menu = UIController.GetPage<UIMainMenu>();
            if (menu is { IsPageDisplayed: true } && Pressable(menu.PlayButton))
            {
                playPressed = true;
                PressOrWait(menu.PlayButton, "Play");
            }
        }
    }

    private void PressOrWait(Button? button, string what)
    {
        if (Pressable(button))
        {
            Note("recover: " + what + " " + Describe(button!));
            Host.Tap(Centre(button!.RectTransform));
        }
    }

    private void Run(int n)
    {
        Host.RunFrames(n);
        frames += n;
    }

    private void NoErrors()
    {
        if (Log.Errors.Any())
        {
            Assert.Fail(Report("error logged: " + string.Join(" | ", Log.Errors)));
        }
    }

    private void Note(string what)
    {
        trace.Add(frames.ToString(CultureInfo.InvariantCulture) + ": " + what);
        if (trace.Count > 40)
        {
            trace.RemoveAt(0);
        }
    }

    private string Report(string what)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"seed {seed}, frame {frames}: {what}; scene {SceneManager.GetActiveScene().Name}, ");
        text.Append(CultureInfo.InvariantCulture, $"top pop-up {SceneManager.FindObjectOfType<DesktopKeys>()?.TopPopup?.GetType().Name ?? "none"}, overlay {Overlay.Panel?.IsActive}, ");
        text.Append(CultureInfo.InvariantCulture, $"lives {LivesSystem.Lives} locked {LivesSystem.IsLocked}, daily {DailyPuzzle.Playing != null}\n");
        text.AppendJoin('\n', trace);
        return text.ToString();
    }

    private static string Describe(Button button)
    {
        var page = button.GetComponentInParent<UIPage>();
        return (page?.GetType().Name ?? button.SceneObject.Transform.Parent?.SceneObject.Name ?? "?") + "/" + button.Name;
    }

    public override void Dispose()
    {
        base.Dispose();
        WallClock.Source = clock;
    }
}
