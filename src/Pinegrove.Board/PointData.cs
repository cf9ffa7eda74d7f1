/*
 * Holds three mutable flags for one figure cell but not its place, which MovementMatrix derives
 * from the index in the figure's row-by-row points array.
 */
namespace Pinegrove.Board;

/// <summary>One cell of a block figure.</summary>
public sealed class PointData
{
    public bool isFilled;
    public bool useInHorizontalCenteredBounds;
    public bool useInVerticalCenteredBounds;

    public PointData()
    {
    }

    public PointData(bool isFilled, bool useInHorizontalCenteredBounds, bool useInVerticalCenteredBounds)
    {
        this.isFilled = isFilled;
        this.useInHorizontalCenteredBounds = useInHorizontalCenteredBounds;
        this.useInVerticalCenteredBounds = useInVerticalCenteredBounds;
    }

    /// <summary>
    /// Copies three bools, so changing the copy leaves this cell as it was.
    /// </summary>
    public PointData Clone() => new(isFilled, useInHorizontalCenteredBounds, useInVerticalCenteredBounds);
}
