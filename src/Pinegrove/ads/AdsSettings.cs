namespace Pinegrove;

/// <summary>The advertising settings: which network serves, which kinds are on, and how interstitials are paced.</summary>
public sealed class AdsSettings
{
    public const string FIRST_LAUNCH_PREFS = "FIRST_LAUNCH";

    public string activeProvider = AdDummyContainer.PROVIDER_NAME;
    public AdsProviderContainer[] containers = [new AdDummyContainer(), new ApplovinContainer(), new AdMobContainer(), new LevelPlayContainer()];

    public bool bannerEnabled;
    public bool interstitialEnabled = true;
    public bool rewardedVideoEnabled = true;

    /// <summary>Game seconds before the first interstitial of the very first launch.</summary>
    public float interstitialFirstStartDelay = 240f;

    /// <summary>Game seconds before the first interstitial of a later launch.</summary>
    public float interstitialStartDelay = 60f;

    /// <summary>Game seconds between two interstitials.</summary>
    public float interstitialShowingDelay = 60f;

    /// <summary>Real seconds of "loading" before an interstitial; 0 shows it at once.</summary>
    public float loadingAdDuration;
    public string loadingMessage = "Loading ad...";

    /// <summary>The privacy policy and terms of use the settings page links to; empty hides the link. None is published yet.</summary>
    public string privacyLink = string.Empty;
    public string termsOfUseLink = string.Empty;

    /// <summary>Real seconds the test panel counts down before its reward can be taken.</summary>
    public float dummyRewardCountdown = 3f;

    public string ActiveProvider => activeProvider;

    public AdsProviderContainer[] Containers => containers;

    public AdsProviderContainer? GetContainer(string providerName)
    {
        foreach (var container in containers)
        {
            if (container.ProviderName == providerName)
            {
                return container;
            }
        }

        return null;
    }

    public T? GetContainer<T>()
        where T : AdsProviderContainer
    {
        foreach (var container in containers)
        {
            if (container is T typed)
            {
                return typed;
            }
        }

        return null;
    }
}
