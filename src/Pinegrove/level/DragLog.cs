using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The drags of the level being played, in order, as the save server replays them; a drag that moved nothing is
/// left out. Filled on releases only, never per frame.
/// </summary>
public sealed class DragLog
{
    private readonly List<BoardDrag> drags = new(64);
    private Vector2Int from;
    private bool holding;

    public IReadOnlyList<BoardDrag> Drags => drags;

    public int Count => drags.Count;

    /// <summary>A power-up was used on this board: its drags alone no longer tell how it was cleared.</summary>
    public bool PowerUpsUsed { get; private set; }

    public void Clear()
    {
        drags.Clear();
        holding = false;
        PowerUpsUsed = false;
    }

    public void NotePowerUp() => PowerUpsUsed = true;

    /// <summary>A block was taken up where its anchor stands now.</summary>
    public void Began(Vector2Int anchor)
    {
        from = anchor;
        holding = true;
    }

    /// <summary>The held block was let go at <paramref name="anchor"/>, or left through a gate on <paramref name="exit"/> from there.</summary>
    public void Ended(Vector2Int anchor, GateDirection.Type exit)
    {
        if (!holding)
        {
            return;
        }

        holding = false;
        if (exit == GateDirection.Type.None && anchor == from)
        {
            return;
        }

        drags.Add(new BoardDrag(from, anchor, exit));
    }
}
