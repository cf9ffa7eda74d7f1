/*
 * Checks how saving copes when a file or folder stands where the save needs to go. StartSave
 * points the application at a data path, runs the save start-up and creates a LivesSystem, whose
 * lock and unlock calls give the save something to write. The tests then read the disk through a
 * separate wrapper and compare the log and the messages shown. The constructor and Dispose reset
 * the static save state around each test.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>A data folder that cannot hold the save: the player and the log are told once, and saving resumes when it can.</summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly ShownMessages messages = new();
    private SceneObject? owner;
    private LivesSystem? lives;

    public SaveFolderTests()
    {
        SaveController.ResetInMemory();
        SystemMessage.Register(messages);
    }

    public void Dispose()
    {
        lives?.Unload();
        if (owner.IsAlive())
        {
            SceneObject.DestroyImmediate(owner);
        }

        SystemMessage.Unregister(messages);
        host.Dispose();
        SaveController.ResetInMemory();
        log.Dispose();
        folder.Dispose();
    }

    private void StartSave(string dataPath)
    {
        // The path has to be set first, because the start-up below loads from it before Start
        // returns.
        Application.SetDataPath(dataPath);
        owner = new SceneObject("Initializer");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        Assert.True(SaveController.IsSaveLoaded);
        lives = new LivesSystem(new LivesData());
    }

    /// <summary>
    /// A new wrapper has no link to the running SaveController, so the result reflects the disk and
    /// not the game's memory.
    /// </summary>
    private static SaveFile Read(string dataPath) => new DefaultSaveWrapper(dataPath).Load("save");

    [Theory]
    [InlineData("data")]
    [InlineData("data/inner")]
    public void A_file_in_place_of_the_data_folder_is_reported_once_and_saving_resumes_when_it_goes(string below)
    {
        // With "data" the data path is this file itself. With "data/inner" it lies beneath the
        // file and cannot be created while the file is there.
        var blocker = folder.File("data");
        File.WriteAllText(blocker, "not a folder");
        var dataPath = folder.File(below);
        StartSave(dataPath);

        LivesSystem.LockLife();
        LivesSystem.UnlockLife(true);
        LivesSystem.LockLife();
        // Three retry intervals give repeated failures time to happen, and still only one error
        // and one message may result.
        host.RunSeconds(SaveController.RETRY_INTERVAL * 3);

        var error = Assert.Single(log.Errors);
        Assert.Contains(dataPath + " is not a folder", error);
        Assert.DoesNotContain("\n", error);
        Assert.StartsWith(SaveController.CANNOT_SAVE_MESSAGE + dataPath + " is not a folder", Assert.Single(messages.Shown));

        // The folder becomes usable: the next retry writes what was kept in memory.
        File.Delete(blocker);
        // One and a half intervals leave room for a full retry wherever the timer stood when the
        // file was deleted.
        host.RunSeconds(SaveController.RETRY_INTERVAL * 1.5f);
        // The write may still be pending after the retry, so the test waits for it, up to five
        // seconds, before reading the disk.
        Assert.True(SaveController.Instance!.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5)));
        var saved = Read(dataPath).GetSaveObject<LivesSave>(LivesSave.KEY);
        // Lock, unlock at the cost of a life, then lock again must end with 4 lives and the lock
        // held, although none of it could be written at the time.
        Assert.Equal((4, true), (saved.LivesCount, saved.LifeLocked));
        Assert.Contains(log.Lines, l => l.message.StartsWith("[Save]: Saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_where_the_save_file_belongs_is_moved_aside_whole_and_the_save_written()
    {
        Directory.CreateDirectory(folder.Current);
        // A file inside the folder shows later that the folder was moved with its contents and not
        // emptied or deleted.
        File.WriteAllText(Path.Combine(folder.Current, "keep.txt"), "mine");
        StartSave(folder.Path);

        var aside = Assert.Single(folder.CorruptCopies());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder.File(aside), "keep.txt")));
        Assert.Contains(log.Errors, e => e.Contains(folder.Current + "' is a folder") && e.Contains(aside));

        LivesSystem.LockLife();
        Assert.True(Read(folder.Path).GetSaveObject<LivesSave>(LivesSave.KEY).LifeLocked);

        // Saving works: the player hears only that there was no save to read, not that saving fails.
        Assert.Equal([DefaultSaveWrapper.LOST_MESSAGE], messages.Shown);
    }

    [Fact]
    public void A_folder_that_appears_where_the_save_file_belongs_during_play_does_not_stop_saving()
    {
        StartSave(folder.Path);
        LivesSystem.LockLife();
        // The swap happens after loading, so it is the next write that meets the folder, not the
        // start-up.
        File.Delete(folder.Current);
        Directory.CreateDirectory(folder.Current);

        LivesSystem.UnlockLife(true);

        // Nothing is run or awaited after UnlockLife, so the new count has to be on disk when that
        // call returns.
        Assert.Equal(4, Read(folder.Path).GetSaveObject<LivesSave>(LivesSave.KEY).LivesCount);
        Assert.Single(folder.CorruptCopies());
        Assert.Contains(log.Errors, e => e.Contains("is a folder, not a save file"));
    }
}
