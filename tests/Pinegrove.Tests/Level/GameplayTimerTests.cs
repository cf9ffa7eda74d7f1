/*
 * Checks the countdown timer and the label shown for it. One test holds the timer with named pause
 * reasons, another runs it from 01:55 to zero, revives it and slows game time, and the last
 * compares labels with the mm:ss format. The timer moves on when Tick is called, so the test that
 * lets time pass puts a small component in the scene that ticks it on each Update.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Level;

public class GameplayTimerTests
{
    [Theory]
    [InlineData(new[] { "default", "default" }, new[] { "default" }, false)]
    [InlineData(new[] { "default", "default" }, new[] { "default", "default" }, true)]
    [InlineData(new[] { "freezeTime", "hammer" }, new[] { "hammer" }, false)]
    [InlineData(new[] { "freezeTime", "magnet" }, new[] { "magnet", "freezeTime" }, true)]
    [InlineData(new[] { "hammer" }, new[] { "magnet" }, false)]
    public void PauseReasonsAreCounted(string[] pauses, string[] resumes, bool running)
    {
        using var host = new HeadlessHost(0.1f);
        var timer = new GameplayTimer();
        timer.SetMaxTime(30);
        timer.StartCountdown();
        var events = 0;
        // Subscribed after StartCountdown, so the count holds what the pauses and resumes raise
        // and nothing from the start.
        timer.OnPaused += () => events++;
        timer.OnResumed += () => events++;
        foreach (var p in pauses)
        {
            timer.Pause(p);
        }

        foreach (var r in resumes)
        {
            timer.Resume(r);
        }

        Assert.Equal(running, timer.IsActive);
        // Pausing a timer that is already held raises nothing, and OnResumed comes when the last
        // reason is gone: freezeTime and hammer with only hammer resumed give 1 event, while
        // magnet and freezeTime both resumed give 2.
        Assert.Equal(running ? 2 : 1, events);
    }

    [Fact]
    public void ACountdownShowsOncePerSecondAndFinishesOnceAndAReviveContinues()
    {
        using var host = new HeadlessHost(0.25f);
        var timer = new GameplayTimer();
        timer.SetMaxTime(115);
        Assert.Equal("01:55", timer.CurrentTimeSpan.ToString("mm\\:ss", System.Globalization.CultureInfo.InvariantCulture));
        var spans = 0;
        var finished = 0;
        timer.OnTimeSpanChanged += _ => spans++;
        timer.OnTimerFinished += () => finished++;
        timer.StartCountdown();
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.Timer = timer;
        host.RunSeconds(2f);
        Assert.Equal(2, spans);
        // With the 2 seconds before, 122 seconds run against a countdown of 115, so a second
        // finish or a time below zero would show here.
        host.RunSeconds(120f);
        Assert.Equal(1, finished);
        Assert.Equal(0f, timer.CurrentTime);

        // The revive: the end holds "default", the revive adds seconds and removes it.
        timer.Pause(GameplayTimer.REASON_DEFAULT);
        timer.AdjustTime(20);
        timer.Resume(GameplayTimer.REASON_DEFAULT);
        Assert.True(timer.IsActive);
        Assert.Equal(20f, timer.CurrentTime);

        // Slowed game time slows the countdown.
        Time.TimeScale = 0.5f;
        // 2 seconds at half speed take 1 from the 20 left.
        host.RunSeconds(2f);
        Time.TimeScale = 1f;
        Assert.Equal(19f, timer.CurrentTime, 2);
    }

    private sealed class Ticker : Component
    {
        public GameplayTimer? Timer { get; set; }

        protected override void Update() => Timer?.Tick();
    }

    /// <summary>The label table reads as the "mm:ss" format does, beyond the countdown it was made for and past an hour.</summary>
    [Theory]
    [InlineData(115.0, 0.0, "00:00")]
    [InlineData(115.0, 115.0, "01:55")]
    [InlineData(115.0, 59.9, "00:59")]
    [InlineData(10.0, 135.0, "02:15")]
    [InlineData(10.0, 3599.0, "59:59")]
    [InlineData(10.0, 3725.0, "02:05")]
    [InlineData(10.0, -5.0, "00:00")]
    public void LabelsReadAsTheMinutesAndSecondsFormat(double shown, double seconds, string expected)
    {
        using var host = new HeadlessHost(0.1f);
        var timer = new GameplayTimer();
        timer.SetMaxTime((float)shown);
        var visualiser = new SceneObject("Timer").AddComponent<TimerVisualiser>();
        visualiser.Show(timer);
        var span = TimeSpan.FromSeconds(seconds);
        Assert.Equal(expected, visualiser.Label(span));
        // TimeSpan formats drop the sign, so -5 seconds would read 00:05 there while the label
        // gives 00:00; the two are compared from zero up.
        if (seconds >= 0)
        {
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:mm\\:ss}", span), visualiser.Label(span));
        }
    }
}
