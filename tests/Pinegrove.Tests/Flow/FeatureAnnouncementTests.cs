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
    public void Two_features_are_two_pages_in_registration_order_and_a_switched_off_one_is_not_queued()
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
        foreach (var expected in new[] { "first", "second" })
        {
            Assert.True(popup.IsOpened);
            Assert.Equal(expected, popup.descriptionText!.Value);
            Assert.False(popup.closeButton1!.Interactable);
            Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.05f);
            Tap(popup.closeButton1);
            Host.RunFrames(2);
        }

        Assert.True(Host.RunUntil(() => !popup.IsOpened, 100));
        Assert.Equal(2, popup.PageIndex);
    }

    public override void Dispose()
    {
        GameScene.ContentSource = null;
        FeatureAnnouncementPopup.ClearNewFeatures();
        base.Dispose();
    }
}
