/*
 * Checks the lives service against a wall clock the tests move by hand. Create builds a service
 * over the in-memory save, either fresh or prepared by SavedState as if an earlier run had left
 * it, and the static LivesSystem members are then read. Time passes in two steps: the clock is
 * moved, then the host runs a few frames so the running service notices. Save, clock source and
 * service are reached through static members, so the constructor and Dispose reset the save around
 * each test.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Lives;

public sealed class LivesSystemTests : IDisposable
{
    /// <summary>
    /// A fixed moment from which the expected due times are measured, so the results do not depend
    /// on the day or the machine.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 28, 23, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// Host frames last a quarter of a second, but refills are tested by moving the wall clock, not
    /// by running 1200 seconds of frames.
    /// </summary>
    private readonly HeadlessHost host = new(frameStep: 0.25f);
    private readonly ManualWallClock clock = new(Start);
    private LivesSystem? system;

    /// <summary>
    /// The field initialisers have already created the host here. The save is emptied and the clock
    /// installed before a test can call Create, because the service works out missed refills as it
    /// starts.
    /// </summary>
    public LivesSystemTests()
    {
        SaveController.ResetInMemory();
        WallClock.Source = clock;
    }

    /// <summary>
    /// The service is unloaded while its host still exists. It is null when a test never created
    /// one or has unloaded it itself.
    /// </summary>
    public void Dispose()
    {
        system?.Unload();
        host.Dispose();
        SaveController.ResetInMemory();
    }

    /// <summary>
    /// Tests write straight into this object to set up a closed game, which must happen before
    /// Create reads it.
    /// </summary>
    private static LivesSave Saved => SaveController.GetSaveObject<LivesSave>(LivesSave.KEY);

    /// <summary>
    /// Unloads the previous service first, since the static members speak for one service at a
    /// time. Calling it again within a test therefore acts as a restart over the same save. The
    /// defaults are 5 lives and 1200 seconds, 20 minutes, for each life.
    /// </summary>
    private LivesSystem Create(int max = 5, int span = 1200)
    {
        system?.Unload();
        system = new LivesSystem(new LivesData { maxLivesCount = max, oneLifeRestorationDuration = span });
        return system;
    }

    /// <summary>Simulates a closed game: the save holds what the last run left, the clock moved on.</summary>
    private static void SavedState(int lives, DateTime nextLifeDueUtc, bool locked = false)
    {
        var s = Saved;
        s.LivesCount = lives;
        s.MaxLivesCount = 5;
        s.LifeLocked = locked;
        // The due time is given in UTC but stored in the save's local binary form, the form the
        // service reads back.
        s.NewLifeDateBinary = LocalBinaryDate.FromUtc(nextLifeDueUtc);
    }

    [Fact]
    public void First_start_has_full_lives_and_no_timer()
    {
        Create();
        Assert.Equal(5, LivesSystem.Lives);
        Assert.Equal(5, LivesSystem.MaxLivesCount);
        Assert.True(LivesSystem.IsFull);
        Assert.False(LivesSystem.Status!.NewLifeTimerEnabled);
    }

    // lives, seconds since the next life was due, expected lives, expected seconds to the next life (-1: full, no timer)
    public static TheoryData<int, int, int, int> Refills => new()
    {
        { 1, 1300, 3, 1100 },
        { 2, 3000, 5, -1 },
        { 3, 0, 4, 1200 },
        { 3, -500, 3, 500 },
        { 0, 1199, 1, 1 },
        { 0, 2500, 3, 1100 },

        // 0 lives and 127 minutes since the loss.
        { 0, 127 * 60 - 1200, 5, -1 },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void Lives_refill_while_the_game_is_closed(int lives, int secondsSinceDue, int expected, int nextInSeconds)
    {
        // A positive number puts the due time in the past and a negative one in the future. With 1
        // life due 1300 s ago, one life comes at the due time and another 1200 s later, 100 s ago;
        // that makes 3, and the next is 1100 s away.
        SavedState(lives, Start - TimeSpan.FromSeconds(secondsSinceDue));
        Create();
        AssertRefilled(expected, nextInSeconds);
    }

    /// <summary>A sleep or a long stall while the game stays open counts every period, as a start after a close does.</summary>
    [Theory]
    [MemberData(nameof(Refills))]
    public void Lives_refill_the_same_while_the_game_stays_open(int lives, int secondsSinceDue, int expected, int nextInSeconds)
    {
        // Starts one full period before the wanted due time, so that taking lives sets the timer
        // to exactly that time. For -500 the clock starts 700 s before Start, and the life is due
        // 500 s after it.
        clock.UtcNow = Start - TimeSpan.FromSeconds(secondsSinceDue + 1200);
        Create();
        LivesSystem.TakeLife(5 - lives);
        // These frames run at the old time, so the service has seen its timer running before the
        // clock jumps in one step.
        host.RunFrames(2);
        clock.UtcNow = Start;
        host.RunFrames(2);
        AssertRefilled(expected, nextInSeconds);
    }

    private static void AssertRefilled(int expected, int nextInSeconds)
    {
        Assert.Equal(expected, LivesSystem.Lives);
        var status = LivesSystem.Status!;
        // -1 in the table stands for full lives, where there is no next date to compare.
        if (nextInSeconds < 0)
        {
            Assert.False(status.NewLifeTimerEnabled);
        }
        else
        {
            Assert.True(status.NewLifeTimerEnabled);
            // Measured from Start because both callers leave the clock there.
            Assert.Equal(TimeSpan.FromSeconds(nextInSeconds), status.NewLifeDate - Start);
        }
    }

    [Fact]
    public void A_daylight_saving_change_does_not_shift_a_refill()
    {
        // The device's offset moves from +1 h to +2 h in the night; the refill still comes 20 minutes after the loss.
        clock.OffsetRule = utc => utc < new DateTime(2026, 3, 29, 1, 0, 0, DateTimeKind.Utc) ? TimeSpan.FromHours(1) : TimeSpan.FromHours(2);
        Create();
        LivesSystem.TakeLife(1);
        system!.Unload();
        system = null;
        // The due date is read after the save has been prepared for writing and put back before
        // the next start, so the second service works from the stored form.
        Saved.OnBeforeSave();
        var savedDue = Saved.NewLifeDateBinary;

        clock.Advance(TimeSpan.FromMinutes(19));
        Saved.NewLifeDateBinary = savedDue;
        Create();
        Assert.Equal(4, LivesSystem.Lives);
        // The loss was at 23:30 UTC and the life is due at 23:50; at 23:49 one minute must be
        // left, whatever offset the stored local form carries.
        Assert.Equal(TimeSpan.FromMinutes(1), LivesSystem.Status!.NewLifeDate - clock.UtcNow);
    }

    [Fact]
    public void A_lock_left_by_a_crash_costs_one_life_and_never_goes_below_zero()
    {
        // The next life is due five minutes ahead, so no refill can hide the life the lock costs:
        // 3 becomes 2.
        SavedState(3, Start + TimeSpan.FromMinutes(5), locked: true);
        Create();
        Assert.Equal(2, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);

        // The same lock with no lives left is cleared but takes nothing.
        SavedState(0, Start + TimeSpan.FromMinutes(5), locked: true);
        Create();
        Assert.Equal(0, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
    }

    [Fact]
    public void Unlocking_with_a_cost_takes_exactly_one_life_once()
    {
        Create();
        LivesSystem.LockLife();
        Assert.True(LivesSystem.IsLocked);
        LivesSystem.UnlockLife(true);
        // The first call has released the lock, so this one finds nothing to charge and the count
        // stays at 4.
        LivesSystem.UnlockLife(true);
        Assert.Equal(4, LivesSystem.Lives);
        LivesSystem.LockLife();
        LivesSystem.UnlockLife(false);
        Assert.Equal(4, LivesSystem.Lives);
        Assert.False(LivesSystem.IsLocked);
    }

    [Fact]
    public void The_running_timer_grants_a_life_when_due()
    {
        Create();
        LivesSystem.TakeLife(2);
        Assert.Equal(3, LivesSystem.Lives);
        // One second short of the 1200 s period nothing may be granted; the two seconds added
        // below pass the due time by one second.
        clock.Advance(TimeSpan.FromSeconds(1199));
        host.RunFrames(2);
        Assert.Equal(3, LivesSystem.Lives);
        clock.Advance(TimeSpan.FromSeconds(2));
        host.RunFrames(2);
        Assert.Equal(4, LivesSystem.Lives);
        // A suspended hour fills the last slot.
        clock.Advance(TimeSpan.FromHours(1));
        host.RunFrames(2);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.False(LivesSystem.Status!.NewLifeTimerEnabled);
    }

    [Fact]
    public void Infinite_mode_stops_spending_adds_up_and_refills_when_it_ends()
    {
        Create();
        LivesSystem.TakeLife(3);
        // The second call extends the first: 3600 + 3600 gives an end 7200 s after Start. The life
        // taken while the mode runs costs nothing, so 5 - 3 = 2 remains.
        LivesSystem.EnableInfiniteMode(3600);
        LivesSystem.EnableInfiniteMode(3600);
        LivesSystem.TakeLife(1);
        Assert.Equal(2, LivesSystem.Lives);
        Assert.True(LivesSystem.InfiniteMode);
        Assert.Equal(TimeSpan.FromSeconds(7200), LivesSystem.Status!.InfiniteModeDate - Start);

        clock.Advance(TimeSpan.FromSeconds(7201));
        host.RunFrames(3);
        Assert.False(LivesSystem.InfiniteMode);
        Assert.Equal(5, LivesSystem.Lives);
    }

    [Fact]
    public void An_infinite_mode_that_ended_while_closed_gives_no_refill()
    {
        // The next ordinary life is ten minutes away, so a count above 2 could only come from the
        // ended infinite mode.
        SavedState(2, Start + TimeSpan.FromMinutes(10));
        Saved.InfiniteLives = true;
        Saved.InfiniteLivesDateBinary = LocalBinaryDate.FromUtc(Start - TimeSpan.FromMinutes(1));
        Create();
        Assert.False(LivesSystem.InfiniteMode);
        Assert.Equal(2, LivesSystem.Lives);
    }

    [Fact]
    public void Adding_over_the_maximum_and_raising_the_maximum()
    {
        Create();
        // The true flag lets the count pass the maximum, from 5 to 6.
        LivesSystem.AddLife(1, true);
        Assert.Equal(6, LivesSystem.Lives);
        Assert.False(LivesSystem.Status!.NewLifeTimerEnabled);
        LivesSystem.TakeLife(1);
        // With false, raising the maximum leaves the 5 lives as they are and starts no timer at
        // this point, although 5 is now below 8. The new maximum is written to the save.
        LivesSystem.OverrideMaxLivesCount(8, false);
        Assert.Equal(8, LivesSystem.MaxLivesCount);
        Assert.Equal(5, LivesSystem.Lives);
        Assert.False(LivesSystem.Status!.NewLifeTimerEnabled);
        Assert.Equal(8, Saved.MaxLivesCount);
    }

    /// <summary>
    /// A negative count becomes 0 and a count above the maximum is cut to it. A saved maximum of 0
    /// or less falls back to the configured 5, while a valid 3 is kept over the configured value.
    /// </summary>
    [Theory]
    // saved lives, saved maximum, lives at start, maximum at start
    [InlineData(-5, 5, 0, 5)]
    [InlineData(-2, 5, 0, 5)]
    [InlineData(40, 5, 5, 5)]
    [InlineData(3, 0, 3, 5)]
    [InlineData(3, -7, 3, 5)]
    [InlineData(2, 3, 2, 3)]
    public void Saved_counts_out_of_range_are_clamped_on_load(int lives, int max, int expectedLives, int expectedMax)
    {
        using var log = new LogCapture();
        Saved.LivesCount = lives;
        Saved.MaxLivesCount = max;
        Saved.NewLifeDateBinary = LocalBinaryDate.FromUtc(Start + TimeSpan.FromMinutes(10));
        Create();
        Assert.Equal(expectedLives, LivesSystem.Lives);
        Assert.Equal(expectedMax, LivesSystem.MaxLivesCount);
        // The warning must appear exactly when a value was changed, so the valid last row has to
        // load without one.
        Assert.Equal(expectedLives != lives || expectedMax != max, log.Warnings.Any(w => w.Contains("out of range")));
    }

    [Fact]
    public void Status_changes_reach_observers_only_when_something_changed()
    {
        Create();
        var seen = 0;
        LivesSystem.StatusChanged += _ => seen++;
        // Locking alone leaves the visible status as it was and must not notify; taking a life
        // notifies once.
        LivesSystem.LockLife();
        Assert.Equal(0, seen);
        LivesSystem.TakeLife(1);
        Assert.Equal(1, seen);
    }

    /// <summary>
    /// Hours appear only when there are some and are not turned into days, so 360000 s reads
    /// 100:00:00. Negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(65, "01:05")]
    [InlineData(360000, "100:00:00")]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    [InlineData(-3725, "00:00")]
    public void Countdown_text(int seconds, string expected) =>
        Assert.Equal(expected, LivesSystem.GetFormatedTime(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Create is not called here, so the commands find no service: the count reads 0 and an error
    /// is logged instead of an exception thrown.
    /// </summary>
    [Fact]
    public void Commands_without_the_service_report_and_do_nothing()
    {
        using var log = new LogCapture();
        LivesSystem.TakeLife(1);
        Assert.Equal(0, LivesSystem.Lives);
        Assert.False(LivesSystem.IsFull);
        Assert.Contains("[LivesSystem] Module is not initialized. Add LivesSystemInitModule to Project Init Settings.", log.Errors);
    }

    [Fact]
    public void Saved_dates_use_the_local_binary_form()
    {
        var utc = new DateTime(2026, 7, 1, 8, 0, 0, DateTimeKind.Utc);
        var binary = LocalBinaryDate.FromUtc(utc);
        Assert.True(binary < 0, "bit 63 marks a local time");
        Assert.Equal(utc, LocalBinaryDate.ToUtc(binary));
        // The same encoding .NET uses for local times, so files written by either read back alike.
        Assert.Equal(utc, DateTime.FromBinary(binary).ToUniversalTime());
        // Zero, the value of a date that was never set, gives the default date.
        Assert.Equal(default, LocalBinaryDate.ToUtc(0));
    }
}
