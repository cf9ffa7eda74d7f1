namespace Pinegrove;

/// <summary>
/// Which level the player is on and which stored level serves it: levels in order, then a random flagged
/// level that stays the same for its display index until that index is completed.
/// </summary>
public sealed class ActiveSession
{
    private readonly LevelSave levelSave;
    private LevelData? levelData;

    private ActiveSession()
    {
        levelSave = SaveController.GetSaveObject<LevelSave>();
        ClampLoaded(levelSave);
    }

    /// <summary>A damaged or edited save may hold indices no run could write; they are pulled back into range.</summary>
    private static void ClampLoaded(LevelSave save)
    {
        var changed = false;
        static int AtLeast(int value, int min, ref bool changed)
        {
            if (value >= min)
            {
                return value;
            }

            changed = true;
            return min;
        }

        save.MaxReachedLevelIndex = AtLeast(save.MaxReachedLevelIndex, 0, ref changed);
        save.DisplayLevelIndex = AtLeast(save.DisplayLevelIndex, 0, ref changed);
        save.RealLevelIndex = AtLeast(save.RealLevelIndex, -1, ref changed);
        save.LastPlayerLevelIndex = AtLeast(save.LastPlayerLevelIndex, -1, ref changed);
        save.CompletedLevelIndex = AtLeast(save.CompletedLevelIndex, -1, ref changed);
        if (changed)
        {
            Engine.Log.Warning("[ActiveSession]: The saved level progress held negative indices; they were clamped.");
            SaveController.MarkAsSaveIsRequired();
        }
    }

    public static ActiveSession Current => GameWorld.Current.Play.session ??= new ActiveSession();

    public LevelSave Save => levelSave;

    public int DisplayLevelIndex => levelSave.DisplayLevelIndex;

    public int LevelIndex => levelSave.RealLevelIndex;

    public int MaxReachedLevelIndex => levelSave.MaxReachedLevelIndex;

    public bool FirstStart => levelSave.FirstStart;

    public bool FirstTimeCompletedLevel => levelSave.CompletedLevelIndex < levelSave.DisplayLevelIndex;

    public LevelData? LevelData => levelData;

    public static void Unload() => GameWorld.Current.Play.session = null;

    public void SetLevelIndex(int levelNumber)
    {
        if (levelNumber != levelSave.DisplayLevelIndex)
        {
            levelSave.IsPlayingRandomLevel = false;
        }

        levelSave.DisplayLevelIndex = levelNumber;
        levelSave.FirstStart = true;
        if (levelSave.MaxReachedLevelIndex < levelNumber)
        {
            levelSave.MaxReachedLevelIndex = levelNumber;
        }

        SaveController.MarkAsSaveIsRequired();
    }

    /// <summary>The database index to play for a display index; the random choice is saved so it survives restarts.</summary>
    public int GetLevelIndex(int displayIndex)
    {
        var database = GameData.Data?.LevelDatabase;
        var stored = database?.Levels.Length ?? int.MaxValue;
        if (levelSave.IsPlayingRandomLevel && displayIndex == levelSave.DisplayLevelIndex && levelSave.RealLevelIndex >= 0 && levelSave.RealLevelIndex < stored)
        {
            return levelSave.RealLevelIndex;
        }

        var index = database?.GetRandomLevelIndex(displayIndex, levelSave.LastPlayerLevelIndex, false) ?? displayIndex;
        levelSave.LastPlayerLevelIndex = index;
        levelSave.RealLevelIndex = index;
        if (index != displayIndex)
        {
            levelSave.IsPlayingRandomLevel = true;
        }

        // The choice must reach the disk, or a restart would draw another level.
        SaveController.MarkAsSaveIsRequired();
        return index;
    }

    public void OnLevelStarted(LevelData level)
    {
        levelData = level;
        levelSave.FirstStart = false;
        SaveController.MarkAsSaveIsRequired();
    }

    public void OnLevelCompleted()
    {
        levelSave.IsPlayingRandomLevel = false;
        levelSave.LastPlayerLevelIndex = -1;
        if (levelSave.CompletedLevelIndex < levelSave.DisplayLevelIndex)
        {
            levelSave.CompletedLevelIndex = levelSave.RealLevelIndex;
        }

        SaveController.MarkAsSaveIsRequired();
    }
}
