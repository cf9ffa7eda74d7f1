/*
 * Plays through the settings, the quit question, a failed level and the power-up bar using gamepad
 * input only. The constructor plugs in the pad, and the tests press buttons or tilt the stick
 * through Host, then read the result from the pages and from Focus. PadTo is used where the number
 * of steps to a button should not matter. Waits on DesktopKeys.TopPopup come before presses meant
 * for a pop-up, so that the page is the one taking input.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>Every pop-up answered with a pad alone: Start for the settings, B to go back, the d-pad and stick for the ring, A to press.</summary>
public sealed class GamepadPagesTests : MenuWorld
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with the pad plugged in.
    /// </summary>
    public GamepadPagesTests() => Host.Pads.Plug();

    /// <summary>
    /// Repeats one pad button until the focused button satisfies the condition, sharing the
    /// stepping loop with the base class.
    /// </summary>
    private void PadTo(Func<Button?, bool> wanted, PadButton button) => StepFocusTo(wanted, () => Host.PressPad(button), button.ToString());

    [Fact]
    public void In_a_level_Start_opens_the_settings_the_d_pad_reaches_a_row_A_presses_it_and_B_or_Start_closes_them()
    {
        ToMenu();
        PlayFromMenu();
        var settings = UIController.GetPage<UISettings>()!;
        Host.PressPad(PadButton.Start);
        Assert.True(Host.RunUntil(() => settings.IsPageDisplayed && SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup == settings, 120));
        // The host keeps running frames while the settings hold the game's time scale at 0, so the
        // page can finish coming in during the pause.
        Host.RunSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);

        var sound = settings.SceneObject.GetComponentsInChildren<SettingsSoundToggleButton>().Single(b => b.type == AudioType.Sound);
        PadTo(b => b == sound.Button, PadButton.Down);
        Assert.True(Focus.RingShown);
        // Read before the press, so the check is that A flips the toggle, whichever way it stood.
        var wasOn = sound.GetState();
        Host.PressPad(PadButton.A);
        Host.RunFrames(5);
        Assert.NotEqual(wasOn, sound.GetState());
        Assert.True(settings.IsPageDisplayed);

        Host.PressPad(PadButton.B);
        Assert.True(Host.RunUntil(() => !settings.IsPageDisplayed, 120), "B did not close the settings");
        Assert.Equal(1f, Time.TimeScale);

        // Opened a second time because Start has to close the page as well as B. The last check
        // makes sure that Start only closed it and did not end the level.
        Host.PressPad(PadButton.Start);
        Assert.True(Host.RunUntil(() => settings.IsPageDisplayed && SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup == settings, 120));
        Host.RunSeconds(1f);
        Host.PressPad(PadButton.Start);
        Assert.True(Host.RunUntil(() => !settings.IsPageDisplayed, 120), "Start did not close the settings");
        Assert.True(GameController.Instance != null && !GameController.IsGameFinished);
    }

    [Fact]
    public void In_the_menu_B_asks_to_quit_B_or_A_stays_and_A_on_quit_quits()
    {
        ToMenu();
        var quit = UIController.GetPage<UIQuitGamePopUp>()!;
        Host.PressPad(PadButton.B);
        Host.RunFrames(30);
        Assert.True(quit.IsPageDisplayed);
        // The same button that asked the question also answers it with "stay", so pressing B twice
        // must never quit.
        Host.PressPad(PadButton.B);
        Host.RunFrames(10);
        Assert.False(quit.IsPageDisplayed);
        Assert.False(Host.QuitRequested);

        // A on the question as it opens stays.
        Host.PressPad(PadButton.B);
        Host.RunFrames(30);
        Host.PressPad(PadButton.A);
        Host.RunFrames(10);
        Assert.False(Host.QuitRequested);
        Assert.False(quit.IsPageDisplayed);

        Host.PressPad(PadButton.B);
        Host.RunFrames(30);
        // A on the untouched question stays, as shown above, so quitting needs the focus moved on
        // purpose to the quit button first.
        Host.PressPad(PadButton.Left);
        PadTo(b => b == quit.QuitButton, PadButton.Right);
        Host.PressPad(PadButton.A);
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void On_a_failure_the_stick_reaches_no_thanks_A_ends_the_level_and_A_again_replays()
    {
        ToMenu();
        PlayFromMenu();
        GameController.ActivateGame();
        // One second past the level's time limit, so the timer runs out and the level fails.
        // ActivateGame comes first so that the level is in play.
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        var over = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => over.IsPageDisplayed && SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup == over, 200));
        Assert.True(over.ReviveOffered);

        // The stick held down steps at once and repeats; on the offer's last button it stays there.
        Host.Pads.Tilt(new Vector2(0f, -1f));
        // Long enough for the first step, the delay and several repeats. Zero then lets go of the
        // stick, so that it does not go on stepping during the waits that follow.
        Host.RunSeconds(Gamepad.REPEAT_DELAY + 3 * Gamepad.REPEAT_INTERVAL);
        Host.Pads.Tilt(Vector2.Zero);
        Host.RunFrame();
        Assert.Same(over.SkipButton, Focus.Chosen);
        Host.PressPad(PadButton.A);
        Assert.True(Host.RunUntil(() => over.LifeTaken && over.ReplayButton!.SceneObject.ActiveInHierarchy && over.ReplayButton.Interactable, 600), "the level did not end");
        Assert.False(GameController.IsRevived);

        // Kept from before the press: only a different, non-null controller with a loaded level
        // counts as a replay.
        var controller = GameController.Instance;
        Host.PressPad(PadButton.A);
        Assert.True(Host.RunUntil(() => GameController.Instance != null && GameController.Instance != controller && LevelController.IsLevelLoaded, 600), "A did not replay");
    }

    /// <summary>
    /// The number is the power-up's position in the bar that the button must press.
    /// </summary>
    [Theory]
    [InlineData(PadButton.X, 0)]
    [InlineData(PadButton.LeftShoulder, 1)]
    [InlineData(PadButton.RightShoulder, 2)]
    public void X_and_the_shoulders_press_the_power_ups_in_the_bar_s_order_and_Y_the_hint(PadButton button, int index)
    {
        ToMenu();
        MenuAt(9);
        PlayFromMenu();
        var bar = PUController.PowerUpsUIController!.UIBehaviors;
        var pressed = new List<int>();
        for (var i = 0; i < bar.Length; i++)
        {
            // A copy for each pass. The handlers run after the loop, and capturing i itself would
            // make them all report bar.Length.
            var at = i;
            bar[i].button!.OnClick += () => pressed.Add(at);
        }

        var hint = SceneManager.FindObjectOfType<HintButton>()!.button!;
        // The hint reports -1, which no position in the bar can equal.
        hint.OnClick += () => pressed.Add(-1);
        Host.PressPad(button);
        Host.PressPad(PadButton.Y);
        // Compares the whole list, so an extra press of another power-up fails as well. For
        // LeftShoulder it must be exactly 1, then -1.
        Assert.Equal([index, -1], pressed);
    }
}
