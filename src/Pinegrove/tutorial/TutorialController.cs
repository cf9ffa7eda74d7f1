using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The registry of the game scene's tutorials, through which the game flow starts one by its type.</summary>
public sealed class TutorialController : Component
{
    private static ScreensState Screens => GameWorld.Current.Screens;

    public BaseTutorial[] tutorials = [];

    public TutorialCanvasController? tutorialCanvasController;

    public static TutorialController? Instance => Screens.tutorials;

    public void Init()
    {
        Screens.tutorials = this;
        tutorialCanvasController?.Init();
        foreach (var tutorial in tutorials)
        {
            if (!tutorial.IsInitialised)
            {
                tutorial.Init();
            }
        }
    }

    public static T? GetTutorial<T>()
        where T : BaseTutorial
    {
        if (Screens.tutorials == null)
        {
            Log.Warning("[TutorialController] GetTutorial called before Init.");
            return null;
        }

        foreach (var tutorial in Screens.tutorials.tutorials)
        {
            if (tutorial is T match)
            {
                return match;
            }
        }

        return null;
    }

    public static void ActivateTutorial<T>()
        where T : BaseTutorial
    {
        if (Screens.tutorials == null)
        {
            Log.Warning("[TutorialController] ActivateTutorial called before Init.");
            return;
        }

        var tutorial = GetTutorial<T>();
        if (tutorial == null)
        {
            return;
        }

        tutorial.Init();
        tutorial.StartTutorial();
    }

    /// <summary>The active tutorial, if any.</summary>
    public static BaseTutorial? ActiveTutorial
    {
        get
        {
            if (Screens.tutorials == null)
            {
                return null;
            }

            foreach (var tutorial in Screens.tutorials.tutorials)
            {
                if (tutorial.IsActive)
                {
                    return tutorial;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// A level that ends (won or lost) ends the tutorial's hold on it, whatever step it was at: the tutorial
    /// canvas is cleared and the board's input is the level flow's again (a revive turns it back on).
    /// </summary>
    public static void InterruptActive()
    {
        if (Screens.tutorials == null)
        {
            return;
        }

        foreach (var tutorial in Screens.tutorials.tutorials)
        {
            tutorial.Interrupt();
        }

        TutorialCanvasController.ResetTutorialCanvas();
    }

    /// <summary>A revived level: each tutorial its end interrupted shows its guidance again.</summary>
    public static void ResumeAfterRevive()
    {
        if (Screens.tutorials == null)
        {
            return;
        }

        foreach (var tutorial in Screens.tutorials.tutorials)
        {
            tutorial.Resume();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var tutorial in tutorials)
        {
            if (tutorial.IsInitialised)
            {
                tutorial.Interrupt();
                tutorial.Unload();
            }
        }

        if (Screens.tutorials == this)
        {
            Screens.tutorials = null;
        }
    }
}
