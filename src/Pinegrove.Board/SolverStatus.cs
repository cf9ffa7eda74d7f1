namespace Pinegrove.Board;

public enum SolverStatus
{
    /// <summary>A shortest solution was found.</summary>
    Solved,

    /// <summary>Every reachable board was searched, or a quick proof shows, that none clears the level.</summary>
    Unsolvable,

    /// <summary>The state cap was reached before the search ended.</summary>
    GaveUp,

    /// <summary>The level is larger than the solver handles (more than 256 cells or 16 blocks) or not sound.</summary>
    Unsupported,
}
