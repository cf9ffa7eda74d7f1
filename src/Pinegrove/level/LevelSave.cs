namespace Pinegrove;

/// <summary>Progress through the levels, saved under the key of its type.</summary>
public sealed class LevelSave : ISaveObject
{
    public int MaxReachedLevelIndex;
    public int RealLevelIndex;
    public int DisplayLevelIndex;
    public bool IsPlayingRandomLevel;
    public int LastPlayerLevelIndex = -1;
    public int CompletedLevelIndex = -1;
    public bool FirstStart = true;

    public void OnBeforeSave()
    {
    }
}
