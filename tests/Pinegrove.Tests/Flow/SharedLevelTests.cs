/*
 * Plays quick-play games from three entrances, a shared code, the editor's test-play and a shipped
 * level picked by number, and checks the title and end buttons of each. A test starts the scenes,
 * fetches the LevelSession, solves the board and waits for the banner. SharedCodeOf supplies
 * boards that have been through the codec, and AssertEnd holds the rules common to shared and
 * editor play. After a replay or a next level the session is fetched again, so that the checks
 * read the one now in the scene.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>
/// A shared level code and the editor's test-play are played as themselves: titled so, and their end offers the
/// same board again and the way out (the menu, the editor), never a next level.
/// </summary>
public sealed class SharedLevelTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void A_shared_code_is_titled_as_shared_its_win_and_failure_offer_replay_and_menu_and_menu_reaches_the_game()
    {
        var shared = SharedCodeOf(2);
        Host.Start(Pinegrove.Desktop.Scenes.Build(quickPlay: true, sharedLevel: shared));
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(10);
        var session = Session();
        Assert.Equal(QuickPlayKind.Shared, session.Kind);
        Assert.Equal(LevelSession.SHARED_TITLE, LevelLabel(session));
        Assert.Equal("Pinegrove - Shared level", Application.WindowTitle);

        // Won: Replay and Menu, and Replay brings the same board back under the same title.
        Solve();
        // Both conditions are awaited, because the completed flag alone does not show that the
        // banner and its buttons are up.
        Assert.True(Host.RunUntil(() => session.IsCompleted && session.Banner!.ActiveSelf, 300));
        AssertEnd(session, LevelSession.MENU_LABEL);
        Tap(session.BannerButton);
        Host.RunFrames(10);
        session = Session();
        Assert.False(session.IsCompleted);
        Assert.Equal(0, LevelController.DisplayedLevelIndex);
        // Boards are compared by their compressed codes, so the check is on content and does not
        // need the same level object.
        Assert.Equal(LevelCodec.Compress(shared), LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
        Assert.Equal(LevelSession.SHARED_TITLE, LevelLabel(session));
        Assert.Equal("Pinegrove - Shared level", Application.WindowTitle);

        // Lost: Replay and Menu too; Menu goes through start-up to the game's own menu, and Play plays the player's level.
        LevelController.OnGameActivated();
        // No move is made, so the loss comes from the clock: a limit of 60 would run for 61
        // seconds, the extra one carrying play past the end.
        Host.RunSeconds(LevelController.GameplayTimer!.MaxTime + 1f);
        Assert.True(Host.RunUntil(() => session.IsFailed && session.Banner!.ActiveSelf, 300));
        AssertEnd(session, LevelSession.MENU_LABEL);
        Tap(session.LeaveButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Equal(WindowCaption.MENU, Application.WindowTitle);
        PlayFromMenu();
        // Still the first level: winning the shared board did not advance the player's own
        // progress.
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.NotEqual(LevelCodec.Compress(shared), LevelCodec.Compress(LevelController.LevelRepresentation!.LevelData));
        // Play from the menu is the ordinary game, which has no quick-play session in its scene.
        Assert.Null(SceneManager.FindObjectOfType<LevelSession>());
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_editor_test_play_is_titled_as_a_test_and_its_win_offers_replay_and_the_editor()
    {
        using var levels = new ScratchFolder("pinegrove-editor-test-play");
        // Both scenes are listed because the test goes from the editor to the game and back; the
        // editor comes up first, so its panel can be found below.
        Host.Start([EditorScene.Definition(levels.Path, openLevel: SharedCodeOf(1)), GameScene.Definition]);
        Host.RunFrames(10);
        SceneManager.FindObjectOfType<EditorPanel>()!.TestPlay();
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(10);
        var session = Session();
        Assert.Equal(QuickPlayKind.EditorTest, session.Kind);
        Assert.Equal(LevelSession.EDITOR_TEST_TITLE, LevelLabel(session));

        Solve();
        Assert.True(Host.RunUntil(() => session.IsCompleted && session.Banner!.ActiveSelf, 300));
        AssertEnd(session, LevelSession.EDITOR_LABEL);
        Tap(session.LeaveButton);
        Assert.True(InScene(EditorScene.NAME));
        Assert.Equal(WindowCaption.EDITOR, Application.WindowTitle);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_shipped_level_opened_by_number_still_goes_on_to_the_next()
    {
        GameScene.ResetDatabase();
        // The index counts from zero and the title from one: index 1 is shown as "Level 2", and
        // the next board as "Level 3".
        GameScene.SelectLevel(1);
        Host.Start(Pinegrove.Desktop.Scenes.Build(quickPlay: true));
        Host.RunFrames(10);
        var session = Session();
        Assert.Equal("Level 2", LevelLabel(session));
        Solve();
        Assert.True(Host.RunUntil(() => session.IsCompleted && session.Banner!.ActiveSelf, 300));
        Assert.Equal(LevelSession.NEXT_LABEL, ButtonLabel(session.BannerButton!));
        // ActiveSelf reads the button's own switch, so this cannot pass merely because a parent is
        // hidden.
        Assert.False(session.LeaveButton!.SceneObject.ActiveSelf);
        Tap(session.BannerButton);
        Host.RunFrames(10);
        Assert.Equal("Level 3", LevelLabel(Session()));
    }

    /// <summary>Shipped level <paramref name="index"/> as a code gives it: what --level-code and the editor's Paste open.</summary>
    private static LevelData SharedCodeOf(int index)
    {
        var level = GameScene.GetDatabase()!.GetLevel(index)!;
        // Done once the level is in hand, so the game under test does not start on the database
        // loaded by this helper.
        GameScene.ResetDatabase();
        return LevelCodec.Decompress(LevelCodec.Compress(level)).Level!;
    }

    private static void AssertEnd(LevelSession session, string leave)
    {
        Assert.Equal(LevelSession.REPLAY_LABEL, ButtonLabel(session.BannerButton!));
        // ActiveInHierarchy also needs every parent to be active, so a button under a hidden
        // banner fails here.
        Assert.True(session.LeaveButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(leave, ButtonLabel(session.LeaveButton));
        Assert.DoesNotContain(session.Banner!.GetComponentsInChildren<Button>(), b => ButtonLabel(b) == LevelSession.NEXT_LABEL);
    }

    private static LevelSession Session() => SceneManager.FindObjectOfType<LevelSession>() ?? throw new InvalidOperationException("no session");

    /// <summary>
    /// Single makes the test fail if the label is missing or if two texts under the timer carry its
    /// name.
    /// </summary>
    private static string LevelLabel(LevelSession session) =>
        session.TimerVisualiser!.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == LevelSession.LEVEL_LABEL_NAME).Value;

    private static string ButtonLabel(Button button) => button.SceneObject.GetComponentInChildren<Text>(true)!.Value;
}
