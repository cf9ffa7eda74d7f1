/*
 * Starts the save system on files damaged beforehand and checks which messages the player is
 * shown. The constructor resets the static save, preference and user state and registers a message
 * recorder. Each test then writes its files, calls StartSave and compares the recorded list. The
 * files must be written before StartSave, because loading happens there.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>What the player hears at start-up when progress or the identity had to be rebuilt: one message, once.</summary>
public sealed class SaveDamageNoticeTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly ShownMessages messages = new();
    private SceneObject? owner;

    public SaveDamageNoticeTests()
    {
        SaveController.ResetInMemory();
        SystemMessage.Register(messages);
        Preferences.Reload();
        User.ResetCache();
    }

    public void Dispose()
    {
        if (owner.IsAlive())
        {
            SceneObject.DestroyImmediate(owner);
        }

        SystemMessage.Unregister(messages);
        host.Dispose();
        SaveController.ResetInMemory();
        Preferences.Reload();
        User.ResetCache();
        log.Dispose();
        folder.Dispose();
    }

    private void StartSave()
    {
        owner = new SceneObject("Initializer");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        // No frame is run between Start and this check, so the load has to complete inside Start.
        Assert.True(SaveController.IsSaveLoaded);
    }

    private static string Sealed(int coins)
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<Pinegrove.Currency.Save>("currency:0").amount = coins;
        file.GetSaveObject<SimpleIntSave>("Lives").Value = 3;
        file.MarkAsDirty();
        file.Flush(true);
        return SaveFileText.Write(file.TakeSnapshot(), seal: true);
    }

    [Theory]
    [InlineData("whole", "whole", null)]
    [InlineData("cut", "whole", DefaultSaveWrapper.REBUILT_MESSAGE)]
    [InlineData("cut", "cut", DefaultSaveWrapper.REBUILT_MESSAGE)]
    [InlineData("garbage", "garbage", DefaultSaveWrapper.LOST_MESSAGE)]
    public void Damage_met_at_start_up_is_told_once(string current, string previous, string? told)
    {
        // The cut drops the last 40 characters, so the end of the document is missing while
        // earlier records can still be read. That is why two cut files count as rebuilt and two
        // garbage files as lost.
        string Make(string how, int coins) => how switch
        {
            "whole" => Sealed(coins),
            "cut" => Sealed(coins)[..^40],
            _ => "not a save",
        };

        folder.Write("save.save", Make(current, 200));
        folder.Write("save.save.bak", Make(previous, 100));

        StartSave();
        host.RunFrame();

        // The whole list is compared, so a second showing during the frame above would fail as
        // surely as none.
        Assert.Equal(told == null ? [] : [told], messages.Shown);
    }

    [Fact]
    public void A_rebuilt_save_and_a_lost_identity_are_told_in_one_message()
    {
        folder.Write("save.save", Sealed(200)[..^40]);
        // The text breaks off inside the value, so no identity can be read from it.
        folder.Write(Preferences.FILE_NAME, "{\"user_local_id_v1\":\"0123");

        StartSave();

        // The two notices must arrive as one list entry joined by a space, not as two entries.
        Assert.Equal([DefaultSaveWrapper.REBUILT_MESSAGE + " " + User.IDENTITY_LOST_MESSAGE], messages.Shown);
    }
}
