namespace Pinegrove.Board;

/// <summary>
/// The turns on a block's or a gate's ice: every collection anywhere on the board counts one off, and the
/// number on the ice shows what is left until it thaws. Held as a field and changed in place.
/// </summary>
public struct IceTurns
{
    public int Left { get; private set; }

    public readonly bool Frozen => Left > 0;

    public void Start(int amount) => Left = amount;

    /// <summary>
    /// The effect's state for a snapshot of the board: a <paramref name="copy"/> of its data holding the turns
    /// still to count, or none once thawed.
    /// </summary>
    public readonly T? Capture<T>(Func<T?> copy, Action<T, int> setTurns)
        where T : class
    {
        if (!Frozen || copy() is not { } state)
        {
            return null;
        }

        setTurns(state, Left);
        return state;
    }

    /// <summary>Counts one collection off; true when that thaws the ice.</summary>
    public bool CountOne()
    {
        Left -= 1;
        return Left <= 0;
    }
}
