using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Level;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Flow;

/// <summary>A whole game on the headless host with its own save folder; closing it writes the save like a window close.</summary>
public abstract class FullGameRun : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly float frameStep;

    protected FullGameRun(float frameStep)
    {
        this.frameStep = frameStep;
        Host = new HeadlessHost(frameStep: frameStep);
        GameWorld.Attach(Host.Runtime);
    }

    protected LogCapture Log { get; } = new();

    /// <summary>The run's save folder, to read what reached the disk.</summary>
    protected SaveTestFolder Folder => folder;

    protected HeadlessHost Host { get; private set; }

    protected void Tap(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.SceneObject.ActiveInHierarchy, button.Name + " is not shown");
        Host.Tap(Centre(button.RectTransform));
    }

    protected bool InScene(string name) => Host.RunUntil(() => SceneManager.GetActiveScene().Name == name && !GameLoading.IsActive, 1500);

    protected void ToMenu()
    {
        Host.Start([LoadingScene.Definition(), MenuScene.Definition(), GameScene.Definition]);
        Assert.True(InScene(GameConsts.SCENE_MENU));
        Host.RunFrames(30);
    }

    protected void PlayFromMenu()
    {
        Tap(UIController.GetPage<UIMainMenu>()!.PlayButton);
        Assert.True(InScene(GameConsts.SCENE_GAME));
        Host.RunFrames(40);
        Assert.NotNull(GameController.Instance);
    }

    /// <summary>
    /// Plays the solver's shortest solution of the loaded level with pointer drags, waiting <paramref name="settleSeconds"/>
    /// after each exit (for keys in flight); <paramref name="afterLastMove"/> runs as the last block starts out.
    /// The last <paramref name="leftOut"/> moves are not played. Returns the moves played.
    /// </summary>
    protected int Solve(float settleSeconds = 0f, Action? afterLastMove = null, int leftOut = 0)
    {
        var game = new GameSceneFixture(Host, Log);
        var level = LevelController.LevelRepresentation!.LevelData;
        var result = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, result.Status);
        var played = result.Moves.Take(result.Moves.Count - leftOut).ToList();
        foreach (var move in played)
        {
            var block = game.Blocks.Single(b => b.MatrixPosition == move.From && b.BlockData!.type == move.BlockType && b.ColorData!.type == move.BlockColor);
            var extra = move.IsExit ? GateDirection.DIRECTIONS[(int)move.ExitSide].Position * 0.6f : Vector3.Zero;
            game.DragThrough(block, game.PathTo(block, move.To), extra);
            if (move == played[^1])
            {
                afterLastMove?.Invoke();
            }

            Host.RunFrames(3);
            if (move.IsExit && settleSeconds > 0f)
            {
                Host.RunSeconds(settleSeconds);
            }
        }

        return played.Count;
    }

    /// <summary>Closes the game the way a window close does and starts a new one on the same data folder.</summary>
    protected void Restart()
    {
        Stop();
        Host = new HeadlessHost(frameStep: frameStep);
        GameWorld.Attach(Host.Runtime);
    }

    private void Stop() => Close(Host);

    /// <summary>Quits a whole-game run the way a window close does and clears what the game left in statics.</summary>
    internal static void Close(HeadlessHost host)
    {
        host.Quit();
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        host.Dispose();
        GameLoading.LoadingSceneBuildIndex = -1;
        ScreenSettings.Reset();
        GameData.Clear();
        GameScene.ResetDatabase();
        ActiveSession.Unload();
        Time.TimeScale = 1f;
    }

    protected static Vector2 Centre(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public virtual void Dispose()
    {
        Stop();
        Log.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
