/*
 * Holds the running skin store: which products each tab has, which tab is open, and how a locked
 * skin becomes owned. Init must run before anything else, since it groups the database, pairs each
 * product with its skin and publishes the store on the game world. A purchase goes through
 * BuyProduct, which unlocks through the skins provider and then selects through SelectProduct.
 * Pages listen to Redrawn and read the state back from here. Ownership and selection live with the
 * provider; the store itself keeps just the open tab and the video counts in the products' saves.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// Sells skins for coins or for a number of rewarded videos, tab by tab. A video watched toward a product
/// marks the save at once, so the count survives a quit.
/// </summary>
public sealed class SkinStoreController : Component
{
    public const string ERROR_NO_PROVIDER = "[SkinStoreController]: No skins provider.";

    public SkinStoreDatabase database = new();

    /// <summary>
    /// Keyed by the TabData object itself, so lookups need the same instance the database holds,
    /// not an equal copy.
    /// </summary>
    private readonly Dictionary<TabData, List<SkinStoreProductContainer>> products = new();
    /// <summary>
    /// Keeps the authored tab order, which the dictionary does not promise; a tab's position here
    /// is also its tab id.
    /// </summary>
    private readonly List<TabData> tabOrder = new();
    private ISkinsProvider? skinsProvider;

    /// <summary>
    /// Null when no game world is running or when no store has been set up in it, so callers have
    /// to check.
    /// </summary>
    public static SkinStoreController? Instance => GameWorld.Running?.SkinStore;

    public SkinStoreDatabase Database => database;

    public TabData? SelectedTabData { get; private set; }

    public ISkinsProvider? SkinsProvider => skinsProvider;

    public int TabsCount => tabOrder.Count;

    public int CoinsForAdsAmount => database.coinsForAdsAmount;

    public CurrencyType CoinsForAdsCurrency => database.currencyForAds;

    /// <summary>Raised when what the store shows has changed (a purchase, a selection, a video counted).</summary>
    public event Action<bool>? Redrawn;

    /// <summary>Adds the menu's skin store over the authored products and starts it.</summary>
    public static SkinStoreController AddTo(SceneObject owner, ISkinsProvider provider)
    {
        var controller = owner.AddComponent<SkinStoreController>();
        // Has to come before Init, which groups whatever database is set at that moment.
        controller.database = SkinStoreContent.CreateDatabase();
        controller.Init(provider);
        return controller;
    }

    /// <summary>
    /// Can be run again: both collections are cleared first, and the open tab goes back to the
    /// first one.
    /// </summary>
    public void Init(ISkinsProvider provider)
    {
        GameWorld.Current.SkinStore = this;
        skinsProvider = provider;
        products.Clear();
        tabOrder.Clear();
        foreach (var (tab, tabProducts) in database.Init())
        {
            var list = new List<SkinStoreProductContainer>(tabProducts.Count);
            foreach (var product in tabProducts)
            {
                // A placeholder is stored without skin data, which keeps it from being unlocked or
                // selected later.
                list.Add(new SkinStoreProductContainer(product, product.isDummy ? null : provider.GetSkinData(product.skinId)));
            }

            products[tab] = list;
            tabOrder.Add(tab);
        }

        // The first product of the first tab of each tab type is always owned.
        var seen = new HashSet<SkinTab>();
        foreach (var tab in tabOrder)
        {
            // The type is marked as seen before the other checks, so a first tab that opens on a
            // placeholder uses up its type's free skin. With the authored store, glossy is
            // unlocked for Tab_01, while Tab_02 starts with "Soon" and gives nothing, leaving wood
            // locked.
            if (seen.Add(tab.type) && products[tab].Count > 0 && products[tab][0].SkinData is { } first && !first.IsUnlocked)
            {
                provider.UnlockSkin(first, false);
            }
        }

        SelectedTabData = tabOrder.Count > 0 ? tabOrder[0] : null;
    }

    protected override void OnDestroy()
    {
        // Clears the world's reference only while it still points here, so a store that has since
        // taken its place is kept.
        if (GameWorld.Running is { } world && world.SkinStore == this)
        {
            world.SkinStore = null;
        }
    }

    public TabData? GetTab(int tabId) => tabId >= 0 && tabId < tabOrder.Count ? tabOrder[tabId] : null;

    public IReadOnlyList<TabData> Tabs => tabOrder;

    /// <summary>
    /// A known tab returns the store's own list, so callers must not change it; an unknown tab gets
    /// a new empty list.
    /// </summary>
    public List<SkinStoreProductContainer> GetProducts(TabData tab) => products.TryGetValue(tab, out var list) ? list : new List<SkinStoreProductContainer>();

    /// <summary>
    /// Rounds up to pages of six, placeholders counted: 0 products give 0 pages, 6 give 1 and 7
    /// give 2.
    /// </summary>
    public int PagesCount(TabData tab) => (GetProducts(tab).Count + 5) / 6;

    public void OnTabClicked(TabData tab)
    {
        // Set before the event, because listeners read SelectedTabData while they redraw. The true
        // asks them to scroll back to the start.
        SelectedTabData = tab;
        Redrawn?.Invoke(true);
    }

    public void SelectProduct(SkinStoreProductContainer container)
    {
        if (!container.IsUnlocked || container.SkinData == null)
        {
            return;
        }

        skinsProvider?.SelectSkin(container.SkinData);
        Redrawn?.Invoke(false);
    }

    public void UnlockAndSelect(SkinStoreProductContainer container, bool select)
    {
        if (container.SkinData == null)
        {
            return;
        }

        // Unlocks without selecting, then leaves selection to SelectProduct, which refuses a
        // locked skin; the order of the two steps therefore matters.
        skinsProvider?.UnlockSkin(container.SkinData, false);
        if (select)
        {
            SelectProduct(container);
        }
    }

    /// <summary>
    /// Returns true when this call itself unlocks the skin, free or for coins. An owned skin is
    /// selected, whatever the select argument says, and gives false, as does a price that can't be
    /// met.
    /// </summary>
    public bool BuyProduct(SkinStoreProductContainer container, bool select, bool free)
    {
        if (container.ProductData.isDummy)
        {
            return false;
        }

        if (container.IsUnlocked)
        {
            SelectProduct(container);
            return false;
        }

        if (free)
        {
            UnlockAndSelect(container, select);
            return true;
        }

        var product = container.ProductData;
        if (product.purchaseType == SkinStoreProductData.PurchaseType.InGameCurrency)
        {
            if (!CurrencyController.HasAmount(product.currency, product.cost))
            {
                return false;
            }

            // The price and the skin reach the disk in one write.
            using (SaveController.Exchange())
            {
                CurrencyController.Substract(product.currency, product.cost);
                UnlockAndSelect(container, select);
            }

            return true;
        }

        // The outcome arrives in the callback, so the method returns false for a video purchase
        // even when that video completes it.
        AdsManager.ShowRewardBasedVideo(rewarded =>
        {
            if (!rewarded)
            {
                return;
            }

            // The watched video and the skin it completes are written together, at once.
            using (SaveController.Exchange())
            {
                product.RewardedVideoWatchedAmount++;
                SaveController.MarkAsSaveIsRequired();
                // With a cost of 3, the counts 1 and 2 are just saved; the third video makes 3 >=
                // 3 and unlocks.
                if (product.RewardedVideoWatchedAmount >= product.cost)
                {
                    UnlockAndSelect(container, select);
                }
            }

            // Needed for videos that fall short of the price too, so that the cell's count moves
            // on, for example from 0/3 to 1/3.
            Redrawn?.Invoke(false);
        }, AdsManager.PLACEMENT_DEFAULT);
        return false;
    }

    /// <summary>
    /// Searches the open tab alone, so the result is null while the skin in use belongs to another
    /// tab.
    /// </summary>
    public SkinStoreProductContainer? GetSelectedProductContainer()
    {
        if (SelectedTabData == null || skinsProvider == null)
        {
            return null;
        }

        foreach (var container in GetProducts(SelectedTabData))
        {
            if (container.SkinData != null && skinsProvider.IsSkinSelected(container.SkinData))
            {
                return container;
            }
        }

        return null;
    }

    public SkinStoreProductContainer? GetRandomLockedProduct()
    {
        var locked = new List<SkinStoreProductContainer>();
        foreach (var tab in tabOrder)
        {
            foreach (var container in products[tab])
            {
                if (!container.IsUnlocked && !container.ProductData.isDummy)
                {
                    locked.Add(container);
                }
            }
        }

        // Next(n) yields 0 to n - 1, so each locked product can be drawn; the empty list is
        // handled first and gives null.
        return locked.Count > 0 ? locked[GameRandom.Source.Next(locked.Count)] : null;
    }

    public SkinStoreProductContainer? GetRandomUnlockedProduct(TabData tab)
    {
        var unlocked = GetProducts(tab).FindAll(c => c.IsUnlocked);
        return unlocked.Count > 0 ? unlocked[GameRandom.Source.Next(unlocked.Count)] : null;
    }

    public SkinStoreProductContainer? GetRandomProduct(TabData tab)
    {
        var all = GetProducts(tab).FindAll(c => !c.ProductData.isDummy);
        return all.Count > 0 ? all[GameRandom.Source.Next(all.Count)] : null;
    }
}
