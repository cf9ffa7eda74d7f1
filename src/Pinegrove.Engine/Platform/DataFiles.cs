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

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temporary"/>, forces them to the disk, then renames
    /// the temporary over <paramref name="target"/> and flushes the folder, so a crash or power cut leaves
    /// either the old file or the new one, never a torn one. Throws on failure.
    /// </summary>
    public static void ReplaceDurably(string target, string temporary, byte[] bytes)
    {
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, target, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target)));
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
    }
}
