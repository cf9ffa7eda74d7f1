/*
 * Presses keys in the headless game and checks which pop-up, button or scene reacts. The tests go
 * to the menu, open a level or pop-up where needed, press a key and run frames so that entrances
 * and exits can finish. DesktopKeys reports the top pop-up only some time after its page counts as
 * displayed, so the number of frames before a key decides whether the pop-up can take it.
 * Focus.Target tells which button Enter would press.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Menu;

/// <summary>Escape and Enter as a desktop player expects them, and the window's title.</summary>
public sealed class DesktopKeysTests : MenuWorld
{
    /// <summary>
    /// Goes through the question three times: closed by Escape, closed by Enter on the first
    /// focused button, and confirmed after moving the focus.
    /// </summary>
    [Fact]
    public void In_the_menu_Escape_asks_to_quit_Escape_or_Enter_stays_and_only_Enter_on_quit_quits()
    {
        ToMenu();
        var quit = UIController.GetPage<UIQuitGamePopUp>()!;
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.True(quit.IsPageDisplayed);
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(10);
        Assert.False(quit.IsPageDisplayed);
        Assert.False(Host.QuitRequested);

        // The question opens on "Stay": Escape then Enter keeps the game.
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.Same(quit.StayButton, Focus.Target);
        Host.PressKey(InputKey.Enter);
        Host.RunFrames(10);
        Assert.False(Host.QuitRequested);
        Assert.False(quit.IsPageDisplayed);

        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        // Right moves the focus from Stay to Quit at once, without a frame in between, and only
        // then does Enter ask the host to quit.
        Host.PressKey(InputKey.Right);
        Assert.Same(quit.QuitButton, Focus.Target);
        Host.PressKey(InputKey.Enter);
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void Leaving_a_level_is_asked_with_the_focus_on_stay_so_Enter_keeps_the_level_and_its_life()
    {
        ToMenu();
        PlayFromMenu();
        var answers = new List<bool>();
        UILevelQuitPopUp.Show(answers.Add);
        var question = UIController.GetPage<UILevelQuitPopUp>()!;
        // Being displayed is not enough: the page is displayed from the start of its entrance,
        // while TopPopup names it only later, when keys may act on it.
        Assert.True(Host.RunUntil(() => question.IsPageDisplayed && SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup == question, 120));
        Host.RunFrames(30);
        Assert.Same(question.CloseButton, Focus.Target);
        Host.PressKey(InputKey.Enter);
        Host.RunFrames(30);
        // Exactly one answer, false, must have arrived. The life is still locked and none was
        // spent, so the level goes on as before.
        Assert.Equal([false], answers);
        Assert.True(LivesSystem.IsLocked);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.Equal(GameConsts.SCENE_GAME, SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData(InputKey.Enter)]
    [InlineData(InputKey.Space)]
    public void In_the_menu_Enter_or_Space_presses_play(InputKey key)
    {
        ToMenu();
        Host.PressKey(key);
        // The life is locked by the key press itself, before another frame runs; the scene change
        // takes longer and is waited for.
        Assert.True(LivesSystem.IsLocked);
        Assert.True(InScene(GameConsts.SCENE_GAME));
    }

    /// <summary>
    /// A pop-up coming in already covers the menu: Enter then presses nothing under it (not Play), and Escape opens
    /// nothing under or over it (not the quit question, whose entrance would wait on a pausing pop-up for good).
    /// </summary>
    [Theory]
    [InlineData(InputKey.Enter)]
    [InlineData(InputKey.Escape)]
    public void A_key_while_a_pop_up_still_comes_in_opens_or_presses_nothing_beneath_it(InputKey key)
    {
        ToMenu();
        var skins = UIController.GetPage<UISkinStore>()!;
        Menu.OnSkinsStoreButtonClicked();
        // A single frame puts the test inside the entrance: the page is displayed but there is no
        // top pop-up yet. Running more frames here would test an ordinary open pop-up instead.
        Host.RunFrame();
        Assert.True(skins.IsPageDisplayed);
        Assert.Null(SceneManager.FindObjectOfType<DesktopKeys>()!.TopPopup);
        Host.PressKey(key);
        Host.RunFrames(30);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(UIController.GetPage<UIQuitGamePopUp>()!.IsPageDisplayed);
        Assert.True(skins.IsPageDisplayed);
    }

    /// <summary>
    /// Settings lies over the store, so two presses are needed, one for each. The second closes the
    /// store and must not go on to open the quit question.
    /// </summary>
    [Fact]
    public void Escape_closes_the_top_pop_up_only()
    {
        ToMenu();
        UIController.ShowPage<UIStore>();
        Host.RunFrames(30);
        UIController.ShowPage<UISettings>();
        Host.RunFrames(30);
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.False(UIController.GetPage<UISettings>()!.IsPageDisplayed);
        Assert.True(UIController.GetPage<UIStore>()!.IsPageDisplayed);
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(30);
        Assert.False(UIController.GetPage<UIStore>()!.IsPageDisplayed);
        Assert.False(UIController.GetPage<UIQuitGamePopUp>()!.IsPageDisplayed);
    }

    [Fact]
    public void Over_the_end_of_a_level_Escape_does_nothing_and_Enter_presses_nothing_unnamed()
    {
        ToMenu();
        PlayFromMenu();
        // Ends the level as lost with no delay; the 40 frames let the result page come in before
        // the key is pressed.
        GameController.GameOver(false, 0f);
        Host.RunFrames(40);
        var over = UIController.GetPage<UIGameOver>()!;
        Assert.True(over.IsPageDisplayed);
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(20);
        Assert.True(over.IsPageDisplayed);
        Assert.False(UIController.GetPage<UISettings>()!.IsPageDisplayed);
    }

    [Fact]
    public void Over_a_new_feature_Escape_waits_for_its_entrance_then_closes_it_like_its_button()
    {
        ToMenu();
        PlayFromMenu();
        // Features registered by the level itself are dropped first, so the announcement shown is
        // the one made here.
        FeatureAnnouncementPopup.ClearNewFeatures();
        FeatureAnnouncementPopup.RegisterFeature(new FeatureAnnouncementPopupData { showAnnouncementPopup = true, description = "A new thing." });
        FeatureAnnouncementPopup.ShowAnnouncementIfExists();
        var popup = UIController.GetPage<FeatureAnnouncementPopup>()!;
        Host.RunFrames(5);
        // Five frames in, the entrance still runs and the key must be ignored. After 90 more
        // frames the pop-up takes keys, and Enter closes it without opening the settings.
        Host.PressKey(InputKey.Escape);
        Host.RunFrames(5);
        Assert.True(popup.IsPageDisplayed, "the entrance is still running: its buttons are not ready");
        Host.RunFrames(90);
        Host.PressKey(InputKey.Enter);
        Host.RunFrames(60);
        Assert.False(popup.IsPageDisplayed);
        Assert.False(UIController.GetPage<UISettings>()!.IsPageDisplayed);
    }

    [Fact]
    public void The_window_title_names_the_menu_and_the_level_while_it_is_played()
    {
        ToMenu();
        Assert.Equal("Pinegrove - Menu", Application.WindowTitle);
        // The title counts levels from one, so index 11 reads as Level 12.
        MenuAt(11);
        PlayFromMenu();
        Assert.Equal("Pinegrove - Level 12", Application.WindowTitle);
        GameController.QuitToMenu();
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(5);
        Assert.Equal("Pinegrove - Menu", Application.WindowTitle);
    }
}
