namespace Pinegrove;

/// <summary>The play side of the run: what the game scene plays, the level on show, power-ups, input and effects.</summary>
public sealed partial class GameWorld
{
    /// <summary>The level on show; a fresh one once its controller goes.</summary>
    public LevelState Level { get; private set; } = new();

    /// <summary>What lasts across the levels of the run.</summary>
    public PlayState Play { get; private set; } = new();

    /// <summary>The level's state ends with it: flags, subscribers and registries start empty for the next.</summary>
    public void EndLevel() => Level = new LevelState();

    partial void DisposePlay()
    {
        Level = new LevelState();
        Play = new PlayState();
    }
}
