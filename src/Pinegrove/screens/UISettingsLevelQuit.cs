using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Leaving a level from the settings: asked first, then the reserved life is spent and the menu loads behind the overlay.</summary>
public static class LevelQuit
{
    /// <summary>Asks whether to leave; answers at once where no confirmation is needed.</summary>
    public static void Confirm(Action<bool> answered) => answered(true);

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
