using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>The figure's centring boxes as engine bounds, where effect visuals are placed on a block.</summary>
public static class LevelFigureBounds
{
    public static Bounds GetHorizontalCenterBounds(this LevelFigure figure) => Of(figure, horizontal: true);

    public static Bounds GetVerticalCenterBounds(this LevelFigure figure) => Of(figure, horizontal: false);

    private static Bounds Of(LevelFigure figure, bool horizontal)
    {
        figure.GetCenterBox(horizontal, out var center, out var extent);
        return new Bounds(center, extent);
    }
}
