using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Leaving a level from the settings: asked first, then the reserved life is spent and the menu loads behind the overlay.</summary>
public static class LevelQuit
{
    /// <summary>Asks whether to leave through the quit question; it answers at once when no life is at stake.</summary>
    public static void Confirm(SimpleBoolCallback answered) => UILevelQuitPopUp.Show(answered);

    /// <summary>Covers the screen, spends the life locked at the level's start, saves and loads the menu.</summary>
    public static void Leave()
    {
        void Go()
        {
            LivesSystem.UnlockLife(true);
            _ = SaveController.Save(true, true);
            GameController.LoadMenu(null);
        }

        if (Overlay.IsInitialized)
        {
            Overlay.Show(0.3f, Go);
        }
        else
        {
            Go();
        }
    }
}
