namespace Pinegrove;

/// <summary>How a cloud comparison chose the file to use.</summary>
public enum CloudConflictResolution
{
    NoConflict = 0,
    LocalPreferred = 1,
    CloudPreferred = 2,
    LocalUnchanged = 3,
    CloudNew = 4,
    SyncFailed = 5,
}

/// <summary>The answer of a cloud comparison.</summary>
public sealed class CloudSyncResult
{
    public bool success;
    public SaveFile? resolvedSave;
    public CloudConflictResolution resolution;
    public SaveFileMetadata? localMetadata;
    public SaveFileMetadata? cloudMetadata;
}

/// <summary>
/// Mirrors save files on a backend. This build has no cloud backend, so the manager reports itself not
/// configured and every operation answers at once the way an unconfigured cloud does.
/// </summary>
public sealed class CloudSaveManager
{
    public bool IsConfigured => false;

    public void SyncFromCloud(string fileName, SaveFile? local, Action<CloudSyncResult> callback)
    {
        callback(new CloudSyncResult
        {
            success = true,
            resolvedSave = local,
            resolution = CloudConflictResolution.LocalUnchanged,
            localMetadata = ExtractMetadata(local),
        });
    }

    public void SyncToCloud(string fileName, SaveFile? local, Action<bool> callback)
    {
        LogManager.LogWarning("[Cloud Save]: Handler not configured, skipping cloud upload", LogCategory.Systems);
        callback(false);
    }

    public void DeleteCloud(string fileName, Action<bool>? callback) => callback?.Invoke(false);

    public static SaveFileMetadata ExtractMetadata(SaveFile? file) =>
        file == null ? new SaveFileMetadata(0, 0) : new SaveFileMetadata(file.LastSavedUnix, file.SaveCount);
}
