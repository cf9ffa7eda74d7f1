/*
 * Checks what the lives rewards do to the lives count, what text they and their views show, and
 * how the indicator follows the state. xUnit builds a new instance for each test, so the
 * constructor and Dispose run around each one. The static LivesSystem members act on the system
 * built in the constructor, so it must exist before a reward is applied.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Lives;

/// <summary>The three lives rewards, their previews and views, and the lives indicator's three states.</summary>
public sealed class LivesRewardsTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.25f);
    private readonly LogCapture log = new();
    private readonly LivesSystem system;

    public LivesRewardsTests()
    {
        SaveController.ResetInMemory();
        WallClock.Source = new ManualWallClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc));
        // Built after the save reset and the clock change, because a new system reads both when it
        // starts.
        system = new LivesSystem(new LivesData());
    }

    public void Dispose()
    {
        system.Unload();
        host.Dispose();
        log.Dispose();
        SaveController.ResetInMemory();
    }

    /// <summary>
    /// The limit itself stays in minutes: 60 gives "60 min". Above it the hours are cut, not
    /// rounded, so 90 minutes (1.5 hours) give "1 hr".
    /// </summary>
    [Theory]
    [InlineData(60f, "60 min")]
    [InlineData(120f, "2 hr")]
    [InlineData(90f, "1 hr")]
    [InlineData(30f, "30 min")]
    public void An_infinite_lives_reward_previews_whole_hours_above_an_hour_else_minutes(float minutes, string preview)
    {
        var previews = new LivesInfiniteModeReward(minutes).GetRewardPreviews()!;
        Assert.Equal(preview, Assert.Single(previews).Text);
    }

    /// <summary>
    /// Doubled letters give the whole duration in that unit, single ones what is left over from the
    /// larger unit. 1500 minutes are 25 hours, so {hh} is 25 and {h} is 25 - 24 = 1; 1.5 minutes
    /// are 90 for {ss} but 30 for {s}.
    /// </summary>
    [Theory]
    [InlineData(90f, "{hh}hrs", "1hrs")]
    [InlineData(150f, "{h}:{m}", "2:30")]
    [InlineData(1.5f, "{mm}m {s}s", "1m 30s")]
    [InlineData(1.5f, "{ss}", "90")]
    [InlineData(1500f, "{hh} {h}", "25 1")]
    public void The_duration_rule_fills_totals_and_parts(float minutes, string format, string text) =>
        Assert.Equal(text, LivesRewardText.Duration(minutes, format));

    [Fact]
    public void Each_lives_reward_grants_through_the_lives_system_and_its_view_shows_only_its_own_kind()
    {
        // From 5 lives, 5 - 3 + 4 = 6: the reward may lift the count past the maximum of 5.
        LivesSystem.TakeLife(3);
        new LivesReward(4).ApplyReward();
        Assert.Equal(6, LivesSystem.Lives);

        // A higher maximum does not refill the count.
        LivesSystem.TakeLife(4);
        new LivesMaxLivesReward(8).ApplyReward();
        Assert.Equal(8, LivesSystem.MaxLivesCount);
        Assert.Equal(2, LivesSystem.Lives);

        new LivesInfiniteModeReward(60f).ApplyReward();
        Assert.True(LivesSystem.InfiniteMode);

        var label = new SceneObject("Label", null, rectTransform: true).AddComponent<Text>();
        var view = new LivesRewardView { amountText = label };
        view.Init(new LivesReward(3), new Holder());
        Assert.Equal("x3", label.Value);
        new LivesMaxLivesRewardView { maxLivesText = label, textFormat = "max {0}" }.Init(new LivesMaxLivesReward(8), new Holder());
        Assert.Equal("max 8", label.Value);
        new LivesInfiniteModeRewardView { durationText = label }.Init(new LivesInfiniteModeReward(120f), new Holder());
        Assert.Equal("2hrs", label.Value);
        // A view given another kind of reward leaves its label alone. Sharing one label makes that
        // visible: the text of the view before it is still there.
        new LivesRewardView { amountText = label }.Init(new LivesMaxLivesReward(9), new Holder());
        Assert.Equal("2hrs", label.Value);
        Assert.Equal(["+4", "8"], [new LivesReward(4).GetRewardPreviews()![0].Text, new LivesMaxLivesReward(8).GetRewardPreviews()![0].Text]);
    }

    [Fact]
    public void The_indicator_shows_full_the_countdown_with_its_add_button_or_the_infinity_sign()
    {
        var canvas = UIFactory.Canvas("UI");
        var indicator = LivesIndicator.Create(canvas.Transform);
        host.RunFrame();
        Assert.Equal(LivesSystem.TEXT_FULL, indicator.durationText!.Value);
        Assert.False(indicator.IsAddButtonShown);

        LivesSystem.TakeLife(1);
        host.RunFrame();
        // A loss from full starts a whole interval of 1200 seconds, shown as 20:00.
        Assert.Equal("20:00", indicator.durationText.Value);
        Assert.True(indicator.IsAddButtonShown);
        Assert.Equal("4", indicator.livesCountText!.Value);

        // Infinite mode wins even below the maximum.
        LivesSystem.EnableInfiniteMode(3600);
        host.RunFrame();
        Assert.True(indicator.infinityImage!.ActiveSelf);
        Assert.False(indicator.livesCountText.SceneObject.ActiveSelf);
        Assert.Equal("01:00:00", indicator.durationText.Value);
        Assert.False(indicator.IsAddButtonShown);
    }

    private sealed class Holder : IRewardHolder
    {
        public bool IsDirty { get; private set; }

        public void MarkAsDirty() => IsDirty = true;
    }
}
