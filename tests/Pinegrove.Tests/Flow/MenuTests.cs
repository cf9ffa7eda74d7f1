/*
 * Runs the loading and menu scenes with an empty game scene behind them, so the play button can be
 * tested without building a level. Both tests reach the menu through the same helper, then tap
 * Play with lives in stock or with none, and read the outcome from the active scene, the lives
 * lock and the menu's texts.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>From the loading screen into the menu, and from its play button towards the game.</summary>
public sealed class MenuTests() : FullGameRun(1f / 60f)
{
    /// <summary>
    /// Holds only a root object. FullGameRun's PlayFromMenu would fail on it, as that expects a
    /// GameController, so the tests here tap Play themselves.
    /// </summary>
    private static SceneDefinition StandInGame() => new(GameConsts.SCENE_GAME, _ => new SceneObject("Game Root"));

    private void StartToMenu()
    {
        Host.Start([LoadingScene.Definition(), MenuScene.Definition(), StandInGame()]);
        // At 60 frames a second, 1200 frames allow loading 20 seconds of game time.
        Assert.True(Host.RunUntil(() => !GameLoading.IsActive, 1200));
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Host.RunFrames(30);
    }

    [Fact]
    public void The_menu_shows_the_level_coins_and_lives_and_play_reserves_a_life_and_opens_the_game()
    {
        StartToMenu();
        var menu = UIController.GetPage<UIMainMenu>()!;
        Assert.True(menu.IsPageDisplayed);
        Assert.Equal("1", menu.LevelNumberText!.Value);
        Assert.Equal(LivesSystem.TEXT_FULL, menu.Lives!.durationText!.Value);
        // Compares through the same formatter, so the check holds for whatever balance a new save
        // starts with.
        Assert.Equal(CurrencyHelper.Format(CurrencyController.Get(CurrencyType.Coins)), menu.CoinsPanel!.Text);

        Host.Tap(Centre(menu.PlayButton!.RectTransform));
        // The life is reserved on the tap, before the game scene has loaded.
        Assert.True(LivesSystem.IsLocked);
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME, 120));
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_lives_play_stays_in_the_menu_opens_the_lives_panel_and_says_when_the_next_life_comes()
    {
        StartToMenu();
        LivesSystem.TakeLife(5);
        var menu = UIController.GetPage<UIMainMenu>()!;
        Host.Tap(Centre(menu.PlayButton!.RectTransform));
        Host.RunFrames(30);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal("0", menu.Lives!.livesCountText!.Value);
        Assert.Equal("20:00", menu.Lives.durationText!.Value);
        Assert.True(menu.Lives.IsAddButtonShown);
        Assert.True(UIController.GetPage<UIAddLivesPanel>()!.IsPageDisplayed);
    }
}
