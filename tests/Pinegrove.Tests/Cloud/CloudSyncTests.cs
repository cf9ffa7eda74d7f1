/*
 * Runs the save service against a cloud that answers as the test dictates, to check which copy
 * wins at start-up and when files are uploaded. Tests write local files and script the cloud
 * first, then call Start, which hangs ScriptedCloudBehavior under the owner and starts the init
 * routine. Callbacks normally come at once, so start-up is over when Start returns; with hold set
 * they wait for Release, which lets the start-up wait run out. The outcome is read from the live
 * save, from the files on disk, from the manager's pending and uncompared sets, and from the
 * uploads recorded.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Cloud;

/// <summary>A cloud handler whose answers the test writes, and which may hold them back.</summary>
public sealed class ScriptedCloud : ICloudSaveHandler
{
    /// <summary>
    /// By default the cloud answers that it has no copy, so a test that scripts nothing starts with
    /// an empty cloud.
    /// </summary>
    public CloudDownloadStatus status = CloudDownloadStatus.NotFound;
    public string? json;
    public SaveFileMetadata? metadata;
    /// <summary>
    /// Holds back downloads alone; uploads and deletes are still answered at once.
    /// </summary>
    public bool hold;
    public CloudUploadStatus uploadAnswer = CloudUploadStatus.Uploaded;
    public readonly List<Action> held = new();
    public readonly List<(string file, string json, SaveFileMetadata metadata)> uploads = new();
    public int downloads;
    /// <summary>
    /// Counts refused and failed tries too, while uploads lists just the accepted ones. Comparing
    /// the two tells "not tried" from "tried in vain".
    /// </summary>
    public int uploadAttempts;

    public bool IsAvailable => true;

    public void Init()
    {
    }

    public void Download(string fileName, Action<CloudDownloadStatus, string?, SaveFileMetadata?> callback)
    {
        downloads++;
        // The answer is fixed when the request is made, so changing the fields later does not
        // alter one that is being held.
        var (s, j, m) = (status, json, metadata);
        if (hold)
        {
            held.Add(() => callback(s, j, m));
        }
        else
        {
            callback(s, j, m);
        }
    }

    public void Upload(string fileName, string text, SaveFileMetadata meta, Action<CloudUploadStatus> callback)
    {
        uploadAttempts++;
        if (uploadAnswer == CloudUploadStatus.Uploaded)
        {
            uploads.Add((fileName, text, meta));
        }

        callback(uploadAnswer);
    }

    public void Delete(string fileName, Action<bool> callback) => callback(true);

    public void Release()
    {
        // Works on a copy of the list, because an answer may lead to another download, and adding
        // to the list during the loop would throw.
        foreach (var answer in held.ToArray())
        {
            answer();
        }

        held.Clear();
    }

    /// <summary>The text of a save file holding one marker record, with the given stamp.</summary>
    public static string SaveText(string marker, long time, int count)
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<SimpleStringSave>("marker").Value = marker;
        // Flushing comes before the containers are read, so the marker is among them. The second
        // SaveFile then carries the chosen time and count.
        file.Flush(false);
        return new SaveFile(file.StoredContainers, time, count).ToJson();
    }
}

/// <summary>Offers the test's handler to the save service, as the game's behaviour offers the HTTP one.</summary>
public sealed class ScriptedCloudBehavior : CloudSaveBehavior
{
    /// <summary>
    /// Has to be set before the init routine starts, as Start does right after adding the
    /// component.
    /// </summary>
    public ICloudSaveHandler? handler;

    public override ICloudSaveHandler? GetConfiguredHandler() => handler;
}

/// <summary>The save service with a cloud: the comparison at start-up, the pending pass, the start-up wait.</summary>
public sealed class CloudSyncTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameStep: 1f / 60f);
    private readonly ScriptedCloud cloud = new();
    private SceneObject? owner;
    private Routine? init;

    public void Dispose()
    {
        // Writes may still be under way, so they are given up to five seconds to finish before the
        // folder is removed. There is no instance if the test never called Start.
        SaveController.Instance?.Manager.FinishPendingWrites(TimeSpan.FromSeconds(5));
        if (owner != null)
        {
            SceneObject.DestroyImmediate(owner);
        }

        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    private SaveManager Start(string[]? namedFiles = null)
    {
        owner = new SceneObject("Initializer");
        var sdk = new SceneObject("SDK", owner.Transform);
        sdk.AddComponent<ScriptedCloudBehavior>().handler = cloud;
        // The routine runs up to its first wait inside this call, which is why the controller can
        // be fetched on the next line.
        init = host.Runtime.Routines.Start(new SaveInitModule { namedFiles = namedFiles ?? [] }.InitAsync(owner));
        return owner.GetComponent<SaveController>()!.Manager;
    }

    /// <summary>
    /// Goes straight to disk with a chosen stamp, so it must be called before Start reads the file.
    /// </summary>
    private void Local(string marker, long time, int count) => folder.Wrapper.SaveRaw("save", ScriptedCloud.SaveText(marker, time, count));

    /// <summary>
    /// Gives the text and the metadata the same stamp, and the same answer serves whatever file
    /// name is asked for.
    /// </summary>
    private void Cloud(string marker, long time, int count)
    {
        cloud.status = CloudDownloadStatus.Found;
        cloud.json = ScriptedCloud.SaveText(marker, time, count);
        cloud.metadata = new SaveFileMetadata(time, count);
    }

    private static string? Marker() => SaveController.GetSaveObject<SimpleStringSave>("marker").Value;

    /// <summary>
    /// Loads through a fresh wrapper, so it shows what was really written and not what the running
    /// service holds in memory.
    /// </summary>
    private SaveFile OnDisk() => new DefaultSaveWrapper(folder.Path).Load("save");

    /// <summary>
    /// The save count decides first: 5 at time 100 beats 4 at time 200. With equal counts the later
    /// time wins, and a full tie keeps the local copy. A failed or unreadable answer leaves the
    /// local file in use but not uploaded, as nobody knows what the cloud holds.
    /// </summary>
    public static TheoryData<string, int, int, string, int, int, string?, bool> Comparisons => new()
    {
        // local (count, time) | cloud answer (count, time) | the copy in use | queued for upload
        { "local", 5, 100, "found", 4, 200, "local", true },
        { "local", 4, 100, "found", 4, 200, "cloud", false },
        { "local", 4, 200, "found", 4, 200, "local", true },
        { "none", 0, 0, "found", 1, 50, "cloud", false },
        { "none", 0, 0, "not found", 0, 0, null, true },
        { "local", 3, 100, "empty json", 9, 300, "local", true },
        { "local", 3, 100, "failed", 9, 300, "local", false },
        { "local", 3, 100, "garbled copy", 9, 300, "local", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_start_up_comparison_keeps_the_fresher_copy_and_queues_only_a_compared_local_file(
        string local, int localCount, int localTime, string answer, int cloudCount, int cloudTime, string? inUse, bool queued)
    {
        if (local != "none")
        {
            Local(local, localTime, localCount);
        }

        // The cases start from a good cloud copy and spoil one thing, so the result can be traced
        // to it. "not found" needs no case, being the default answer.
        switch (answer)
        {
            case "found":
                Cloud("cloud", cloudTime, cloudCount);
                break;
            case "empty json":
                Cloud("cloud", cloudTime, cloudCount);
                cloud.json = "";
                break;
            case "failed":
                Cloud("cloud", cloudTime, cloudCount);
                cloud.status = CloudDownloadStatus.Failed;
                break;
            case "garbled copy":
                Cloud("cloud", cloudTime, cloudCount);
                cloud.json = "{\"containers\": [tru";
                break;
        }

        var manager = Start();

        Assert.True(SaveController.IsSaveLoaded);
        Assert.Equal(inUse, Marker());
        // A queued file has already been sent by the start-up pass, so the set is empty either way
        // and the upload count tells the two apart.
        Assert.Empty(manager.PendingCloudSync);
        Assert.Equal(queued ? 1 : 0, cloud.uploads.Count);
        if (queued)
        {
            Assert.Equal(localCount, cloud.uploads[0].metadata.saveCount);
        }

        if (inUse == "cloud")
        {
            // Written at once, its stamp unchanged.
            Assert.Equal((cloudCount, (long)cloudTime), (OnDisk().SaveCount, OnDisk().LastSavedUnix));
            Assert.Equal("cloud", OnDisk().GetSaveObject<SimpleStringSave>("marker").Value);
        }
        else if (local != "none")
        {
            Assert.Equal(localCount, OnDisk().SaveCount);
        }

        // An empty JSON counts as a definite "no copy", so it does not mark the file as
        // uncompared; a failure or a garbled copy does.
        Assert.Equal(answer is "failed" or "garbled copy", manager.UncomparedFiles.Contains("save"));
    }

    [Fact]
    public void A_failed_comparison_holds_the_file_back_until_a_later_pass_compares_it()
    {
        Local("local", 100, 3);
        cloud.status = CloudDownloadStatus.Failed;
        var manager = Start();
        // Changes and writes the file while its comparison is still owed; this write raises the
        // count from 3 to 4, the number expected in the upload at the end.
        SaveController.GetSaveObject<SimpleStringSave>("marker").Value = "played on";
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());

        // Compared again by the start-up pass and by this one, failing both times.
        SaveController.SyncToCloud();
        Assert.Empty(cloud.uploads);
        // The three downloads are the start-up comparison, the start-up pass and the call above. A
        // pass therefore asks again before it would upload an uncompared file.
        Assert.Equal(3, cloud.downloads);

        // The server answers again, with no copy: the pass compares, then uploads what was written.
        cloud.status = CloudDownloadStatus.NotFound;
        SaveController.SyncToCloud();
        Assert.Single(cloud.uploads);
        Assert.Equal(4, cloud.uploads[0].metadata.saveCount);
        Assert.Empty(manager.UncomparedFiles);
        Assert.Empty(manager.PendingCloudSync);
    }

    [Fact]
    public void The_pending_pass_runs_every_300_seconds_of_game_time_and_retries_a_failed_upload()
    {
        var manager = Start();
        // Start-up has already uploaded the new, empty file, so the counters are cleared to see
        // just what follows.
        cloud.uploads.Clear();
        cloud.uploadAttempts = 0;
        cloud.uploadAnswer = CloudUploadStatus.Failed;
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());
        Assert.Contains("save", manager.PendingCloudSync);

        // Stops at 299.5 seconds, before the first pass, and the next second crosses 300. The
        // failed upload stays pending without an early retry: 599.5 seconds still shows none, and
        // 600.5 has passed the second one.
        host.RunSeconds(SaveController.CLOUD_SYNC_INTERVAL - 0.5f);
        Assert.Equal(0, cloud.uploadAttempts);
        host.RunSeconds(1f);
        Assert.Equal(1, cloud.uploadAttempts);
        Assert.Contains("save", manager.PendingCloudSync);
        cloud.uploadAnswer = CloudUploadStatus.Uploaded;
        host.RunSeconds(SaveController.CLOUD_SYNC_INTERVAL - 1f);
        Assert.Empty(cloud.uploads);
        host.RunSeconds(1f);
        Assert.Single(cloud.uploads);
        Assert.Empty(manager.PendingCloudSync);
    }

    [Fact]
    public void An_upload_refused_for_a_newer_cloud_copy_holds_the_file_back_until_a_comparison_clears_it()
    {
        var manager = Start();
        cloud.uploads.Clear();
        cloud.uploadAnswer = CloudUploadStatus.Refused;
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());
        SaveController.SyncToCloud();
        // A refusal means that the cloud has something newer, so the file goes back to needing a
        // comparison.
        Assert.Contains("save", manager.UncomparedFiles);

        // Another installation wrote a newer copy: this one is not sent again while that stands.
        Cloud("elsewhere", 900, 7);
        // An upload would now succeed, so the unchanged number of attempts shows that the
        // comparison stopped it and not the server. The file remains pending and is not lost.
        cloud.uploadAnswer = CloudUploadStatus.Uploaded;
        var attempts = cloud.uploadAttempts;
        SaveController.SyncToCloud();
        Assert.Equal(attempts, cloud.uploadAttempts);
        Assert.Contains("save", manager.PendingCloudSync);

        // Once the cloud holds nothing newer, the file goes up.
        cloud.status = CloudDownloadStatus.NotFound;
        // With no cloud copy to lose, the same pass clears the mark and sends the file.
        SaveController.SyncToCloud();
        Assert.Single(cloud.uploads);
        Assert.Empty(manager.UncomparedFiles);
    }

    [Fact]
    public void A_comparison_answered_after_the_15_second_wait_replaces_nothing_and_uploads_nothing_until_compared()
    {
        Local("local", 100, 3);
        Cloud("cloud", 500, 8);
        // Must be set before Start, or the comparison would be answered during start-up.
        cloud.hold = true;
        var manager = Start();

        // Checks both sides of the limit, at 14.5 and 15.5 seconds, so a wait that ends early
        // fails as well as one that never ends.
        host.RunSeconds(SaveController.INIT_TIMEOUT_SECONDS - 0.5f);
        Assert.False(SaveController.IsSaveLoaded);
        host.RunSeconds(1f);
        Assert.True(SaveController.IsSaveLoaded);
        Assert.False(init!.IsRunning);
        Assert.Contains(log.Errors, l => l == "[Save Controller]: Init timed out after 15s. Falling back to local save.");

        // Later downloads are answered at once again, while Release delivers the late answer from
        // start-up. Its count of 8 beats the local 3, but the game already runs on the local save,
        // so swapping it now would pull data from under it.
        cloud.hold = false;
        cloud.Release();
        Assert.Equal("local", Marker());
        Assert.Equal(3, OnDisk().SaveCount);
        Assert.Equal("local", OnDisk().GetSaveObject<SimpleStringSave>("marker").Value);

        // Played on and written: still not uploaded while the cloud holds a newer copy nobody loaded.
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());
        SaveController.SyncToCloud();
        // The local count is now higher than 3 but still below the cloud's 8, so uploading would
        // overwrite progress made elsewhere.
        Assert.Empty(cloud.uploads);
        Assert.Contains("save", manager.UncomparedFiles);
        Assert.Contains(log.Warnings, l => l.Contains("newer than the one in use", StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_file_answered_after_the_wait_is_not_replaced()
    {
        folder.Wrapper.SaveRaw("extra", ScriptedCloud.SaveText("local extra", 100, 2));
        Cloud("cloud", 500, 8);
        // Holds both answers, so the test can let the default file's through and leave the named
        // one waiting.
        cloud.hold = true;
        var manager = Start(["extra"]);

        // The default file's answer comes in time; the named file's does not.
        cloud.Release();
        // Running past the limit lets the routine go on to the named file, whose answer is then
        // held until the wait is over.
        host.RunSeconds(SaveController.INIT_TIMEOUT_SECONDS + 0.5f);
        Assert.True(SaveController.IsSaveLoaded);
        cloud.Release();

        Assert.Equal("local extra", SaveController.GetSaveObject<SimpleStringSave>("extra", "marker")!.Value);
        // The count on disk is still 2, so the late answer, with its count of 8, was not written
        // either.
        Assert.Equal(2, new DefaultSaveWrapper(folder.Path).Load("extra").SaveCount);
        Assert.Contains("extra", manager.UncomparedFiles);
    }

    [Fact]
    public void A_named_file_replaced_by_its_cloud_copy_is_kept_under_a_name_of_its_own_and_an_empty_one_is_not()
    {
        folder.Wrapper.SaveRaw("extra", ScriptedCloud.SaveText("local extra", 100, 2));
        // The scripted answer serves the default file and the named one alike, so both are
        // replaced, but just the named one has local data to lose.
        Cloud("cloud", 500, 8);
        Start(["extra"]);

        Assert.Equal("cloud", SaveController.GetSaveObject<SimpleStringSave>("extra", "marker")!.Value);
        Assert.Equal("cloud", Marker());
        // The default file had nothing to keep; the named one is kept whole beside its previous generation.
        Assert.Equal([$"extra{SaveManager.REPLACED_MARK}{SaveTestFolder.NOW}.save"], folder.Names().Where(n => n.Contains(SaveManager.REPLACED_MARK, StringComparison.Ordinal)));
        // The kept copy's name is the file's own plus the mark and the test clock's time. It loads
        // like an ordinary save, with the old marker and its count of 2, so the replaced progress
        // can be recovered.
        var kept = new DefaultSaveWrapper(folder.Path).Load($"extra{SaveManager.REPLACED_MARK}{SaveTestFolder.NOW}");
        Assert.Equal(("local extra", 2), (kept.GetSaveObject<SimpleStringSave>("marker").Value, kept.SaveCount));
    }
}
