using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The purchasing service: buys products through the store behind it and grants each approved transaction
/// exactly once. The ids of granted transactions live in the save and the save is written right after a
/// grant, so a repeated callback, a redelivery after a crash or a restore never grants a product twice.
/// </summary>
public sealed class IAPManager : Component
{
    public const string GLOBAL_SAVE_KEY = "iapGlobalSave";
    public const string NOT_INITIALIZED = "[IAPManager]: Not initialized.";
    public const string DECLINED_MESSAGE = "Purchase cancelled.";
    public const string FAILED_MESSAGE = "Purchase failed. No money was taken.";
    public const string PENDING_MESSAGE = "Purchase pending. It is granted as soon as the store approves it.";
    public const string RESTORED_MESSAGE = "Purchases restored.";
    public const string NOTHING_TO_RESTORE_MESSAGE = "Nothing to restore.";

    /// <summary>Whether anything was ever bought, and every transaction already granted.</summary>
    public sealed class Save : ISaveObject
    {
        public bool FirstPurchase;
        public List<string> GrantedTransactions = new();

        public void OnBeforeSave()
        {
        }
    }

    private readonly Dictionary<ProductKeyType, IAPItem> items = new();
    private readonly Dictionary<string, IAPItem> itemsById = new(StringComparer.Ordinal);
    private IPurchaseStore? store;

    /// <summary>A product was granted.</summary>
    public static event Action<ProductKeyType>? PurchaseCompleted
    {
        add => GameWorld.Current.PurchaseCompleted += value;
        remove => GameWorld.Current.PurchaseCompleted -= value;
    }

    /// <summary>A purchase ended without a grant: declined, failed, or waiting for approval.</summary>
    public static event Action<ProductKeyType, PurchaseStatus>? PurchaseNotCompleted
    {
        add => GameWorld.Current.PurchaseNotCompleted += value;
        remove => GameWorld.Current.PurchaseNotCompleted -= value;
    }

    public static bool IsInitialized => Instance.IsAlive();

    public static IPurchaseStore? Store => Instance?.store;

    public static IAPManager? Instance => GameWorld.Running?.PurchaseService;

    /// <summary>The service over <paramref name="purchaseStore"/>, kept across scenes.</summary>
    public static IAPManager Create(IPurchaseStore purchaseStore, IAPItem[] products)
    {
        var owner = new SceneObject("[IAP]");
        SceneObject.DontDestroyOnLoad(owner);
        var manager = owner.AddComponent<IAPManager>();
        manager.Init(purchaseStore, products);
        return manager;
    }

    public void Init(IPurchaseStore purchaseStore, IAPItem[] products)
    {
        GameWorld.Current.PurchaseService = this;
        store = purchaseStore;
        items.Clear();
        itemsById.Clear();
        foreach (var item in products)
        {
            items[item.productKeyType] = item;
            itemsById[item.ID] = item;
        }

        if (purchaseStore is SandboxStore sandbox)
        {
            // Approved transactions not yet finished come back, as a real store delivers them again at start.
            sandbox.DeliverUnfinished(OnPurchaseResult);
        }
    }

    protected override void OnDestroy()
    {
        if (GameWorld.Running is { } world && world.PurchaseService == this)
        {
            world.PurchaseService = null;
        }
    }

    public static IAPItem? GetItem(ProductKeyType key) => Instance is { } manager && manager.items.TryGetValue(key, out var item) ? item : null;

    /// <summary>The price from the store's catalogue, else the product's default price in dollars.</summary>
    public static string GetPriceText(ProductKeyType key)
    {
        var item = GetItem(key);
        if (item == null)
        {
            return string.Empty;
        }

        return Instance!.store?.GetPrice(item.ID) ?? "$" + item.defaultPrice.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int TimesPurchased(ProductKeyType key) => SaveController.GetSaveObject<IAPItem.Save>(IAPItem.SaveKey(key)).TimesPurchased;

    public static bool IsGranted(string transactionId) => Instance != null && Record().GrantedTransactions.Contains(transactionId);

    // Looked up at each use, not kept: the service outlives scenes, and a save taken from another installation replaces the records.
    private static Save Record() => SaveController.GetSaveObject<Save>(GLOBAL_SAVE_KEY);

    public static void BuyProduct(ProductKeyType key)
    {
        if (Instance?.store == null)
        {
            Log.Error(NOT_INITIALIZED);
            return;
        }

        var item = GetItem(key);
        if (item == null)
        {
            Log.Error("[IAPManager]: No product " + key + ".");
            return;
        }

        Instance.store.Purchase(item, Instance.OnPurchaseResult);
    }

    /// <summary>Gives back what the store says is owned and not consumed; consumables are never restored.</summary>
    public static void RestorePurchases(SimpleBoolCallback? onRestored = null)
    {
        if (Instance?.store == null)
        {
            Log.Error(NOT_INITIALIZED);
            onRestored?.Invoke(false);
            return;
        }

        var manager = Instance;
        manager.store.Restore(results =>
        {
            var restored = 0;
            using (SaveController.Exchange())
            {
                foreach (var result in results)
                {
                    if (result.Status != PurchaseStatus.Approved || !manager.itemsById.TryGetValue(result.ProductId, out var item) || item.productType == ProductType.Consumable)
                    {
                        continue;
                    }

                    item.rewardsSet.RestoreReward();
                    restored++;
                }

                // Everything restored is written in one write, before the message tells of it.
                if (restored > 0)
                {
                    SaveController.MarkAsSaveIsRequired();
                }
            }

            Message(restored > 0 ? RESTORED_MESSAGE : NOTHING_TO_RESTORE_MESSAGE);
            onRestored?.Invoke(restored > 0);
        });
    }

    private void OnPurchaseResult(PurchaseResult result)
    {
        if (!itemsById.TryGetValue(result.ProductId, out var item))
        {
            Log.Error("[IAPManager]: The store answered for an unknown product " + result.ProductId + ".");
            return;
        }

        switch (result.Status)
        {
            case PurchaseStatus.Approved:
                Grant(item, result.TransactionId);
                break;
            case PurchaseStatus.Declined:
                Message(DECLINED_MESSAGE);
                GameWorld.Running?.RaisePurchaseNotCompleted(item.productKeyType, result.Status);
                break;
            case PurchaseStatus.Failed:
                Message(FAILED_MESSAGE);
                GameWorld.Running?.RaisePurchaseNotCompleted(item.productKeyType, result.Status);
                break;
            case PurchaseStatus.Pending:
                Message(PENDING_MESSAGE);
                GameWorld.Running?.RaisePurchaseNotCompleted(item.productKeyType, result.Status);
                break;
        }
    }

    private void Grant(IAPItem item, string transactionId)
    {
        var save = Record();
        if (save.GrantedTransactions.Contains(transactionId))
        {
            // Already granted: only tell the store again that it is done.
            LogManager.Log("[IAPManager]: Transaction " + transactionId + " was already granted.", LogCategory.Services);
            store?.FinishTransaction(transactionId);
            return;
        }

        // The transaction and everything it grants are written in one write.
        using (SaveController.Exchange())
        {
            save.GrantedTransactions.Add(transactionId);
            save.FirstPurchase = true;
            SaveController.GetSaveObject<IAPItem.Save>(IAPItem.SaveKey(item.productKeyType)).TimesPurchased++;
            SaveController.MarkAsSaveIsRequired();
            item.rewardsSet.ApplyReward();
        }

        // Clean when that write held; otherwise tried once more, and the store is told only once it is on the disk.
        if (SaveController.SaveNow())
        {
            store?.FinishTransaction(transactionId);
        }
        else
        {
            // Left unfinished: should the game die before a later save, the store delivers it again.
            LogManager.LogWarning("[IAPManager]: The grant of " + transactionId + " is not on disk yet; the next save writes it.", LogCategory.Services);
        }

        GameWorld.Running?.RaisePurchaseCompleted(item.productKeyType);
    }

    private static void Message(string text)
    {
        if (SystemMessage.IsRegistered)
        {
            SystemMessage.ShowMessage(text);
        }
    }
}
