using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>What the play side keeps across the levels of one run.</summary>
public sealed class PlayState
{
    /// <summary>What the game scene plays next; none until someone opens it with a value.</summary>
    public PlayRequest? request;

    public LevelDatabase? database;
    public bool databaseLoaded;
    public ILevelContentSource? contentSource;

    public GameData? gameData;

    public InputController? input;
    public InputActionSet? inputActions;
    public InputAction? clickAction;

    public int gateCount;

    public AudioClipHandler? iceChannel;

    public PowerUpState PowerUps { get; set; } = new();

    /// <summary>The colour-blind setting was set; raised with the new value.</summary>
    public event Action<bool>? ColorSymbolsChanged;

    public void RaiseColorSymbolsChanged(bool on) => ColorSymbolsChanged?.Invoke(on);
}
