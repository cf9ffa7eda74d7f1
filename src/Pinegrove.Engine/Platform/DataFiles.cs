using System.Runtime.InteropServices;

namespace Pinegrove.Engine;

/// <summary>
/// Whole-file access to the application's data folder: read, write, rename, delete, and a durable atomic
/// replace (the new content reaches the disk before it takes the old file's place).
/// </summary>
public static class DataFiles
{
    public static bool Exists(string path) => File.Exists(path);

    public static bool IsDirectory(string path) => Directory.Exists(path);

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public static void Copy(string from, string to, bool overwrite) => File.Copy(from, to, overwrite);

    public static void Delete(string path) => File.Delete(path);

    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>The names (not paths) of the files directly in <paramref name="folder"/>; none when it is not a folder.</summary>
    public static string[]? ListFileNames(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var paths = Directory.GetFiles(folder);
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] = Path.GetFileName(paths[i]);
        }

        return paths;
    }

    /// <summary>The size of a file in bytes, or -1 when there is no file at <paramref name="path"/>.</summary>
    public static long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    public static string ReadAllText(string path) => File.ReadAllText(path, System.Text.Encoding.UTF8);

    public static void MoveDirectory(string from, string to) => Directory.Move(from, to);

    /// <summary>
    /// What stops <paramref name="folder"/> from holding files, in a few words naming it ("/x is not a
    /// folder", "/x is read-only"), or null when it is usable. A missing folder is created; with
    /// <paramref name="probe"/> a small file is written and removed to prove the folder takes writes.
    /// </summary>
    public static string? FolderProblem(string folder, bool probe)
    {
        if (File.Exists(folder))
        {
            return folder + " is not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DescribeFailure(folder, e, creating: true);
        }

        if (!probe)
        {
            return null;
        }

        var probeFile = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probeFile, []);
            File.Delete(probeFile);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DescribeFailure(folder, e, creating: false);
        }
    }

    /// <summary>A failed write or creation in <paramref name="folder"/> in a few words naming the folder.</summary>
    public static string DescribeFailure(string folder, Exception e, bool creating)
    {
        for (var part = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part))
            {
                return folder + " is not a folder (" + part + " is a file)";
            }
        }

        // EROFS: the folder is on a file system mounted read-only.
        if (e.HResult == 30 || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
        {
            return folder + " is read-only";
        }

        if (e is UnauthorizedAccessException)
        {
            return folder + (creating ? " cannot be created: permission denied" : " is not writable: permission denied");
        }

        return folder + (creating ? " cannot be created: " : " cannot be written: ") + e.Message;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temporary"/>, forces them to the disk, then renames
    /// the temporary over <paramref name="target"/> and flushes the folder, so a crash or power cut leaves
    /// either the old file or the new one, never a torn one. With <paramref name="previous"/>, the file being
    /// replaced first becomes that file (a second name for the same data, so the target never goes missing).
    /// Throws on failure.
    /// </summary>
    public static void ReplaceDurably(string target, string temporary, byte[] bytes, string? previous = null)
    {
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        if (previous != null && File.Exists(target))
        {
            KeepAs(target, previous);
        }

        File.Move(temporary, target, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target)));
    }

    /// <summary>
    /// Gives <paramref name="target"/>'s data the name <paramref name="previous"/>, replacing what was there
    /// in one rename: a hard link where the system has them, else a copy forced to the disk.
    /// </summary>
    private static void KeepAs(string target, string previous)
    {
        var staged = previous + ".new";
        if (File.Exists(staged))
        {
            File.Delete(staged);
        }

        if (!TryHardLink(target, staged))
        {
            using var source = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new FileStream(staged, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            source.CopyTo(copy);
            copy.Flush(flushToDisk: true);
        }

        File.Move(staged, previous, overwrite: true);
    }

    private static bool TryHardLink(string existing, string link)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }

        try
        {
            return NativeFile.Link(existing, link) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Makes a rename in the folder durable: on Unix the folder entry itself is flushed.</summary>
    public static void FlushDirectory(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()))
        {
            return;
        }

        try
        {
            var fd = NativeFile.Open(directory, 0);
            if (fd < 0)
            {
                return;
            }

            NativeFile.FSync(fd);
            NativeFile.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic; only its durability across a power cut is weaker.
        }
    }

    private static class NativeFile
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "link", SetLastError = true)]
        public static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
    }
}
