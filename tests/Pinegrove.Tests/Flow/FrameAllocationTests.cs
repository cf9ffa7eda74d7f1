/*
 * Measures managed allocation by reading the calling thread's running byte total before and after
 * stepping the headless host, so work done on other threads is not counted. The win test plays two
 * levels in a row and samples each frame after the solve, while the idle test takes one total over
 * a long span in the menu and then in a level. Both run some frames before they measure, since
 * first use of a path may allocate.
 */
using Pinegrove.Engine;

namespace Pinegrove.Tests.Flow;

/// <summary>What the main thread allocates a frame in the whole game, once the first use of each path is behind it.</summary>
public sealed class FrameAllocationTests() : FullGameRun(1f / 50f)
{
    [Fact]
    public void A_win_allocates_nothing_a_frame_through_its_confetti_coin_flight_and_count_after_the_end_page_starts()
    {
        ToMenu();
        PlayFromMenu();

        // The first win warms every path; the second is measured frame by frame. The end page itself starts its
        // fades when it opens and when its count ends: those two frames are left out.
        for (var win = 0; win < 2; win++)
        {
            GameController.ActivateGame();
            Solve();
            var complete = UIController.GetPage<UIComplete>()!;
            var allocating = new List<string>();
            var flew = false;
            var landed = false;
            var nextShown = false;
            var counted = 0;
            for (var frame = 0; frame < 500; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Host.RunFrames(1);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // True only in the frame where the next button first becomes active; nextShown
                // then latches, so later frames are checked again.
                var countEnded = !nextShown && complete.NextButton!.SceneObject.ActiveInHierarchy;
                nextShown |= countEnded;
                flew |= CurrencyCloud.ActiveCloudsCount > 0;
                // No clouds are active before take-off either, so landing counts only after a
                // flight was seen.
                landed |= flew && CurrencyCloud.ActiveCloudsCount == 0;
                counted += flew && complete.coinsPanelUI!.IsCounting ? 1 : 0;
                if (bytes > 0 && frame > 0 && !countEnded)
                {
                    // This string is built after the frame's bytes were read, so it does not count
                    // against the next frame.
                    allocating.Add($"{bytes} B in frame {frame}");
                }
            }

            Assert.True(landed, "the coins did not fly and land");
            Assert.True(counted > 0, "the counter did not count the coins in");
            if (win == 1)
            {
                Assert.True(allocating.Count == 0, string.Join(", ", allocating));
            }

            Tap(complete.NextButton);
            Assert.True(Host.RunUntil(() => LevelController.IsLevelLoaded && LevelController.DisplayedLevelIndex == win + 1, 600));
            Host.RunFrames(60);
        }
    }

    [Fact]
    public void An_idle_level_and_the_menu_allocate_nothing_across_several_network_watch_periods()
    {
        ToMenu();
        Host.RunFrames(60);
        AssertNothingAllocated("the menu", 3 * NetworkCheckPopup.WATCH_INTERVAL);

        PlayFromMenu();
        GameController.ActivateGame();
        Host.RunFrames(120);
        AssertNothingAllocated("a level", 3 * NetworkCheckPopup.WATCH_INTERVAL);
    }

    private void AssertNothingAllocated(string where, float seconds)
    {
        // At 50 frames a second, matching the constructor's step; the cast truncates and the extra
        // frame covers the remainder, so 3 seconds give 151 frames.
        var frames = (int)(seconds * 50f) + 1;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} B in {frames} frames of {where}");
    }
}
