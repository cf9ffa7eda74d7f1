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
    public int hintPrice = DEFAULT_HINT_PRICE;

    public const int DEFAULT_HINT_PRICE = 60;

    public static GameData? Data { get => GameWorld.Current.Play.gameData; private set => GameWorld.Current.Play.gameData = value; }

    public LevelDatabase? LevelDatabase => levelDatabase;

    public int ReviveExtraSeconds => reviveExtraSeconds;

    public int ReviveDuration => reviveDuration;

    public CurrencyAmount DefaultReward => defaultReward;

    /// <summary>Coins a hint costs after the first of the game, which is free.</summary>
    public int HintPrice => hintPrice;

    public void Init() => Data = this;

    internal static void Clear() => Data = null;
}

/// <summary>Makes the game settings current at start-up.</summary>
[RegisterModule("Game Settings")]
public sealed class GameInitModule : InitModule
{
    public GameData gameData = new();

    public override string ModuleName => "Game Settings";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        if (gameData.levelDatabase == null)
        {
            // One loading path for the shipped levels (GameScene.ContentSource says where they come from).
            gameData.levelDatabase = GameScene.GetDatabase();
        }

        gameData.Init();
        yield return null;
    }
}
