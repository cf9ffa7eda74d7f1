/*
 * Boots the headless host through the loading scene into a bare menu scene, then plays one
 * rewarded video on the provider that start-up chose. The managers it checks are static, so
 * Dispose puts their state back for the next test.
 */
using Pinegrove.Engine;
using Pinegrove.Tests.Save;

namespace Pinegrove.Tests.Ads;

/// <summary>The game's own start-up brings up the test provider, and its overlay outlives the loading scene.</summary>
public sealed class AdsStartupTests : IDisposable
{
    private readonly SaveTestFolder folder = new();
    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new(frameStep: 1f / 60f);

    public void Dispose()
    {
        // The overlay survives scene loads, so it is destroyed by hand before the host goes; the
        // null and alive checks cover a test that failed before the overlay existed.
        var overlay = (AdsManager.Handler as AdDummyHandler)?.DummyController;
        if (overlay.IsAlive())
        {
            SceneObject.DestroyImmediate(overlay!.SceneObject);
        }

        host.Dispose();
        GameLoading.LoadingSceneBuildIndex = -1;
        ScreenSettings.Reset();
        SaveController.ResetInMemory();
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void After_loading_a_rewarded_video_plays_on_the_next_scene_and_grants()
    {
        host.Start([LoadingScene.Definition(), new SceneDefinition("Menu", _ => new SceneObject("Menu Root"))]);
        Assert.True(host.RunUntil(() => !GameLoading.IsActive, 1200));
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.True(AdsManager.IsProviderActive());
        Assert.Contains("[Services] [AdsManager/Dummy]: RequestRewardedVideo called", log.All);

        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(answers.Add);
        var page = (AdsManager.Handler as AdDummyHandler)!.DummyController!.rewardedVideoObject!;
        Assert.True(page.IsPageDisplayed);
        host.RunSeconds(page.countdownSeconds + 0.1f);
        page.RewardButton!.SimulateClick();
        // The second click comes after the answer was given and must add nothing, so the list
        // stays [true].
        page.RewardButton.SimulateClick();

        Assert.Equal([true], answers);
        Assert.Empty(log.Errors);
    }
}
