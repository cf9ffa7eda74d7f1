/*
 * Holds consent settings and, when Init is called, creates a task that logs a reason and completes
 * as skipped once activated. Until then, Task and Initializer are null.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The privacy-consent step. This build carries no consent-form service, so the task always finishes as skipped
/// and says why.
/// </summary>
public sealed class UMPTaskBehavior : Component, ISDKTaskBehavior, IConsentProvider
{
    public bool isUMPEnabled = true;
    public bool umpTagForUnderAgeOfConsent;
    public bool umpDebugMode;
    public DebugGeography umpDebugGeography = DebugGeography.Disabled;
    public List<string> testDevices = new();

    private SDKInitializer? initializer;
    private LoadingTask? task;

    public enum DebugGeography
    {
        Disabled = 0,
        EEA = 1,
        NotEEA = 2,
    }

    public LoadingTask? Task => task;

    public SDKInitializer? Initializer => initializer;

    /// <summary>
    /// Nothing in this class sets it, so it stays false, even after the task has finished.
    /// </summary>
    public bool IsConsentGiven { get; private set; }

    public bool IsUMPEnabled => isUMPEnabled;

    public bool UMPTagForUnderAgeOfConsent => umpTagForUnderAgeOfConsent;

    public bool UMPDebugMode => umpDebugMode;

    public DebugGeography UMPDebugGeography => umpDebugGeography;

    public IReadOnlyList<string> TestDevices => testDevices;

    public void Init(SDKInitializer sdkInitializer)
    {
        initializer = sdkInitializer;
        // The enabled flag only picks the logged reason and is read here, so changing it later
        // does not alter the message. Calling Init again replaces the task with a new one.
        task = new SkippedConsentTask(isUMPEnabled ? "[Loading]: UMP SDK is missing, skipping task." : "[Loading]: UMP is disabled, skipping task.");
    }
}
