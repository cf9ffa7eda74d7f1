/*
 * Gives save tests a folder of their own, with the data path and the save clock fixed, and the
 * record types those tests store. The constructor sets the static data path and clock before it
 * builds the wrapper, and Dispose resets both, so an instance owns that shared state for as long
 * as it lives. BreakWrites and MendWrites form a pair around a failing write, and Dispose mends
 * too, so a broken folder can still be removed. The records below differ in field types,
 * visibility, attributes and save hooks.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>A fresh data folder under the temp path for one test, a fixed save clock, and clean-up.</summary>
public sealed class SaveTestFolder : IDisposable
{
    public const long NOW = 1_700_000_000;

    public SaveTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pinegrove-save-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.SetDataPath(Path);
        SaveClock.Now = () => DateTimeOffset.FromUnixTimeSeconds(NOW);
        Wrapper = new DefaultSaveWrapper(Path);
        Wrapper.Init();
    }

    public string Path { get; }

    public DefaultSaveWrapper Wrapper { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Current => File("save.save");

    public void Write(string name, byte[] bytes) => System.IO.File.WriteAllBytes(File(name), bytes);

    public void Write(string name, string text) => System.IO.File.WriteAllText(File(name), text);

    /// <summary>
    /// Lists folders as well as files, in ordinal order, so a test can compare the whole content
    /// with a fixed list.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The default prefix leaves out copies of the previous generation, whose names start with
    /// save.save.bak.
    /// </summary>
    public string[] CorruptCopies(string prefix = "save.save.corrupt-") =>
        Names().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Makes writes into the folder fail. Where permissions bind (not root), the folder is made read-only;
    /// as root, where they do not, this process's temporary file's path is taken by a folder so the write cannot open it.
    /// </summary>
    public void BreakWrites(string name = "save")
    {
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Root can write in spite of the mode, so a real write decides: if refused, the mode
            // is enough; if accepted, write permission is restored and the temporary path is
            // blocked instead.
            var probe = File("probe");
            try
            {
                System.IO.File.WriteAllText(probe, "x");
                System.IO.File.Delete(probe);
                PermissionsIgnored = true;
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }

            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.CreateDirectory(DataFiles.TemporaryPath(File(name + ".save")));
    }

    public bool PermissionsIgnored { get; private set; }

    /// <summary>
    /// Write permission comes back first, since removing an entry needs it on the parent folder;
    /// the name must be the one given to BreakWrites for the blocked path to match.
    /// </summary>
    public void MendWrites(string name = "save")
    {
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        if (Directory.Exists(DataFiles.TemporaryPath(File(name + ".save"))))
        {
            Directory.Delete(DataFiles.TemporaryPath(File(name + ".save")));
        }
    }

    public void Dispose()
    {
        SaveClock.Now = null!;
        try
        {
            MendWrites();
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }

        Application.SetDataPath(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pinegrove-tests-data"));
    }
}

public enum Mood
{
    Angry = -2,
    Calm = 0,
    Busy = 3,
}

public class BaseRecord : ISaveObject
{
    public int baseValue = 1;

    [SaveField]
    protected string baseName = "base";

    [NonSerialized]
    public int BeforeSaveCalls;

    public string BaseName
    {
        get => baseName;
        set => baseName = value;
    }

    public virtual void OnBeforeSave() => BeforeSaveCalls++;
}

public sealed class Inner
{
    public int x;
    public string? label;
}

public struct GridPoint
{
    public int x;
    public int y;
}

/// <summary>A record with every kind of field the game stores.</summary>
public sealed class ShapeRecord : BaseRecord
{
    public Mood mood = Mood.Busy;
    public float ratio = 0.1f;
    public float whole = 2f;
    public double precise = 1.0 / 3;
    /// <summary>
    /// Above 2^53, so a detour through a double would alter it.
    /// </summary>
    public long big = long.MaxValue;
    public bool flag;
    public string? note = "say \"hi\" \\ é";
    public string? missing;
    /// <summary>
    /// Starts with an element, so a load that appends instead of replacing shows: a stored [1]
    /// would come back as [1, 1].
    /// </summary>
    public List<int> numbers = new() { 1 };
    public int[] fixedNumbers = { 4, 5 };
    public Inner inner = new();
    public List<Inner> inners = new();
    public GridPoint point;

    [NonSerialized]
    public int skipped = 9;

    private int hidden = 5;

    public static int Shared = 3;

    /// <summary>
    /// Private, so code outside the class has to create the record by reflection.
    /// </summary>
    private ShapeRecord()
    {
    }

    public int Hidden
    {
        get => hidden;
        set => hidden = value;
    }

    public int Property { get; set; }
}

public sealed class LiveRecord : ISaveObject
{
    public int stored;

    [NonSerialized]
    public int live;

    /// <summary>
    /// The live value reaches the stored field only here, so the saved number shows whether the
    /// hook ran before the write.
    /// </summary>
    public void OnBeforeSave() => stored = live;
}

[SaveKey("custom_key")]
public sealed class KeyedRecord : ISaveObject
{
    public int value;

    public void OnBeforeSave()
    {
    }

    public sealed class Nested : ISaveObject
    {
        public int value;

        public void OnBeforeSave()
        {
        }
    }
}
