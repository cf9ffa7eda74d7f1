/*
 * Checks the player id: made and saved on first read, replaced by a custom id, and turned into
 * hash forms. The constructor points the engine at a data folder with a random name before it
 * drops the cached preferences and id, so a test starts with no stored id. Dispose drops both
 * again and then deletes the folder.
 */
using System.Text.RegularExpressions;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class UserTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pinegrove-user-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public UserTests()
    {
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
        // Both cached copies are dropped, so that the reads below have to go back to the file.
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
        User.SetCustomId("   ");
        Assert.False(User.HasCustomId);
        Assert.Equal(local, User.GetId());
    }

    [Fact]
    public void Hash_forms_of_the_id()
    {
        User.SetCustomId("abc");
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", User.GetIdSha256Hex());
        // The first three Guid groups read their hash bytes in reverse: ba7816bf becomes bf1678ba,
        // 8f01 becomes 018f and cfea becomes eacf. The last eight bytes keep their order.
        Assert.Equal(Guid.Parse("bf1678ba-018f-eacf-4141-40de5dae2223"), User.GetIdAsGuidFromSha256());
    }
}
