namespace Pinegrove;

/// <summary>
/// The solver's verdict on the edited level, worked out on a worker thread so no frame waits. One search
/// runs at a time under a state cap; edits made meanwhile are kept as the one next to solve, so the newest
/// edit wins and the boards between are never searched. The main loop reads <see cref="Latest"/>.
/// </summary>
public sealed class EditorVerdict
{
    /// <summary>Enough for the shipped boards; a search that reaches it says so rather than stall the editor.</summary>
    public const int STATE_CAP = 200_000;

    private readonly object gate = new();
    private readonly Func<LevelData, SolverResult> solve;
    private (LevelData level, int version)? pending;
    private bool running;
    private int searches;

    public EditorVerdict(int stateCap = STATE_CAP)
        : this(level => BoardSolver.Solve(level, stateCap))
    {
    }

    /// <summary>A verdict with its own search (tests hold one back to see edits fold together).</summary>
    public EditorVerdict(Func<LevelData, SolverResult> solve)
    {
        this.solve = solve;
    }

    /// <summary>The newest answer: the level version it is for and the solver's result.</summary>
    public (int Version, SolverResult Result)? Latest { get; private set; }

    /// <summary>How many searches have been started; edits that came while one ran were folded into the next.</summary>
    public int Searches => searches;

    /// <summary>The version last asked for.</summary>
    public int Asked { get; private set; } = -1;

    /// <summary>True while the latest answer is older than the level asked about.</summary>
    public bool IsWorking
    {
        get
        {
            lock (gate)
            {
                return running || pending != null || Latest?.Version != Asked;
            }
        }
    }

    /// <summary>Asks about this version of the level; the editor hands over a copy it will not change.</summary>
    public void Request(LevelData snapshot, int version)
    {
        lock (gate)
        {
            Asked = version;
            pending = (snapshot, version);
            if (running)
            {
                return;
            }

            running = true;
        }

        _ = Task.Run(Work);
    }

    private void Work()
    {
        while (true)
        {
            (LevelData level, int version) job;
            lock (gate)
            {
                if (pending == null)
                {
                    running = false;
                    return;
                }

                job = pending.Value;
                pending = null;
            }

            Interlocked.Increment(ref searches);
            SolverResult result;
            try
            {
                result = solve(job.level);
            }
            catch (Exception e)
            {
                result = new SolverResult(SolverStatus.Unsupported, [], 0, 0, "The solver failed: " + e.Message);
            }

            lock (gate)
            {
                // An answer for an older edit than one already shown is dropped.
                if (Latest == null || Latest.Value.Version <= job.version)
                {
                    Latest = (job.version, result);
                }
            }
        }
    }

    /// <summary>One line for the editor: solvable with its figures, or what keeps the board from clearing.</summary>
    public static string Describe(SolverResult result, LevelData level) => result.Status switch
    {
        SolverStatus.Solved => $"Solvable: {Count(result.SolutionLength, "move")}, branching {result.AverageBranching:0.0}, {Count(result.StatesExplored, "board")}" +
            (level.duration < LevelFigures.BASE_SECONDS + LevelFigures.SECONDS_PER_MOVE * result.SolutionLength ? " (the countdown is short)" : string.Empty),
        SolverStatus.Unsolvable => "Not solvable. " + result.Message,
        SolverStatus.GaveUp => $"Unknown: gave up after {result.StatesExplored} boards",
        _ => "Not checked: " + result.Message,
    };

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
