using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The coin flight's layer of a scene: above every page, so coins fly over the pop-up that pays them.</summary>
public static class CoinFlightLayer
{
    public const int SORTING_ORDER = 900;

    public static CurrencyCloud AddTo(SceneObject uiRoot)
    {
        var layer = new SceneObject("Currency Cloud", uiRoot.Transform, rectTransform: true);
        layer.RectTransform!.Stretch();
        var canvas = layer.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SORTING_ORDER;
        return layer.AddComponent<CurrencyCloud>();
    }
}
