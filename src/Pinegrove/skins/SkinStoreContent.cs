/*
 * Builds the skin store's database in code: two tabs and four products, priced with the constants
 * below. The store controller takes a database from here when it is added to the menu, then groups
 * the products by tab and attaches their save records. Each call builds new tab and product
 * objects.
 */
namespace Pinegrove;

/// <summary>The authored skin store: the stock look free, matte for coins, wood for test videos.</summary>
public static class SkinStoreContent
{
    public const int MATTE_COST = 200;
    /// <summary>
    /// Becomes the product's cost, so the third rewarded video brings the count to 3 of 3 and
    /// unlocks the skin.
    /// </summary>
    public const int WOOD_VIDEOS = 3;

    public static SkinStoreDatabase CreateDatabase()
    {
        var classic = new TabData { uniqueId = "tab_classic", name = "Classic", type = SkinTab.Tab_01 };
        var crafted = new TabData
        {
            uniqueId = "tab_crafted",
            name = "Crafted",
            type = SkinTab.Tab_02,
            backgroundColor = new(0.9f, 0.95f, 0.88f, 1f),
            panelColor = new(0.82f, 0.9f, 0.78f, 1f),
            tabActiveColor = new(0.24f, 0.66f, 0.3f, 1f),
            tabDisabledColor = new(0.84f, 0.92f, 0.8f, 1f),
            productBackgroundColor = new(0.7f, 0.82f, 0.66f, 1f),
        };
        // A product's tabId is an index into this tabs array, so reordering the tabs moves
        // products between them. Product order matters too: glossy heads tab 0, and the controller
        // gives that first skin away.
        return new SkinStoreDatabase
        {
            tabs = [classic, crafted],
            products =
            [
                Product("skin_glossy", 0, 0, LevelSkins.Glossy, SkinStoreProductData.PurchaseType.InGameCurrency, 0),
                Product("skin_matte", 1, 0, LevelSkins.Matte, SkinStoreProductData.PurchaseType.InGameCurrency, MATTE_COST),
                // The crafted tab opens on a placeholder, so its tab type hands out no free skin; the page never shows it.
                new SkinStoreProductData { uniqueId = "crafted_soon", id = 2, tabId = 1, isDummy = true, name = "Soon" },
                Product("skin_wood", 3, 1, LevelSkins.Wood, SkinStoreProductData.PurchaseType.RewardedVideo, WOOD_VIDEOS),
            ],
            coinsForAdsAmount = 50,
        };
    }

    private static SkinStoreProductData Product(string uniqueId, int id, int tab, LevelSkins.Look look, SkinStoreProductData.PurchaseType type, int cost)
    {
        // One preview serves as the opened, locked and 2D sprite, so a locked cell is told apart
        // by its shade and price, not by its picture.
        var preview = LevelSkins.GetPreview(look);
        return new SkinStoreProductData
        {
            uniqueId = uniqueId,
            id = id,
            tabId = tab,
            name = look.Name,
            skinId = look.Id,
            openedSprite = preview,
            lockedSprite = preview,
            preview2DSprite = preview,
            purchaseType = type,
            cost = cost,
        };
    }
}
