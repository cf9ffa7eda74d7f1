/*
 * Builds the small parts of the level pages in code, inside a headless world, and steps time by
 * hand. The constructor sets up tweening on the owner object, which the animations need. A test
 * then triggers a part, runs the world a little longer than the animation lasts, and reads
 * positions, texts and callback counts. Floating texts, lives and save records are reached through
 * static calls, so the test that touches lives resets them when it ends.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Screens;

/// <summary>The small parts of the level pages: the swap band, floating texts, the hint box, the level title, the quit question.</summary>
public sealed class ScreenPartsTests : IDisposable
{
    /// <summary>
    /// At 0.02 seconds a frame, 0.4 seconds are about 20 frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameStep: 0.02f);
    private readonly LogCapture log = new();
    private readonly SceneObject owner = new("[Services]");

    public ScreenPartsTests() => new TweenInitModule().Create(owner);

    public void Dispose()
    {
        SceneObject.DestroyImmediate(owner);
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Each key is given as alpha first, then time, and only the alpha keys of the gradient are
    /// set.
    /// </summary>
    private static ColorGradient Alpha(params (float alpha, float time)[] keys) =>
        new() { alphaKeys = keys.Select(k => new ColorGradient.AlphaKey(k.alpha, k.time)).ToArray() };

    /// <summary>
    /// The opaque stretch has to fill one screen, so the band is 1 / stretch screens high. Opaque
    /// from 0.25 to 0.75 is half the band, so 2 screens. Opaque from 0.5 to 1 is also 2 screens,
    /// but its middle lies at 0.75, a quarter of the band below the centre, so the band sits 0.25 *
    /// 2 = 0.5 screens higher to cover. A single opaque key has no length to divide by and falls
    /// back to one screen with a warning.
    /// </summary>
    public static TheoryData<string, ColorGradient, float, float, bool> Bands => new()
    {
        // name, gradient, band height in screens, covering y in screens, warned
        { "opaque from a quarter to three quarters", Alpha((0f, 0f), (1f, 0.25f), (1f, 0.75f), (0f, 1f)), 2f, 0f, false },
        { "no opaque key: the whole band", Alpha((0f, 0f), (0.5f, 1f)), 1f, 0f, false },
        { "opaque through the lower half", Alpha((0f, 0f), (1f, 0.5f), (1f, 1f)), 2f, 0.5f, false },
        { "one opaque key: equal stops", Alpha((0f, 0f), (1f, 0.5f), (0f, 1f)), 1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_swap_band_is_as_tall_as_its_opaque_stretch_makes_one_screen(string name, ColorGradient gradient, float screens, float centre, bool warned)
    {
        var obj = new SceneObject("Overlay", null, rectTransform: true);
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasScaler>();
        var panel = obj.AddComponent<SwapOverlayPanel>();
        panel.gradient = gradient;
        // Init works out size and centre from the gradient, so the gradient is set first.
        panel.Init();

        // 540x960 is the reference shape: one screen is 1920 units high.
        Assert.True(MathF.Abs(panel.size.Y - 1920f * screens) < 0.01f, name + ": " + panel.size);
        // Half a screen of offset is 960 units.
        Assert.True(MathF.Abs(panel.center.Y - 1920f * centre) < 0.01f, name + ": " + panel.center);
        Assert.Equal(1090f, panel.size.X);
        Assert.Equal(warned, log.Warnings.Contains(SwapOverlayPanel.EQUAL_STOPS_WARNING));

        // It enters from above, covers, and leaves at the bottom.
        var done = 0;
        panel.Show(0.3f, () => done++);
        // No frame has run yet, so this is the starting place: one full band height up, 3840 for a
        // band of two screens.
        Assert.Equal(panel.size.Y, panel.image!.RectTransform.AnchoredPosition.Y);
        host.RunSeconds(0.4f);
        Assert.Equal(panel.center, panel.image.RectTransform.AnchoredPosition);
        panel.Hide(0.3f, () => done++);
        host.RunSeconds(0.4f);
        Assert.Equal(-panel.size.Y, panel.image.RectTransform.AnchoredPosition.Y);
        // Show and Hide each call back once.
        Assert.Equal(2, done);
        SceneObject.DestroyImmediate(obj);
    }

    [Fact]
    public void Floating_texts_report_bad_cases_spawn_by_name_and_stay_inside_the_screen()
    {
        var canvas = UIFactory.Canvas("UI");
        var container = UIFactory.Container(canvas.Transform, "Texts");
        container.Stretch();
        // The builder runs for each spawn and returns the object that carries the behavior,
        // already linked to its label.
        var template = new Prefab("Hint Text", parent =>
        {
            var label = UIFactory.Label(parent!, "Hint Text", string.Empty, 40, Color.White);
            label.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
            var behavior = label.SceneObject.AddComponent<FloatingTextUIBehavior>();
            behavior.textRef = label;
            return label.SceneObject;
        });
        var controller = new SceneObject("Floating Texts").AddComponent<FloatingTextController>();
        // The first case has no name and the second no behavior, so both must be reported; only
        // the third can be spawned.
        controller.floatingTextCases =
        [
            new FloatingTextCase { name = string.Empty, floatingTextBehavior = template },
            new FloatingTextCase { name = "Bare" },
            new FloatingTextCase { name = "Hint", floatingTextBehavior = template, objectsContainer = container },
        ];
        controller.Init();
        Assert.Contains(FloatingTextController.NO_NAME, log.Errors);
        Assert.Contains("Floating Text (Bare) initialization failed. No Floating Text Behavior linked. Please assign a valid Floating Text Behavior before proceeding.", log.Errors);
        Assert.Null(FloatingTextController.SpawnFloatingText("Bare", Vector3.Zero, "x"));

        // At the very right edge: pushed in by half the text's width and the margin.
        var canvasRect = canvas.SceneObject.RectTransform!;
        // The middle of the canvas's right edge in world space, where half of the text would hang
        // off the screen.
        var edge = canvasRect.TransformPoint(new Vector3(canvasRect.Rect.X + canvasRect.Rect.Width, 0, 0));
        var text = FloatingTextController.SpawnFloatingText("Hint", edge, "Well done!")!;
        Assert.NotNull(text);
        var size = text.GetTextSize("Well done!", 1f);
        // With a width of 0 the position check below would test the margin alone.
        Assert.True(size.X > 0);
        var local = canvasRect.InverseTransformPoint(text.Transform.Position);
        // The centre must lie half a width plus 24 units inside the edge: a text 200 wide ends up
        // 124 to the left of it.
        Assert.True(MathF.Abs(local.X - (canvasRect.Rect.X + canvasRect.Rect.Width - size.X / 2 - 24f)) < 0.5f, local.ToString());

        var completed = 0;
        text.OnAnimationCompleted += () => completed++;
        host.RunSeconds(1.2f);
        Assert.Equal(1, completed);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    public static TheoryData<string> TextKinds => new() { "world", "screen", "hit", "upgrades" };

    [Theory]
    [MemberData(nameof(TextKinds))]
    public void Each_floating_text_kind_plays_once_then_hides_and_reports(string kind)
    {
        var canvas = UIFactory.Canvas("UI");
        var label = UIFactory.Label(canvas.Transform, "Text", string.Empty, 40, Color.White);
        // One script per kind, all driven through the base type; "upgrades" is the kind that takes
        // the default branch.
        FloatingTextBaseBehavior text = kind switch
        {
            "world" => label.SceneObject.AddComponent<FloatingTextBehavior>(),
            "screen" => label.SceneObject.AddComponent<FloatingTextUIBehavior>(),
            "hit" => label.SceneObject.AddComponent<FloatingTextHitBehavior>(),
            _ => label.SceneObject.AddComponent<FloatingTextUpgradesBehavior>(),
        };
        text.textRef = label;
        var completed = 0;
        text.OnAnimationCompleted += () => completed++;
        text.Activate("+5", 1.5f, new Color(1f, 0.5f, 0f, 0.2f));
        Assert.Equal("+5", label.Value);
        // A few frames in, the text must still be visible and must not have reported its end.
        host.RunSeconds(0.05f);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(0, completed);
        // Two more seconds outlast the animation of each kind.
        host.RunSeconds(2f);
        Assert.Equal(1, completed);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_following_label_keeps_to_its_target_until_unloaded()
    {
        var target = new SceneObject("Target");
        var label = new SceneObject("Label").AddComponent<FollowingTextBehavior>();
        label.Activate(target.Transform, new Vector3(0, 2, 0));
        target.Transform.Position = new Vector3(3, 0, 1);
        host.RunFrames(2);
        // The target's (3, 0, 1) plus the offset (0, 2, 0).
        Assert.Equal(new Vector3(3, 2, 1), label.Transform.Position);
        label.Unload();
        target.Transform.Position = Vector3.Zero;
        host.RunFrames(2);
        Assert.False(label.IsFollowing);
        // A label still following would have moved to (0, 2, 0) with the target.
        Assert.Equal(new Vector3(3, 2, 1), label.Transform.Position);
    }

    [Fact]
    public void The_hint_box_is_hidden_until_activated_and_a_second_hint_replaces_the_text_and_bounces_again()
    {
        var canvas = UIFactory.Canvas("UI");
        var box = MessageBox.Create(canvas.Transform);
        box.Init();
        Assert.False(box.IsShown);
        box.Activate("Drag a block", 48);
        host.RunSeconds(0.5f);
        box.Activate("Now the blue one", 40);
        // Checked before any frame runs: the first bounce has had half a second to play, so a
        // scale of zero shows that the second hint starts it afresh.
        Assert.Equal(Vector3.Zero, box.RectTransform!.LocalScale);
        Assert.Equal("Now the blue one", box.MessageText!.Value);
        Assert.Equal(40f, box.MessageText.FontSize);
        host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, box.RectTransform.LocalScale);
        box.Disable();
        Assert.False(box.IsShown);
    }

    /// <summary>
    /// The index counts from 0 and the title from 1, so index 41 reads "LEVEL 42".
    /// </summary>
    [Theory]
    [InlineData(0, LevelType.Normal, "LEVEL 1", false)]
    [InlineData(41, LevelType.Hard, "LEVEL 42", true)]
    public void The_level_title_reads_the_shown_number_and_marks_a_hard_level(int index, LevelType type, string title, bool marked)
    {
        var canvas = UIFactory.Canvas("UI");
        var panel = LevelPanel.Create(canvas.Transform);
        panel.Init(index, type);
        Assert.Equal(title, panel.levelText!.Value);
        Assert.Equal(marked, panel.icon!.SceneObject.ActiveSelf);
        // Beside the icon the title is shifted to the right; without it the title is not.
        Assert.Equal(marked, panel.levelText.RectTransform.AnchoredPosition.X > 0);
    }

    /// <summary>
    /// The page opens only when a life is locked and infinite mode is off. In the other cases the
    /// answer is true at once and no page is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_quit_question_is_asked_only_while_a_life_is_at_stake(bool locked, bool infinite, bool asked)
    {
        SaveController.ResetInMemory();
        var lives = new LivesSystem(new LivesData());
        var root = new SceneObject("UI", null, rectTransform: true);
        var ui = root.AddComponent<UIController>();
        // The page is placed under the root before Init and InitPages run on the controller.
        var page = new SceneObject("Quit", root.Transform, rectTransform: true).AddComponent<UILevelQuitPopUp>();
        ui.Init();
        ui.InitPages();
        try
        {
            if (locked)
            {
                LivesSystem.LockLife();
            }

            if (infinite)
            {
                LivesSystem.EnableInfiniteMode(600);
            }

            var answers = new List<bool>();
            UILevelQuitPopUp.Show(answers.Add);
            Assert.Equal(asked, page.IsPageDisplayed);
            // When the question is asked, no answer may arrive before a button is clicked.
            Assert.Equal(asked ? [] : [true], answers);
            if (asked)
            {
                // Half a second lets the page finish opening before the clicks.
                host.RunSeconds(0.5f);
                page.CloseButton!.SimulateClick();
                page.ConfirmButton!.SimulateClick();
                // Closing answers false and hides the page; the click on confirm that follows must
                // not add a second answer.
                Assert.Equal([false], answers);
                Assert.False(page.IsPageDisplayed);
            }
        }
        finally
        {
            // Runs even when an assertion fails, because a locked life or infinite mode would
            // otherwise carry over into the next case.
            SceneObject.DestroyImmediate(root);
            lives.Unload();
            SaveController.ResetInMemory();
        }
    }
}
