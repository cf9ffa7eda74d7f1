using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Game-wide settings: the level database, the revive terms and the level reward.</summary>
public sealed class GameData
{
    public LevelDatabase? levelDatabase;
    public int reviveExtraSeconds = 20;
    public int reviveDuration = 4;
    public CurrencyAmount defaultReward = new(CurrencyType.Coins, 20);

    public static GameData? Data { get; private set; }

    public LevelDatabase? LevelDatabase => levelDatabase;

    public int ReviveExtraSeconds => reviveExtraSeconds;

    public int ReviveDuration => reviveDuration;

    public CurrencyAmount DefaultReward => defaultReward;

    public void Init() => Data = this;

    internal static void Clear() => Data = null;
}

/// <summary>Makes the game settings current at start-up.</summary>
[RegisterModule("Game Settings")]
public sealed class GameInitModule : InitModule
{
    public GameData gameData = new();

    /// <summary>Where the level files come from when the settings carry no database (the host may point it elsewhere).</summary>
    public static ILevelContentSource? ContentSource { get; set; }

    public override string ModuleName => "Game Settings";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        if (gameData.levelDatabase == null)
        {
            // The loader reports every skipped file and a missing database itself.
            gameData.levelDatabase = LevelDatabaseLoader.Load(ContentSource ?? FolderLevelContentSource.ShippedContent()).Database;
        }

        gameData.Init();
        yield return null;
    }
}
