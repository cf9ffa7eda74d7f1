using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.SaveHarness;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Store;

/// <summary>
/// A headless menu-like scene with what the store stands on: a save folder, tweens, pools, coins, an ad
/// network whose rewarded videos answer as the test says, and the store pages added the way the scenes add
/// them (the test store, the purchasing service, the rewards pop-up, the skin service and the skin store).
/// </summary>
public sealed class StoreWorld : IDisposable
{
    private readonly SaveTestFolder folder;
    private readonly bool ownsFolder;

    public StoreWorld(int coins = 100, SaveTestFolder? reuse = null)
    {
        ownsFolder = reuse == null;
        folder = reuse ?? new SaveTestFolder();
        Log = new LogCapture();
        Host = new HeadlessHost(0.05f);
        Owner = Rewards.RewardsWorld.StartServices(Host);

        Coins = new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = coins };
        Currencies = new CurrencyController(new CurrencyDatabase { currencies = [Coins] });

        var sdkRoot = new SceneObject("[SDK]", Owner.Transform);
        var sdk = sdkRoot.AddComponent<SDKInitializer>();
        var ads = sdkRoot.AddComponent<AdsManager>();
        ads.settings = new AdsSettings { activeProvider = ScriptedAds.NAME, containers = [Videos], rewardedVideoEnabled = true };
        Host.RunFrame();
        sdk.Init();
        Host.RunFrame();

        // As in the menu: power-ups bought there reach their saved amounts through the service.
        PowerUps = PowerUpTemplates.AddController(new SceneObject("[POWER UPS]", Owner.Transform));
        PowerUps.Init();

        var canvas = UIFactory.Canvas("UI");
        UI = canvas.SceneObject.AddComponent<UIController>();
        StorePages.AddTo(canvas.SceneObject, menu: true);
        UI.Init();
        UI.InitPages();
        Host.RunFrame();
        Assert.True(SaveController.Save(forceSave: true, useThreads: false).Wait(5000));
        writtenAtStart = File.ReadAllText(SaveFile);
    }

    private readonly string writtenAtStart;

    public string SaveFile => folder.Current;

    public SaveTestFolder Folder => folder;

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public SceneObject Owner { get; }

    public Pinegrove.Currency Coins { get; }

    public CurrencyController Currencies { get; }

    public UIController UI { get; }

    public PUController PowerUps { get; }

    public ScriptedAds Videos { get; } = new();

    public SandboxStore Sandbox => (SandboxStore)IAPManager.Store!;

    public SkinController Skins => SkinController.Instance!;

    public SkinStoreController SkinStore => SkinStoreController.Instance!;

    /// <summary>A change reached the save: marked to be written, or already written.</summary>
    public bool SaveMarked => SaveController.Instance!.Manager.DefaultFile!.IsDirty || File.ReadAllText(SaveFile) != writtenAtStart;

    /// <summary>Writes what is dirty now, on this thread.</summary>
    public void WriteSave() => Assert.True(SaveController.Save(forceSave: false, useThreads: false).Wait(5000));

    /// <summary>What is on the disk now, read as text.</summary>
    public string OnDisk => File.ReadAllText(SaveFile);

    public T Page<T>()
        where T : UIPage => UIController.GetPage<T>()!;

    public void Press(Button button)
    {
        var rect = button.RectTransform.ScreenRect;
        Host.Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
    }

    /// <summary>Buys a product through the test store's dialog, pressing the answer the way a player does.</summary>
    public void Buy(ProductKeyType key, Func<UISandboxStoreDialog, Button?> answer)
    {
        IAPManager.BuyProduct(key);
        Host.RunSeconds(0.5f);
        var dialog = Page<UISandboxStoreDialog>();
        Assert.True(dialog.IsPageDisplayed, "the test store's dialog is shown");
        Press(answer(dialog)!);
        Host.RunSeconds(0.5f);
    }

    public void CloseRewardsPopup()
    {
        var popup = Page<UIRewardsPopup>();
        if (popup.IsOpened)
        {
            Press(popup.CloseButton!);
            Host.RunSeconds(0.6f);
        }
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(UI.SceneObject);
        if (IAPManager.Instance is { } iap)
        {
            SceneObject.DestroyImmediate(iap.SceneObject);
        }

        if (SkinController.Instance is { } skins)
        {
            SceneObject.DestroyImmediate(skins.SceneObject);
        }

        Currencies.Unload();
        PoolManager.Unload();
        SceneObject.DestroyImmediate(Owner);
        Time.TimeScale = 1f;
        Host.Dispose();
        Log.Dispose();
        if (ownsFolder)
        {
            Preferences.DeleteKey(SandboxStore.LEDGER_PREFS);
            folder.Dispose();
        }
    }
}
