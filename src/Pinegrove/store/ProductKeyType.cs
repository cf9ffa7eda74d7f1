namespace Pinegrove;

/// <summary>The products the purchasing service sells.</summary>
public enum ProductKeyType
{
    NoAds = 0,
    StarterPack = 1,
    GoldSmall = 2,
    GoldMedium = 3,
    GoldBig = 4,
    PUPack = 5,
}

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
