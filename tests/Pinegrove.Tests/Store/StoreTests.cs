/*
 * Runs purchases through the whole store: a test builds a StoreWorld, answers the dialog by
 * pressing one of its buttons, then compares coins, purchase counts, the store's ledger and the
 * save file. The managers are reached through statics, so a world is disposed before another is
 * built. The duplicate-callback test swaps the sandbox for EchoStore, and the refusal test
 * registers RecordingMessages to read what the player is told. Starting balances are chosen so
 * that a missing or doubled grant shows in the total.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Store;

/// <summary>Buying through the test store: a product is granted once per transaction, written at once, and only when approved.</summary>
public sealed class StoreTests
{
    [Fact]
    public void An_approved_purchase_grants_its_bundle_shows_the_rewards_and_is_on_disk_at_once()
    {
        using var world = new StoreWorld(coins: 100);
        UIStore.OpenAsOverlay();
        world.Host.RunSeconds(1f);

        world.Buy(ProductKeyType.GoldSmall, d => d.ApproveButton);

        Assert.Equal(100 + IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(1, IAPManager.TimesPurchased(ProductKeyType.GoldSmall));
        Assert.True(world.Page<UIRewardsPopup>().IsOpened, "the rewards pop-up shows what was bought");
        // Assert.Single returns the one ledger entry, so this line also proves that a single
        // purchase left a single transaction.
        var id = Assert.Single(world.Sandbox.Ledger).transactionId;
        Assert.True(world.Sandbox.Ledger[0].finished, "the store is told the grant is done only once it is saved");
        Assert.Contains(id, world.OnDisk);
        Assert.False(SaveController.Instance!.Manager.DefaultFile!.IsDirty, "the grant was written right away, not left for the next autosave");
    }

    [Fact]
    public void The_power_up_pack_adds_to_every_power_up_of_the_bar()
    {
        using var world = new StoreWorld();
        // ToArray takes the amounts now. A lazy Select would read them after the purchase, and the
        // expected side would then include the pack twice.
        var before = PowerUpPack.KINDS.Select(PUController.GetPUAmount).ToArray();

        world.Buy(ProductKeyType.PUPack, d => d.ApproveButton);

        Assert.Equal(before.Select(a => a + PowerUpPack.EACH), PowerUpPack.KINDS.Select(PUController.GetPUAmount));
        Assert.Equal(1, IAPManager.TimesPurchased(ProductKeyType.PUPack));
    }

    [Theory]
    [InlineData(PurchaseStatus.Declined, IAPManager.DECLINED_MESSAGE)]
    [InlineData(PurchaseStatus.Failed, IAPManager.FAILED_MESSAGE)]
    public void A_declined_or_failed_purchase_grants_nothing_and_says_so(PurchaseStatus answer, string message)
    {
        using var world = new StoreWorld(coins: 100);
        var said = new List<string>();
        var messages = new RecordingMessages(said);
        // The message registry is static, so the finally block takes the recorder out even when
        // the purchase throws; otherwise later tests would still write into this list.
        SystemMessage.Register(messages);
        try
        {
            world.Buy(ProductKeyType.GoldBig, d => answer == PurchaseStatus.Declined ? d.DeclineButton : d.FailButton);
        }
        finally
        {
            SystemMessage.Unregister(messages);
        }

        Assert.Equal(100, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(0, IAPManager.TimesPurchased(ProductKeyType.GoldBig));
        Assert.Empty(world.Sandbox.Ledger);
        Assert.False(world.Page<UIRewardsPopup>().IsOpened);
        // Comparing the whole list also fails on a second message, not just on a wrong one.
        Assert.Equal([message], said);
    }

    [Fact]
    public void A_callback_delivered_twice_grants_the_product_once()
    {
        using var world = new StoreWorld(coins: 0);
        var store = new EchoStore();
        var items = IAPSettings.CreateItems();
        // The world's own manager goes first, as the service is found through one static Instance.
        // From here on world.Sandbox and world.Buy can't be used, since both need the sandbox
        // store. Dispose destroys whichever manager is current, so the replacement is cleaned up
        // too.
        SceneObject.DestroyImmediate(IAPManager.Instance!.SceneObject);
        IAPManager.Create(store, items);

        IAPManager.BuyProduct(ProductKeyType.GoldMedium);

        // EchoStore answers inside BuyProduct, so no frames have to run. The count of 2 proves the
        // repeat was really sent, which gives the single grant below its meaning.
        Assert.Equal(2, store.Delivered);
        Assert.Equal(IAPSettings.GOLD_MEDIUM, CurrencyController.Get(CurrencyType.Coins));
        Assert.Equal(1, IAPManager.TimesPurchased(ProductKeyType.GoldMedium));
    }

    [Fact]
    public void A_transaction_delivered_again_after_a_restart_is_not_granted_again()
    {
        // The test owns the folder, so disposing the first world deletes neither the save nor the
        // ledger in the preferences. That is what makes the second world a restart.
        var folder = new Save.SaveTestFolder();
        try
        {
            string id;
            using (var first = new StoreWorld(coins: 0, reuse: folder))
            {
                first.Buy(ProductKeyType.GoldSmall, d => d.ApproveButton);
                id = first.Sandbox.Ledger[0].transactionId;
            }

            // The store lost its note that the game finished the transaction, so it delivers it again at start.
            var ledger = Preferences.GetString(SandboxStore.LEDGER_PREFS).Replace("\"finished\":true", "\"finished\":false", StringComparison.Ordinal);
            Preferences.SetString(SandboxStore.LEDGER_PREFS, ledger);

            // Declared inside the try, this world is disposed before the finally block deletes the
            // folder it saves to.
            using var second = new StoreWorld(coins: 0, reuse: folder);
            Assert.True(IAPManager.IsGranted(id));
            // Zero would mean the first grant was not saved, and twice the amount would mean the
            // repeated delivery was granted.
            Assert.Equal(IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));
            Assert.Equal(1, IAPManager.TimesPurchased(ProductKeyType.GoldSmall));
            Assert.True(second.Sandbox.Ledger[0].finished, "the repeated delivery is finished without a grant");
        }
        finally
        {
            Preferences.DeleteKey(SandboxStore.LEDGER_PREFS);
            folder.Dispose();
        }
    }

    [Fact]
    public void A_pending_purchase_grants_nothing_until_it_is_approved_then_grants_once()
    {
        using var world = new StoreWorld(coins: 10);
        world.Buy(ProductKeyType.GoldSmall, d => d.PendingButton);

        Assert.Equal(10, CurrencyController.Get(CurrencyType.Coins));
        Assert.Single(world.Sandbox.Pending);

        Assert.True(world.Sandbox.ShowPending());
        world.Host.RunSeconds(0.5f);
        var dialog = world.Page<UISandboxStoreDialog>();
        Assert.False(dialog.PendingButton!.SceneObject.ActiveSelf, "a pending purchase is settled, not left pending again");
        // Pressed directly, because world.Buy would start a new purchase instead of settling the
        // pending one.
        world.Press(dialog.ApproveButton!);
        world.Host.RunSeconds(0.5f);

        Assert.Equal(10 + IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));
        Assert.Empty(world.Sandbox.Pending);
        // Answers the settled request a second time; the balance must stay at 10 plus one small
        // pack.
        world.Sandbox.OpenRequest!.Answer(PurchaseStatus.Approved);
        Assert.Equal(10 + IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));
    }

    [Fact]
    public void Restore_gives_back_the_non_consumables_and_never_the_coins()
    {
        using var world = new StoreWorld(coins: 0);
        world.Buy(ProductKeyType.NoAds, d => d.ApproveButton);
        // Buttons are pressed by screen position, so the pop-up is closed before the next
        // purchase. Closing it after the last one also lets the later check prove that the restore
        // opened none.
        world.CloseRewardsPopup();
        world.Buy(ProductKeyType.GoldSmall, d => d.ApproveButton);
        world.CloseRewardsPopup();
        Assert.False(AdsManager.IsForcedAdEnabled());
        Assert.Equal(IAPSettings.GOLD_SMALL, CurrencyController.Get(CurrencyType.Coins));

        // As on a fresh install: forced ads back on and the coins spent.
        SaveController.GetSaveObject<AdSave>(AdsManager.SAVE_KEY).ForcedAdDisabledUntil = 0;
        CurrencyController.Set(CurrencyType.Coins, 0);
        Assert.True(AdsManager.IsForcedAdEnabled());

        // Starts as null so that a callback that never comes fails the check just as a false
        // answer does.
        bool? restored = null;
        IAPManager.RestorePurchases(r => restored = r);

        Assert.True(restored);
        Assert.False(AdsManager.IsForcedAdEnabled());
        Assert.Equal(0, CurrencyController.Get(CurrencyType.Coins));
        Assert.False(world.Page<UIRewardsPopup>().IsOpened, "a restore shows no pop-up");
        Assert.Contains("-1", world.OnDisk);
    }

    /// <summary>A store that answers every purchase approved, twice with the same transaction.</summary>
    private sealed class EchoStore : IPurchaseStore
    {
        public int Delivered { get; private set; }

        public string Name => "Echo";

        public void Purchase(IAPItem item, Action<PurchaseResult> onResult)
        {
            // One result object with a fixed transaction id serves both deliveries, so only the id
            // can tell the receiver that the second is a repeat.
            var result = new PurchaseResult("echo-1", item.ID, PurchaseStatus.Approved);
            Delivered++;
            onResult(result);
            Delivered++;
            onResult(result);
        }

        public void Restore(Action<IReadOnlyList<PurchaseResult>> onRestored) => onRestored([]);

        public void FinishTransaction(string transactionId)
        {
        }

        public string? GetPrice(string productId) => null;
    }

    private sealed class RecordingMessages(List<string> said) : ISystemMessage
    {
        public void Init()
        {
        }

        /// <summary>
        /// Keeps the text and drops the duration, in the order the messages arrive.
        /// </summary>
        public void ShowMessage(string message, float duration) => said.Add(message);

        public void ShowLoadingPanel()
        {
        }

        public void ChangeLoadingMessage(string message)
        {
        }

        public void HideLoadingPanel()
        {
        }
    }
}
