namespace Pinegrove;

/// <summary>
/// Which level the player is on and which stored level serves it: levels in order, then a random flagged
/// level that stays the same for its display index until that index is completed.
/// </summary>
public sealed class ActiveSession
{
    private static ActiveSession? current;

    private readonly LevelSave levelSave;
    private LevelData? levelData;

    private ActiveSession()
    {
        levelSave = SaveController.GetSaveObject<LevelSave>();
    }

    public static ActiveSession Current => current ??= new ActiveSession();

    public LevelSave Save => levelSave;

    public int DisplayLevelIndex => levelSave.DisplayLevelIndex;

    public int LevelIndex => levelSave.RealLevelIndex;

    public int MaxReachedLevelIndex => levelSave.MaxReachedLevelIndex;

    public bool FirstStart => levelSave.FirstStart;

    public bool FirstTimeCompletedLevel => levelSave.CompletedLevelIndex < levelSave.DisplayLevelIndex;

    public LevelData? LevelData => levelData;

    public static void Unload() => current = null;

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
        if (levelSave.IsPlayingRandomLevel && displayIndex == levelSave.DisplayLevelIndex && levelSave.RealLevelIndex != -1)
        {
            return levelSave.RealLevelIndex;
        }

        var database = GameData.Data?.LevelDatabase;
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
