using System.Text.Json.Serialization;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>All levels in play order, with the per-type entries of effects, objects and map data.</summary>
public sealed class LevelDatabase
{
    /// <summary>How many draws a random pick makes before it takes the last one whatever its flag.</summary>
    public const int RANDOM_DRAWS = 101;

    [JsonIgnore]
    public LevelData[] levels = [];

    public ElementTypeEditorData[] cells = [];
    public EditorColorData[] editorColorData = [];
    public LevelBlockEffectData[] effects = [];
    public LevelGateEffectData[] gateEffects = [];
    public LevelInteractableObjectData[] interactableObjects = [];
    public MapLevelData[] mapLevelDatas = [];

    private Random? random;

    public LevelData[] Levels => levels;

    public LevelBlockEffectData[] Effects => effects;

    public LevelGateEffectData[] GateEffects => gateEffects;

    public LevelInteractableObjectData[] InteractableObjects => interactableObjects;

    public MapLevelData[] MapLevelDatas => mapLevelDatas;

    public int AmountOfLevels => levels.Length;

    /// <summary>Replaces the source of random draws (tests, replays).</summary>
    public void SetRandom(Random source) => random = source;

    /// <summary>Loads the save record of every effect, gate effect and object entry, in that order.</summary>
    public void Init(bool gameRunning = true)
    {
        foreach (var entry in effects)
        {
            entry.Init(gameRunning);
        }

        foreach (var entry in gateEffects)
        {
            entry.Init(gameRunning);
        }

        foreach (var entry in interactableObjects)
        {
            entry.Init(gameRunning);
        }
    }

    /// <summary>
    /// Gives the entry of a block effect the template <paramref name="create"/> makes where it has none, adding
    /// the entry when the database lacks it (its announcement text lives in the data file, so an added entry
    /// announces nothing).
    /// </summary>
    public void FillEffectTemplate(BlockEffectType type, Func<Prefab> create)
    {
        foreach (var entry in effects)
        {
            if (entry.type == type)
            {
                entry.behavior ??= create();
                return;
            }
        }

        effects = [.. effects, new LevelBlockEffectData { type = type, behavior = create() }];
    }

    /// <summary>The same for a gate effect.</summary>
    public void FillGateEffectTemplate(GateEffectType type, Func<Prefab> create)
    {
        foreach (var entry in gateEffects)
        {
            if (entry.type == type)
            {
                entry.behavior ??= create();
                return;
            }
        }

        gateEffects = [.. gateEffects, new LevelGateEffectData { type = type, behavior = create() }];
    }

    public LevelData? GetLevel(int index) => index >= 0 && index < levels.Length ? levels[index] : null;

    /// <summary>A level drawn at random, preferring one marked for the randomizer; none when there are no levels.</summary>
    public LevelData? GetRandomLevel()
    {
        if (levels.Length == 0)
        {
            Log.Error("[LevelDatabase]: The level database holds no levels.");
            return null;
        }

        var index = 0;
        for (var draw = 0; draw < RANDOM_DRAWS; draw++)
        {
            index = (random ?? GameRandom.Source).Next(levels.Length);
            if (levels[index].useInRandomizer)
            {
                break;
            }
        }

        return levels[index];
    }

    /// <summary>
    /// The level index to play for a display number: the number itself while authored levels remain; the
    /// last one again when replaying; otherwise a random level marked for the randomizer, other than the
    /// one played last. After <see cref="RANDOM_DRAWS"/> draws the last draw stands whatever it is.
    /// </summary>
    public int GetRandomLevelIndex(int displayLevelNumber, int lastPlayedLevelNumber, bool replayingLevel)
    {
        if (displayLevelNumber >= 0 && displayLevelNumber < levels.Length)
        {
            return displayLevelNumber;
        }

        if (replayingLevel)
        {
            return lastPlayedLevelNumber;
        }

        if (levels.Length == 0)
        {
            Log.Error("[LevelDatabase]: The level database holds no levels.");
            return -1;
        }

        var index = 0;
        for (var draw = 0; draw < RANDOM_DRAWS; draw++)
        {
            index = (random ?? GameRandom.Source).Next(levels.Length);
            if (levels[index].useInRandomizer && (index != lastPlayedLevelNumber || levels.Length == 1))
            {
                break;
            }
        }

        return index;
    }

    public LevelBlockEffectData? GetEffectData(BlockEffectType type)
    {
        foreach (var entry in effects)
        {
            if (entry.type == type)
            {
                return entry;
            }
        }

        Log.Error($"Effect data for {type} not found in level database. Please check the LevelDatabase asset.");
        return null;
    }

    public LevelGateEffectData? GetEffectData(GateEffectType type)
    {
        foreach (var entry in gateEffects)
        {
            if (entry.type == type)
            {
                return entry;
            }
        }

        Log.Error($"Effect data for {type} not found in level database. Please check the LevelDatabase asset.");
        return null;
    }

    public LevelInteractableObjectData? GetInteractableObjectData(InteractableObjectType type)
    {
        foreach (var entry in interactableObjects)
        {
            if (entry.type == type)
            {
                return entry;
            }
        }

        Log.Error($"Interactable object data for {type} not found in level database. Please check the LevelDatabase asset.");
        return null;
    }

    public MapLevelData? GetMapLevelData(LevelType type)
    {
        foreach (var entry in mapLevelDatas)
        {
            if (entry.levelType == type)
            {
                return entry;
            }
        }

        Log.Error($"Map level data for {type} not found in level database. Please check the LevelDatabase asset.");
        return null;
    }
}
