using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Optional part of a custom coin-cloud element; plain elements are images whose alpha is faded.</summary>
public interface ICurrencyCloudFlyable
{
    void SetIcon(Sprite? sprite);

    void SetAlpha(float alpha);

    void OnFlightStart();

    void OnFlightEnd();
}
