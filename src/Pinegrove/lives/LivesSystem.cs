/*
 * Keeps the player's lives for the running world and restores them from the save at start-up.
 * LivesSystemInitModule builds the one instance, whose constructor repairs saved values, charges a
 * level left unfinished, resumes infinite mode and credits refills earned while closed, in that
 * order. Static methods then reach the instance through GameWorld.Running and change a shared
 * LivesStatus. Most count changes go through NewLifeUpdate, which starts or stops the refill
 * routine, marks the save and raises the status. Two polling routines compare stored UTC dates
 * with the wall clock, one for the next life and one for the end of infinite mode.
 */
using System.Collections;
using System.Globalization;
using Pinegrove.Engine;

namespace Pinegrove;

public delegate void StatusChangedDelegate(LivesStatus status);

/// <summary>
/// Lives: a capped count spent on failure and refilled over wall-clock time (also while the game is
/// closed), a lock while a level runs, and a timed infinite mode.
/// </summary>
public sealed class LivesSystem
{
    public const string TEXT_FULL = "FULL!";

    private const string NOT_INITIALIZED = "[LivesSystem] Module is not initialized. Add LivesSystemInitModule to Project Init Settings.";
    /// <summary>
    /// Sets how often the routines look at the clock, not how long a refill takes: due times are
    /// stored dates, so a late pass delays the notice but loses no time.
    /// </summary>
    private const float TIMER_STEP = 0.25f;

    /// <summary>
    /// Looked up on each use, so after Unload has cleared the world's reference the static members
    /// see null and fall back.
    /// </summary>
    private static LivesSystem? Service => GameWorld.Running?.Lives;

    private readonly LivesSave save;
    /// <summary>
    /// The one live object given to the save and to subscribers; whoever keeps a reference sees
    /// later changes in it.
    /// </summary>
    private readonly LivesStatus status;
    private readonly TimeSpan oneLifeSpan;
    private readonly LivesData data;
    /// <summary>
    /// Working copy of save.MaxLivesCount; whoever changes one must change both, as
    /// OverrideMaxLivesCount does.
    /// </summary>
    private int maxLivesCount;
    private Routine? infiniteModeTimer;
    private Routine? newLifeTimer;

    public LivesSystem(LivesData data)
    {
        GameWorld.Current.Lives = this;
        this.data = data;
        oneLifeSpan = TimeSpan.FromSeconds(data.OneLifeRestorationDuration);

        status = new LivesStatus();
        save = SaveController.GetSaveObject<LivesSave>(LivesSave.KEY);
        save.Init(status, oneLifeSpan);

        // -1 means no maximum has been saved yet, so the configured one is adopted without a
        // warning.
        if (save.MaxLivesCount == -1)
        {
            save.MaxLivesCount = data.MaxLivesCount;
        }
        else if (save.MaxLivesCount < 1)
        {
            // A maximum below one would lock the player out for good.
            Log.Warning($"[LivesSystem] The saved maximum of {save.MaxLivesCount} lives is out of range; {data.MaxLivesCount} is used.");
            save.MaxLivesCount = Math.Max(1, data.MaxLivesCount);
        }

        maxLivesCount = save.MaxLivesCount;
        var consumedLock = false;
        // Needs the maximum settled above. -1 is let through because it marks a count never saved;
        // with a maximum of 5, a saved 9 becomes 5 and a saved -3 becomes 0.
        if (save.LivesCount != -1 && (save.LivesCount < 0 || save.LivesCount > maxLivesCount))
        {
            Log.Warning($"[LivesSystem] The saved count of {save.LivesCount} lives is out of range 0..{maxLivesCount}; it is clamped.");
            save.LivesCount = Math.Clamp(save.LivesCount, 0, maxLivesCount);
        }

        if (save.LivesCount == -1)
        {
            // With no saved count the player starts full, and a stray lock is dropped so that it
            // costs nothing.
            status.SetLives(maxLivesCount);
            save.LifeLocked = false;
        }
        else if (save.LifeLocked)
        {
            // A level was still running when the game last stopped: that attempt costs its life now.
            status.SetLives(Math.Max(0, save.LivesCount - 1));
            save.LifeLocked = false;
            // The write is put off to the end of the constructor, when infinite mode and the
            // refill have been settled too.
            consumedLock = true;
            SaveController.MarkAsSaveIsRequired();
        }
        else
        {
            status.SetLives(save.LivesCount);
        }

        var now = WallClock.UtcNow;
        if (save.InfiniteLives)
        {
            var end = LocalBinaryDate.ToUtc(save.InfiniteLivesDateBinary);
            if (end > now)
            {
                // Only the time left is passed on: a mode ending 90 seconds from now resumes with
                // 90 seconds.
                EnableInfinite((end - now).TotalSeconds);
            }
        }

        // Must follow the infinite mode step, because this test reads the mode that step may have
        // switched on.
        if (!status.InfiniteMode && status.LivesCount < maxLivesCount)
        {
            RestoreWhileClosed(now);
        }

        RaiseStatus();
        if (consumedLock)
        {
            // Written at once: a second crash before the next save must not take the same life again.
            SaveController.SaveNow();
        }
    }

    /// <summary>Raised when the count, the timer or infinite mode changes; the run's world holds the subscribers.</summary>
    public static event StatusChangedDelegate? StatusChanged
    {
        add => GameWorld.Current.LivesStatusChanged += value;
        remove => GameWorld.Current.LivesStatusChanged -= value;
    }

    public static LivesStatus? Status => Service?.status;

    public static LivesData? Data => Service?.data;

    public static int Lives => Service?.status.LivesCount ?? 0;

    public static int MaxLivesCount => Service?.maxLivesCount ?? 0;

    public static bool InfiniteMode => Service?.status.InfiniteMode ?? false;

    /// <summary>
    /// Tests for the instance first: comparing the fallback values, 0 &gt;= 0, would report full
    /// lives when no system exists.
    /// </summary>
    public static bool IsFull => Service is { } s && s.status.LivesCount >= s.maxLivesCount;

    public static bool IsLocked => Service?.save.LifeLocked ?? false;

    public static TimeSpan OneLifeSpan => Service?.oneLifeSpan ?? TimeSpan.Zero;

    public static bool IsInitialized => Service != null;

    /// <summary>
    /// Credits the lives that came due while the game was closed and sets the date of the next one.
    /// The caller has checked that the count is below the maximum and infinite mode is off.
    /// Returning early on a full count leaves the refill timer off.
    /// </summary>
    private void RestoreWhileClosed(DateTime now)
    {
        var due = LocalBinaryDate.ToUtc(save.NewLifeDateBinary);
        var elapsed = now - due;
        if (elapsed < TimeSpan.Zero)
        {
            // The life is not due yet, so its saved date stands and the countdown continues where
            // it would have been.
            status.SetNewLifeDate(due);
        }
        else
        {
            // The life whose date has passed is credited by itself; the whole spans since then are
            // added below. With a span of 1800 seconds and a date 4000 seconds past, that is 1 + 2
            // = 3 lives.
            status.SetLives(Math.Min(maxLivesCount, status.LivesCount + 1));
            if (status.LivesCount >= maxLivesCount)
            {
                return;
            }

            var spanSeconds = oneLifeSpan.TotalSeconds;
            var whole = spanSeconds > 0 ? Math.Max(0, (long)Math.Floor(elapsed.TotalSeconds / spanSeconds)) : 0;
            if (whole == 0)
            {
                // Less than one span late: 600 seconds past with a span of 1800 leaves 1200 to
                // wait, the same as the old date plus one span.
                status.SetNewLifeDate(now + (oneLifeSpan - elapsed));
            }
            else
            {
                // The sum is a long and is capped before the cast, so a very long absence cannot
                // overflow the int.
                status.SetLives((int)Math.Min(maxLivesCount, status.LivesCount + whole));
                if (status.LivesCount >= maxLivesCount)
                {
                    return;
                }

                // The part of a span already waited counts towards the next life: 4000 % 1800 =
                // 400, so it comes in 1400 seconds.
                var remainder = elapsed.TotalSeconds % spanSeconds;
                status.SetNewLifeDate(now + TimeSpan.FromSeconds(spanSeconds - remainder));
            }
        }

        status.SetNewLifeTimerState(true);
        StartNewLifeTimer();
    }

    /// <summary>
    /// Guards the methods that change something, which log an error and do nothing without an
    /// instance; the getters fall back silently.
    /// </summary>
    private static bool CheckInitialized()
    {
        if (Service == null)
        {
            Log.Error(NOT_INITIALIZED);
            return false;
        }

        return true;
    }

    /// <summary>
    /// With overrideMax the count may pass the maximum: at 4 of 5, adding 2 gives 6 instead of 5.
    /// Such a surplus is cut back to the maximum by the constructor at the next start.
    /// </summary>
    public static void AddLife(int amount, bool overrideMax)
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        var count = s.status.LivesCount + amount;
        if (!overrideMax)
        {
            count = Math.Min(count, s.maxLivesCount);
        }

        s.status.SetLives(count);
        s.NewLifeUpdate();
        SaveController.SaveNow();
    }

    public static void RefillLifes()
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        s.status.SetLives(s.maxLivesCount);
        s.NewLifeUpdate();
        SaveController.SaveNow();
    }

    /// <summary>
    /// Takes no life itself. The lock stays until UnlockLife settles the attempt or, failing that,
    /// the constructor charges it at the next start.
    /// </summary>
    public static void LockLife()
    {
        if (!CheckInitialized())
        {
            return;
        }

        Service!.save.LifeLocked = true;
        SaveController.MarkAsSaveIsRequired();

        // On the disk before the level opens, so closing the game mid-level still costs this life.
        SaveController.SaveNow();
    }

    public static void UnlockLife(bool decrease)
    {
        // Without a lock there is no attempt to settle, so a second call cannot take a second
        // life.
        if (!CheckInitialized() || !Service!.save.LifeLocked)
        {
            return;
        }

        // Cleared before TakeLife, which saves: a write with the lock still set would charge the
        // same attempt again at the next start.
        Service.save.LifeLocked = false;
        SaveController.MarkAsSaveIsRequired();
        if (decrease)
        {
            // Writes the cleared lock with the life it spends.
            TakeLife(1);
        }

        // Still needed after TakeLife, which returns without saving in infinite mode, and when no
        // life is spent.
        SaveController.SaveNow();
    }

    public static void TakeLife(int amount)
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        if (s.status.InfiniteMode)
        {
            return;
        }

        // Floors at zero: taking 3 from 1 leaves 0.
        s.status.SetLives(Math.Max(0, s.status.LivesCount - amount));
        s.NewLifeUpdate();
        SaveController.SaveNow();
    }

    public static void OverrideMaxLivesCount(int livesCount, bool refillCurrentLives)
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        s.maxLivesCount = livesCount;
        s.save.MaxLivesCount = livesCount;
        if (refillCurrentLives)
        {
            s.status.SetLives(livesCount);
        }
        else
        {
            // The count has not changed, so an update is requested by hand; otherwise RaiseStatus
            // could return without telling subscribers of the new maximum.
            s.status.RequestUpdate();
        }

        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        s.RaiseStatus();
    }

    public static void EnableInfiniteMode(double seconds)
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        s.EnableInfinite(seconds);
        SaveController.MarkAsSaveIsRequired();
        SaveController.SaveNow();
        s.RaiseStatus();
    }

    public static void DisableInfiniteMode()
    {
        if (!CheckInitialized())
        {
            return;
        }

        var s = Service!;
        if (!s.status.InfiniteMode)
        {
            return;
        }

        s.status.SetInfiniteModeState(false);
        // Left running, the routine would reach its end date and refill the lives, which an early
        // stop does not grant.
        s.infiniteModeTimer?.Stop();
        s.infiniteModeTimer = null;
        s.NewLifeUpdate();
    }

    /// <summary>
    /// Drops fractions of a second and shows hours only from one hour up: 75.9 seconds gives
    /// "01:15", 26 hours 5 minutes 9 seconds gives "26:05:09".
    /// </summary>
    public static string GetFormatedTime(TimeSpan time)
    {
        // Between refill ticks the span can dip below zero; a countdown never shows a minus sign.
        if (time < TimeSpan.Zero)
        {
            time = TimeSpan.Zero;
        }

        if (time.TotalHours >= 1)
        {
            // Total hours are used because the Hours part wraps at 24 and would show 26 hours as
            // 02.
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)Math.Floor(time.TotalHours), time.Minutes, time.Seconds);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", time.Minutes, time.Seconds);
    }

    /// <summary>
    /// Shared by the constructor and EnableInfiniteMode; saving and raising the status are left to
    /// them.
    /// </summary>
    private void EnableInfinite(double seconds)
    {
        var now = WallClock.UtcNow;
        if (status.InfiniteMode)
        {
            // A second grant extends the first: 300 seconds added to 600 left gives 900. The
            // running routine rereads the end date, so it needs no restart.
            var remaining = TimeSpan.FromSeconds(seconds) + status.InfiniteModeTime;
            status.SetInfiniteModeTime(remaining);
            status.SetInfiniteModeDate(now + remaining);
            return;
        }

        status.SetInfiniteModeTime(TimeSpan.FromSeconds(seconds));
        status.SetInfiniteModeState(true);
        status.SetInfiniteModeDate(now + TimeSpan.FromSeconds(seconds));
        status.SetNewLifeTimerState(false);
        infiniteModeTimer = Runtime.Current?.Routines.Start(InfiniteModeTimer());
    }

    /// <summary>
    /// Call after changing the count. It matches the refill routine to the new count, then marks
    /// the save and raises the status; in infinite mode the routine is left alone.
    /// </summary>
    private void NewLifeUpdate()
    {
        if (!status.InfiniteMode)
        {
            if (status.LivesCount >= maxLivesCount)
            {
                newLifeTimer?.Stop();
                newLifeTimer = null;
                status.SetNewLifeTimerState(false);
            }
            else if (newLifeTimer is not { IsRunning: true })
            {
                // Reached only when no refill is running, so spending another life keeps the
                // current countdown: going from 5 to 4 sets the date, going on to 3 leaves it.
                status.SetNewLifeDate(WallClock.UtcNow + oneLifeSpan);
                status.SetNewLifeTimerState(true);
                StartNewLifeTimer();
            }
        }

        SaveController.MarkAsSaveIsRequired();
        RaiseStatus();
    }

    private void StartNewLifeTimer()
    {
        // Stops any earlier routine first, so two of them never credit the same due life.
        newLifeTimer?.Stop();
        newLifeTimer = Runtime.Current?.Routines.Start(NewLifeTimer());
    }

    private IEnumerator NewLifeTimer()
    {
        var wait = new WaitForSecondsRealtime(TIMER_STEP);
        while (status.LivesCount < maxLivesCount)
        {
            var left = status.NewLifeDate - WallClock.UtcNow;
            status.SetNewLifeTime(left);
            if (left > TimeSpan.Zero)
            {
                RaiseStatus();
                SaveController.MarkAsSaveIsRequired();
                yield return wait;
                continue;
            }

            // Every period that passed counts, however long the loop was away (a sleep, a long stall in the
            // background), as at a start after the game was closed; the next life keeps the same rhythm.
            var periods = PeriodsDue(-left);
            status.SetLives((int)Math.Min(maxLivesCount, status.LivesCount + periods));
            if (status.LivesCount >= maxLivesCount)
            {
                break;
            }

            // Moved on from the old date, not from now: due at 10:00 with a 30-minute span and
            // seen at 11:10, three lives are credited and the next is due at 11:30.
            status.SetNewLifeDate(status.NewLifeDate + oneLifeSpan * periods);
            RaiseStatus();
        }

        status.SetNewLifeTimerState(false);
        RaiseStatus();
        SaveController.MarkAsSaveIsRequired();
        newLifeTimer = null;
    }

    /// <summary>Lives due once the next life is <paramref name="overdue"/> late: the one due, and one per whole period since.</summary>
    private long PeriodsDue(TimeSpan overdue)
    {
        // A span of zero or less cannot be divided by, so it yields one life per pass. On time
        // gives 1 + 0 = 1.
        var spanSeconds = oneLifeSpan.TotalSeconds;
        return spanSeconds > 0 ? 1 + Math.Max(0, (long)Math.Floor(overdue.TotalSeconds / spanSeconds)) : 1;
    }

    private IEnumerator InfiniteModeTimer()
    {
        var wait = new WaitForSeconds(TIMER_STEP);
        // The end is judged by the wall clock, and the date is read anew on each pass so that an
        // extension takes effect.
        while (WallClock.UtcNow < status.InfiniteModeDate)
        {
            status.SetInfiniteModeTime(status.InfiniteModeDate - WallClock.UtcNow);
            RaiseStatus();
            SaveController.MarkAsSaveIsRequired();
            yield return wait;
        }

        status.SetInfiniteModeState(false);
        // Running out the full time leaves the player with full lives; a count already above the
        // maximum is kept.
        if (status.LivesCount < maxLivesCount)
        {
            status.SetLives(maxLivesCount);
        }

        RaiseStatus();
        SaveController.MarkAsSaveIsRequired();
        infiniteModeTimer = null;
    }

    private void RaiseStatus()
    {
        // Lets callers raise freely: subscribers are called only if the status asks for an update.
        if (!status.RequireUpdate)
        {
            return;
        }

        // Cleared before the subscribers run, so an update requested during the call is not wiped
        // afterwards.
        status.MarkAsUpdated();
        GameWorld.Running?.RaiseLivesStatusChanged(status);
    }

    public void Unload()
    {
        var world = GameWorld.Running;
        world?.ClearLivesStatusChanged();
        newLifeTimer?.Stop();
        infiniteModeTimer?.Stop();
        newLifeTimer = null;
        infiniteModeTimer = null;
        // Detaches only itself, so a newer instance that has taken its place in the world stays.
        if (world != null && world.Lives == this)
        {
            world.Lives = null;
        }
    }
}

/// <summary>Creates the lives system at start-up.</summary>
[RegisterModule("Lives System")]
public sealed class LivesSystemInitModule : InitModule
{
    public LivesData? livesData = new();

    private LivesSystem? livesSystem;

    public override string ModuleName => "Lives System";

    /// <summary>
    /// The body runs when the enumerator is advanced, not when the method is called. Missing data
    /// ends it with no system created, and the static members then act as uninitialized.
    /// </summary>
    public override IEnumerator InitAsync(SceneObject owner)
    {
        if (livesData == null)
        {
            Log.Error("LivesData is not assigned in Project Init Settings");
            yield break;
        }

        livesSystem = new LivesSystem(livesData);
        yield break;
    }

    public override void Unload()
    {
        livesSystem?.Unload();
        livesSystem = null;
    }
}
