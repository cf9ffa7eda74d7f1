/*
 * Holds the persisted form of the lives state, which the lives system reads at start-up and which
 * OnBeforeSave refreshes from the linked LivesStatus.
 */
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Saved lives state, under the key "Lives".</summary>
public sealed class LivesSave : ISaveObject
{
    public const string KEY = "Lives";

    /// <summary>
    /// -1 means never saved; the lives system then starts from the maximum.
    /// </summary>
    public int LivesCount = -1;
    public int MaxLivesCount = -1;
    public bool LifeLocked;
    public long NewLifeDateBinary;
    public bool InfiniteLives;
    public long InfiniteLivesDateBinary;

    private LivesStatus? status;

    internal TimeSpan oneLifeSpan;

    public void Init(LivesStatus linked, TimeSpan span)
    {
        status = linked;
        oneLifeSpan = span;
    }

    public void OnBeforeSave()
    {
        // Until Init links a status, the loaded values stay untouched.
        if (status == null)
        {
            return;
        }

        // MaxLivesCount and LifeLocked are not copied, because the lives system writes them here
        // directly.
        LivesCount = status.LivesCount;
        InfiniteLives = status.InfiniteMode;
        InfiniteLivesDateBinary = LocalBinaryDate.FromUtc(status.InfiniteModeDate);
        // With no refill running, a full span from now is stored, so a life lost to a lock at the
        // next start has a refill date to count from.
        NewLifeDateBinary = LocalBinaryDate.FromUtc(status.NewLifeTimerEnabled ? status.NewLifeDate : WallClock.UtcNow + oneLifeSpan);
    }
}
