/*
 * Ranks two copies of a save by their stamps alone, without reading the records in them.
 */
using System.Globalization;

namespace Pinegrove;

/// <summary>The freshness stamp of a save file: its save count first, its save time second.</summary>
public sealed class SaveFileMetadata
{
    public long timestampUnix;
    public int saveCount;

    public SaveFileMetadata()
    {
    }

    public SaveFileMetadata(long timestamp, int count)
    {
        timestampUnix = timestamp;
        saveCount = count;
    }

    /// <summary>
    /// The count is stored as given, so the caller passes it already raised.
    /// </summary>
    public static SaveFileMetadata CreateCurrent(int nextSaveCount) => new(SaveClock.UtcNowUnix(), nextSaveCount);

    /// <summary>
    /// Count 5 at time 100 beats count 4 at time 900; of two equal stamps, neither is newer.
    /// </summary>
    public bool IsNewerThan(SaveFileMetadata? other)
    {
        if (other == null)
        {
            return true;
        }

        if (saveCount == other.saveCount)
        {
            return timestampUnix > other.timestampUnix;
        }

        return saveCount > other.saveCount;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SaveFileMetadata(count={0}, time={1:g})", saveCount, SaveClock.ToLocal(timestampUnix));
}
