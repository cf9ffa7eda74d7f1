namespace Pinegrove;

/// <summary>The solver's settings for a hint: a state cap and a time budget that keep the answer within a moment.</summary>
public static class HintSearch
{
    /// <summary>Distinct boards a hint may search; the largest shipped boards answer well under it.</summary>
    public const int STATE_CAP = 120_000;

    /// <summary>Seconds a hint may think before it gives up.</summary>
    public const float BUDGET_SECONDS = 2f;

    /// <summary>The pace a bomb is timed at from now on: a player who follows hints drags quickly.</summary>
    public const float SECONDS_PER_DRAG = 3f;

    /// <summary>The fewest seconds of countdown a drag takes; a solution longer than the time left cannot be played.</summary>
    public const float MIN_SECONDS_PER_DRAG = 0.5f;

    public static SolverResult Solve(LevelData snapshot, CancellationToken cancel = default) =>
        BoardSolver.Solve(snapshot, STATE_CAP, SECONDS_PER_DRAG, cancel);
}
