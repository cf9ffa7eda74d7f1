/*
 * Covers two sources of the same life meeting: the refill timer fills the lives while a rewarded
 * video is open, then the video's reward is claimed.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Flow;

namespace Pinegrove.Tests.Lives;

/// <summary>The lives panel's video in the whole game, when the refill timer fills the lives while the video plays.</summary>
public sealed class LivesVideoTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void A_life_for_a_video_is_capped_when_the_refill_timer_filled_the_lives_while_it_played()
    {
        ToMenu();
        LivesSystem.TakeLife(1);
        bool? answer = null;
        UIAddLivesPanel.Show(received => answer = received);
        var panel = UIController.GetPage<UIAddLivesPanel>()!;
        Assert.True(Host.RunUntil(() => panel.IsPageDisplayed, 60));
        Host.RunFrames(30);

        Tap(panel.RvButton);
        var video = ((AdDummyHandler)AdsManager.Handler!).DummyController!.rewardedVideoObject!;
        Assert.True(Host.RunUntil(() => video.IsOpened, 50));
        ((ManualWallClock)WallClock.Source).Advance(LivesSystem.OneLifeSpan);
        Assert.True(Host.RunUntil(() => LivesSystem.IsFull, 20), "the refill timer gave the life back");
        Assert.True(Host.RunUntil(() => video.RewardButton!.Interactable, 400));
        Tap(video.RewardButton);
        Host.RunFrames(5);

        // The reward arrives with the lives already full and must not push them over the maximum;
        // the caller of the panel is still told true.
        Assert.Equal(LivesSystem.MaxLivesCount, LivesSystem.Lives);
        Assert.True(answer);
    }
}
