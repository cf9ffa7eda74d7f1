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
