using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Flow;

/// <summary>From the loading screen into the menu, and from its play button towards the game.</summary>
public sealed class MenuTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameStep: 1f / 60f);

    public void Dispose()
    {
        host.Quit();
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        host.Dispose();
        GameLoading.LoadingSceneBuildIndex = -1;
        ScreenSettings.Reset();
        GameData.Clear();
        ActiveSession.Unload();
        log.Dispose();
        folder.Dispose();
    }

    private static SceneDefinition StandInGame() => new(GameConsts.SCENE_GAME, _ => new SceneObject("Game Root"));

    private void StartToMenu()
    {
        host.Start([LoadingScene.Definition(), MenuScene.Definition(), StandInGame()]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        host.RunFrames(30);
    }

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_menu_shows_the_level_coins_and_lives_and_play_reserves_a_life_and_opens_the_game()
    {
        StartToMenu();
        var menu = UIController.GetPage<UIMainMenu>()!;
        Assert.True(menu.IsPageDisplayed);
        Assert.Equal("1", menu.LevelNumberText!.Value);
        Assert.Equal(LivesSystem.TEXT_FULL, menu.Lives!.stateText!.Value);
        Assert.Equal(CurrencyHelper.Format(CurrencyController.Get(CurrencyType.Coins)), menu.CoinsPanel!.Text);

        host.Tap(ScreenCentre(menu.PlayButton!.RectTransform));
        Assert.True(LivesSystem.IsLocked);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME, 120));
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_lives_play_stays_in_the_menu_and_says_when_the_next_life_comes()
    {
        StartToMenu();
        LivesSystem.TakeLife(5);
        var menu = UIController.GetPage<UIMainMenu>()!;
        host.Tap(ScreenCentre(menu.PlayButton!.RectTransform));
        host.RunFrames(30);
        Assert.Equal(GameConsts.SCENE_MENU, SceneManager.GetActiveScene().Name);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal("0", menu.Lives!.countText!.Value);
        Assert.Equal("20:00", menu.Lives.stateText!.Value);
    }
}
