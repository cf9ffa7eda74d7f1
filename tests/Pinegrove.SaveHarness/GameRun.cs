using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.SaveHarness;

/// <summary>
/// The whole game on the headless host: loads into the menu and prints "menu N" with the lives shown;
/// with <c>play</c> it presses Play, prints "play" once the level scene is up, and keeps the level running
/// until it is killed.
/// </summary>
public static class GameRun
{
    public static int Run(StreamWriter output, bool play)
    {
        using var host = new HeadlessHost(frameStep: 1f / 60f);
        host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        if (!host.RunUntil(() => !GameLoading.IsActive && UIController.GetPage<UIMainMenu>() is { IsPageDisplayed: true }, 2400))
        {
            output.WriteLine("error the menu did not open");
            return 1;
        }

        output.WriteLine("menu " + LivesSystem.Lives);
        if (play)
        {
            var button = UIController.GetPage<UIMainMenu>()!.PlayButton!.RectTransform.ScreenRect;
            host.Tap(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
            if (!host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME && LevelController.IsLevelLoaded, 600))
            {
                output.WriteLine("error the level did not open");
                return 1;
            }

            output.WriteLine("play");
        }

        while (true)
        {
            // Close to real time, so a kill can land on any frame of the level.
            host.RunFrame();
            Thread.Sleep(2);
        }
    }
}
