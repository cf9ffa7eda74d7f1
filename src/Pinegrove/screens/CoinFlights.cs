using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The scene's coin flights: the cloud registers the flying currencies when the scene starts. The coins fly beside
/// their target counter, so a counter that must show them above a card is built after that card.
/// </summary>
public static class CoinFlights
{
    public static CurrencyCloud AddTo(SceneObject uiRoot) => new SceneObject("Currency Cloud", uiRoot.Transform, rectTransform: true).AddComponent<CurrencyCloud>();
}
