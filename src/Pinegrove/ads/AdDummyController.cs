using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The test provider's overlay: a canvas that outlives scene loads with a test banner and two full-screen test
/// pages, the interstitial and the rewarded video. Each page answers its caller exactly once.
/// </summary>
public sealed class AdDummyController : Component
{
    public const string CANVAS_NAME = "[ADS DUMMY CANVAS]";
    public const int SORTING_ORDER = 32000;
    public const float BANNER_HEIGHT = 150f;

    public SceneObject? bannerObject;
    public UIAdDummyPage? interstitialObject;
    public Button? interstitialCloseButton;
    public UIAdDummyPage? rewardedVideoObject;
    public Button? rewardedVideoCloseButton;
    public Button? rewardedVideoRewardButton;
    public RectTransform? bannerRectTransform;
    public string providerName = string.Empty;

    public bool IsBannerShown => bannerObject != null && bannerObject.ActiveSelf;

    /// <summary>Builds the overlay; it stays for the rest of the run.</summary>
    public static AdDummyController Create()
    {
        var canvas = UIFactory.Canvas(CANVAS_NAME, SORTING_ORDER);
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1080, 1920);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var controller = canvas.SceneObject.AddComponent<AdDummyController>();
        controller.Build();
        return controller;
    }

    private void Build()
    {
        var banner = UIFactory.Image(Transform, "Banner", new Color(0.16f, 0.16f, 0.2f, 0.95f), new Vector2(1080, BANNER_HEIGHT));
        bannerRectTransform = banner.RectTransform;
        var label = UIFactory.Label(banner.Transform, "Label", "TEST BANNER", 56, UIAdDummyPage.TEST_YELLOW, bold: true);
        label.RaycastTarget = false;
        bannerObject = banner.SceneObject;
        bannerObject.SetActive(false);

        interstitialObject = UIAdDummyPage.Create(Transform, "Interstitial", "TEST INTERSTITIAL", withReward: false);
        interstitialCloseButton = interstitialObject.CloseButton;
        rewardedVideoObject = UIAdDummyPage.Create(Transform, "Rewarded Video", "TEST REWARDED VIDEO", withReward: true);
        rewardedVideoCloseButton = rewardedVideoObject.CloseButton;
        rewardedVideoRewardButton = rewardedVideoObject.RewardButton;
    }

    public void Init(AdsSettings? settings, AdDummyContainer container, string provider)
    {
        providerName = provider;
        if (rewardedVideoObject != null && settings != null)
        {
            rewardedVideoObject.countdownSeconds = settings.dummyRewardCountdown;
        }

        // Along the bottom or the top edge, as the settings ask.
        var top = container.BannerPositionValue == AdDummyContainer.BannerPosition.Top;
        bannerRectTransform?.Place(new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero, new Vector2(1080, BANNER_HEIGHT), new Vector2(0.5f, top ? 1f : 0f));
        bannerRectTransform?.SetAnchors(new Vector2(0f, top ? 1f : 0f), new Vector2(1f, top ? 1f : 0f), new Vector2(0.5f, top ? 1f : 0f));
        if (bannerRectTransform != null)
        {
            bannerRectTransform.SizeDelta = new Vector2(0, BANNER_HEIGHT);
            bannerRectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    public void ShowBanner() => bannerObject?.SetActive(true);

    public void HideBanner() => bannerObject?.SetActive(false);

    /// <summary>Opens the interstitial page; false when a test ad is already on screen.</summary>
    public bool ShowInterstitial(SimpleBoolCallback onClosed) => !IsAnyAdOpen && interstitialObject != null && interstitialObject.Open(onClosed);

    /// <summary>Opens the rewarded page; false when a test ad is already on screen.</summary>
    public bool ShowRewardedVideo(SimpleBoolCallback onFinished) => !IsAnyAdOpen && rewardedVideoObject != null && rewardedVideoObject.Open(onFinished);

    public bool IsAnyAdOpen => (interstitialObject?.IsOpened ?? false) || (rewardedVideoObject?.IsOpened ?? false);
}
