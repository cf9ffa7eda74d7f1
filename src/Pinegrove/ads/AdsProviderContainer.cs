namespace Pinegrove;

/// <summary>The settings of one supported ad network; creates its handler when that network is the active one.</summary>
public abstract class AdsProviderContainer
{
    public abstract string ProviderName { get; }

    /// <summary>The network's handler, or none when its library is not part of the build.</summary>
    public abstract AdProviderHandler? CreateHandler();
}
