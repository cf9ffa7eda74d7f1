using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The tracking-permission step. This build carries no tracking-permission service, so the task always finishes as
/// skipped and says why.
/// </summary>
public sealed class ATTTaskBehavior : Component, ISDKTaskBehavior, IConsentProvider
{
    public bool isATTEnabled = true;

    private SDKInitializer? initializer;
    private LoadingTask? task;

    public LoadingTask? Task => task;

    public SDKInitializer? Initializer => initializer;

    public bool IsATTEnabled => isATTEnabled;

    /// <summary>Never granted in this build: nothing asked the player.</summary>
    public bool IsConsentGiven => false;

    public void Init(SDKInitializer sdkInitializer)
    {
        initializer = sdkInitializer;
        task = new SkippedConsentTask(isATTEnabled ? "[Loading] ATT package has not been imported. Skipping task." : "[Loading]: ATT is disabled, skipping task.");
    }
}
