using Pinegrove.Engine;
using Pinegrove.Tests.Drawing;
using Pinegrove.Tests.Rewards;

namespace Pinegrove.Tests.Ads;

/// <summary>The test rewarded video in a real window: full screen, marked as a test, counting down to its reward.</summary>
public sealed class TestAdDrawingTests
{
    /// <summary>Starts the SDK layer, then asks for a video once consent is through.</summary>
    private sealed class AskForVideo : Component
    {
        private SDKInitializer? sdk;

        protected override void Start()
        {
            sdk = GetComponent<SDKInitializer>();
            sdk!.Init();
        }

        protected override void Update()
        {
            if (sdk is { IsCompleted: true })
            {
                sdk = null;
                AdsManager.ShowRewardBasedVideo(_ => { }, AdsManager.PLACEMENT_DEFAULT, showErrorMessage: false);
            }
        }
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.15f;

    [DisplayFact]
    public void The_rewarded_test_ad_covers_the_screen_marked_as_a_test_with_its_countdown()
    {
        var image = SceneShot.Take("test-ad", 60, _ =>
        {
            var owner = new SceneObject("[Initializer]");
            new TweenInitModule().Create(owner);
            var canvas = UIFactory.Canvas("Game UI");
            UIFactory.Panel(canvas.Transform, "Background", new Color(0.9f, 0.3f, 0.6f, 1f)).RectTransform.Stretch();
            var sdkRoot = new SceneObject("[SDK]", owner.Transform);
            sdkRoot.SetActive(false);
            sdkRoot.AddComponent<SDKInitializer>();
            sdkRoot.AddComponent<AdsManager>().settings = new AdsSettings();
            sdkRoot.AddComponent<AskForVideo>();
            sdkRoot.SetActive(true);
        }, () =>
        {
            var overlay = (AdsManager.Handler as AdDummyHandler)?.DummyController;
            if (overlay.IsAlive())
            {
                SceneObject.DestroyImmediate(overlay!.SceneObject);
            }
        });

        // The yellow test stripes along both edges and the badge, the dark backdrop over the game's pink, and the
        // reward button still grey while the countdown runs.
        Assert.True(Near(image[20, 20], UIAdDummyPage.TEST_YELLOW), "top stripe");
        Assert.True(Near(image[20, 940], UIAdDummyPage.TEST_YELLOW), "bottom stripe");
        Assert.True(Near(image[200, 250], UIAdDummyPage.TEST_YELLOW), "the TEST badge");
        Assert.True(image[40, 600].r < 0.2f && image[500, 250].r < 0.2f, "the game is covered");
        Assert.True(Near(image[150, 710], UIAdDummyPage.WAITING_GREY), "GET REWARD waits for the countdown");
    }
}
