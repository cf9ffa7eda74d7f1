namespace Pinegrove;

/// <summary>The solver's settings for a hint: a state cap and a time budget that keep the answer within a moment.</summary>
public static class HintSearch
{
    /// <summary>Distinct boards a hint may search; the largest shipped boards answer well under it.</summary>
    public const int STATE_CAP = 120_000;

    /// <summary>Seconds a hint may think before it gives up.</summary>
    public const float BUDGET_SECONDS = 2f;

    /// <summary>The unhurried pace a bomb is timed at first: the level check's, so a player who stops to think still makes it.</summary>
    public const float UNHURRIED_SECONDS_PER_DRAG = BoardSolver.DEFAULT_SECONDS_PER_MOVE;

    /// <summary>The quick pace a bomb is timed at when no unhurried plan is left: a player who follows hints drags quickly.</summary>
    public const float SECONDS_PER_DRAG = 3f;

    /// <summary>The fewest seconds of countdown a drag takes; a solution longer than the time left cannot be played.</summary>
    public const float MIN_SECONDS_PER_DRAG = 0.5f;

    /// <summary>
    /// The shortest plan that beats its bombs at the unhurried pace, else the shortest at the quick pace: a plan
    /// one drag shorter that leaves a bomb for late needs quick hands and fails a player who thinks. Both
    /// searches share the one cancellation, so the budget holds for the pair.
    /// </summary>
    public static SolverResult Solve(LevelData snapshot, CancellationToken cancel = default)
    {
        var unhurried = BoardSolver.Solve(snapshot, STATE_CAP, UNHURRIED_SECONDS_PER_DRAG, cancel);
        return unhurried.Status == SolverStatus.Unsolvable && HasBomb(snapshot)
            ? BoardSolver.Solve(snapshot, STATE_CAP, SECONDS_PER_DRAG, cancel)
            : unhurried;
    }

    private static bool HasBomb(LevelData snapshot)
    {
        foreach (var element in snapshot.levelElements)
        {
            foreach (var effect in element.blockEffects ?? [])
            {
                if (effect.type == BlockEffectType.Bomb)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
