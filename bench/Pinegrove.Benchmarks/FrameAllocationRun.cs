using Pinegrove.Engine;

namespace Pinegrove.Benchmarks;

/// <summary>
/// The whole game on the headless host, reporting what the main thread allocates a frame in the menu, in an
/// idle level over several network-watch periods, and through a win (page, confetti, coin flight, count),
/// after a first win has warmed every path:
///   dotnet run -c Release --project bench/Pinegrove.Benchmarks -- frame-allocations
/// </summary>
public static class FrameAllocationRun
{
    private const float FRAME_STEP = 1f / 60f;

    public static int Run()
    {
        Log.SetSinks();
        var folder = Path.Combine(Path.GetTempPath(), "pinegrove-frame-allocations", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.SetDataPath(folder);
        var host = new HeadlessHost(FRAME_STEP);
        try
        {
            host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
            if (!host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && !GameLoading.IsActive, 3000))
            {
                Console.Error.WriteLine("the menu did not open");
                return 1;
            }

            var seconds = 3 * NetworkCheckPopup.WATCH_INTERVAL;
            host.RunFrames(120);
            Report("menu", Measure(host, seconds));

            UIController.GetPage<UIMainMenu>()!.PlayButton!.SimulateClick();
            host.RunUntil(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_GAME && LevelController.IsLevelLoaded, 3000);
            GameController.ActivateGame();
            host.RunFrames(120);
            Report("idle level", Measure(host, seconds));

            // The first win warms the paths; the second is the one a player sees every time.
            Win(host);
            Next(host);
            var (start, flight) = Win(host);
            Console.WriteLine($"win          the frame that ends the level (page, save, first tweens): {start} B");
            Report("win after", flight);
            return 0;
        }
        finally
        {
            host.Quit();
            host.Dispose();
            Directory.Delete(folder, true);
        }
    }

    private static (long Total, long Worst, int Frames) Measure(HeadlessHost host, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FRAME_STEP);
        long total = 0, worst = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            worst = Math.Max(worst, bytes);
        }

        return (total, worst, frames);
    }

    private static (long Start, (long Total, long Worst, int Frames) Flight) Win(HeadlessHost host)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        GameController.GameComplete();
        var start = GC.GetAllocatedBytesForCurrentThread() - before;
        return (start, Measure(host, 8f));
    }

    private static void Next(HeadlessHost host)
    {
        UIController.GetPage<UIComplete>()!.NextButton!.SimulateClick();
        host.RunUntil(() => LevelController.IsLevelLoaded && !GameController.IsGameFinished, 3000);
        GameController.ActivateGame();
        host.RunFrames(120);
    }

    private static void Report(string what, (long Total, long Worst, int Frames) run) =>
        Console.WriteLine($"{what,-12} {run.Frames,5} frames  {(double)run.Total / run.Frames,9:F1} B a frame  worst frame {run.Worst,7} B  total {run.Total,8} B");
}
