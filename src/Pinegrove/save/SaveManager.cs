using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Holds the loaded save files and writes them through the storage backend: the file's records are
/// serialised on the main loop, the document is built and written on a worker, one write per file at a time.
/// </summary>
public sealed class SaveManager
{
    /// <summary>Between a file's name and the time in the name of a local file a cloud copy replaced.</summary>
    public const string REPLACED_MARK = ".replaced-";

    private static readonly Task<bool> Nothing = Task.FromResult(true);

    private readonly ISaveWrapper wrapper;
    private readonly CloudSaveManager cloudManager = new();
    private readonly Dictionary<string, SaveFileSlot> fileLocks = new(StringComparer.Ordinal);
    private readonly HashSet<string> pendingCloudSync = new(StringComparer.Ordinal);

    // Files whose cloud copy has not been compared with them yet (the download failed or came too late):
    // they are not uploaded, so they cannot overwrite a copy nobody looked at.
    private readonly HashSet<string> uncomparedFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> comparing = new(StringComparer.Ordinal);
    private string[]? syncedNamedFiles;
    private readonly List<Task<SaveWriteResult>> passWrites = new();
    private Dictionary<string, SaveFile>? loadedFiles;
    private SaveFile? defaultFile;
    private string defaultFileName = SaveController.DEFAULT_FILE_NAME;
    private bool initForced;
    private SynchronizationContext? mainLoop;

    public SaveManager(ISaveWrapper wrapper)
    {
        this.wrapper = wrapper;
    }

    public ISaveWrapper Wrapper => wrapper;

    public CloudSaveManager CloudManager => cloudManager;

    public bool IsSaveLoaded { get; private set; }

    public SaveFile? DefaultFile => defaultFile;

    public string DefaultFileName => defaultFileName;

    internal IReadOnlyCollection<string> PendingCloudSync => pendingCloudSync;

    internal IReadOnlyCollection<string> UncomparedFiles => uncomparedFiles;

    public void Configure(SaveWrapperConfig config) => wrapper.Configure(config);

    public void Init(string fileName, string[]? namedFiles, Action? onComplete)
    {
        mainLoop = Runtime.Current?.SyncContext ?? SynchronizationContext.Current;
        defaultFileName = fileName;
        syncedNamedFiles = namedFiles;
        loadedFiles = new Dictionary<string, SaveFile>(StringComparer.Ordinal);
        wrapper.Init();
        var local = SlotOf(fileName).Load();
        defaultFile = local;
        loadedFiles[fileName] = local;
        cloudManager.SyncFromCloud(fileName, local, result =>
        {
            if (initForced)
            {
                LogManager.LogWarning("[Save Manager]: Cloud sync completed after init timeout — result discarded to avoid overwriting in-use data.", LogCategory.Systems);
                return;
            }

            if (result is { success: true, resolvedSave: not null })
            {
                defaultFile = result.resolvedSave;
                switch (result.resolution)
                {
                    case CloudConflictResolution.NoConflict:
                        pendingCloudSync.Add(fileName);
                        break;
                    case CloudConflictResolution.LocalPreferred:
                        LogManager.Log("[Save Manager]: Kept local save (local was newer)", LogCategory.Systems);
                        pendingCloudSync.Add(fileName);
                        break;
                    case CloudConflictResolution.CloudPreferred:
                        if (!AdoptCloudCopy(fileName, local, defaultFile))
                        {
                            defaultFile = local;
                            HoldBack(fileName);
                            break;
                        }

                        LogManager.Log("[Save Manager]: Loaded cloud save (cloud was newer)", LogCategory.Systems);
                        break;
                }
            }
            else
            {
                LogManager.Log("[Save Manager]: Cloud sync skipped or failed, using local", LogCategory.Systems);
                HoldBackUncompared(fileName, result);
            }

            loadedFiles[fileName] = defaultFile;
            SyncNamedFilesFromCloud(namedFiles, () =>
            {
                IsSaveLoaded = true;
                onComplete?.Invoke();
            });
        });
    }

    private void SyncNamedFilesFromCloud(string[]? namedFiles, Action onComplete)
    {
        if (namedFiles == null || namedFiles.Length == 0 || !cloudManager.IsConfigured)
        {
            // Named files are then loaded by GetFile on first use.
            onComplete();
            return;
        }

        var left = namedFiles.Length;
        foreach (var name in namedFiles)
        {
            var local = SlotOf(name).Load();
            cloudManager.SyncFromCloud(name, local, result =>
            {
                if (initForced)
                {
                    // Too late: the file in use is not replaced (it stays uncompared, see ForceCompleteInit).
                    LogManager.LogWarning("[Save Manager]: Cloud sync of '" + name + "' completed after init timeout — result discarded.", LogCategory.Systems);
                    return;
                }

                var kept = local;
                if (result is { success: true, resolvedSave: not null })
                {
                    kept = result.resolvedSave;
                    switch (result.resolution)
                    {
                        case CloudConflictResolution.NoConflict:
                            pendingCloudSync.Add(name);
                            break;
                        case CloudConflictResolution.LocalPreferred:
                            LogManager.Log("[Save Manager]: Kept local save for '" + name + "' (local was newer)", LogCategory.Systems);
                            pendingCloudSync.Add(name);
                            break;
                        case CloudConflictResolution.CloudPreferred:
                            if (!AdoptCloudCopy(name, local, kept))
                            {
                                kept = local;
                                HoldBack(name);
                                break;
                            }

                            LogManager.Log("[Save Manager]: Loaded cloud save for '" + name + "' (cloud was newer)", LogCategory.Systems);
                            break;
                    }
                }
                else
                {
                    LogManager.Log("[Save Manager]: Cloud sync skipped or failed for '" + name + "', using local", LogCategory.Systems);
                    HoldBackUncompared(name, result);
                }

                loadedFiles![name] = kept;
                if (Interlocked.Decrement(ref left) == 0)
                {
                    onComplete();
                }
            });
        }
    }

    public void ForceCompleteInit()
    {
        if (IsSaveLoaded)
        {
            return;
        }

        initForced = true;
        IsSaveLoaded = true;
        if (cloudManager.IsConfigured)
        {
            // No comparison reached these files in time: none of them may be uploaded before one does.
            HoldBack(defaultFileName);
            foreach (var name in syncedNamedFiles ?? [])
            {
                HoldBack(name);
            }
        }

        LogManager.LogWarning("[Save Manager]: Init forcibly completed — cloud sync may not have finished.", LogCategory.Systems);
    }

    public T? GetSaveObject<T>()
        where T : class, ISaveObject => GetSaveObject<T>(SaveKeyMap.KeyOf(typeof(T)));

    public T? GetSaveObject<T>(string key)
        where T : class, ISaveObject
    {
        if (!IsSaveLoaded || defaultFile == null)
        {
            Log.Error("[Save Manager]: Not initialized.");
            return null;
        }

        return defaultFile.GetSaveObject<T>(key);
    }

    public T? GetSaveObject<T>(string fileName, string? key)
        where T : class, ISaveObject
    {
        if (!IsSaveLoaded)
        {
            Log.Error("[Save Manager]: Not initialized.");
            return null;
        }

        var file = GetFile(fileName);
        if (file == null)
        {
            return null;
        }

        return string.IsNullOrEmpty(key) ? file.GetSaveObject<T>() : file.GetSaveObject<T>(key);
    }

    public bool HasDirtyFiles
    {
        get
        {
            if (loadedFiles != null)
            {
                foreach (var file in loadedFiles.Values)
                {
                    if (file.IsDirty)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary>Marks every loaded file dirty; cheap, called after every change.</summary>
    public void MarkAsSaveIsRequired()
    {
        if (loadedFiles == null)
        {
            return;
        }

        foreach (var file in loadedFiles.Values)
        {
            file.MarkAsDirty();
        }
    }

    /// <summary>Writes every loaded file that is dirty (or all with <paramref name="forceSave"/>); true when none failed.</summary>
    public Task<bool> Save(bool forceSave, bool useThreads)
    {
        if (loadedFiles == null)
        {
            return Nothing;
        }

        passWrites.Clear();
        var failed = false;
        foreach (var (name, file) in loadedFiles)
        {
            if (!forceSave && !file.IsDirty)
            {
                continue;
            }

            var write = WriteFile(name, file, useThreads);
            if (write.IsCompleted)
            {
                failed |= write.Result == SaveWriteResult.Failed;
            }
            else
            {
                passWrites.Add(write);
            }
        }

        if (passWrites.Count == 0)
        {
            return failed ? Task.FromResult(false) : Nothing;
        }

        var waiting = passWrites.ToArray();
        passWrites.Clear();
        return AllSaved(waiting, failed);
    }

    private static async Task<bool> AllSaved(Task<SaveWriteResult>[] writes, bool failedAlready)
    {
        var results = await Task.WhenAll(writes).ConfigureAwait(false);
        return !failedAlready && Array.IndexOf(results, SaveWriteResult.Failed) < 0;
    }

    /// <summary>
    /// Writes every dirty file on this thread, durably, before returning: for the changes a crash must not
    /// lose (a life locked or spent, coins, a level won). A newer snapshot already queued is not overtaken.
    /// </summary>
    public bool SaveNow()
    {
        if (loadedFiles == null)
        {
            return true;
        }

        var ok = true;
        foreach (var (name, file) in loadedFiles)
        {
            if (file.IsDirty)
            {
                ok &= WriteFile(name, file, useThreads: false).Result != SaveWriteResult.Failed;
            }
        }

        return ok;
    }

    /// <summary>Flushes the file on this thread and writes it on a worker, or here when threads are not used.</summary>
    public Task<SaveWriteResult> WriteFile(string name, SaveFile file, bool useThreads)
    {
        file.Flush(true);
        var snapshot = file.TakeSnapshot();
        var slot = SlotOf(name);
        Task<SaveWriteResult> result;
        if (useThreads && wrapper.UseThreads())
        {
            result = slot.Enqueue(file, snapshot);
        }
        else
        {
            result = Task.FromResult(slot.WriteNow(file, snapshot));
        }

        if (cloudManager.IsConfigured)
        {
            pendingCloudSync.Add(name);
        }

        return result;
    }

    /// <summary>Writes a text under the file's lock, on the calling thread.</summary>
    public bool WriteRawLocked(string name, string text)
    {
        var ok = SlotOf(name).WriteTextNow(text);
        if (ok)
        {
            LogManager.Log("[Save Manager]: Saved '" + name + "'.", LogCategory.Systems);
        }

        return ok;
    }

    /// <summary>
    /// The application is closing: queued writes are finished and dirty files written on this thread, so
    /// nothing is lost when the process ends right after.
    /// </summary>
    public bool SaveOnQuit(TimeSpan? waitForWorkers = null)
    {
        if (loadedFiles == null)
        {
            return true;
        }

        var ok = FinishPendingWrites(waitForWorkers ?? TimeSpan.FromSeconds(10));
        foreach (var (name, file) in loadedFiles)
        {
            if (file.IsDirty)
            {
                ok &= WriteFile(name, file, useThreads: false).Result == SaveWriteResult.Saved;
            }
        }

        return ok;
    }

    /// <summary>Waits until every queued write of every file has ended; false when the time ran out.</summary>
    public bool FinishPendingWrites(TimeSpan timeout)
    {
        SaveFileSlot[] slots;
        lock (fileLocks)
        {
            slots = fileLocks.Values.ToArray();
        }

        var ok = true;
        foreach (var slot in slots)
        {
            ok &= slot.FinishPending(timeout);
        }

        return ok;
    }

    /// <summary>
    /// Uploads the files written since their last upload. A file whose cloud copy was never compared is first
    /// compared again; it is uploaded only once the cloud turns out to hold nothing newer.
    /// </summary>
    public void SyncPendingToCloud()
    {
        if (!cloudManager.IsConfigured || loadedFiles == null)
        {
            return;
        }

        if (uncomparedFiles.Count > 0)
        {
            CompareAgain();
        }

        if (pendingCloudSync.Count == 0)
        {
            return;
        }

        var names = pendingCloudSync.ToArray();
        pendingCloudSync.Clear();
        foreach (var name in names)
        {
            if (uncomparedFiles.Contains(name))
            {
                // Kept queued until its comparison ends.
                pendingCloudSync.Add(name);
                continue;
            }

            if (loadedFiles.TryGetValue(name, out var file))
            {
                Upload(name, file);
            }
        }
    }

    private void Upload(string name, SaveFile file)
    {
        cloudManager.SyncToCloud(name, file, status =>
        {
            if (status == CloudUploadStatus.Uploaded)
            {
                return;
            }

            pendingCloudSync.Add(name);
            if (status == CloudUploadStatus.Refused)
            {
                // The cloud holds a copy newer than this one, written elsewhere since the comparison: compared
                // again before anything more is sent.
                HoldBack(name);
            }
        });
    }

    private void CompareAgain()
    {
        foreach (var name in uncomparedFiles.ToArray())
        {
            if (!loadedFiles!.TryGetValue(name, out var file) || !comparing.Add(name))
            {
                continue;
            }

            cloudManager.SyncFromCloud(name, file, result =>
            {
                comparing.Remove(name);
                if (!result.success)
                {
                    return;
                }

                if (result.resolution == CloudConflictResolution.CloudPreferred)
                {
                    // The files in use are never replaced during a run: the newer copy stays in the cloud
                    // untouched and this file is not uploaded until a start compares them again.
                    Log.Warning("[Save Manager]: The cloud copy of '" + name + "' is newer than the one in use; it is kept and loaded at the next start.");
                    return;
                }

                uncomparedFiles.Remove(name);
                pendingCloudSync.Remove(name);
                if (loadedFiles!.TryGetValue(name, out var current))
                {
                    Upload(name, current);
                }
            });
        }
    }

    /// <summary>A failed comparison: the file is used as it is, and held back from upload until compared.</summary>
    private void HoldBackUncompared(string name, CloudSyncResult? result)
    {
        if (cloudManager.IsConfigured && result is not { success: true })
        {
            HoldBack(name);
        }
    }

    private void HoldBack(string name) => uncomparedFiles.Add(name);

    /// <summary>
    /// Uses another installation's file from now on: it replaces the one in memory and on disk at once, its
    /// stamp unchanged, and the cloud is taken as compared. Records already handed out stay with the old file.
    /// </summary>
    public bool AdoptDefaultFile(SaveFile adopted, ICloudSaveHandler? newHandler)
    {
        if (loadedFiles == null)
        {
            return false;
        }

        if (!AdoptCloudCopy(defaultFileName, defaultFile, adopted))
        {
            return false;
        }

        defaultFile = adopted;
        loadedFiles[defaultFileName] = adopted;
        uncomparedFiles.Remove(defaultFileName);
        pendingCloudSync.Remove(defaultFileName);
        if (newHandler != null)
        {
            cloudManager.SetHandler(newHandler);
        }

        return true;
    }

    /// <summary>
    /// Writes a copy from the cloud in place of a file, its stamp unchanged. The file it replaces is kept first
    /// under a name of its own ("save.replaced-&lt;unix seconds&gt;"), which no later write recycles, so the
    /// adoption can be undone; when that cannot be written nothing is replaced.
    /// </summary>
    private bool AdoptCloudCopy(string name, SaveFile? replaced, SaveFile copy)
    {
        if (replaced != null && (replaced.SaveCount > 0 || replaced.LastSavedUnix > 0 || replaced.StoredContainers is { Length: > 0 }))
        {
            var keptName = ReplacedName(name);
            if (!wrapper.SaveRaw(keptName, replaced.ToJson()))
            {
                Log.Warning("[Save Manager]: The cloud copy of '" + name + "' is not used: the local save could not be kept aside first.");
                return false;
            }

            var shown = wrapper is DefaultSaveWrapper files ? Path.GetFileName(files.JsonPath(keptName)) : keptName;
            Log.Info("[Save Manager]: The local save '" + name + "' replaced by its cloud copy is kept as '" + shown + "'.");
        }

        copy.Flush(false);
        return WriteRawLocked(name, copy.ToJson());
    }

    /// <summary>The name a replaced file is kept under: apart from the file and its previous generation.</summary>
    public static string ReplacedName(string name) =>
        name + REPLACED_MARK + SaveClock.UtcNowUnix().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Quitting: uploads what is pending and waits a short while for the answers.</summary>
    public bool SyncPendingOnQuit(TimeSpan wait)
    {
        SyncPendingToCloud();
        return cloudManager.WaitForPending(wait);
    }

    public SaveFile? GetFile(string name)
    {
        if (loadedFiles == null)
        {
            Log.Error("[Save Manager]: Not initialized.");
            return null;
        }

        if (!loadedFiles.TryGetValue(name, out var file))
        {
            file = SlotOf(name).Load();
            loadedFiles[name] = file;
        }

        return file;
    }

    /// <summary>Removes the file from memory and disk; writes still waiting for it are cancelled.</summary>
    public void DeleteFile(string name)
    {
        loadedFiles?.Remove(name);
        pendingCloudSync.Remove(name);
        uncomparedFiles.Remove(name);
        SlotOf(name).Delete();
        if (cloudManager.IsConfigured)
        {
            cloudManager.DeleteCloud(name, null);
        }
    }

    public void DeleteDefaultFile() => DeleteFile(defaultFileName);

    public SaveFile? GetDefaultFileCopy()
    {
        if (defaultFile == null || !defaultFile.IsDirty)
        {
            return SlotOf(defaultFileName).Load();
        }

        defaultFile.Flush(false);
        var text = defaultFile.ToJson();
        var read = SaveFileText.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        return read.ToSaveFile();
    }

    public void SaveCustom(SaveFile? saveFile, string? name)
    {
        if (saveFile == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            name = defaultFileName;
        }

        saveFile.Flush(false);
        WriteRawLocked(name, saveFile.ToJson());
    }

    public void PresetsSave(string presetPath)
    {
        if (defaultFile == null)
        {
            return;
        }

        defaultFile.Flush(false);
        var dir = Path.GetDirectoryName(presetPath);
        if (!string.IsNullOrEmpty(dir) && !DataFiles.IsDirectory(dir))
        {
            DataFiles.CreateDirectory(dir);
        }

        DataFiles.WriteAllBytes(presetPath, new System.Text.UTF8Encoding(false).GetBytes(defaultFile.ToJson()));
    }

    public void Info() => defaultFile?.Info();

    private SaveFileSlot SlotOf(string name)
    {
        lock (fileLocks)
        {
            if (!fileLocks.TryGetValue(name, out var slot))
            {
                slot = new SaveFileSlot(name, wrapper) { WriteFailed = OnWriteFailed };
                fileLocks[name] = slot;
            }

            return slot;
        }
    }

    /// <summary>A write did not reach the disk: the file is dirty again, on the main loop, so a later save retries it.</summary>
    private void OnWriteFailed(SaveFile file)
    {
        var context = mainLoop;
        if (context == null || SynchronizationContext.Current == context)
        {
            MarkDirtyIfLoaded(file);
            return;
        }

        context.Post(static s =>
        {
            var (manager, f) = ((SaveManager, SaveFile))s!;
            manager.MarkDirtyIfLoaded(f);
        }, (this, file));
    }

    private void MarkDirtyIfLoaded(SaveFile file)
    {
        if (loadedFiles == null)
        {
            return;
        }

        foreach (var loaded in loadedFiles.Values)
        {
            if (ReferenceEquals(loaded, file))
            {
                file.MarkAsDirty();
                return;
            }
        }
    }
}
