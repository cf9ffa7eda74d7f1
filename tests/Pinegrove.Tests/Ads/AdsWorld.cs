/*
 * Builds a small running game for the ad tests, with save, tweens and the advertising service. The
 * constructor puts the launch mark, mode and settings in place before the frames that start the
 * service, then checks that the SDK finished. Dispose takes it all down and resets the static mode
 * and time scale.
 */
using System.Numerics;
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Ads;

/// <summary>A headless run with the save, tweens and the SDK root carrying the advertising service.</summary>
public sealed class AdsWorld : IDisposable
{
    private readonly SaveTestFolder folder = new();

    /// <summary>
    /// A given mode wins over adsOff. Null settings are accepted, to try a service left
    /// unconfigured.
    /// </summary>
    public AdsWorld(AdsSettings? settings, bool firstLaunch = true, bool adsOff = false, float frameStep = 0.05f, AdsMode? mode = null)
    {
        Log = new LogCapture();
        Host = new HeadlessHost(frameStep);
        if (!firstLaunch)
        {
            Preferences.SetInt(AdsSettings.FIRST_LAUNCH_PREFS, 1);
        }

        AdsManager.Mode = mode ?? (adsOff ? AdsMode.None : AdsMode.All);
        Owner = new SceneObject("[Initializer]");
        Host.Runtime.Routines.Start(new SaveInitModule().InitAsync(Owner));
        new TweenInitModule().Create(Owner);
        var sdkRoot = new SceneObject("[SDK]", Owner.Transform);
        Sdk = sdkRoot.AddComponent<SDKInitializer>();
        Ads = sdkRoot.AddComponent<AdsManager>();
        Ads.settings = settings;
        Host.RunFrame();
        Sdk.Init();
        Host.RunFrame();
        Assert.True(Sdk.IsCompleted);
    }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public SceneObject Owner { get; }

    public SDKInitializer Sdk { get; }

    public AdsManager Ads { get; }

    public AdDummyController? Overlay => (AdsManager.Handler as AdDummyHandler)?.DummyController;

    /// <summary>
    /// Taps the middle of the button's screen rectangle instead of invoking it, so a closed page or
    /// waiting button reacts as it would to a player.
    /// </summary>
    public void Press(Button button)
    {
        var rect = button.RectTransform.ScreenRect;
        Host.Tap(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
    }

    public void Dispose()
    {
        // Destroyed apart from Owner because it lives in the persistent scene; a test may already
        // have destroyed it.
        if (Overlay.IsAlive())
        {
            SceneObject.DestroyImmediate(Overlay!.SceneObject);
        }

        SceneObject.DestroyImmediate(Owner);
        AdsManager.Mode = AdsMode.All;
        Time.TimeScale = 1f;
        Host.Dispose();
        Log.Dispose();
        folder.Dispose();
    }
}
