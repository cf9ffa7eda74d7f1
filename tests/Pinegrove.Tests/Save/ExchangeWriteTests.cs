/*
 * Checks when changes to coins, power-ups, skins and lives reach the save file. The constructor
 * writes a first save, so each test has a file to compare with. The tests then make a change
 * through the game's static controllers and read the file back, rather than trusting the values in
 * memory. SaveCount shows how many writes an exchange took, and IsDirty whether something still
 * waits to be written.
 */
using Pinegrove.Tests.Store;

namespace Pinegrove.Tests.Save;

/// <summary>
/// An exchange reaches the disk in one write when it closes, never half of it before; a grant made outside one is
/// written when the call returns.
/// </summary>
public sealed class ExchangeWriteTests : IDisposable
{
    private readonly StoreWorld world = new(coins: 300);
    /// <summary>
    /// The lives grants go through static calls on LivesSystem, so an instance is set up for each
    /// test and unloaded before the world is disposed.
    /// </summary>
    private readonly LivesSystem lives = new(new LivesData());

    public ExchangeWriteTests() => world.WriteSave();

    public void Dispose()
    {
        lives.Unload();
        world.Dispose();
    }

    /// <summary>
    /// Loads the file anew at each call, so a result kept earlier, such as "before", stays a
    /// picture of its moment.
    /// </summary>
    private SaveFile OnDisk() => world.Folder.Wrapper.Load("save");

    private static int DiskCoins(SaveFile file) => file.GetSaveObject<Pinegrove.Currency.Save>(CurrencyController.SaveKey(CurrencyType.Coins)).amount;

    private static int DiskPowerUps(SaveFile file) => file.GetSaveObject<PUSave>(PUSave.KeyFor(PUType.Hammer)).Amount;

    [Fact]
    public void An_exchange_writes_what_is_paid_and_granted_together_when_it_closes()
    {
        var before = OnDisk();
        var hammers = PUController.GetPUAmount(PUType.Hammer);
        var heard = new List<(int coins, int powerUps)>();
        using (SaveController.Exchange())
        {
            CurrencyController.Substract(CurrencyType.Coins, 40);
            // The inner exchange closes while the outer one is open, and the unchanged SaveCount
            // below shows that this does not write.
            using (SaveController.Exchange())
            {
                PUController.AddPowerUp(PUType.Hammer, 2);
            }

            // The callback reads the disk at the moment it runs, so what it hears proves the write
            // was finished by then.
            SaveController.WhenWritten(() =>
            {
                var file = OnDisk();
                heard.Add((DiskCoins(file), DiskPowerUps(file)));
            });

            // Neither the price nor the goods reach the disk on their own.
            Assert.Equal(before.SaveCount, OnDisk().SaveCount);
            Assert.Empty(heard);
        }

        var after = OnDisk();
        // Exactly one more write covers both changes: 300 - 40 = 260 coins and two more hammers.
        Assert.Equal(before.SaveCount + 1, after.SaveCount);
        Assert.Equal((260, hammers + 2), (DiskCoins(after), DiskPowerUps(after)));
        Assert.Equal([(260, hammers + 2)], heard);
    }

    [Theory]
    [InlineData("free gift")]
    [InlineData("video gift")]
    public void A_gift_is_on_the_disk_with_its_claim_before_its_pop_up_opens(string gift)
    {
        UIController.ShowPage<UIStore>();
        world.Host.RunFrames(20);
        var store = world.Page<UIStore>().SceneObject;
        RewardsHolder holder = gift == "free gift" ? store.GetComponentInChildren<TimerRewardsHolder>(true)! : store.GetComponentInChildren<AdsRewardsHolder>(true)!;
        string? seen = null;
        // Takes the file's content at the moment the reward is received; if it equals the content
        // at the end, nothing was left to write afterwards.
        holder.rewardSet!.RewardReceived += () => seen = world.OnDisk;

        (holder is TimerRewardsHolder timer ? timer.claimButton : ((AdsRewardsHolder)holder).watchButton)!.SimulateClick();
        world.Host.RunFrames(5);

        Assert.NotNull(seen);
        Assert.Equal(world.OnDisk, seen);
        Assert.False(SaveController.Instance!.Manager.DefaultFile!.IsDirty, "the claim waits for a later save");
    }

    /// <summary>
    /// These names select the cases of the switch below. A new name needs its own case, or it falls
    /// to the default and tests the lives limit again.
    /// </summary>
    public static TheoryData<string> Grants => new() { "power-ups", "power-up amount", "skin", "infinite lives", "more lives" };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_grant_is_on_the_disk_when_the_call_returns(string grant)
    {
        var before = world.OnDisk;
        switch (grant)
        {
            case "power-ups":
                PUController.AddPowerUp(PUType.Magnet, 3);
                break;
            case "power-up amount":
                PUController.SetPowerUpAmount(PUType.Magnet, 9);
                break;
            case "skin":
                world.Skins.UnlockSkin(LevelSkins.MATTE_ID, false);
                break;
            case "infinite lives":
                LivesSystem.EnableInfiniteMode(600);
                break;
            default:
                LivesSystem.OverrideMaxLivesCount(8, false);
                break;
        }

        // No frame has run since the grant, so the write must have happened inside the call.
        Assert.False(SaveController.Instance!.Manager.DefaultFile!.IsDirty, "the grant waits for a later save");
        // Each grant must differ from the starting state, or the file would stay the same and this
        // would fail.
        Assert.NotEqual(before, world.OnDisk);
    }
}
