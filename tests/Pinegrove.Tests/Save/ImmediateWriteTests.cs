/*
 * Checks that each change to lives or coins is already in the save file when the call that made it
 * returns. The constructor starts the save service and then the two systems that store their state
 * through it; a test case runs one change and, with no frame or save call in between, reads the
 * file back through a separate wrapper. Save state is shared by the whole process, so it is reset
 * before and after each test.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Save;

/// <summary>Changes a crash must not lose are on the disk when the call returns, without waiting for a save pass.</summary>
public sealed class ImmediateWriteTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly SceneObject owner = new("Initializer");
    private readonly LivesSystem lives;
    private readonly CurrencyController coins;

    public ImmediateWriteTests()
    {
        // Clears what an earlier test left in memory; the save service has to start before the
        // lives and coins that read from it.
        SaveController.ResetInMemory();
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        lives = new LivesSystem(new LivesData());
        coins = new CurrencyController(new CurrencyDatabase { currencies = [new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = 50 }] });
    }

    public void Dispose()
    {
        lives.Unload();
        coins.Unload();
        SceneObject.DestroyImmediate(owner);
        host.Dispose();
        SaveController.ResetInMemory();
        folder.Dispose();
    }

    /// <summary>
    /// A new wrapper loads from the folder, so a value that is only in memory cannot pass.
    /// </summary>
    private SaveFile OnDisk() => new DefaultSaveWrapper(folder.Path).Load("save");

    public static TheoryData<string> Changes => new() { "lock", "lock and fail", "take", "add life", "refill", "add coins", "pay coins", "set coins" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_change_is_on_the_disk_when_the_call_returns(string change)
    {
        // Each case starts from 5 lives, unlocked, and 50 coins, and names all three values so
        // that an unwanted side effect fails too. "add life" takes 2 and adds 1: 5 - 2 + 1 = 4.
        // The last arm serves "set coins", and any name added to Changes without its own arm would
        // land there.
        var (expectedLives, expectedLock, expectedCoins) = change switch
        {
            "lock" => Do(LivesSystem.LockLife, 5, true, 50),
            "lock and fail" => Do(() => { LivesSystem.LockLife(); LivesSystem.UnlockLife(true); }, 4, false, 50),
            "take" => Do(() => LivesSystem.TakeLife(2), 3, false, 50),
            "add life" => Do(() => { LivesSystem.TakeLife(2); LivesSystem.AddLife(1, false); }, 4, false, 50),
            "refill" => Do(() => { LivesSystem.TakeLife(3); LivesSystem.RefillLifes(); }, 5, false, 50),
            "add coins" => Do(() => CurrencyController.Add(CurrencyType.Coins, 25), 5, false, 75),
            "pay coins" => Do(() => CurrencyController.Substract(CurrencyType.Coins, 20), 5, false, 30),
            _ => Do(() => CurrencyController.Set(CurrencyType.Coins, 7), 5, false, 7),
        };

        var disk = OnDisk();
        var saved = disk.GetSaveObject<LivesSave>(LivesSave.KEY);
        Assert.Equal((expectedLives, expectedLock), (saved.LivesCount, saved.LifeLocked));
        Assert.Equal(expectedCoins, disk.GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount);
    }

    /// <summary>
    /// Runs the change before returning the expected values, so the switch above has already acted
    /// when the file is read.
    /// </summary>
    private static (int, bool, int) Do(Action change, int lives, bool locked, int coins)
    {
        change();
        return (lives, locked, coins);
    }
}
