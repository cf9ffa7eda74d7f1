/*
 * Plays the whole game through its scenes and checks how the tutorials guide the player, what they
 * lock and what they leave in the save. A test goes to the menu, sets the power-up amount and
 * level index it needs, starts the level and then acts through taps, drags and keys. The amounts
 * and index come before the level starts, because the tutorial begins with the level and tops up
 * the amount then. Results are read from the static controllers, the message box and the save. The
 * helpers at the top find the controls and perform a tap or a drag; those further down measure the
 * layout and pick the tutorial for a power-up.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Tutorial;

/// <summary>The four tutorials in the whole game from a fresh save: the first level's hand, and each power-up's free first use.</summary>
public sealed class GameTutorialTests() : FullGameRun(1f / 50f)
{
    /// <summary>
    /// The panel is asked of the bar's controller, so it is still found while a tutorial has moved
    /// the button out of the bar and under its own canvas.
    /// </summary>
    private static PUUIBehavior Button(PUType type) =>
        UIController.GetPage<UIGame>()!.SceneObject.GetComponentInChildren<PUUIController>()!.GetPanel(type)!;

    /// <summary>
    /// Looked up again on each read, so it follows the game page now in use after a level or the
    /// game has been started again.
    /// </summary>
    private static MessageBox Box => UIController.GetPage<UIGame>()!.MessageBox!;

    private void PlayLevel(int displayIndex)
    {
        ToMenu();
        ActiveSession.Current.SetLevelIndex(displayIndex);
        PlayFromMenu();
        Host.RunFrames(40);
    }

    /// <summary>
    /// Presses and releases at one point, with a frame after each so the game sees them as two
    /// separate events. The point is worked out before the press and kept for the release.
    /// </summary>
    private void TapBlock(LevelBlockBehavior block)
    {
        var point = GameSceneFixture.TouchPoint(block);
        Host.PressAt(point);
        Host.RunFrame();
        Host.ReleaseAt(point);
        Host.RunFrame();
    }

    /// <summary>
    /// Takes a block out through its gate by a real drag, using the solver to learn which gate and
    /// which cell to leave from, and returns only once the block is collected.
    /// </summary>
    private void DragOut(LevelBlockBehavior block)
    {
        var game = new GameSceneFixture(Host, Log);
        // Needs a solution in which the block's exit move starts at the cell it stands on now; if
        // there is none, First throws. A level whose solution shifts the block before its exit
        // would not suit this helper.
        var move = BoardSolver.Solve(LevelController.LevelRepresentation!.LevelData).Moves.First(m => m.From == block.MatrixPosition && m.IsExit);
        // The path leads to the last cell inside the board, and the extra 0.6 of a step towards
        // the exit side pushes the block on into the gate.
        game.DragThrough(block, game.PathTo(block, move.To), GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f);
        Assert.True(Host.RunUntil(() => block.IsCollected, 100));
        // A few more frames let the tutorial react to the collected block before the caller looks
        // at it.
        Host.RunFrames(5);
    }

    [Fact]
    public void The_first_level_shows_the_hand_on_each_block_in_turn_and_is_remembered_once_followed()
    {
        ToMenu();
        PlayFromMenu();
        var tutorial = TutorialController.GetTutorial<FirstLevelTutorial>()!;
        Assert.True(tutorial.IsActive);
        Assert.True(tutorial.IsGuiding);
        Assert.True(TutorialCanvasController.IsPointerShown);
        Assert.True(Box.IsShown);
        // The text carries colour markup, so it is stripped before comparing. The next check
        // covers the markup itself: exactly one coloured part, in pure red.
        Assert.Equal("Drag the block to its gate!", RichText.Plain(Box.MessageText!.DisplayText));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Assert.Single(Box.MessageText.RichColors));
        // The board stays the player's: the hand only shows the way.
        Assert.True(RaycastController.IsActive);
        // Unlike the power-up tutorials, which dim the screen behind a lifted button, this one
        // leaves the board open and undimmed.
        Assert.False(TutorialCanvasController.IsFadeShown);

        // The hand moves from the block towards its gate.
        var start = TutorialCanvasController.PointerPosition;
        Host.RunSeconds(0.9f);
        // The hand is compared with its own earlier position, so any clear movement passes; its
        // direction is not measured.
        Assert.True(Vector3.Distance(start, TutorialCanvasController.PointerPosition) > 50f, "the hand does not drag");

        DragOut(tutorial.FirstBlock!);
        Assert.True(TutorialCanvasController.IsPointerShown);
        Assert.Equal("Drag this one out too!", RichText.Plain(Box.MessageText.DisplayText));
        DragOut(tutorial.SecondBlock!);
        Assert.True(tutorial.IsFinished);
        Assert.False(TutorialCanvasController.IsPointerShown);
        Assert.False(Box.IsShown);
        // The key is spelled out in full, so a change to how the game builds it, which would lose
        // players' finished tutorials, is caught here.
        Assert.True(SaveController.GetSaveObject<TutorialBaseSave>("TUTORIAL:FirstLevelTutorial").isFinished);
        Assert.Contains(Log.All, l => l.Contains("Tutorial finished: FirstLevelTutorial", StringComparison.Ordinal));
    }

    /// <summary>A new player: the map, level 1 guided by the hand, the win, the map on level 2, and the freeze's tutorial where it unlocks.</summary>
    [Fact]
    public void A_fresh_save_goes_from_the_guided_first_level_to_the_map_and_on_to_the_first_power_up_tutorial()
    {
        ToMenu();
        // Level indexes count from zero, so 0 is level 1 here, and the 1 expected after the win is
        // level 2.
        Assert.Equal(0, UIController.GetPage<UIMainMenu>()!.Map!.Current!.LevelIndex);
        PlayFromMenu();
        var first = TutorialController.GetTutorial<FirstLevelTutorial>()!;
        DragOut(first.FirstBlock!);
        DragOut(first.SecondBlock!);
        Assert.True(first.IsFinished);
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()?.IsPageDisplayed == true, 300), "no win");

        GameController.QuitToMenu();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Equal(1, UIController.GetPage<UIMainMenu>()!.Map!.Current!.LevelIndex);

        // On to the level where the freeze unlocks: its tutorial starts there, and the first level's stays done.
        ActiveSession.Current.SetLevelIndex(PUController.GetPowerUpBehavior(PUType.FreezeTimer)!.Settings!.requiredLevel - 1);
        // The required level counts from one and the index from zero, hence the minus one above: a
        // power-up required at level 5 would start at index 4.
        PlayFromMenu();
        Host.RunFrames(40);
        Assert.True(TutorialController.GetTutorial<PUExtraTimeTutorial>()!.IsActive);
        Assert.True(TutorialController.GetTutorial<FirstLevelTutorial>()!.IsFinished);
    }

    /// <summary>
    /// The message depends on one block having left, not on which. With the second block out first
    /// the tutorial already shows its second text, and it finishes only when the first is out too.
    /// </summary>
    [Fact]
    public void On_the_first_level_the_second_block_first_keeps_the_hand_on_the_first_then_finishes()
    {
        ToMenu();
        PlayFromMenu();
        var tutorial = TutorialController.GetTutorial<FirstLevelTutorial>()!;
        var first = tutorial.FirstBlock!;
        DragOut(tutorial.SecondBlock!);
        Assert.False(tutorial.IsFinished);
        Assert.True(TutorialCanvasController.IsPointerShown);
        Assert.Equal("Drag this one out too!", RichText.Plain(Box.MessageText!.DisplayText));
        DragOut(first);
        Assert.True(tutorial.IsFinished);
    }

    /// <summary>
    /// The two numbers are the amount owned before the level and the amount left after the use.
    /// Owning 0, the player is topped up to 1 and still has 1 afterwards; owning 2, the player
    /// keeps 2.
    /// </summary>
    [Theory]
    [InlineData(PUType.FreezeTimer, 0, 1)]
    [InlineData(PUType.FreezeTimer, 2, 2)]
    public void The_freeze_tutorial_lifts_its_button_over_the_fade_and_the_use_is_free(PUType type, int had, int keeps)
    {
        ToMenu();
        var required = PUController.GetPowerUpBehavior(type)!.Settings!.requiredLevel;
        PUController.SetPowerUpAmount(type, had);
        ActiveSession.Current.SetLevelIndex(required - 1);
        PlayFromMenu();
        Host.RunFrames(40);

        var tutorial = TutorialController.GetTutorial<PUExtraTimeTutorial>()!;
        Assert.True(tutorial.IsActive);
        // The board ignores touches while the button is lifted, so the power-up is the one thing
        // to try.
        Assert.False(RaycastController.IsActive);
        var button = Button(type);
        // Lifting means moving the button itself under the tutorial canvas, which draws it above
        // the fade. The later check that its parent is another one proves it was put back.
        Assert.Same(TutorialCanvasController.Instance!.Transform, button.Transform.Parent);
        Assert.True(TutorialCanvasController.IsFadeShown);
        Assert.True(TutorialCanvasController.IsPointerShown);
        // The top-up guarantees one use and adds nothing for a player who already owns some.
        Assert.Equal(Math.Max(1, had), PUController.GetPUAmount(type));
        Assert.Equal("Use the freeze to stop\nthe countdown for 10 seconds.", RichText.Plain(Box.MessageText!.DisplayText));

        Tap(button.Button);
        Host.RunFrames(5);
        // The freeze needs no target, so a single tap both uses it and ends the tutorial, and the
        // board opens again.
        Assert.True(tutorial.IsFinished);
        Assert.True(RaycastController.IsActive);
        Assert.NotSame(TutorialCanvasController.Instance.Transform, button.Transform.Parent);
        Assert.False(TutorialCanvasController.IsFadeShown);
        Assert.Equal(keeps, PUController.GetPUAmount(type));
    }

    /// <summary>
    /// Starts once with some owned and once with none. The hammer must end at 3 as it began, and
    /// the magnet at 1, the one it was given.
    /// </summary>
    [Theory]
    [InlineData(PUType.Hammer, 3)]
    [InlineData(PUType.Magnet, 0)]
    public void Hammer_and_magnet_tutorials_open_the_board_when_selected_lock_it_again_when_not_and_cost_nothing(PUType type, int had)
    {
        ToMenu();
        var required = PUController.GetPowerUpBehavior(type)!.Settings!.requiredLevel;
        PUController.SetPowerUpAmount(type, had);
        ActiveSession.Current.SetLevelIndex(required - 1);
        PlayFromMenu();
        Host.RunFrames(40);

        BaseTutorial tutorial = type == PUType.Hammer ? TutorialController.GetTutorial<PUHammerTutorial>()! : TutorialController.GetTutorial<PUMagnetTutorial>()!;
        Assert.True(tutorial.IsActive);
        Assert.False(RaycastController.IsActive);
        var button = Button(type);

        // For these two a tap only selects. The fade goes and the board opens because the next tap
        // has to land on a block.
        Tap(button.Button);
        Host.RunFrames(3);
        Assert.True(RaycastController.IsActive);
        Assert.False(TutorialCanvasController.IsFadeShown);
        Assert.StartsWith("Tap a block to", RichText.Plain(Box.MessageText!.DisplayText), StringComparison.Ordinal);

        // Changed their mind: back to the lifted button, board locked.
        Tap(button.Button);
        Host.RunFrames(3);
        Assert.False(RaycastController.IsActive);
        Assert.True(TutorialCanvasController.IsFadeShown);
        Assert.Same(TutorialCanvasController.Instance!.Transform, button.Transform.Parent);

        // The third tap selects again, so the toggle is shown to work after a change of mind and
        // the block tap below finds the board open.
        Tap(button.Button);
        Host.RunFrames(3);
        // A block that refuses clicks would not take the power-up, so the first one that accepts
        // them is chosen.
        var block = LevelController.LevelRepresentation!.ActiveBlocks.OfType<LevelBlockBehavior>().First(b => b.CanBeClicked());
        TapBlock(block);
        // The end of the tutorial is waited for, as it need not come in the same frame as the tap.
        Assert.True(Host.RunUntil(() => tutorial.IsFinished, 300));
        Assert.True(RaycastController.IsActive);
        Assert.Equal(Math.Max(1, had), PUController.GetPUAmount(type));
    }

    /// <summary>
    /// How far the tutorial has come when the level is left: the button lifted and waiting, or
    /// tapped so that the board is open for a target. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Step
    {
        Highlighted,
        Selected,
    }

    /// <summary>
    /// The two routes out of a level, which meet at the same quit question.
    /// </summary>
    public enum Way
    {
        HouseButton,
        SettingsLeave,
    }

    /// <summary>
    /// Leaving the level in the middle of a power-up tutorial, by the house button or the settings' "Leave Level" and
    /// "yes" to the quit question: nothing is logged as an error, and the next time the tutorial is offered again
    /// with its free use still owned.
    /// </summary>
    [Theory]
    [InlineData(PUType.FreezeTimer, Step.Highlighted, Way.HouseButton)]
    [InlineData(PUType.FreezeTimer, Step.Highlighted, Way.SettingsLeave)]
    [InlineData(PUType.Hammer, Step.Highlighted, Way.HouseButton)]
    [InlineData(PUType.Hammer, Step.Selected, Way.HouseButton)]
    [InlineData(PUType.Hammer, Step.Selected, Way.SettingsLeave)]
    [InlineData(PUType.Magnet, Step.Highlighted, Way.SettingsLeave)]
    [InlineData(PUType.Magnet, Step.Selected, Way.HouseButton)]
    public void Leaving_a_level_during_a_power_up_tutorial_logs_no_error_and_keeps_its_free_use(PUType type, Step step, Way way)
    {
        ToMenu();
        var required = PUController.GetPowerUpBehavior(type)!.Settings!.requiredLevel;
        // Starting from nothing means that the 1 found later can only be the use the tutorial
        // gave.
        PUController.SetPowerUpAmount(type, 0);
        ActiveSession.Current.SetLevelIndex(required - 1);
        PlayFromMenu();
        Host.RunFrames(40);
        var tutorial = ActiveTutorial(type);
        Assert.True(tutorial.IsActive);
        if (step == Step.Selected)
        {
            Tap(Button(type).Button);
            Host.RunFrames(3);
            Assert.True(RaycastController.IsActive);
        }

        if (way == Way.HouseButton)
        {
            Tap(UIController.GetPage<UIGame>()!.HomeButton);
        }
        else
        {
            // Escape opens the settings from the level. The wait and the extra frames below let
            // the page finish appearing before its leave button is tapped.
            Host.PressKey(InputKey.Escape);
            var settings = UIController.GetPage<UISettings>()!;
            Assert.True(Host.RunUntil(() => settings.IsPageDisplayed, 60));
            Host.RunFrames(30);
            Tap(settings.GetButton<SettingsMenuButton>()!.Button);
        }

        // From here both routes are the same: the question must appear, and confirming it leads to
        // the menu.
        var quit = UIController.GetPage<UILevelQuitPopUp>()!;
        Assert.True(Host.RunUntil(() => quit.IsPageDisplayed, 60), "no quit question");
        Host.RunFrames(30);
        Tap(quit.ConfirmButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Empty(Log.Errors);
        // Leaving spends nothing, even when the power-up was already selected.
        Assert.Equal(1, PUController.GetPUAmount(type));

        // Next time, after a restart: offered again, the free one still there.
        Restart();
        ToMenu();
        Assert.Equal(1, PUController.GetPUAmount(type));
        // The level index is not set again after the restart, so reaching the tutorial also shows
        // that the chosen level was remembered.
        PlayFromMenu();
        Host.RunFrames(40);
        tutorial = ActiveTutorial(type);
        Assert.True(tutorial.IsActive);
        Assert.False(tutorial.IsFinished);
        // Still 1 and not 2: the second offer finds a use already owned and gives no further one,
        // so leaving and returning cannot pile them up.
        Assert.Equal(1, PUController.GetPUAmount(type));
        Assert.Empty(Log.Errors);
    }

    /// <summary>Where the message stands against every cell and gate of the board, at the window shape now.</summary>
    private IEnumerable<string> MessageOverBoard(string step)
    {
        // This is an iterator, so the frames run and the message is measured only while the result
        // is being enumerated. Callers must consume it at once, before they change the game.
        Host.RunFrames(3);
        Assert.True(Box.IsShown, $"no message at {step}");
        var box = Box.RectTransform!.ScreenRect;
        var frame = BoardFrameCheck.Measure(Box.RectTransform.SceneObject);
        foreach (var (what, r) in frame.Board)
        {
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // covering: a message ending at 300 is clear of a cell starting at 300.
            if (box.XMin < r.XMax && box.XMax > r.XMin && box.YMin < r.YMax && box.YMax > r.YMin)
            {
                yield return $"{Screen.Width}x{Screen.Height} {step}: the message at {box} covers {what} at {r}";
            }
        }

        if (box.XMin < 0f || box.XMax > Screen.Width || box.YMin < 0f || box.YMax > Screen.Height)
        {
            yield return $"{Screen.Width}x{Screen.Height} {step}: the message at {box} leaves the screen";
        }
    }

    /// <summary>The lifted button stands where it stood on the bar (its place holder), in the bar's size.</summary>
    private static IEnumerable<string> LiftedButtonOffItsPlace(PUType type)
    {
        var lifted = Button(type).SceneObject.RectTransform!.ScreenRect;
        var holder = TutorialCanvasController.ActiveTransformCases.Single(c => c.isActive && c.dummyObject != null).dummyObject!.RectTransform!.ScreenRect;
        // The size within a press's bounce; a canvas of other units would make it far off.
        if (Vector2.Distance(lifted.Center, holder.Center) > 2f || MathF.Abs(lifted.Width - holder.Width) > holder.Width * 0.08f)
        {
            yield return $"{Screen.Width}x{Screen.Height}: the lifted button at {lifted} is not on its place {holder}";
        }
    }

    /// <summary>
    /// Each power-up's tutorial says what that power-up does, and its message stays clear of the board's cells and
    /// gates at every window shape, highlighted and (hammer, magnet) selected, the window resized meanwhile; the
    /// lifted button stays on its place in the bar.
    /// </summary>
    [Theory]
    [InlineData(PUType.FreezeTimer, "Use the freeze to stop\nthe countdown for 10 seconds.", "")]
    [InlineData(PUType.Hammer, "Use the hammer to\nsmash one block.", "Tap a block to smash it!")]
    [InlineData(PUType.Magnet, "Use the magnet to pull out\nevery block of one colour.", "Tap a block to pull out\nall blocks of its colour!")]
    public void Each_power_up_tutorial_says_what_it_does_clear_of_the_board_at_every_shape(PUType type, string first, string second)
    {
        ToMenu();
        ActiveSession.Current.SetLevelIndex(PUController.GetPowerUpBehavior(type)!.Settings!.requiredLevel - 1);
        PlayFromMenu();
        Host.RunFrames(40);
        Assert.True(ActiveTutorial(type).IsActive);
        // Layout faults are gathered over all shapes and reported together, so one run shows every
        // shape that fails. A wrong text still stops the test at once.
        var faults = new List<string>();
        foreach (var (width, height) in BoardFrameCheck.Shapes)
        {
            Host.Resize(width, height);
            faults.AddRange(MessageOverBoard("highlighted"));
            Assert.Equal(first, RichText.Plain(Box.MessageText!.DisplayText));
            faults.AddRange(LiftedButtonOffItsPlace(type));
            // The freeze has no second text and is skipped here, since tapping it would use it and
            // end the tutorial before the next shape.
            if (second.Length > 0)
            {
                Tap(Button(type).Button);
                faults.AddRange(MessageOverBoard("selected"));
                Assert.Equal(second, RichText.Plain(Box.MessageText.DisplayText));
                // The second tap takes the selection back, so the next shape starts from the
                // lifted button again.
                Tap(Button(type).Button);
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>The first level's message keeps clear of its board too, and does not move it when it changes.</summary>
    [Fact]
    public void The_first_level_message_stays_clear_of_the_board_and_the_board_stays_put()
    {
        ToMenu();
        PlayFromMenu();
        // ToList runs the measurement now, while the first message is up. Left lazy, it would run
        // after the drag and measure the wrong moment.
        var faults = MessageOverBoard("first block").ToList();
        var camera = Camera.Main!.Transform.Position;
        DragOut(TutorialController.GetTutorial<FirstLevelTutorial>()!.FirstBlock!);
        faults.AddRange(MessageOverBoard("second block"));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The camera must be exactly where it was, as a board that shifted to make room for a new
        // text would move under the player's finger.
        Assert.Equal(camera, Camera.Main.Transform.Position);
    }

    /// <summary>A revive on the first level brings the hand and the message back, and the tutorial can still finish.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_revive_on_the_first_level_brings_the_guidance_back(bool firstBlockOut)
    {
        ToMenu();
        PlayFromMenu();
        var tutorial = TutorialController.GetTutorial<FirstLevelTutorial>()!;
        if (firstBlockOut)
        {
            DragOut(tutorial.FirstBlock!);
        }

        // Ends the level directly instead of waiting for its time to run out.
        GameController.GameOver(true, 0f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 300));
        // The guidance is withdrawn while the game-over page is up, and the tutorial is neither
        // finished nor lost by it.
        Assert.False(tutorial.IsGuiding);
        GameController.Revive(20);
        Assert.True(Host.RunUntil(() => !gameOver.IsPageDisplayed, 300));
        Host.RunFrames(5);

        Assert.True(tutorial.IsGuiding, "the guidance did not come back");
        Assert.True(TutorialCanvasController.IsPointerShown);
        Assert.True(TutorialCanvasController.TutorialCanvas!.Enabled);
        Assert.True(Box.IsShown);
        // The text shows that progress survives the revive: with one block already out it is the
        // second message, otherwise the first again.
        Assert.Equal(firstBlockOut ? "Drag this one out too!" : "Drag the block to its gate!", RichText.Plain(Box.MessageText!.DisplayText));

        // Takes out whichever blocks are left, so both cases end with the two gone and the
        // tutorial finished.
        if (!firstBlockOut)
        {
            DragOut(tutorial.FirstBlock!);
        }

        DragOut(tutorial.SecondBlock!);
        Assert.True(tutorial.IsFinished);
        Assert.False(TutorialCanvasController.IsPointerShown);
        Assert.Empty(Log.Errors);
    }

    /// <summary>The settings pop-up covers the first level's hand and message; they come back when it closes.</summary>
    [Fact]
    public void The_settings_pop_up_covers_the_tutorial_and_it_comes_back_when_closed()
    {
        ToMenu();
        PlayFromMenu();
        var canvas = TutorialCanvasController.TutorialCanvas!;
        Assert.True(canvas.Enabled);
        Tap(UIController.GetPage<UIGame>()!.SettingsButton);
        var settings = UIController.GetPage<UISettings>()!;
        Assert.True(Host.RunUntil(() => settings.IsPageDisplayed, 60));
        // The canvas is allowed one frame after the page is displayed to switch off. The check
        // after 30 more frames shows that nothing switches it on again while the page is open.
        Host.RunFrame();
        Assert.False(canvas.Enabled, "the tutorial draws over the settings");
        Host.RunFrames(30);
        Assert.False(canvas.Enabled);

        Tap(settings.closeButton);
        Assert.True(Host.RunUntil(() => !settings.IsPageDisplayed, 120));
        Host.RunFrame();
        Assert.True(canvas.Enabled, "the tutorial did not come back");
        // Only the canvas was switched off, so the pointer and message must be back without any
        // new step by the player.
        Assert.True(TutorialCanvasController.IsPointerShown);
        Assert.True(Box.IsShown);
    }

    /// <summary>
    /// Returns the shared base type, so tests can check whether a tutorial is active or finished
    /// without knowing its class. Any type other than the freeze and the hammer falls through to
    /// the magnet, so a new power-up needs its own arm.
    /// </summary>
    private static BaseTutorial ActiveTutorial(PUType type) => type switch
    {
        PUType.FreezeTimer => TutorialController.GetTutorial<PUExtraTimeTutorial>()!,
        PUType.Hammer => TutorialController.GetTutorial<PUHammerTutorial>()!,
        _ => TutorialController.GetTutorial<PUMagnetTutorial>()!,
    };
}
