using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The game scene's tutorials, and which one a level starts.</summary>
public static class GameTutorials
{
    public static BaseTutorial[] Create(SceneObject owner) => [];

    /// <summary>Called once the overlay has uncovered the level: starts at most one tutorial.</summary>
    public static void StartForLevel()
    {
    }
}
