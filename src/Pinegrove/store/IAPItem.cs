namespace Pinegrove;

/// <summary>One product: its store identifiers, kind, default price and the bundle it grants.</summary>
public sealed class IAPItem
{
    public const string SAVE_FORMAT = "iap_{0}";

    /// <summary>How often the product was granted.</summary>
    public sealed class Save : ISaveObject
    {
        public int TimesPurchased;

        public void OnBeforeSave()
        {
        }
    }

    public ProductKeyType productKeyType;
    public string androidID = string.Empty;
    public string iOSID = string.Empty;
    public ProductType productType;

    /// <summary>In US dollars; shown when the store's catalogue has no price.</summary>
    public decimal defaultPrice;

    public RewardsSet rewardsSet = new();

    public ProductKeyType ProductKeyType => productKeyType;

    public ProductType ProductType => productType;

    /// <summary>The identifier the store knows the product by on this platform.</summary>
    public string ID => androidID;

    public RewardsSet RewardsSet => rewardsSet;

    public static string SaveKey(ProductKeyType key) => string.Format(System.Globalization.CultureInfo.InvariantCulture, SAVE_FORMAT, key);
}
