using Pinegrove.Engine;

namespace Pinegrove;

public enum SkinTab
{
    Tab_01 = 0,
    Tab_02 = 1,
}

public enum PreviewType
{
    Preview_2D = 0,
    Preview_3D = 1,
}

/// <summary>One tab of the skin store and the colours its page takes.</summary>
public sealed class TabData
{
    public string uniqueId = string.Empty;
    public string name = string.Empty;
    public bool spawnTab = true;
    public SkinTab type;
    public PreviewType previewType;
    public Prefab? previewTemplate;
    public Sprite? backgroundImage;
    public Color backgroundColor = new(0.98f, 0.94f, 0.86f, 1f);
    public Color panelColor = new(0.96f, 0.9f, 0.78f, 1f);
    public Color tabActiveColor = new(0.96f, 0.55f, 0.2f, 1f);
    public Color tabDisabledColor = new(0.97f, 0.9f, 0.8f, 1f);
    public Color productBackgroundColor = new(0.86f, 0.8f, 0.68f, 1f);
}

/// <summary>One cell of the skin store: the skin it sells and how it is paid for.</summary>
public sealed class SkinStoreProductData
{
    public const string SAVE_PREFIX = "Skin Store Product :";

    public enum PurchaseType
    {
        InGameCurrency = 0,
        RewardedVideo = 1,
    }

    /// <summary>How many videos of a video-priced product were watched.</summary>
    public sealed class SkinSave : ISaveObject
    {
        public int rewardedVideoWatchedAmount;

        public void OnBeforeSave()
        {
        }
    }

    public string uniqueId = string.Empty;
    public int id;
    public int tabId;
    public bool isDummy;
    public string name = string.Empty;
    public Sprite? openedSprite;
    public Sprite? lockedSprite;
    public Sprite? preview2DSprite;
    public string skinId = string.Empty;
    public Prefab? previewTemplate;
    public PurchaseType purchaseType;
    public CurrencyType currency = CurrencyType.Coins;
    public int cost;

    private SkinSave? save;

    public SkinSave? Save => save;

    /// <summary>Written through here only by the store controller, which marks the save.</summary>
    public int RewardedVideoWatchedAmount
    {
        get => save?.rewardedVideoWatchedAmount ?? 0;
        set
        {
            if (save != null)
            {
                save.rewardedVideoWatchedAmount = value;
            }
        }
    }

    public void Init() => save = SaveController.GetSaveObject<SkinSave>(SAVE_PREFIX + uniqueId);
}

/// <summary>The skin store's tabs and products, and the coins a video gives.</summary>
public sealed class SkinStoreDatabase
{
    public TabData[] tabs = [];
    public SkinStoreProductData[] products = [];
    public int coinsForAdsAmount = 50;
    public CurrencyType currencyForAds = CurrencyType.Coins;

    public SkinTab[] TabTypes { get; private set; } = [];

    public TabData[] Tabs => tabs;

    public int CoinsForAds => coinsForAdsAmount;

    public CurrencyType CurrencyForAds => currencyForAds;

    /// <summary>Gives every product its save record; the products of each tab, in authored order.</summary>
    public List<(TabData tab, List<SkinStoreProductData> products)> Init()
    {
        var grouped = new List<(TabData, List<SkinStoreProductData>)>(tabs.Length);
        foreach (var tab in tabs)
        {
            grouped.Add((tab, new List<SkinStoreProductData>()));
        }

        foreach (var product in products)
        {
            product.Init();
            if (product.tabId >= 0 && product.tabId < grouped.Count)
            {
                grouped[product.tabId].Item2.Add(product);
            }
        }

        TabTypes = Enum.GetValues<SkinTab>();
        return grouped;
    }
}

/// <summary>A product with the skin it sells (none for a placeholder).</summary>
public sealed class SkinStoreProductContainer(SkinStoreProductData productData, ISkinData? skinData)
{
    public SkinStoreProductData ProductData { get; } = productData;

    public ISkinData? SkinData { get; } = skinData;

    public bool IsUnlocked => !ProductData.isDummy && SkinData is { IsUnlocked: true };
}
