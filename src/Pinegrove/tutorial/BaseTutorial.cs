using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The saved part of a tutorial: whether it was ever finished.</summary>
public sealed class TutorialBaseSave : ISaveObject
{
    [SaveField]
    public bool isFinished;

    public void OnBeforeSave()
    {
    }
}

/// <summary>
/// A tutorial in the game scene: initialised once, started at most once while unfinished, finished once and
/// remembered in the save, so it never runs again.
/// </summary>
public abstract class BaseTutorial : Component
{
    public const string SAVE_IDENTIFIER = "TUTORIAL:{0}";

    private bool isActive;
    private bool isFinished;
    private bool isInitialised;
    private bool isInterrupted;
    private TutorialBaseSave? save;

    public bool IsActive => isActive;

    public bool IsFinished => isFinished;

    public bool IsInitialised => isInitialised;

    /// <summary>The record's key: "TUTORIAL:" and the class name alone.</summary>
    public string SaveKey => string.Format(System.Globalization.CultureInfo.InvariantCulture, SAVE_IDENTIFIER, GetType().Name);

    public void Init()
    {
        if (isInitialised)
        {
            return;
        }

        isInitialised = true;
        save = SaveController.GetSaveObject<TutorialBaseSave>(SaveKey);
        isFinished = save.isFinished;
        OnInitialised();
    }

    public void StartTutorial()
    {
        Init();
        if (isActive || isFinished)
        {
            return;
        }

        isActive = true;
        Checkpoint.Log("Tutorial started: " + GetType().Name);
        OnStarted();
    }

    public void FinishTutorial()
    {
        if (!isActive)
        {
            return;
        }

        isActive = false;
        isFinished = true;
        if (save != null)
        {
            save.isFinished = true;
        }

        SaveController.MarkAsSaveIsRequired();
        Checkpoint.Log("Tutorial finished: " + GetType().Name);
        OnFinished();
    }

    public void Unload()
    {
        OnUnloaded();
        isInitialised = false;
    }

    /// <summary>Ends the tutorial's hold on the screen without finishing it (a level end or a scene change).</summary>
    public void Interrupt()
    {
        if (!isActive)
        {
            return;
        }

        isActive = false;
        isInterrupted = true;
        OnInterrupted();
    }

    /// <summary>A revive gives the level back: a tutorial its end cut off takes up again where it was.</summary>
    public void Resume()
    {
        if (!isInitialised)
        {
            return;
        }

        if (isInterrupted && !isFinished && ResumesAfterRevive)
        {
            isActive = true;
        }

        isInterrupted = false;
        OnResumed();
    }

    protected abstract void OnInitialised();

    protected abstract void OnStarted();

    protected abstract void OnFinished();

    protected virtual void OnUnloaded()
    {
    }

    /// <summary>Gives input and the screen back; a later start of the scene may run the tutorial again.</summary>
    protected virtual void OnInterrupted()
    {
    }

    /// <summary>Whether a revive takes the tutorial up again when the level's end interrupted it.</summary>
    protected virtual bool ResumesAfterRevive => false;

    /// <summary>After a revive; <see cref="IsActive"/> again when the level's end had interrupted it and it resumes.</summary>
    protected virtual void OnResumed()
    {
    }
}
