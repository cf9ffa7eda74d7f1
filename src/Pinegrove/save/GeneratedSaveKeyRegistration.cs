/*
 * Ties save record types to the fixed strings their records are stored under. Touching SaveKeyMap
 * triggers its static constructor, which runs only once, so repeated Register calls do no more
 * than a lookup.
 */
namespace Pinegrove;

/// <summary>Registers every save record type of the game under its full name.</summary>
public static class GeneratedSaveKeyRegistration
{
    /// <summary>Runs before the first scene loads; safe to call again.</summary>
    public static void Register()
    {
        // Touching the map runs its static constructor, which fills it.
        SaveKeyMap.TryGet(typeof(SimpleBoolSave), out _);
    }

    /// <summary>
    /// Save files match keys exactly, by ordinal comparison: change a string here and the record
    /// already stored under the old one is no longer found, so a new one starts from defaults.
    /// </summary>
    internal static void Fill(Dictionary<Type, string> keys)
    {
        keys[typeof(AdSave)] = "Pinegrove.AdSave";
        keys[typeof(AudioSave)] = "Pinegrove.AudioSave";
        // Nested types take a plus, as in Type.FullName.
        keys[typeof(Currency.Save)] = "Pinegrove.Currency+Save";
        keys[typeof(DailySave)] = "Pinegrove.DailySave";
        keys[typeof(HapticSave)] = "Pinegrove.HapticSave";
        keys[typeof(IAPItem.Save)] = "Pinegrove.IAPItem+Save";
        keys[typeof(IAPManager.Save)] = "Pinegrove.IAPManager+Save";
        keys[typeof(LevelSave)] = "Pinegrove.LevelSave";
        keys[typeof(LivesSave)] = "Pinegrove.LivesSave";
        keys[typeof(OnlineSave)] = "Pinegrove.OnlineSave";
        keys[typeof(SimpleBoolSave)] = "Pinegrove.SimpleBoolSave";
        keys[typeof(SimpleFloatSave)] = "Pinegrove.SimpleFloatSave";
        keys[typeof(SimpleIntSave)] = "Pinegrove.SimpleIntSave";
        keys[typeof(SimpleLongSave)] = "Pinegrove.SimpleLongSave";
        keys[typeof(SimpleStringSave)] = "Pinegrove.SimpleStringSave";
        keys[typeof(SkinControllerSave)] = "Pinegrove.SkinControllerSave";
        keys[typeof(SkinGlobalSave)] = "Pinegrove.SkinGlobalSave";
        keys[typeof(SkinSave)] = "Pinegrove.SkinSave";
        // Must differ from SkinSave's key: with one shared key in a file, requesting the second
        // type throws InvalidOperationException.
        keys[typeof(SkinStoreProductData.SkinSave)] = "Pinegrove.SkinStore.SkinStoreProductData+SkinSave";
        keys[typeof(TutorialBaseSave)] = "Pinegrove.TutorialBaseSave";
    }
}
