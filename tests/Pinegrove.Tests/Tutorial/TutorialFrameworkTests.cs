/*
 * Puts a counting probe into the tutorial controller of a running level and checks what starting,
 * finishing and interrupting it do to its save record, to elements lifted onto the tutorial canvas
 * and to the board input. A test first goes to the menu or into a level, and the level tests then
 * register the probe with AddProbe before they call the static controllers. The probe switches
 * RaycastController off when it starts and on when it finishes, so the input state shows who holds
 * the board.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Tutorial;

/// <summary>The tutorial life cycle, the lifting canvas and the hold a tutorial has on the board, in the real game scene.</summary>
public sealed class TutorialFrameworkTests : FullGameRun
{
    public TutorialFrameworkTests()
        : base(1f / 50f)
    {
    }

    /// <summary>Counts its hooks; locks the board while it runs, as the power-up tutorials do.</summary>
    private sealed class ProbeTutorial : BaseTutorial
    {
        public int Initialised;
        public int Started;
        public int Finished;
        public int Interrupted;

        protected override void OnInitialised() => Initialised++;

        protected override void OnStarted()
        {
            Started++;
            RaycastController.Disable();
        }

        protected override void OnFinished()
        {
            Finished++;
            RaycastController.Enable();
        }

        /// <summary>
        /// Counts without calling RaycastController.Enable, so if the input is on after an
        /// interruption, code outside the probe turned it on. The game-over test rests on this.
        /// </summary>
        protected override void OnInterrupted() => Interrupted++;
    }

    /// <summary>
    /// Needs a loaded game scene, since the controller is found on the GameController's own scene
    /// object. The probe starts with its counters at zero, so a test that restarts the game has to
    /// call this again.
    /// </summary>
    private ProbeTutorial AddProbe()
    {
        var controller = GameController.Instance!.SceneObject.GetComponent<TutorialController>()!;
        var probe = controller.SceneObject.AddComponent<ProbeTutorial>();
        // The array is extended before Init runs, so that Init also reaches the probe; the tests
        // then expect Initialised to be exactly 1.
        controller.tutorials = [.. controller.tutorials, probe];
        controller.Init();
        return probe;
    }

    /// <summary>
    /// Finishing the built-in tutorials has to come between the menu and the level start, so that
    /// none of them is active when a probe is started.
    /// </summary>
    private void InLevel()
    {
        ToMenu();

        // The first level's own tutorial would be the active one.
        GameTutorials.MarkAllFinished();
        PlayFromMenu();
    }

    [Fact]
    public void A_tutorial_finishes_once_is_saved_under_its_class_name_and_never_starts_again()
    {
        InLevel();
        var probe = AddProbe();
        Assert.Equal("TUTORIAL:ProbeTutorial", probe.SaveKey);
        Assert.Equal(1, probe.Initialised);
        Assert.False(probe.IsFinished);

        TutorialController.ActivateTutorial<ProbeTutorial>();
        // The repeated call finds the probe already active and must not raise OnStarted again,
        // hence a count of 1 after two calls.
        TutorialController.ActivateTutorial<ProbeTutorial>();
        Assert.Equal(1, probe.Started);
        Assert.True(probe.IsActive);
        Assert.Same(probe, TutorialController.ActiveTutorial);

        probe.FinishTutorial();
        probe.FinishTutorial();
        Assert.Equal(1, probe.Finished);
        Assert.True(probe.IsFinished);
        // Reads the record back by its literal key, so a change to the key format, which would
        // orphan existing saves, fails here.
        Assert.True(SaveController.GetSaveObject<TutorialBaseSave>("TUTORIAL:ProbeTutorial").isFinished);

        // A new run from the written save: initialised as finished, never started.
        Restart();
        InLevel();
        var again = AddProbe();
        Assert.Equal(1, again.Initialised);
        Assert.True(again.IsFinished);
        TutorialController.ActivateTutorial<ProbeTutorial>();
        // The counter belongs to the new probe object, so 0 means that the saved finish alone
        // blocked the start.
        Assert.Equal(0, again.Started);
        Assert.False(again.IsActive);
    }

    [Fact]
    public void Without_a_controller_lookups_and_starts_warn_and_do_nothing()
    {
        // Stops at the menu, where no tutorial controller has been initialised; the calls must
        // then log a warning rather than throw.
        ToMenu();
        Assert.Null(TutorialController.GetTutorial<ProbeTutorial>());
        TutorialController.ActivateTutorial<ProbeTutorial>();
        Assert.Contains("[TutorialController] GetTutorial called before Init.", Log.Warnings);
        Assert.Contains("[TutorialController] ActivateTutorial called before Init.", Log.Warnings);
    }

    [Fact]
    public void Lifting_keeps_the_former_place_and_reset_puts_the_element_back_exactly()
    {
        InLevel();
        AddProbe();
        var parent = new SceneObject("Row", UIController.MainCanvas!.Transform, rectTransform: true);
        parent.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200));
        UIFactory.Row(parent.RectTransform, spacing: 20);
        var items = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            var image = UIFactory.Image(parent.Transform, "Item " + i, Color.White, new Vector2(200, 150));
            UIFactory.Preferred(image.RectTransform, 200, 150);
            items[i] = image.RectTransform;
        }

        Host.RunFrames(2);
        var before = items.Select(i => i.Position).ToArray();
        var lifted = items[1];
        // Scale and rotation get values other than the defaults, so a reset that merely wrote
        // identity values would be caught.
        lifted.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        lifted.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        var (anchored, size, scale, rotation) = (lifted.AnchoredPosition, lifted.SizeDelta, lifted.LocalScale, lifted.LocalRotation);

        TutorialCanvasController.ActivateTutorialCanvas(lifted, createDummy: true, fadeImage: false);
        Host.RunFrames(2);
        Assert.Same(TutorialCanvasController.Instance!.Transform, lifted.Parent);
        Assert.True(TutorialCanvasController.TutorialCanvas!.Enabled);
        // The dummy takes over sibling index 1 and the row still has three children, two items and
        // the dummy, which is why items 0 and 2 keep their exact positions.
        var dummy = parent.Transform.GetChild(1);
        Assert.Equal(TutorialCanvasController.DUMMY_NAME, dummy.Name);
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.Equal(before[0], items[0].Position);
        Assert.Equal(before[2], items[2].Position);
        Assert.True(Vector3.Distance(before[1], lifted.Position) < 0.01f, $"lifted from {before[1]} to {lifted.Position}");

        // The hand hides with the canvas; the lifted element stays lifted.
        TutorialCanvasController.ActivatePointer(Vector3.Zero, TutorialCanvasController.POINTER_CLICK);
        Assert.True(TutorialCanvasController.IsPointerShown);
        TutorialCanvasController.ResetPointer();
        Assert.False(TutorialCanvasController.IsPointerShown);
        Assert.False(TutorialCanvasController.TutorialCanvas.Enabled);
        Assert.Same(TutorialCanvasController.Instance.Transform, lifted.Parent);

        // Returning the element also removes the dummy, so the row counts three children again
        // rather than four.
        TutorialCanvasController.ResetTutorialCanvas();
        Host.RunFrames(2);
        Assert.Same(parent.Transform, lifted.Parent);
        Assert.Equal(1, lifted.GetSiblingIndex());
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.DoesNotContain(parent.Transform.Children, c => c.Name == TutorialCanvasController.DUMMY_NAME);
        Assert.Equal(anchored, lifted.AnchoredPosition);
        Assert.Equal(size, lifted.SizeDelta);
        Assert.Equal(scale, lifted.LocalScale);
        Assert.Equal(rotation, lifted.LocalRotation);
        Assert.Empty(TutorialCanvasController.ActiveTransformCases);
    }

    [Fact]
    public void A_second_lift_with_the_fade_does_not_restart_a_fade_already_shown()
    {
        InLevel();
        AddProbe();
        var a = UIFactory.Image(UIController.MainCanvas!.Transform, "A", Color.White, new Vector2(100, 100)).RectTransform;
        var b = UIFactory.Image(UIController.MainCanvas!.Transform, "B", Color.White, new Vector2(100, 100)).RectTransform;
        var fade = TutorialCanvasController.Instance!.fadeCanvasGroup!;

        TutorialCanvasController.ActivateTutorialCanvas(a, createDummy: false, fadeImage: true);
        Host.RunSeconds(0.2f);
        var midway = fade.Alpha;
        Assert.InRange(midway, 0.2f, 0.95f);
        TutorialCanvasController.ActivateTutorialCanvas(b, createDummy: false, fadeImage: true);
        // One frame is enough to tell: a restarted fade would begin near 0 and fall below the
        // midway value.
        Host.RunFrames(1);
        Assert.True(fade.Alpha >= midway, $"the fade went back from {midway} to {fade.Alpha}");
        Host.RunSeconds(0.3f);
        Assert.Equal(1f, fade.Alpha, 3);

        TutorialCanvasController.ResetTutorialCanvas();
        // No frame runs after the reset, so the fade has to disappear within the call itself.
        Assert.False(TutorialCanvasController.IsFadeShown);
        Assert.Equal(0f, fade.Alpha);
    }

    [Fact]
    public void A_tutorial_holding_the_board_gives_it_back_when_the_level_fails_and_is_revived_or_left()
    {
        InLevel();
        var probe = AddProbe();
        var block = UIController.MainCanvas!.Transform;
        TutorialController.ActivateTutorial<ProbeTutorial>();
        TutorialCanvasController.ActivateTutorialCanvas(UIFactory.Image(block, "Lifted", Color.White, new Vector2(50, 50)).RectTransform, true, true);
        Assert.False(RaycastController.IsActive);

        GameController.ActivateGame();
        GameController.GameOver(true, 0f);
        // GameOver has to interrupt the probe and clear the lifted element within the call, as no
        // frame runs before these checks.
        Assert.False(probe.IsActive);
        Assert.Equal(1, probe.Interrupted);
        Assert.False(TutorialCanvasController.TutorialCanvas!.Enabled);
        Assert.Empty(TutorialCanvasController.ActiveTransformCases);

        GameController.Revive(10);
        // The input must be on here although the probe's own interruption hook did not enable it.
        Assert.True(RaycastController.IsActive);

        // Not finished: a later start of the level may run it again; a scene change leaves the input on too.
        Assert.False(probe.IsFinished);
        TutorialController.ActivateTutorial<ProbeTutorial>();
        Assert.False(RaycastController.IsActive);
        GameController.QuitToMenu();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        PlayFromMenu();
        Assert.True(RaycastController.IsActive);
        // Other lifts may exist in the new level, so just the element lifted by this test is ruled
        // out. The test of isActive comes first, so the name is read only for live cases.
        Assert.DoesNotContain(TutorialCanvasController.ActiveTransformCases, c => c.isActive && c.rectTransform.Name == "Lifted");
    }
}
