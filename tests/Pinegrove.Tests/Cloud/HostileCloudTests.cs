using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Cloud;

/// <summary>
/// The whole game started on a level-6, 3,770-coin save against a server whose copy is empty, unreadable,
/// stamped unlike its own text or too large: the progress and its previous generation survive. A sound
/// newer copy is used, and the file it replaced is kept under a name of its own.
/// </summary>
public sealed class HostileCloudTests : IDisposable
{
    private const int COINS = 3770;
    private const int LEVEL_INDEX = 5;
    private const long CLOUD_TIME = SaveTestFolder.NOW + 500;

    private readonly SaveTestFolder folder = new();
    private readonly FakeSaveServer server = new();
    private readonly LogCapture log = new();
    private HeadlessHost host = new();

    public HostileCloudTests()
    {
        Preferences.Reload();
        User.ResetCache();
    }

    public void Dispose()
    {
        Stop();
        log.Dispose();
        server.Dispose();
        folder.Dispose();
        Preferences.Reload();
        User.ResetCache();
    }

    private void StartGame()
    {
        host = new HeadlessHost();
        host.Start([LoadingScene.Definition(cloudApiUrl: server.Base), MenuScene.Definition(), GameScene.Definition]);
        RealTimeFrames.RunUntil(host, () => SceneManager.GetActiveScene().Name == GameConsts.SCENE_MENU && !GameLoading.IsActive, 30);
        host.RunFrames(10);
    }

    private void Stop() => Flow.FullGameRun.Close(host);

    /// <summary>A save text in the game's layout with the given records and stamp.</summary>
    private static string Text(int coins, int levelIndex, long time, int count, string? extraRecord = null)
    {
        var file = new SaveFile();
        file.Init();
        file.GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount = coins;
        var level = file.GetSaveObject<LevelSave>();
        level.DisplayLevelIndex = levelIndex;
        level.MaxReachedLevelIndex = levelIndex;
        if (extraRecord != null)
        {
            file.GetSaveObject<SimpleStringSave>("padding").Value = extraRecord;
        }

        file.Flush(false);
        return new SaveFile(file.StoredContainers, time, count).ToJson();
    }

    private static (int Coins, int Level) Progress(SaveFile file) =>
        (file.GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount, file.GetSaveObject<LevelSave>().DisplayLevelIndex);

    private (int Coins, int Level) OnDisk(string name = "save") => Progress(new DefaultSaveWrapper(folder.Path).Load(name));

    private string[] KeptCopies() => folder.Names().Where(n => n.StartsWith("save" + SaveManager.REPLACED_MARK, StringComparison.Ordinal)).ToArray();

    public static TheoryData<string, string, int, bool> Copies => new()
    {
        // what the server holds | its text | the count its answer names | used
        { "no records", $"{{\"containers\":[],\"lastSavedUnix\":{CLOUD_TIME},\"saveCount\":99999}}", 99999, false },
        { "an unreadable record", $"{{\"containers\":[{{\"key\":\"Lives\",\"json\":\"{{lives:\"}}],\"lastSavedUnix\":{CLOUD_TIME},\"saveCount\":99999}}", 99999, false },
        { "containers null", $"{{\"containers\":null,\"lastSavedUnix\":{CLOUD_TIME},\"saveCount\":99999}}", 99999, false },
        { "another player's count-1 save named 99999", Text(0, 0, CLOUD_TIME, 1), 99999, false },
        { "a text that is not a save", "[1,2,3]", 99999, false },
        { "a sound copy over 2 MiB", Text(10, 0, CLOUD_TIME, 99999, new string('x', 3 * 1024 * 1024)), 99999, false },
        { "a sound newer copy", Text(10, 0, CLOUD_TIME, 99999), 99999, true },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_cloud_copy_replaces_local_progress_only_when_its_own_text_is_sound_and_the_replaced_file_is_kept(
        string name, string text, int answeredCount, bool used)
    {
        // A player on level 6 with 3,770 coins.
        StartGame();
        CurrencyController.Set(CurrencyType.Coins, COINS);
        var level = SaveController.GetSaveObject<LevelSave>();
        level.DisplayLevelIndex = LEVEL_INDEX;
        level.MaxReachedLevelIndex = LEVEL_INDEX;
        SaveController.MarkAsSaveIsRequired();
        Assert.True(SaveController.SaveNow());
        Stop();

        server.Put(User.GetId(), "save", User.Token, text, CLOUD_TIME, answeredCount);
        StartGame();

        var expected = used ? (10, 0) : (COINS, LEVEL_INDEX);
        Assert.True(expected == (CurrencyController.Get(CurrencyType.Coins), SaveController.GetSaveObject<LevelSave>().DisplayLevelIndex), name);

        // Two more writes rotate the previous generation: the progress is still on the disk.
        for (var i = 0; i < 2; i++)
        {
            SaveController.MarkAsSaveIsRequired();
            Assert.True(SaveController.SaveNow());
        }

        Assert.Equal(expected, OnDisk());
        if (used)
        {
            var kept = Assert.Single(KeptCopies());
            Assert.Equal($"save{SaveManager.REPLACED_MARK}{SaveTestFolder.NOW}.save", kept);
            Assert.Equal((COINS, LEVEL_INDEX), OnDisk(kept[..^DefaultSaveWrapper.EXTENSION.Length]));
        }
        else
        {
            Assert.Empty(KeptCopies());
            Assert.Contains(log.All, l => l.Contains("[Cloud Save]", StringComparison.Ordinal)
                && (l.Contains("Failed to parse cloud save", StringComparison.Ordinal) || l.Contains("larger than", StringComparison.Ordinal)));
        }
    }
}
