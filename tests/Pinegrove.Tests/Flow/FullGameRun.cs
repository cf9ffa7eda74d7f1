using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Flow;

/// <summary>A whole game on the headless host with its own save folder; closing it writes the save like a window close.</summary>
public abstract class FullGameRun : IDisposable
{
    private readonly SaveTestFolder folder = new();

    protected FullGameRun(float frameStep) => Host = new HeadlessHost(frameStep: frameStep);

    protected LogCapture Log { get; } = new();

    protected HeadlessHost Host { get; }

    protected static Vector2 Centre(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose()
    {
        Host.Quit();
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        Host.Dispose();
        GameLoading.LoadingSceneBuildIndex = -1;
        ScreenSettings.Reset();
        GameData.Clear();
        GameScene.ResetDatabase();
        ActiveSession.Unload();
        Time.TimeScale = 1f;
        Log.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
