using Pinegrove.Engine;
using Pinegrove.Tests.Cloud;
using Pinegrove.Tests.Menu;

namespace Pinegrove.Tests.Online;

/// <summary>The whole game on the headless host against a fake save server's daily and gallery routes.</summary>
public abstract class OnlineGameRun : MenuWorld
{
    protected FakeGameServer Server { get; } = new();

    protected OnlineService Online => GameWorld.Current.Online;

    /// <summary>The first shipped level: small, plain and quick to solve.</summary>
    protected static LevelData FirstLevel() => LevelDatabaseLoader.Load(FolderLevelContentSource.ShippedContent()).Database!.levels[0];

    protected static string Today => DailyPuzzle.DateOf(WallClock.UtcNow);

    /// <summary>Starts the game on the menu with the fake server (or <paramref name="address"/>) as its cloud address; requests time out after a second.</summary>
    protected void ToOnlineMenu(string? address = null, double timeoutSeconds = 1)
    {
        Host.Start([LoadingScene.Definition(cloudApiUrl: address ?? Server.Base), MenuScene.Definition(), GameScene.Definition]);
        Online.RequestTimeout = TimeSpan.FromSeconds(timeoutSeconds);

        // In real time: the start-up's cloud comparison is a real request too.
        Until(() => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && !GameLoading.IsActive, 30);
        Host.RunFrames(30);
    }

    /// <summary>Frames in real time until the condition holds, while real requests are answered.</summary>
    protected void Until(Func<bool> done, double seconds = 10, Func<string>? state = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "no answer came in time: " + state?.Invoke()
                + " | seen: " + string.Join(", ", Server.Seen.Select(r => r.Method + " " + r.Path)));
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames for this many real seconds: time for a request that should not be made to arrive all the same.</summary>
    protected void RunReal(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    protected void Type(string text)
    {
        foreach (var c in text)
        {
            Host.Input.QueueText(c);
        }

        Host.RunFrame();
    }

    protected OnlineSave OnlineRecord => SaveController.GetSaveObject<OnlineSave>();

    public override void Dispose()
    {
        NetworkReachability.Override(null);
        base.Dispose();
        Server.Dispose();
    }
}
