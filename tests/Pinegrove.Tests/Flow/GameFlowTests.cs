using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;

namespace Pinegrove.Tests.Flow;

/// <summary>The whole game on the headless host: loading, the menu, a level won and lost, and back.</summary>
public sealed class GameFlowTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void From_loading_to_the_menu_into_level_one_through_a_win_and_on_to_level_two()
    {
        ToMenu();
        var coins = CurrencyController.Get(CurrencyType.Coins);
        PlayFromMenu();
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
        Assert.True(LivesSystem.IsLocked);
        Assert.False(GameController.IsGameActivated);
        Assert.False(LevelController.GameplayTimer!.IsActive);

        Solve();
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()?.IsPageDisplayed == true, 300));
        Assert.True(GameController.IsGameActivated);
        // A won level gives its reserved life back and moves the player on.
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.Equal(1, ActiveSession.Current.DisplayLevelIndex);
        Assert.Equal(1, ActiveSession.Current.MaxReachedLevelIndex);
        Assert.Equal(coins, CurrencyController.Get(CurrencyType.Coins));

        Tap(UIController.GetPage<UIComplete>()!.NextButton);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == 1, 600));
        Assert.True(LivesSystem.IsLocked);

        // Home from a level under way costs its life, once.
        Host.RunFrames(30);
        Tap(UIController.GetPage<UIGame>()!.HomeButton);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
        Assert.Equal("2", UIController.GetPage<UIMainMenu>()!.LevelNumberText!.Value);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_failure_costs_exactly_one_life_and_the_revive_is_offered_once()
    {
        ToMenu();
        PlayFromMenu();
        var timer = LevelController.GameplayTimer!;
        GameController.ActivateGame();

        // Time runs out: the revive is offered, and no life is gone yet.
        Host.RunSeconds(timer.MaxTime + 1f);
        var gameOver = UIController.GetPage<UIGameOver>()!;
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        Assert.True(gameOver.ReviveOffered);
        Assert.Equal(5, LivesSystem.Lives);

        Tap(gameOver.ReviveButton);
        Host.RunFrames(20);
        Assert.False(gameOver.IsPageDisplayed);
        Assert.True(timer.IsActive);
        Assert.True(GameController.IsRevived);

        // The second time out offers no revive; choosing to try again spends the life once.
        Host.RunSeconds(timer.CurrentTime + 1f);
        Assert.True(Host.RunUntil(() => gameOver.IsPageDisplayed, 200));
        Assert.False(gameOver.ReviveOffered);
        Assert.False(gameOver.ReviveButton!.SceneObject.ActiveSelf);
        Tap(gameOver.ReplayButton);
        Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && !GameController.IsGameFinished && GameController.Instance != null, 600));
        Host.RunFrames(30);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.True(LivesSystem.IsLocked);
        Assert.Equal(0, ActiveSession.Current.DisplayLevelIndex);
    }
}
