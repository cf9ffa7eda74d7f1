namespace Pinegrove;

/// <summary>The test provider: every ad is a full-screen test panel of the game's own.</summary>
public sealed class AdDummyContainer : AdsProviderContainer
{
    public const string PROVIDER_NAME = "Dummy";

    public BannerPosition bannerPosition = BannerPosition.Bottom;

    public enum BannerPosition
    {
        Bottom = 0,
        Top = 1,
    }

    public override string ProviderName => PROVIDER_NAME;

    public BannerPosition BannerPositionValue => bannerPosition;

    public override AdProviderHandler? CreateHandler() => new AdDummyHandler(this);
}
