/*
 * Runs the level session against a real save folder, including a full stop and start of the game.
 * The constructor starts a run, and RestartGame ends it and starts another on the same folder, so
 * whatever the second run knows must have come from the disk. The session, the game data and the
 * save controller are reached through static members, so a run has to be taken down before the
 * next one begins.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Flow;

/// <summary>Levels in order, then at random; the random choice survives replays and a restart of the game.</summary>
public sealed class ActiveSessionTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Not readonly, unlike the folder and the log: a restart replaces the host while those two
    /// carry on.
    /// </summary>
    private HeadlessHost host = new();
    private SceneObject? owner;

    public ActiveSessionTests() => StartGame();

    public void Dispose()
    {
        // The game is stopped while its host still exists, and the folder goes last, after the
        // pending writes have been waited for.
        StopGame();
        host.Dispose();
        GameData.Clear();
        log.Dispose();
        folder.Dispose();
    }

    private void StartGame()
    {
        owner = new SceneObject("Initializer");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        // Five levels, of which only indices 2, 3 and 4 may be drawn at random. The fixed seed
        // below makes the draws repeatable.
        var levels = Enumerable.Range(0, 5).Select(i => new LevelData { specialNote = "level " + i, useInRandomizer = i >= 2 }).ToArray();
        var database = new LevelDatabase { levels = levels };
        database.SetRandom(new Random(7));
        new GameData { levelDatabase = database }.Init();
    }

    /// <summary>Closes the game the way a window close does, then starts a new run on the same folder.</summary>
    private void RestartGame()
    {
        StopGame();
        host.Dispose();
        host = new HeadlessHost();
        StartGame();
    }

    private void StopGame()
    {
        // The order matters: quit first, then wait up to five seconds for pending writes, and only
        // then drop the session. The next use of ActiveSession.Current then builds a new one from
        // the save.
        host.Quit();
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        ActiveSession.Unload();
        if (owner.IsAlive())
        {
            SceneObject.DestroyImmediate(owner);
        }
    }

    [Fact]
    public void A_fresh_save_starts_on_the_first_level()
    {
        var session = ActiveSession.Current;
        Assert.Equal(0, session.DisplayLevelIndex);
        Assert.Equal(0, session.GetLevelIndex(session.DisplayLevelIndex));
        Assert.True(session.FirstStart);
    }

    [Fact]
    public void Levels_come_in_order_then_a_random_choice_holds_until_completed()
    {
        var session = ActiveSession.Current;
        for (var i = 0; i < 5; i++)
        {
            session.SetLevelIndex(i);
            Assert.Equal(i, session.GetLevelIndex(i));
        }

        // Index 5 is one past the last level, so from here on the level is drawn from those
        // allowed at random.
        session.SetLevelIndex(5);
        var drawn = session.GetLevelIndex(5);
        Assert.InRange(drawn, 2, 4);
        Assert.True(session.Save.IsPlayingRandomLevel);
        // A replay keeps the choice...
        Assert.Equal(drawn, session.GetLevelIndex(5));

        // ...and so does a restart of the game: the choice reached the disk.
        RestartGame();
        session = ActiveSession.Current;
        Assert.Equal(5, session.DisplayLevelIndex);
        Assert.Equal(drawn, session.GetLevelIndex(5));

        // Completing the level releases the choice. The random flag stays off after the index is
        // set, and a new level is drawn only when GetLevelIndex asks for one. The new draw is
        // checked for its range only, not for being different from the last.
        session.OnLevelCompleted();
        session.SetLevelIndex(6);
        Assert.False(session.Save.IsPlayingRandomLevel);
        var next = session.GetLevelIndex(6);
        Assert.InRange(next, 2, 4);
        Assert.Equal(6, session.MaxReachedLevelIndex);
    }

    [Fact]
    public void Negative_and_unknown_indices_from_the_save_are_pulled_into_range()
    {
        var saved = SaveController.GetSaveObject<LevelSave>();
        saved.MaxReachedLevelIndex = -4;
        saved.DisplayLevelIndex = -2;
        saved.CompletedLevelIndex = -9;
        saved.LastPlayerLevelIndex = -3;
        saved.IsPlayingRandomLevel = true;
        saved.RealLevelIndex = 40;
        // Drops the running session so that the next access has to start from the altered values.
        ActiveSession.Unload();

        var session = ActiveSession.Current;

        // The first two are raised to 0 and the last two to -1. The last two are read from the
        // save object itself, so the correction must be written back there and not just kept in
        // the session.
        Assert.Equal((0, 0, -1, -1), (session.MaxReachedLevelIndex, session.DisplayLevelIndex, saved.CompletedLevelIndex, saved.LastPlayerLevelIndex));
        // The save claims a random level with index 40 while only five exist, so the stored choice
        // cannot be used as it stands.
        Assert.InRange(session.GetLevelIndex(0), 0, 4);
        Assert.Contains(log.Warnings, w => w.Contains("clamped"));
    }

    [Fact]
    public void A_lower_display_index_does_not_lower_the_furthest_reached()
    {
        var session = ActiveSession.Current;
        session.SetLevelIndex(3);
        // Going back to an earlier level moves the display index only. The furthest level reached
        // can grow but not shrink.
        session.SetLevelIndex(1);
        Assert.Equal(3, session.MaxReachedLevelIndex);
        Assert.Equal(1, session.DisplayLevelIndex);
    }
}
