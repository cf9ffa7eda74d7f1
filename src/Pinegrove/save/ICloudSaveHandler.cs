namespace Pinegrove;

/// <summary>What a download found: a copy, no copy at all, or nothing known (the copy may exist).</summary>
public enum CloudDownloadStatus
{
    Found = 0,
    NotFound = 1,
    Failed = 2,
}

/// <summary>How an upload ended: stored, not stored for any reason, or refused because the cloud holds a newer copy.</summary>
public enum CloudUploadStatus
{
    Uploaded = 0,
    Failed = 1,
    Refused = 2,
}

/// <summary>A cloud save backend. Each operation calls its callback exactly once, on the main loop.</summary>
public interface ICloudSaveHandler
{
    bool IsAvailable { get; }

    void Init();

    /// <summary>
    /// Fetches the copy of a file. "Not found" is only a definite answer that there is none; a time-out, a
    /// refusal or a garbled answer is <see cref="CloudDownloadStatus.Failed"/>, so it never passes for an empty cloud.
    /// </summary>
    void Download(string fileName, Action<CloudDownloadStatus, string?, SaveFileMetadata?> callback);

    void Upload(string fileName, string json, SaveFileMetadata metadata, Action<CloudUploadStatus> callback);

    void Delete(string fileName, Action<bool> callback);

    /// <summary>Blocks until the requests in flight have ended or the time is up (quitting); true when none is left.</summary>
    bool WaitForPending(TimeSpan timeout) => true;
}
