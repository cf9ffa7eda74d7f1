using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

public enum CompleteStatus
{
    Skipped = 0,
    Completed = 1,
    Failed = 2,
}

/// <summary>One unit of asynchronous start-up work (a consent dialog and the like), run by the loading sequence.</summary>
public abstract class LoadingTask
{
    public bool IsActive { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>The result; valid once <see cref="IsFinished"/>.</summary>
    public CompleteStatus Status { get; private set; }

    public event Action<CompleteStatus>? OnTaskCompleted;

    /// <summary>Starts the task's work; a task that throws here finishes as failed so start-up goes on.</summary>
    public void Activate()
    {
        IsActive = true;
        try
        {
            OnTaskActivated();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[LoadingTask]: {GetType().Name} failed to start");
            if (!IsFinished)
            {
                CompleteTask(CompleteStatus.Failed);
            }
        }
    }

    /// <summary>Finishes the task once; later calls keep the first status.</summary>
    public void CompleteTask(CompleteStatus status)
    {
        if (IsFinished)
        {
            return;
        }

        Status = status;
        IsFinished = true;
        OnTaskCompleted?.Invoke(status);
    }

    protected abstract void OnTaskActivated();
}

/// <summary>A blocking start-up step run before the modules; a failure waits for the player's retry.</summary>
public interface ILoadingStep
{
    string LoadingMessage { get; }

    string ErrorMessage { get; }

    /// <summary>A routine that eventually calls <paramref name="onCompleted"/> with the outcome.</summary>
    IEnumerator Execute(Initializer initializer, Action<bool> onCompleted);
}

/// <summary>The loading screen as the loading sequence sees it.</summary>
public interface ILoadingGraphics
{
    void Init(GameLoading gameLoading);

    /// <summary>Progress from 0 to 1 with the line shown beside the bar.</summary>
    void SetLoadingState(float progress, string message);

    void ShowErrorMessage(string message);

    void HideErrorMessage();

    /// <summary>Fades the screen out, then reports back through <see cref="GameLoading.OnLoadingFinished"/>.</summary>
    void OnLoadingFinished();
}
