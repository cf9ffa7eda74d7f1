using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Something drawn over the game view (a page's bars and buttons) that the camera frames the board clear of.</summary>
public interface IBoardCover
{
    /// <summary>Adds the screen rects (pixels, origin bottom-left) it keeps covered, as laid out for the screen as it is now.</summary>
    void AddCoveredRects(List<Rect> rects);
}
