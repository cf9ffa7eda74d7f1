namespace Pinegrove;

/// <summary>The daily puzzle last played: its day, its board as a level code, and whether it was won and paid.</summary>
public sealed class DailySave : ISaveObject
{
    public string Date = string.Empty;
    public string LevelCode = string.Empty;
    public bool Won;
    public bool Rewarded;

    public void OnBeforeSave()
    {
    }
}
