using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.SaveHarness;

/// <summary>
/// The whole game on the headless host: loads into the menu and prints "menu N" with the lives shown;
/// with <c>play</c> it presses Play, prints "play" once the level scene is up, and keeps the level running
/// until it is killed. With <c>win</c> it then wins the level ("won N": the balance the win owes), takes the extra
/// reward through the test video ("extra N": the balance with it) and runs on while the coins fly.
/// </summary>
public static class GameRun
{
    public static int Run(StreamWriter output, bool play, bool win = false)
    {
        using var host = new HeadlessHost(frameStep: 1f / 60f);
        host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        if (!host.RunUntil(() => !GameLoading.IsActive && UIController.GetPage<UIMainMenu>() is { IsPageDisplayed: true }, 2400))
        {
            output.WriteLine("error the menu did not open");
            return 1;
        }

        output.WriteLine("menu " + LivesSystem.Lives);
        output.WriteLine("coins " + CurrencyController.Get(CurrencyType.Coins));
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

        if (win && !Win(host, output))
        {
            return 1;
        }

        Idle(host);
        return 0;
    }


    private static bool Win(HeadlessHost host, StreamWriter output)
    {
        RunSlowly(host, () => false, 30);

        // What the win owes the player from here on, whether or not the coins have flown yet.
        var before = CurrencyController.Get(CurrencyType.Coins);
        var reward = GameData.Data!.DefaultReward.Amount;
        GameController.GameComplete();
        output.WriteLine("won " + (before + reward));
        var complete = UIController.GetPage<UIComplete>()!;
        if (!RunSlowly(host, () => complete.extraRewardButton!.Interactable, Patience))
        {
            output.WriteLine("error no extra reward");
            return false;
        }

        complete.extraRewardButton!.SimulateClick();
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        if (!RunSlowly(host, () => video.RewardButton!.Interactable, Patience))
        {
            output.WriteLine("error no test video");
            return false;
        }

        video.RewardButton!.SimulateClick();
        output.WriteLine("extra " + (before + reward * 3));
        return true;
    }

    private static void Idle(HeadlessHost host) => RunSlowly(host, () => false, int.MaxValue);

    /// <summary>
    /// How long a step may take in real time: the pages wait on the save's writes, which a machine busy with other
    /// tests makes slow, so a count of frames is no bound.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Frames close to real time until the condition holds (true) or the time is up (false).</summary>
    private static bool RunSlowly(HeadlessHost host, Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            host.RunFrame();
            Thread.Sleep(2);
        }

        return condition();
    }

    /// <summary>Frames close to real time, so a kill can land on any of them; true once the condition holds.</summary>
    private static bool RunSlowly(HeadlessHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            host.RunFrame();
            Thread.Sleep(2);
        }

        return condition();
    }
}
