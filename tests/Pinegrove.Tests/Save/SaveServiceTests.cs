/*
 * Runs the save service in a headless world and checks what reaches the disk. Start runs the init
 * module's routine, which leaves a SaveController on the owner object; the tests then use the
 * static SaveController calls and read the files back through a fresh DefaultSaveWrapper. A write
 * can still be under way when Save returns, so a test waits through Drain or Result before it
 * looks at the folder. The controller instance is static, so Dispose finishes its writes and
 * destroys its owner before the host and the folder go.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>The save service in a running world: start-up, when files are written, failures, deletion.</summary>
public sealed class SaveServiceTests : IDisposable
{
    /// <summary>
    /// Its constructor sets the application's data path and the save clock, so it has to exist
    /// before a test starts the service.
    /// </summary>
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Null until Start runs, and set back to null by a test that destroys the service itself, so
    /// that Dispose does not destroy it twice.
    /// </summary>
    private SceneObject? owner;

    public void Dispose()
    {
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        if (owner != null)
        {
            SceneObject.DestroyImmediate(owner);
        }

        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Without a cloud the routine must end in its first step, which is why the controller can be
    /// fetched at once without running a frame. A delay of 0 means no autosave.
    /// </summary>
    private SaveController Start(float autoSaveDelay = 0f)
    {
        owner = new SceneObject("Initializer");
        var module = new SaveInitModule { autoSaveDelay = autoSaveDelay };
        var routine = host.Runtime.Routines.Start(module.InitAsync(owner));
        Assert.False(routine.IsRunning);
        return owner.GetComponent<SaveController>()!;
    }

    /// <summary>
    /// Reads the count from the disk, so it tells which save has landed, not what the manager holds
    /// in memory.
    /// </summary>
    private int SavedCount() => new DefaultSaveWrapper(folder.Path).Load("save").SaveCount;

    private static bool Result(Task<bool> save)
    {
        Assert.True(save.Wait(5000));
        return save.Result;
    }

    /// <summary>
    /// Asserting here makes a write that hangs fail at this point instead of as a confusing file
    /// check later.
    /// </summary>
    private void Drain() => Assert.True(SaveController.Instance!.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5)));

    [Fact]
    public void Start_up_without_a_cloud_finishes_in_its_first_step_and_announces_the_load_once()
    {
        var loaded = 0;
        // The load is announced during Start, so the subscription has to come first.
        SaveController.OnSaveLoaded += () => loaded++;
        Start();

        Assert.True(SaveController.IsSaveLoaded);
        Assert.Equal(1, loaded);
        Assert.Contains(log.All, l => l.EndsWith("[Save Controller]: Save loaded.", StringComparison.Ordinal));
        Assert.Contains(log.All, l => l.EndsWith("[Save Controller]: SaveController fully initialized.", StringComparison.Ordinal));
        Assert.Empty(SaveController.Instance!.Manager.PendingCloudSync);
        host.RunFrames(3);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void A_record_changed_and_marked_reaches_the_disk_and_an_unmarked_new_record_alone_does_not()
    {
        Start();
        // Asking for a record creates it but does not make the file dirty, so the Save that
        // follows has nothing to write.
        SaveController.GetSaveObject<SimpleIntSave>("powerUp_Hammer");
        SaveController.Save();
        Drain();
        Assert.False(File.Exists(folder.Current));

        SaveController.GetSaveObject<SimpleIntSave>("Pinegrove.LevelSave").Value = 17;
        SaveController.MarkAsSaveIsRequired();
        Assert.True(Result(SaveController.Save()));

        var onDisk = new DefaultSaveWrapper(folder.Path).Load("save");
        Assert.Equal(17, onDisk.GetSaveObject<SimpleIntSave>("Pinegrove.LevelSave").Value);
        // A count of 1 confirms that the earlier, unmarked Save was not counted.
        Assert.Equal(1, onDisk.SaveCount);
        Assert.Contains(log.All, l => l.EndsWith("[Save Manager]: Saved 'save'.", StringComparison.Ordinal));
    }

    [Fact]
    public void Forced_saves_write_every_file_once_and_clean_files_are_left_alone()
    {
        Start();
        // Asking for a second file makes the service manage it. Neither file is dirty, so only the
        // force flag can cause the two writes.
        SaveController.GetFile("second");
        SaveController.Save(forceSave: true);
        Drain();
        Assert.Equal(1, SavedCount());
        Assert.Equal(1, new DefaultSaveWrapper(folder.Path).Load("second").SaveCount);

        SaveController.Save(forceSave: false);
        Drain();
        Assert.Equal(1, SavedCount());
    }

    [Fact]
    public void Autosave_runs_on_game_time_and_stands_still_while_time_is_stopped()
    {
        Start(autoSaveDelay: 2f);
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 3;
        SaveController.MarkAsSaveIsRequired();

        Time.TimeScale = 0f;
        // Five seconds of frames are well over the two-second period, yet with a time scale of 0
        // the autosave must not come due.
        host.RunSeconds(5f);
        Drain();
        Assert.False(File.Exists(folder.Current));

        Time.TimeScale = 1f;
        // 2.1 seconds pass the period once and stay short of the second time at 4, hence exactly
        // one save.
        host.RunSeconds(2.1f);
        Drain();
        Assert.Equal(1, SavedCount());
    }

    [Fact]
    public void No_autosave_without_a_period_but_pause_and_focus_loss_save()
    {
        Start(autoSaveDelay: 0f);
        SaveController.MarkAsSaveIsRequired();
        host.RunSeconds(10f);
        Drain();
        Assert.False(File.Exists(folder.Current));

        // Resuming and gaining focus must not save, even though the file is dirty.
        host.Runtime.SendApplicationPause(false);
        host.Runtime.SendApplicationFocus(true);
        Drain();
        Assert.False(File.Exists(folder.Current));

        host.Runtime.SendApplicationPause(true);
        Drain();
        Assert.Equal(1, SavedCount());

        SaveController.MarkAsSaveIsRequired();
        host.Runtime.SendApplicationFocus(false);
        Drain();
        Assert.Equal(2, SavedCount());
    }

    [Fact]
    public void Closing_the_window_writes_dirty_files_before_quit_returns()
    {
        Start();
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 2;
        SaveController.MarkAsSaveIsRequired();
        SaveController.Save();
        // This newer value is marked but not saved, so only the quit can bring it to the disk; the
        // Save before it took the value 2.
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 1;
        SaveController.MarkAsSaveIsRequired();

        host.Quit();

        // No frame ran and no worker was waited for: the last state is already on the disk.
        var onDisk = new DefaultSaveWrapper(folder.Path).Load("save");
        Assert.Equal(1, onDisk.GetSaveObject<SimpleIntSave>("Lives").Value);
        // One count comes from the explicit save and one from the quit.
        Assert.Equal(2, onDisk.SaveCount);
    }

    [Fact]
    public void A_failed_write_is_not_reported_as_saved_the_file_is_dirty_again_and_a_later_save_retries()
    {
        Start();
        // Written after Start, so the service has not loaded it. It plays the older save that a
        // failed write must leave untouched.
        folder.Write("save.save", "{\"containers\":[],\"lastSavedUnix\":1,\"saveCount\":1}");
        folder.BreakWrites();
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 4;
        SaveController.MarkAsSaveIsRequired();

        Assert.False(Result(SaveController.Save()));
        Assert.Contains(log.Errors, e => e.StartsWith("[Save]: Failed to write save 'save': ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.All, l => l.Contains("Saved 'save'"));
        Assert.Equal("{\"containers\":[],\"lastSavedUnix\":1,\"saveCount\":1}", File.ReadAllText(folder.Current));

        // The file becomes dirty again on the main loop.
        Assert.False(SaveController.Instance!.Manager.DefaultFile!.IsDirty);
        host.RunFrame();
        Assert.True(SaveController.Instance.Manager.DefaultFile!.IsDirty);

        folder.MendWrites();
        // No new mark is set: this save writes only because the failure made the file dirty again.
        Assert.True(Result(SaveController.Save()));
        Drain();
        Assert.Equal(4, new DefaultSaveWrapper(folder.Path).Load("save").GetSaveObject<SimpleIntSave>("Lives").Value);
    }

    [Fact]
    public void A_deleted_save_is_gone_from_disk_answers_from_memory_and_is_not_written_again()
    {
        Start();
        var lives = SaveController.GetSaveObject<SimpleIntSave>("Lives");
        lives.Value = 5;
        SaveController.MarkAsSaveIsRequired();
        SaveController.Save();
        Drain();
        Assert.True(File.Exists(folder.Current));

        SaveController.DeleteSaveFile();
        Assert.False(File.Exists(folder.Current));
        // Callers that hold a record keep working on the same object after the deletion.
        Assert.Same(lives, SaveController.GetSaveObject<SimpleIntSave>("Lives"));

        // A mark with a forced save, a pause and a quit are each a reason to write; none of them
        // may bring the file back.
        SaveController.MarkAsSaveIsRequired();
        SaveController.Save(forceSave: true);
        host.Runtime.SendApplicationPause(true);
        host.Quit();
        Drain();
        Assert.False(File.Exists(folder.Current));
    }

    [Fact]
    public void A_copy_of_a_clean_file_comes_from_disk_and_of_a_dirty_one_from_memory()
    {
        Start();
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 1;
        SaveController.MarkAsSaveIsRequired();
        SaveController.Save();
        Drain();
        // The change is not marked, so the file still counts as clean and the copy shows the 1
        // from the disk.
        SaveController.GetSaveObject<SimpleIntSave>("Lives").Value = 2;

        Assert.Equal(1, SaveController.GetSaveFileCopy()!.GetSaveObject<SimpleIntSave>("Lives").Value);

        SaveController.MarkAsSaveIsRequired();
        var copy = SaveController.GetSaveFileCopy()!;
        Assert.Equal(2, copy.GetSaveObject<SimpleIntSave>("Lives").Value);
        Assert.NotSame(SaveController.Instance!.Manager.DefaultFile, copy);
        // The copy comes from memory but keeps the count of the single save made so far.
        Assert.Equal(1, copy.SaveCount);
    }

    [Fact]
    public void Custom_and_preset_writes_do_not_count_as_saves()
    {
        Start();
        var custom = new SaveFile();
        custom.Init();
        custom.GetSaveObject<SimpleStringSave>("note").Value = "preset";
        SaveController.SaveCustom(custom, "custom");
        // Read without a Drain, so SaveCustom must have finished its write by the time it returns.
        Assert.Equal(0, new DefaultSaveWrapper(folder.Path).Load("custom").SaveCount);
        Assert.Equal("preset", new DefaultSaveWrapper(folder.Path).Load("custom").GetSaveObject<SimpleStringSave>("note").Value);

        // The test does not create the presets folder, so PresetsSave has to.
        var preset = Path.Combine(folder.Path, "presets", "start.json");
        SaveController.PresetsSave(preset);
        Assert.Equal(SaveController.Instance!.Manager.DefaultFile!.ToJson(), File.ReadAllText(preset));
    }

    [Fact]
    public void Without_the_service_the_facade_keeps_callers_working_in_memory_only()
    {
        // Start is not called here. Records held in memory are static, so they are reset before
        // and after to keep tests apart.
        SaveController.ResetInMemory();
        var a = SaveController.GetSaveObject<SimpleIntSave>("audio");
        a.Value = 3;
        SaveController.MarkAsSaveIsRequired();

        Assert.Same(a, SaveController.GetSaveObject<SimpleIntSave>("audio"));
        // Asking for a record in a named file gives null without the service, unlike the short
        // form above.
        Assert.Null(SaveController.GetSaveObject<SimpleIntSave>("other", "audio"));
        Assert.False(Result(SaveController.Save()));
        Assert.Empty(folder.Names());
        Assert.Contains(log.Warnings, w => w.Contains("[Save Controller]: Not initialized"));
        SaveController.ResetInMemory();
    }

    [Fact]
    public void The_manager_refuses_records_before_its_load_finished()
    {
        var manager = new SaveManager(new DefaultSaveWrapper(folder.Path));
        Assert.Null(manager.GetSaveObject<SimpleIntSave>("Lives"));
        Assert.Null(manager.GetFile("save"));
        // One error for each of the two refused calls.
        Assert.Equal(2, log.Errors.Count(e => e == "[Save Manager]: Not initialized."));
    }

    [Fact]
    public void Destroying_the_service_clears_the_instance_and_the_subscribers()
    {
        Start();
        var heard = 0;
        // The load has been announced by now, so this handler could only be called by a second
        // start, and only if it outlived the service.
        SaveController.OnSaveLoaded += () => heard++;
        SceneObject.DestroyImmediate(owner!);
        owner = null;
        Assert.Null(SaveController.Instance);

        owner = new SceneObject("Again");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        Assert.Equal(0, heard);
    }

}
