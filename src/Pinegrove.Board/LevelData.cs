
namespace Pinegrove.Board;

/// <summary>One authored level: the grid, its elements and the countdown.</summary>
public sealed class LevelData
{
    public Vector2Int size = new(8, 8);
    public LevelElementData[] levelElements = [];
    public float duration = 115f;
    public LevelType type = LevelType.Normal;
    public string specialNote = string.Empty;
    public bool useInRandomizer = true;

    public Vector2Int Size => size;

    public LevelElementData[] LevelElements => levelElements;

    public float Duration => duration;

    public LevelType Type => type;

    public string SpecialNote => specialNote;

    public bool UseInRandomizer => useInRandomizer;

    public void ApplyDurationOverride(int duration) => this.duration = duration;

    /// <summary>The level as JSON, gzip-compressed, in standard Base64: a text form for exchanging one level.</summary>
    public string GetCompressedLevelString() => LevelCodec.Compress(this);

    /// <summary>
    /// Reads a level code from outside the game. The code is decoded into a fresh record and checked whole;
    /// only a valid level replaces this one's fields, so a bad code leaves the level as it was.
    /// </summary>
    public LevelCodeResult DecompressLevel(string text)
    {
        var decoded = LevelCodec.Decompress(text);
        if (decoded.Level == null)
        {
            return decoded;
        }

        CopyFrom(decoded.Level);
        return LevelCodeResult.Success(this);
    }

    private void CopyFrom(LevelData other)
    {
        size = other.size;
        levelElements = other.levelElements;
        duration = other.duration;
        type = other.type;
        specialNote = other.specialNote;
        useInRandomizer = other.useInRandomizer;
    }
}
