using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// What one level holds while it is on show: the board, the drag, the countdown, the flow's flags, input's
/// switch and the level-wide registries. The world starts a fresh one when the level's controller goes, so
/// nothing of a level (a flag, a subscriber, a registered element) reaches the next.
/// </summary>
public sealed class LevelState
{
    /// <summary>What the game scene on show was opened to play.</summary>
    public PlayRequest? playing;

    public LevelController? controller;
    public LevelSkinData? skinData;
    public LevelDatabase? levelDatabase;
    public BlockMovementManager? movementManager;
    public SceneObject? templatesHolder;
    public int slidingBlocks;
    public LevelRepresentation? representation;
    public bool isLevelLoaded;
    public GameplayTimer? gameplayTimer;
    public ILevelFlow? flow;
    public int displayedLevelIndex;
    public int levelIndex;
    public Vector3 keyboardTarget;
    public bool heldByKeyboard;

    public GameController? gameController;
    public bool isGameActivated;
    public bool isGameFinished;
    public bool isRevived;
    public bool isFailed;

    public bool isInputActive;
    public IPowerUpTarget? selectedPowerUp;

    public readonly ChainRegistry chains = new();
    public readonly RopeRegistry ropes = new();

    public event SimpleCallback? LevelLoaded;

    public event LevelScenarioDelegate? LevelScenarioChanged;

    /// <summary>Input was switched on again.</summary>
    public event SimpleCallback? InputActivated;

    /// <summary>An object of the board was touched.</summary>
    public event SimpleCallback? ObjectTouched;

    public void RaiseLevelLoaded() => LevelLoaded?.Invoke();

    public void ClearLevelLoaded() => LevelLoaded = null;

    public void RaiseScenario(LevelScenario scenario) => LevelScenarioChanged?.Invoke(scenario);

    public void RaiseInputActivated() => InputActivated?.Invoke();

    public void RaiseObjectTouched() => ObjectTouched?.Invoke();

    public void ClearInputEvents()
    {
        InputActivated = null;
        ObjectTouched = null;
    }
}
