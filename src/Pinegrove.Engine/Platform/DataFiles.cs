using System.Runtime.InteropServices;

namespace Pinegrove.Engine;

/// <summary>
/// Whole-file access to the application's data folder: read, write, rename, delete, and a durable atomic
/// replace (the new content reaches the disk before it takes the old file's place).
/// </summary>
public static class DataFiles
{
    /// <summary>Part of every temporary name this process makes: no other process, here or on another machine sharing the folder, makes the same.</summary>
    public static readonly string ProcessTag =
        Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));

    public const string TEMPORARY_EXTENSION = ".tmp";

    public const string STAGED_EXTENSION = ".new";

    /// <summary>The temporary a write of <paramref name="target"/> by this process goes through: "target.&lt;tag&gt;.tmp".</summary>
    public static string TemporaryPath(string target) => target + "." + ProcessTag + TEMPORARY_EXTENSION;

    /// <summary>
    /// Temporaries of <paramref name="target"/> left in its folder by any process (a write cut short): the plain
    /// "target.tmp" of older writes and every "target.&lt;tag&gt;.tmp". Folders of such names are no writes and are left out.
    /// </summary>
    public static List<string> TemporariesOf(string target) => TemporariesOf(target, TEMPORARY_EXTENSION);

    /// <summary>The same for temporaries ending in <paramref name="extension"/> (".new": the previous generation being staged).</summary>
    public static List<string> TemporariesOf(string target, string extension)
    {
        var found = new List<string>();
        var folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return found;
        }

        var name = Path.GetFileName(target);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, name + ".*" + extension))
        {
            var middle = Path.GetFileName(path).AsSpan(name.Length, Path.GetFileName(path).Length - name.Length - extension.Length);
            if ((middle.Length == 0 || IsTag(middle[1..])) && !Directory.Exists(path))
            {
                found.Add(path);
            }
        }

        var plain = target + extension;
        if (File.Exists(plain) && !Directory.Exists(plain) && !found.Contains(plain))
        {
            found.Add(plain);
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>What a write of <paramref name="target"/> that keeps <paramref name="previous"/> may leave behind when cut short.</summary>
    public static IEnumerable<string> UnfinishedWritesOf(string target, string previous) =>
        TemporariesOf(target).Concat(TemporariesOf(previous, STAGED_EXTENSION));

    /// <summary>"&lt;digits&gt;-&lt;8 hex digits&gt;", the form of <see cref="ProcessTag"/>.</summary>
    private static bool IsTag(ReadOnlySpan<char> text)
    {
        var dash = text.IndexOf('-');
        if (dash < 1 || text.Length - dash - 1 != 8)
        {
            return false;
        }

        foreach (var c in text[..dash])
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        foreach (var c in text[(dash + 1)..])
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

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

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/> (a link is followed), at most
    /// <paramref name="maxBytes"/> of them. Anything else there (a folder, a FIFO, a device, a socket) and a
    /// file above the cap throw an <see cref="IOException"/> saying so, without waiting on it or reading it
    /// whole: a FIFO is opened without blocking and a device is never read.
    /// </summary>
    public static byte[] ReadRegularFile(string path, long maxBytes)
    {
        using var stream = OpenRegular(path, maxBytes);
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(stream.CanSeek ? stream.Length + 1 : 4096, 1))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new IOException(Path.GetFileName(path) + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total == buffer.Length ? buffer : buffer[..total];
    }

    private static FileStream OpenRegular(string path, long maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new IOException(Path.GetFileName(path) + " is a folder, not a file");
        }

        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        }

        // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, whose values differ between Linux and the BSDs.
        var flags = OperatingSystem.IsLinux() ? 0x800 | 0x100 | 0x80000 : 0x4 | 0x20000 | 0x1000000;
        int fd;
        try
        {
            fd = NativeFile.Open(path, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Path.GetFileName(path) + ": " + Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException(message, path),
                1 or 13 => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }

        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx with AT_EMPTY_PATH describes the opened file itself; its layout is the same on every architecture.
                var status = new byte[256];
                if (TryStatX(fd, status))
                {
                    var kind = BitConverter.ToUInt16(status, 28) & 0xF000;
                    if (kind != 0x8000)
                    {
                        throw new IOException(Path.GetFileName(path) + " is not a regular file (" + KindName(kind) + ")");
                    }

                    if ((long)BitConverter.ToUInt64(status, 40) > maxBytes)
                    {
                        throw new IOException(Path.GetFileName(path) + " is larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                    }
                }
            }

            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static bool TryStatX(int fd, byte[] status)
    {
        try
        {
            return NativeFile.StatX(fd, string.Empty, 0x1000, 0x1 | 0x200, status) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static string KindName(int kind) => kind switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a link",
        0xC000 => "a socket",
        _ => "of an unknown kind",
    };

    /// <summary>
    /// Moves a damaged file or folder to "&lt;path&gt;&lt;mark&gt;&lt;seconds&gt;", adding "-1", "-2"... when that name is
    /// taken, and returns the name it has now. Where it cannot be moved (a read-only folder) a regular file of
    /// at most <paramref name="maxCopyBytes"/> is copied there instead. Throws when neither works.
    /// </summary>
    public static string MoveAside(string path, string mark, long unixSeconds, long maxCopyBytes)
    {
        var stamp = path + mark + unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var target = stamp;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target, false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Copied through the regular-file reader, so a FIFO or a device is never waited on or read whole.
            try
            {
                var bytes = ReadRegularFile(path, maxCopyBytes);
                using var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(bytes);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                throw new IOException(e.Message, e);
            }
        }

        return Path.GetFileName(target);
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
    public static void ReplaceDurably(string target, string temporary, byte[] bytes, string? previous = null, UnixFileMode? mode = null)
    {
        using (var stream = new FileStream(temporary, CreateOptions(mode)))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        if (previous != null && File.Exists(target))
        {
            KeepAs(target, previous, mode);
        }

        File.Move(temporary, target, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target)));
    }

    /// <summary>The same, through a temporary of this process's own (<see cref="TemporaryPath"/>).</summary>
    public static void ReplaceDurably(string target, byte[] bytes, string? previous = null, UnixFileMode? mode = null) =>
        ReplaceDurably(target, TemporaryPath(target), bytes, previous, mode);

    /// <summary>A new file for writing, readable only as <paramref name="mode"/> allows from the moment it exists.</summary>
    private static FileStreamOptions CreateOptions(UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (mode != null && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        return options;
    }

    /// <summary>
    /// Gives <paramref name="target"/>'s data the name <paramref name="previous"/>, replacing what was there
    /// in one rename: a hard link where the system has them, else a copy forced to the disk.
    /// </summary>
    private static void KeepAs(string target, string previous, UnixFileMode? mode)
    {
        var staged = previous + "." + ProcessTag + STAGED_EXTENSION;
        if (File.Exists(staged))
        {
            File.Delete(staged);
        }

        if (!TryHardLink(target, staged))
        {
            using var source = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new FileStream(staged, CreateOptions(mode));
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

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "link", SetLastError = true)]
        public static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
    }
}
