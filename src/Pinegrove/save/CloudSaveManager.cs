/*
 * Keeps save files in step with a backend reached through an ICloudSaveHandler. SyncFromCloud
 * downloads a copy and hands the answer to Compare, which picks the local or the cloud file; a
 * cloud win stands only once ReadCopy has accepted the copy's text. SyncToCloud serialises a file
 * and uploads it with its stamp, and DeleteCloud removes a copy. SetHandler has to come first:
 * without an available handler a sync answers with the local file, while uploads and deletes
 * report failure. Outcomes arrive through callbacks, not return values.
 */
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>How a cloud comparison chose the file to use.</summary>
public enum CloudConflictResolution
{
    /// <summary>
    /// Set when the cloud has no copy, or when its copy does not win and the local file carries no
    /// stamp either.
    /// </summary>
    NoConflict = 0,
    LocalPreferred = 1,
    CloudPreferred = 2,
    /// <summary>
    /// Set when no handler is available, so nothing was compared.
    /// </summary>
    LocalUnchanged = 3,
    CloudNew = 4,
    /// <summary>
    /// The download failed or a winning copy did not read; success stays false and the local file
    /// is the one to use.
    /// </summary>
    SyncFailed = 5,
}

/// <summary>The answer of a cloud comparison.</summary>
public sealed class CloudSyncResult
{
    public bool success;
    /// <summary>
    /// The local file unless the cloud copy won, so it is null when there was no local file and no
    /// cloud copy replaced it.
    /// </summary>
    public SaveFile? resolvedSave;
    public CloudConflictResolution resolution;
    public SaveFileMetadata? localMetadata;
    public SaveFileMetadata? cloudMetadata;
}

/// <summary>
/// Mirrors save files on a backend: downloads and compares at start-up (the save count first, the save time
/// second), uploads what was written, deletes. Without an available handler it reports itself not configured.
/// </summary>
public sealed class CloudSaveManager
{
    private ICloudSaveHandler? handler;

    /// <summary>
    /// Asked afresh on every read, so a handler that stops being available turns the cloud paths
    /// off without another SetHandler.
    /// </summary>
    public bool IsConfigured => handler is { IsAvailable: true };

    public ICloudSaveHandler? Handler => handler;

    public void SetHandler(ICloudSaveHandler? cloudHandler)
    {
        handler = cloudHandler;
        handler?.Init();
    }

    public void SyncFromCloud(string fileName, SaveFile? local, Action<CloudSyncResult> callback)
    {
        // Taken before the download starts, so the comparison uses the stamp as it was at the
        // request, even if the answer comes much later.
        var localMetadata = ExtractMetadata(local);
        if (!IsConfigured)
        {
            callback(new CloudSyncResult
            {
                success = true,
                resolvedSave = local,
                resolution = CloudConflictResolution.LocalUnchanged,
                localMetadata = localMetadata,
            });
            return;
        }

        handler!.Download(fileName, (status, json, cloudMetadata) =>
            callback(Compare(fileName, local, localMetadata, status, json, cloudMetadata)));
    }

    /// <summary>The comparison of a download's answer with the local file.</summary>
    public static CloudSyncResult Compare(string fileName, SaveFile? local, SaveFileMetadata localMetadata,
        CloudDownloadStatus status, string? json, SaveFileMetadata? cloudMetadata)
    {
        var result = new CloudSyncResult { localMetadata = localMetadata, resolvedSave = local };
        if (status == CloudDownloadStatus.Failed)
        {
            // Nothing is known of the cloud copy: the local file is used but must not overwrite it.
            result.resolution = CloudConflictResolution.SyncFailed;
            return result;
        }

        // A missing or empty copy is an answer, not a failure, so success is true and the local
        // file stands.
        if (status == CloudDownloadStatus.NotFound || string.IsNullOrEmpty(json))
        {
            result.success = true;
            result.resolution = CloudConflictResolution.NoConflict;
            return result;
        }

        result.cloudMetadata = cloudMetadata;
        var stamps = string.Format(CultureInfo.InvariantCulture, "Local: {0}, Cloud: {1}", localMetadata, cloudMetadata);
        // The count decides before the time: cloud count 13 at time 500 beats local count 12 at
        // time 900. With equal counts the later time wins, and a full tie keeps the local file. An
        // answer without a stamp cannot win.
        var cloudWins = cloudMetadata != null && (cloudMetadata.saveCount > localMetadata.saveCount
            || (cloudMetadata.saveCount == localMetadata.saveCount && cloudMetadata.timestampUnix > localMetadata.timestampUnix));
        if (cloudWins)
        {
            // Only a winning copy is parsed, so a damaged copy that loses the comparison does not
            // turn the sync into a failure.
            var parsed = ReadCopy(json, cloudMetadata!, out var problem);
            if (parsed == null)
            {
                Log.Error("[Cloud Save]: Failed to parse cloud save for '" + fileName + "': " + problem);
                result.resolution = CloudConflictResolution.SyncFailed;
                return result;
            }

            Log.Info("[Cloud Save]: Cloud save '" + fileName + "' is newer. " + stamps);
            result.success = true;
            result.resolvedSave = parsed;
            result.resolution = CloudConflictResolution.CloudPreferred;
            return result;
        }

        result.success = true;
        // A stamp of zero and zero, as a null file gets, means there is no local save to prefer;
        // the cloud did not win either, so there is no conflict.
        if (localMetadata.saveCount > 0 || localMetadata.timestampUnix > 0)
        {
            Log.Info("[Cloud Save]: Local save '" + fileName + "' is newer. " + stamps);
            result.resolution = CloudConflictResolution.LocalPreferred;
        }
        else
        {
            result.resolution = CloudConflictResolution.NoConflict;
        }

        return result;
    }

    /// <summary>
    /// A cloud copy as a file, or null with the reason when it cannot be trusted: the answer's stamp alone says
    /// nothing, so the copy's own text must parse whole, hold records that each read, and carry that same stamp.
    /// </summary>
    public static SaveFile? ReadCopy(string? json, SaveFileMetadata metadata, out string problem)
    {
        if (string.IsNullOrEmpty(json))
        {
            problem = "the copy is empty";
            return null;
        }

        var read = SaveFileText.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        if (!read.IsValid)
        {
            problem = read.Reason;
            return null;
        }

        // A copy without records is refused, since accepting it would replace the local records
        // with nothing.
        if (read.ContainersNull || read.Containers.Count == 0)
        {
            problem = "the copy holds no records";
            return null;
        }

        foreach (var container in read.Containers)
        {
            // One unreadable record refuses the whole copy, so a win never brings in a file with
            // some of its records damaged.
            if (!IsJson(container.Json))
            {
                problem = "the record '" + container.Key + "' does not read";
                return null;
            }
        }

        // If the answer says count 13 but the text itself says 9, the copy is refused; otherwise
        // old content could win under a newer stamp.
        if (read.SaveCount != metadata.saveCount || read.LastSavedUnix != metadata.timestampUnix)
        {
            problem = string.Format(CultureInfo.InvariantCulture, "the copy's own stamp (count={0}, time={1}) is not the answer's (count={2}, time={3})",
                read.SaveCount, read.LastSavedUnix, metadata.saveCount, metadata.timestampUnix);
            return null;
        }

        problem = string.Empty;
        return read.ToSaveFile();
    }

    private static bool IsJson(string? text)
    {
        if (text == null)
        {
            return false;
        }

        try
        {
            // The reader throws JsonException on malformed text, so walking the tokens is the
            // whole test and the loop needs no body. A bare value such as 5 passes, while {}
            // followed by stray letters does not.
            var reader = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text));
            while (reader.Read())
            {
            }

            return reader.BytesConsumed > 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public void SyncToCloud(string fileName, SaveFile? local, Action<CloudUploadStatus> callback)
    {
        if (!IsConfigured)
        {
            LogManager.LogWarning("[Cloud Save]: Handler not configured, skipping cloud upload", LogCategory.Systems);
            // The callback is invoked on the refused paths too, so a caller waiting for the
            // upload's outcome is not left hanging.
            callback(CloudUploadStatus.Failed);
            return;
        }

        if (local == null)
        {
            Log.Error("[Cloud Save]: Cannot sync null SaveFile to cloud");
            callback(CloudUploadStatus.Failed);
            return;
        }

        string text;
        // The three exception types named in the filter become a failed upload; another exception
        // would go on to the caller.
        try
        {
            // As of the last flush, that is, of the last write.
            text = local.ToJson();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            Log.Error("[Cloud Save]: Error preparing upload for '" + fileName + "': " + e.Message);
            callback(CloudUploadStatus.Failed);
            return;
        }

        // The stamp sent beside the text has to equal the one inside it, or ReadCopy will refuse
        // this copy when it is downloaded. Both are therefore taken from the same file, one right
        // after the other.
        handler!.Upload(fileName, text, ExtractMetadata(local), status =>
        {
            if (status == CloudUploadStatus.Uploaded)
            {
                LogManager.Log("[Cloud Save]: Uploaded '" + fileName + "' successfully", LogCategory.Systems);
            }
            else
            {
                LogManager.LogWarning("[Cloud Save]: Failed to upload '" + fileName + "'", LogCategory.Systems);
            }

            callback(status);
        });
    }

    public void DeleteCloud(string fileName, Action<bool>? callback)
    {
        if (!IsConfigured)
        {
            // The callback is optional here; without an available handler it hears false, the same
            // answer as for a failed deletion.
            callback?.Invoke(false);
            return;
        }

        handler!.Delete(fileName, ok =>
        {
            if (ok)
            {
                LogManager.Log("[Cloud Save]: Deleted '" + fileName + "' from cloud", LogCategory.Systems);
            }
            else
            {
                LogManager.LogWarning("[Cloud Save]: Failed to delete '" + fileName + "' from cloud", LogCategory.Systems);
            }

            callback?.Invoke(ok);
        });
    }

    /// <summary>Waits, when quitting, for uploads still in flight; true when none is left.</summary>
    public bool WaitForPending(TimeSpan timeout) => handler == null || handler.WaitForPending(timeout);

    /// <summary>
    /// A null file counts as zero and zero, so a readable cloud copy with a save count above zero
    /// wins over it.
    /// </summary>
    public static SaveFileMetadata ExtractMetadata(SaveFile? file) =>
        file == null ? new SaveFileMetadata(0, 0) : new SaveFileMetadata(file.LastSavedUnix, file.SaveCount);
}
