namespace Pinegrove.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held open for the life of the
/// process. It is the system's own lock (flock on Unix, a share mode on Windows), so the system drops it when
/// the process ends in any way, and a crash never leaves a stale lock behind. The file itself stays: removing
/// it would let a third process lock a new file while a second still waits on the old one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "pinegrove.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The one line a second game prints before it exits.</summary>
    public static string HeldMessage(string folder) =>
        "Pinegrove is already running with the data folder " + folder + "; close that game first (or give this one another --data-dir).";

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist). Null when it cannot be had:
    /// <paramref name="heldElsewhere"/> then says another process holds it, else <paramref name="problem"/>
    /// says why the lock file could not be opened (a read-only folder, say), and the caller decides.
    /// A second process that finds the lock held writes nothing: the file is already there.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream, folder);
        }
        catch (UnauthorizedAccessException e)
        {
            // A folder the game may not write to; the lock can still be had on a lock file already there.
            var readOnly = TryReadOnly(path, folder, ref heldElsewhere);
            if (readOnly == null && !heldElsewhere)
            {
                problem = e.Message;
            }

            return readOnly;
        }
        catch (IOException e) when (DataFiles.Exists(path) && !DataFiles.IsDirectory(path))
        {
            heldElsewhere = IsSharingViolation(e);
            problem = heldElsewhere ? null : e.Message;
            return null;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static DataFolderLock? TryReadOnly(string path, string folder, ref bool heldElsewhere)
    {
        if (!DataFiles.Exists(path))
        {
            return null;
        }

        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None), folder);
        }
        catch (IOException e)
        {
            heldElsewhere = IsSharingViolation(e);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION on Windows.</summary>
    private static bool IsSharingViolation(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            var code = e.HResult & 0xFFFF;
            return code is 32 or 33;
        }

        return e.HResult is 11 or 35 || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose() => stream.Dispose();
}
