/*
 * Builds the purchasable products as new objects on each call, tying a key, store id, type and
 * fallback price to the rewards granted for it. The type matters later: restoring skips
 * consumables, so only the no-ads and starter products come back.
 */
namespace Pinegrove;

/// <summary>The authored products and their bundles.</summary>
public static class IAPSettings
{
    public const int GOLD_SMALL = 500;
    public const int GOLD_MEDIUM = 1500;
    public const int GOLD_BIG = 4000;
    public const int STARTER_COINS = 1000;

    public static IAPItem[] CreateItems() =>
    [
        Item(ProductKeyType.NoAds, "pinegrove.noads", ProductType.NonConsumable, 2.99m, new NoAdsReward()),
        Item(ProductKeyType.StarterPack, "pinegrove.starterpack", ProductType.NonConsumable, 1.99m, Coins(STARTER_COINS), new NoAdsReward(), new SkinReward(LevelSkins.MATTE_ID)),
        Item(ProductKeyType.GoldSmall, "pinegrove.gold.small", ProductType.Consumable, 0.99m, Coins(GOLD_SMALL)),
        Item(ProductKeyType.GoldMedium, "pinegrove.gold.medium", ProductType.Consumable, 2.49m, Coins(GOLD_MEDIUM)),
        Item(ProductKeyType.GoldBig, "pinegrove.gold.big", ProductType.Consumable, 4.99m, Coins(GOLD_BIG)),
        Item(ProductKeyType.PUPack, "pinegrove.pupack", ProductType.Consumable, 1.49m, PowerUpPack.CreateReward()),
    ];

    public static CurrencyReward Coins(int amount) => new([new CurrencyAmount(CurrencyType.Coins, amount)], "iap");

    /// <summary>
    /// One id serves both platforms. The service looks results up by it, so after renaming an id, a
    /// transaction recorded under the old one is logged as unknown and not granted.
    /// </summary>
    private static IAPItem Item(ProductKeyType key, string id, ProductType type, decimal price, params Reward[] rewards)
    {
        var set = new RewardsSet();
        set.rewards.AddRange(rewards);
        return new IAPItem { productKeyType = key, androidID = id, iOSID = id, productType = type, defaultPrice = price, rewardsSet = set };
    }
}
