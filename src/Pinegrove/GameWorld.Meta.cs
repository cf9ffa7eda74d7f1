using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The meta-game's part of the run: the save service and its in-memory fallback, the session, lives, currency,
/// rewards, store, skins, ads and the daily puzzle. The services' static names read and write these.
/// </summary>
public sealed partial class GameWorld
{
    /// <summary>The world of the run, or null while no runtime runs (callers outside a run fall back quietly).</summary>
    internal static GameWorld? Running => Runtime.Current == null ? null : Current;

    // ---- save ----

    internal SaveController? SaveService { get; set; }

    /// <summary>Records kept in memory while no save service runs.</summary>
    internal SaveFile? DetachedSaveFile { get; set; }

    internal HashSet<string>? DetachedSaveKeys { get; set; }

    internal event Action? SaveLoaded;

    internal void RaiseSaveLoaded() => SaveLoaded?.Invoke();

    internal void ClearSaveLoaded() => SaveLoaded = null;

    // ---- session ----

    internal ActiveSession? Session { get; set; }

    // ---- lives ----

    internal LivesSystem? Lives { get; set; }

    internal event StatusChangedDelegate? LivesStatusChanged;

    internal void RaiseLivesStatusChanged(LivesStatus status) => LivesStatusChanged?.Invoke(status);

    internal void ClearLivesStatusChanged() => LivesStatusChanged = null;

    // ---- currency and rewards ----

    internal CurrencyController? CurrencyService { get; set; }

    internal CurrencyCloud.Flights CoinFlights { get; } = new();

    internal IRewardsPopup? RewardsPopup { get; set; }

    /// <summary>Which view shows which reward type; filled once per run from the reward classes' marks.</summary>
    internal Dictionary<Type, Type> RewardViews { get; } = new();

    internal bool RewardViewsRegistered { get; set; }

    // ---- store ----

    internal IAPManager? PurchaseService { get; set; }

    internal event Action<ProductKeyType>? PurchaseCompleted;

    internal event Action<ProductKeyType, PurchaseStatus>? PurchaseNotCompleted;

    internal void RaisePurchaseCompleted(ProductKeyType key) => PurchaseCompleted?.Invoke(key);

    internal void RaisePurchaseNotCompleted(ProductKeyType key, PurchaseStatus status) => PurchaseNotCompleted?.Invoke(key, status);

    // ---- skins ----

    internal SkinController? SkinService { get; set; }

    internal SkinStoreController? SkinStore { get; set; }

    internal event SkinCallback? SkinUnlocked;

    internal event SkinCallback? SkinSelected;

    internal void RaiseSkinUnlocked(ISkinData skin) => SkinUnlocked?.Invoke(skin);

    internal void RaiseSkinSelected(ISkinData skin) => SkinSelected?.Invoke(skin);

    /// <summary>The block look the host asked for on its command line, over the saved choice.</summary>
    internal string? ForcedSkinId { get; set; }

    // ---- ads ----

    internal AdsManager? AdsService { get; set; }

    internal AdsMode AdsMode { get; set; }

    internal ConsentData? Consent { get; set; }

    internal event SimpleCallback? ForcedAdDisabled;

    internal void RaiseForcedAdDisabled() => ForcedAdDisabled?.Invoke();

    // ---- daily ----

    internal LevelData? DailyPlaying { get; set; }

    internal event Action<string>? DailyGenerating;

    internal Action<string>? DailyGeneratingHandlers => DailyGenerating;

    partial void DisposeMeta()
    {
        SaveService = null;
        DetachedSaveFile = null;
        DetachedSaveKeys = null;
        SaveLoaded = null;
        Session = null;
        Lives = null;
        LivesStatusChanged = null;
        CurrencyService = null;
        CoinFlights.Clear();
        RewardsPopup = null;
        RewardViews.Clear();
        RewardViewsRegistered = false;
        PurchaseService = null;
        PurchaseCompleted = null;
        PurchaseNotCompleted = null;
        SkinService = null;
        SkinStore = null;
        SkinUnlocked = null;
        SkinSelected = null;
        ForcedSkinId = null;
        AdsService = null;
        AdsMode = AdsMode.All;
        Consent = null;
        ForcedAdDisabled = null;
        DailyPlaying = null;
        DailyGenerating = null;
    }
}
