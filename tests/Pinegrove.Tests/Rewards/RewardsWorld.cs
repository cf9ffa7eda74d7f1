using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Rewards;

/// <summary>
/// A headless scene with the services rewards stand on: a save folder, tweens, pools, coins (flying to a cloud
/// when asked), a page controller with the rewards pop-up and a coin counter.
/// </summary>
public sealed class RewardsWorld : IDisposable
{
    public const int START_COINS = 100;

    private readonly SaveTestFolder folder = new();

    public RewardsWorld(bool coinsFly = true, float frameStep = 0.05f)
    {
        Log = new LogCapture();
        Host = new HeadlessHost(frameStep);
        Owner = StartServices(Host);

        Coins = new Pinegrove.Currency { currencyType = CurrencyType.Coins, defaultAmount = START_COINS };
        Coins.floatingCloud.addToCloud = coinsFly;
        Currencies = new CurrencyController(new CurrencyDatabase { currencies = [Coins] });

        var canvas = UIFactory.Canvas("UI");
        UI = canvas.SceneObject.AddComponent<UIController>();
        var popupObject = new SceneObject("Rewards Popup", canvas.Transform, rectTransform: true);
        popupObject.RectTransform!.Stretch();
        Popup = popupObject.AddComponent<UIRewardsPopup>();
        Counter = CurrencyUIPanelSimple.Create(canvas.Transform);
        Counter.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220, -80), new Vector2(360, 110));
        Spawn = UIFactory.Container(canvas.Transform, "Spawn Point");
        Spawn.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        Cloud = new SceneObject("Currency Cloud", canvas.Transform).AddComponent<CurrencyCloud>();
        UI.Init();
        UI.InitPages();

        // Starts the components and writes the fresh save, so a later dirty mark is the test's own.
        Host.RunFrame();
        Assert.True(SaveController.Save(forceSave: true, useThreads: false).Wait(5000));
        writtenAtStart = File.ReadAllText(SaveFilePath);
    }

    private readonly string writtenAtStart;

    /// <summary>The save, tweens and pools on an initializer object, as start-up makes them.</summary>
    public static SceneObject StartServices(HeadlessHost host)
    {
        var owner = new SceneObject("[Initializer]");
        host.Runtime.Routines.Start(new SaveInitModule().InitAsync(owner));
        new TweenInitModule().Create(owner);
        var pools = new PoolInitModule().InitAsync(owner);
        while (pools.MoveNext())
        {
        }

        return owner;
    }

    private string SaveFilePath => System.IO.Path.Combine(folder.Path, "save.save");

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public SceneObject Owner { get; }

    public Pinegrove.Currency Coins { get; }

    public CurrencyController Currencies { get; }

    public UIController UI { get; }

    public UIRewardsPopup Popup { get; }

    public CurrencyUIPanelSimple Counter { get; }

    public RectTransform Spawn { get; }

    public CurrencyCloud Cloud { get; }

    /// <summary>A change reached the save: marked to be written, or already written (coin changes are written at once).</summary>
    public bool SaveMarked => SaveController.Instance!.Manager.DefaultFile!.IsDirty || File.ReadAllText(SaveFilePath) != writtenAtStart;

    /// <summary>Presses a button through the pointer, where it is drawn.</summary>
    public void Press(Button button)
    {
        var rect = button.RectTransform.ScreenRect;
        Host.Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(UI.SceneObject);
        Currencies.Unload();
        PoolManager.Unload();
        SceneObject.DestroyImmediate(Owner);
        Time.TimeScale = 1f;
        Host.Dispose();
        Log.Dispose();
        folder.Dispose();
    }
}
