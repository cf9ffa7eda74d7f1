using Pinegrove.Engine;
using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Flow;

/// <summary>
/// The new-feature pop-up on the headless host: after the win before the first level that shows a feature,
/// once, remembered in the save across a restart, with its close buttons held until the entrance has played.
/// </summary>
public sealed class FeatureAnnouncementTests : FullGameRun
{
    /// <summary>Shipped levels: 1 and 2 are plain, 12 is the first with a colour obstacle.</summary>
    private const int PLAIN_A = 1;
    private const int PLAIN_B = 2;
    private const int WITH_OBSTACLE = 12;

    public FeatureAnnouncementTests()
        : base(1f / 50f) => FeatureAnnouncementPopup.ClearNewFeatures();

    /// <summary>Plays these shipped levels, in this order, with the shipped database.</summary>
    private static void UseLevels(params int[] shipped)
    {
        var source = FolderLevelContentSource.ShippedContent();
        var files = new Dictionary<string, string> { ["database.json"] = source.ReadText("database.json")! };
        for (var i = 0; i < shipped.Length; i++)
        {
            files[$"level_{i + 1:000}.json"] = source.ReadText($"level_{shipped[i]:000}.json")!;
        }

        GameScene.ContentSource = new BoardFixtures.MemorySource(files);
        GameScene.ResetDatabase();
    }

    private static FeatureAnnouncementPopup Popup => UIController.GetPage<FeatureAnnouncementPopup>()!;

    /// <summary>Wins the level the menu offers and lets the end pages come up.</summary>
    private void WinNextLevel()
    {
        ToMenu();
        PlayFromMenu();
        Solve();
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()?.IsPageDisplayed == true, 300));
        Host.RunSeconds(0.1f);
    }

    private static LevelInteractableSave ObstacleSave() => SaveController.GetSaveObject<LevelInteractableSave>("interactable_ColorObstacle");

    [Fact]
    public void The_colour_obstacle_is_announced_once_before_its_first_level_and_never_again_after_a_restart()
    {
        UseLevels(PLAIN_A, WITH_OBSTACLE, WITH_OBSTACLE);
        WinNextLevel();

        var popup = Popup;
        Assert.True(popup.IsOpened);
        Assert.True(UIController.IsPausePopupOpened);
        var feature = Assert.Single(popup.ActiveFeatures);
        Assert.Equal(GameScene.GetDatabase()!.GetInteractableObjectData(InteractableObjectType.ColorObstacle)!.announcementPopupData, feature);
        Assert.Equal(feature.description, popup.descriptionText!.Value);
        Assert.NotNull(popup.previewImage!.Sprite);
        Assert.True(ObstacleSave().IsAnnounced);
        Assert.Empty(FeatureAnnouncementPopup.NewFeatures);

        // Held until the description has faded in; a press before that leaves the page where it is.
        Assert.False(popup.closeButton1!.Interactable);
        Assert.False(popup.closeButton2!.Interactable);
        Tap(popup.closeButton1);
        Host.RunFrames(2);
        Assert.True(popup.IsOpened);
        Assert.Equal(0, popup.PageIndex);
        Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS);
        Assert.True(popup.closeButton1.Interactable);
        Assert.True(popup.closeButton2.Interactable);
        Tap(popup.closeButton2);
        Assert.True(Host.RunUntil(() => !popup.IsOpened, 100));
        Assert.Empty(Log.Errors);

        // A new run of the game from the written save: the next win comes before another obstacle level, and is quiet.
        Restart();
        WinNextLevel();
        Assert.True(ObstacleSave().IsAnnounced);
        Assert.False(Popup.IsOpened);
        Assert.Equal(2, ActiveSession.Current.DisplayLevelIndex);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_win_before_a_level_without_new_features_opens_nothing()
    {
        UseLevels(PLAIN_A, PLAIN_B);
        WinNextLevel();
        Assert.False(Popup.IsOpened);
        Assert.False(ObstacleSave().IsAnnounced);
        Assert.Empty(FeatureAnnouncementPopup.NewFeatures);
    }

    [Fact]
    public void Features_due_together_share_one_page_in_registration_order_and_a_switched_off_one_is_not_queued()
    {
        UseLevels(PLAIN_A, PLAIN_B);
        ToMenu();
        PlayFromMenu();
        var first = new FeatureAnnouncementPopupData { showAnnouncementPopup = true, description = "first" };
        var second = new FeatureAnnouncementPopupData { showAnnouncementPopup = true, description = "second" };
        FeatureAnnouncementPopup.RegisterFeature(new FeatureAnnouncementPopupData { showAnnouncementPopup = false, description = "off" });
        FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        Host.RunFrames(2);
        Assert.False(Popup.IsOpened);

        FeatureAnnouncementPopup.RegisterFeature(first);
        FeatureAnnouncementPopup.RegisterFeature(second);
        FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        var popup = Popup;
        Assert.Equal([first, second], popup.ActiveFeatures);
        AssertOneListPage(popup, ["first", "second"]);
    }

    /// <summary>A level-9 player opening a daily board with three effects they have not met: one page lists all three.</summary>
    [Fact]
    public void A_level_nine_player_opening_the_daily_meets_one_page_listing_three_new_features()
    {
        ToMenu();
        ActiveSession.Current.SetLevelIndex(8);
        Restart();
        // This day's board brings chains with their keys, and ice.
        WallClock.Source = new ManualWallClock(new DateTime(2031, 7, 3, 9, 0, 0, DateTimeKind.Utc));
        ToMenu();
        Tap(UIController.GetPage<UIMainMenu>()!.SceneObject.GetComponentInChildren<DailyButton>()!.Button);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.GetActiveScene().Name != GameConsts.SCENE_GAME && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Host.RunFrames(2);
            Thread.Sleep(5);
        }

        Assert.True(InScene(GameConsts.SCENE_GAME));
        Assert.NotNull(DailyPuzzle.Playing);
        Assert.True(Host.RunUntil(() => Popup.IsOpened, 300), "nothing announced");
        var expected = new[] { BlockEffectType.Chain, BlockEffectType.Key, BlockEffectType.Ice }
            .Select(e => LevelController.GetEffectData(e)!.announcementPopupData).ToHashSet();
        Assert.Equal(expected, Popup.ActiveFeatures.ToHashSet());
        AssertOneListPage(Popup, Popup.ActiveFeatures.Select(f => f.description).ToArray());
        Assert.All(Popup.ListedRows, r => Assert.NotNull(r.Preview.Sprite));
        Assert.False(UIController.IsPausePopupOpened);
        Assert.Empty(Log.Errors);
    }

    /// <summary>One page lists each feature's description in order, held until its entrance has played; one press closes it.</summary>
    private void AssertOneListPage(FeatureAnnouncementPopup popup, string[] descriptions)
    {
        Assert.True(popup.IsOpened);
        Assert.True(popup.IsListShown);
        Assert.Equal(FeatureAnnouncementPopup.TITLE_MANY, popup.titleText!.Value);
        Assert.Equal(FeatureAnnouncementPopup.ACTION_MANY, popup.actionText!.Value);
        Assert.False(popup.previewImage!.SceneObject.ActiveInHierarchy);
        Assert.Equal(descriptions, popup.ListedRows.Select(r => r.Description.Value));
        Assert.False(popup.closeButton1!.Interactable);
        Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.05f);
        Assert.True(popup.closeButton1.Interactable);
        Tap(popup.closeButton1);
        Assert.True(Host.RunUntil(() => !popup.IsOpened, 100), "one press did not close the page");
        Assert.Equal(descriptions.Length, popup.PageIndex);
    }

    public override void Dispose()
    {
        GameScene.ContentSource = null;
        FeatureAnnouncementPopup.ClearNewFeatures();
        base.Dispose();
    }
}
