using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>A service on the SDK root that must wait for the player's consent before it starts its work.</summary>
public abstract class SDKBehavior : Component
{
    public virtual void Init()
    {
    }

    /// <summary>Called once, after every consent task has finished, whatever its result.</summary>
    public abstract void OnUserConsentReceived();
}

/// <summary>A component on the SDK root that contributes one loading task (a consent step) to start-up.</summary>
public interface ISDKTaskBehavior
{
    LoadingTask? Task { get; }

    void Init(SDKInitializer initializer);
}

/// <summary>A component that knows whether the player agreed to one kind of data use.</summary>
public interface IConsentProvider
{
    bool IsConsentGiven { get; }
}

/// <summary>The consent providers found under the SDK root at start-up.</summary>
public sealed class ConsentData
{
    private static ConsentData? instance;

    private readonly List<IConsentProvider> providers = new();

    public ConsentData(SceneObject? sdkRoot)
    {
        instance = this;
        sdkRoot?.GetComponentsInChildren(providers, includeInactive: true);
    }

    public static ConsentData? Instance => instance;

    public IReadOnlyList<IConsentProvider> Providers => providers;

    public static T? GetProvider<T>()
        where T : class, IConsentProvider
    {
        if (instance == null)
        {
            return null;
        }

        foreach (var provider in instance.providers)
        {
            if (provider is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    public void Unload()
    {
        providers.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }
}

/// <summary>
/// The SDK root: starts the SDK behaviours, hands the consent tasks to the loading sequence, and tells the
/// behaviours once every task has finished.
/// </summary>
public sealed class SDKInitializer : Component
{
    private readonly List<SDKBehavior> behaviors = new();
    private readonly List<ISDKTaskBehavior> tasksBehaviors = new();
    private bool isCompleted;
    private Routine? completionCheck;

    public bool IsCompleted => isCompleted;

    public IReadOnlyList<SDKBehavior> Behaviors => behaviors;

    public IReadOnlyList<ISDKTaskBehavior> TasksBehaviors => tasksBehaviors;

    public void Init()
    {
        isCompleted = false;
        behaviors.Clear();
        SceneObject.GetComponentsInChildren(behaviors, includeInactive: true);
        foreach (var behavior in behaviors)
        {
            try
            {
                behavior.Init();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[SDKInitializer]: {behavior.GetType().Name}.Init failed");
            }
        }

        tasksBehaviors.Clear();
        SceneObject.GetComponentsInChildren(tasksBehaviors, includeInactive: true);
        foreach (var taskBehavior in tasksBehaviors)
        {
            taskBehavior.Init(this);
            if (taskBehavior.Task != null)
            {
                GameLoading.AddTask(taskBehavior.Task);
            }
        }

        completionCheck?.Stop();
        completionCheck = StartRoutine(WaitForTasks());
    }

    private IEnumerator WaitForTasks()
    {
        while (true)
        {
            yield return null;
            if (AllTasksFinished())
            {
                break;
            }
        }

        completionCheck = null;
        Complete();
    }

    private bool AllTasksFinished()
    {
        foreach (var taskBehavior in tasksBehaviors)
        {
            if (taskBehavior.Task is { IsFinished: false })
            {
                return false;
            }
        }

        return true;
    }

    private void Complete()
    {
        if (isCompleted)
        {
            return;
        }

        isCompleted = true;
        foreach (var behavior in behaviors)
        {
            if (!behavior.IsAlive())
            {
                continue;
            }

            try
            {
                behavior.OnUserConsentReceived();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[SDKInitializer]: {behavior.GetType().Name}.OnUserConsentReceived failed");
            }
        }
    }
}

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

    public bool IsConsentGiven { get; private set; }

    public bool IsUMPEnabled => isUMPEnabled;

    public bool UMPTagForUnderAgeOfConsent => umpTagForUnderAgeOfConsent;

    public bool UMPDebugMode => umpDebugMode;

    public DebugGeography UMPDebugGeography => umpDebugGeography;

    public IReadOnlyList<string> TestDevices => testDevices;

    public void Init(SDKInitializer sdkInitializer)
    {
        initializer = sdkInitializer;
        task = new SkippedConsentTask(isUMPEnabled ? "[Loading]: UMP SDK is missing, skipping task." : "[Loading]: UMP is disabled, skipping task.");
    }
}

/// <summary>A consent step with no service behind it: logs its reason and finishes as skipped when activated.</summary>
internal sealed class SkippedConsentTask(string reason) : LoadingTask
{
    public string Reason { get; } = reason;

    protected override void OnTaskActivated()
    {
        LogManager.Log(Reason, LogCategory.Services);
        CompleteTask(CompleteStatus.Skipped);
    }
}
