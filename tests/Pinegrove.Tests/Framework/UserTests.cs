/*
 * Covers the installation id and token in User and the preferences file that stores them,
 * including recovery from damage. Every test works in its own temporary folder, but User and
 * Preferences keep static copies in memory, so the constructor and Dispose clear them around each
 * test. The damage tests follow one path: Established writes an identity and a backup, Damage
 * replaces the main file, Restart forgets the memory, and the next read shows what was recovered
 * from disk.
 */
using System.Text.RegularExpressions;
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Framework;

public sealed class UserTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart. The folder is only named here, not created.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pinegrove-user-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public UserTests()
    {
        // The path is set before the reload, so preferences are read from the test's folder and
        // not from the one used before.
        Application.SetDataPath(dataDir);
        Preferences.Reload();
        User.ResetCache();
    }

    public void Dispose()
    {
        User.ResetCache();
        Preferences.Reload();
        host.Dispose();
        try
        {
            // A test that wrote nothing has no folder, and the resulting
            // DirectoryNotFoundException is an IOException, swallowed below.
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Fresh_installation_stores_a_32_digit_id_at_once_and_keeps_it()
    {
        var id = User.LocalId;
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), id);
        Assert.Equal(id, User.GetId());

        // Written to disk straight away: a new run reads the same id.
        Assert.Contains(id, File.ReadAllText(Path.Combine(dataDir, Preferences.FILE_NAME)));
        // Both memories are dropped, or the id would come back without the file being read.
        User.ResetCache();
        Preferences.Reload();
        Assert.Equal(id, User.LocalId);
        Assert.Equal(id, Preferences.GetString(User.LocalIdKey));
    }

    [Fact]
    public void Custom_id_is_trimmed_and_spaces_clear_it()
    {
        var local = User.LocalId;
        User.SetCustomId("  player-7 ");
        Assert.True(User.HasCustomId);
        Assert.Equal("player-7", User.GetId());
        // Blank text counts as no custom id, so GetId falls back to the local one.
        User.SetCustomId("   ");
        Assert.False(User.HasCustomId);
        Assert.Equal(local, User.GetId());
    }

    [Fact]
    public void Hash_forms_of_the_id()
    {
        User.SetCustomId("abc");
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", User.GetIdSha256Hex());
        // Built from the first 16 bytes of the hash above. Guid reads its first three fields
        // little-endian, so ba7816bf becomes bf1678ba, 8f01 becomes 018f and cfea becomes eacf.
        Assert.Equal(Guid.Parse("bf1678ba-018f-eacf-4141-40de5dae2223"), User.GetIdAsGuidFromSha256());
    }

    private string PrefsFile => Path.Combine(dataDir, Preferences.FILE_NAME);

    /// <summary>Damage to the preferences file as found on players' machines.</summary>
    public static TheoryData<string> Damages => new() { "truncated", "garbage", "empty", "null", "number value", "folder", "fifo", "zero", "huge" };

    /// <summary>
    /// Needs an existing preferences file, since the truncated case reuses its text. The file is
    /// deleted first so that a folder or special file can take its name.
    /// </summary>
    private void Damage(string kind)
    {
        var text = File.ReadAllText(PrefsFile);
        File.Delete(PrefsFile);
        switch (kind)
        {
            case "truncated":
                File.WriteAllText(PrefsFile, text[..(text.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllBytes(PrefsFile, [0x7B, 0xFF, 0x00, 0x13, 0x37]);
                break;
            case "empty":
                File.WriteAllText(PrefsFile, string.Empty);
                break;
            case "null":
                // Valid JSON, but not an object that could hold values.
                File.WriteAllText(PrefsFile, "null");
                break;
            case "number value":
                // Well-formed JSON with the right key, where only the type of the value is wrong.
                File.WriteAllText(PrefsFile, "{\"user_local_id_v1\": 12}");
                break;
            case "huge":
                // The JSON around the padding adds 10 bytes, so the file is just over the limit
                // and only its size is wrong.
                File.WriteAllText(PrefsFile, "{\"pad\":\"" + new string('x', (int)Preferences.MAX_FILE_BYTES) + "\"}");
                break;
            default:
                SpecialFiles.Make(kind, PrefsFile);
                break;
        }
    }

    /// <summary>An id and token made, then one more write, so a previous generation holds them too.</summary>
    private (string id, string token) Established()
    {
        // Reading the two properties creates and stores them; the save below then moves a file
        // holding both into the backup.
        var identity = (User.LocalId, User.Token);
        Preferences.SetString("sandbox_ledger", "[\"t1\"]");
        Preferences.Save();
        return identity;
    }

    /// <summary>
    /// Acts as a new process: with the memory gone, the next read has to come from disk.
    /// </summary>
    private void Restart()
    {
        Preferences.Reload();
        User.ResetCache();
    }

    [UnixTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_preferences_file_gives_back_the_id_and_token_of_the_previous_generation(string damage)
    {
        using var log = new LogCapture();
        var (id, token) = Established();
        // Taken before the damage for comparison later. Preferences files are narrowed to their
        // owner, and a mode change through a link would land on the device.
        var device = OperatingSystem.IsWindows() ? default : File.GetUnixFileMode("/dev/zero");
        Damage(damage);

        Restart();

        Assert.Equal(id, User.LocalId);
        Assert.Equal(token, User.Token);

        // A link set aside is not followed: what it points at keeps its mode.
        Assert.Equal(device, OperatingSystem.IsWindows() ? default : File.GetUnixFileMode("/dev/zero"));
        Assert.False(Preferences.WereLost);
        Assert.Null(User.IdentityNotice());
        // Entries rather than files are listed, because the damaged item set aside can be a
        // folder.
        Assert.Single(Directory.GetFileSystemEntries(dataDir, Preferences.FILE_NAME + Preferences.CORRUPT_MARK + "*"));
        Assert.Contains(log.Errors, e => e.StartsWith("[Preferences]: ", StringComparison.Ordinal) && e.Contains("previous copy"));

        // Whole on the disk again at once: the next start reads it without help.
        Assert.Contains(id, File.ReadAllText(PrefsFile));
    }

    [UnixTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_preferences_file_without_a_previous_generation_makes_a_new_identity_and_says_so(string damage)
    {
        using var log = new LogCapture();
        var (id, _) = Established();
        // With the backup gone as well, the old identity cannot be recovered from anywhere.
        File.Delete(PrefsFile + Preferences.BACKUP_EXTENSION);
        Damage(damage);

        Restart();

        Assert.NotEqual(id, User.LocalId);
        Assert.True(Preferences.WereLost);
        Assert.Equal(User.IDENTITY_LOST_MESSAGE, User.IdentityNotice());
        Assert.Contains(log.Errors, e => e.StartsWith("[User]: The installation id could not be read", StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(dataDir, Preferences.FILE_NAME + Preferences.CORRUPT_MARK + "*"));
    }

    [Fact]
    public void A_missing_preferences_file_is_a_fresh_installation_and_nothing_is_said()
    {
        using var log = new LogCapture();
        _ = User.LocalId;
        // No file is different from an unreadable one: nothing existed, so nothing was lost.
        Assert.False(Preferences.WereLost);
        Assert.Null(User.IdentityNotice());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Writes_go_through_a_temporary_of_this_process_and_ones_cut_short_are_cleared_at_load()
    {
        var id = User.LocalId;
        Assert.Matches("^preferences\\.json\\.[0-9]+-[0-9a-f]{8}\\.tmp$", Path.GetFileName(DataFiles.TemporaryPath(PrefsFile)));
        // A leftover with another number in its name and a valid looking id: it must be removed,
        // not adopted.
        File.WriteAllText(PrefsFile + ".99-0badf00d.tmp", "{\"user_local_id_v1\":\"ffffffffffffffffffffffffffffffff\"}");
        File.WriteAllText(PrefsFile + ".tmp", "{");

        Restart();

        Assert.Equal(id, User.LocalId);
        // No backup is expected either, since the id was written only once and had no earlier
        // generation.
        Assert.Equal([Preferences.FILE_NAME], Directory.GetFiles(dataDir).Select(Path.GetFileName));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_preferences_and_their_previous_generation_are_readable_by_their_owner_only()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        // A file an older version left readable by everyone is narrowed, and so is the copy made of it.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(PrefsFile, "{\"user_local_id_v1\":\"0123456789abcdef0123456789abcdef\"}");
        File.SetUnixFileMode(PrefsFile, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The constructor loaded preferences before this file existed, so they are loaded again.
        Restart();

        // Creating the token writes the file for the first time, which makes the backup from the
        // widely readable one.
        _ = User.Token;
        Preferences.SetString("more", "1");
        Preferences.Save();

        Assert.Equal(ownerOnly, File.GetUnixFileMode(PrefsFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(PrefsFile + Preferences.BACKUP_EXTENSION));
        // Sorted because the file system promises no order; the exact list also shows that no
        // temporary file stayed behind.
        Assert.Equal(["preferences.json", "preferences.json.bak"], Directory.GetFiles(dataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
