namespace Pinegrove.Board;

public sealed class SolverResult
{
    public SolverResult(SolverStatus status, IReadOnlyList<SolverMove> moves, int statesExplored, double averageBranching, string message, int refusedBlock = -1)
    {
        Status = status;
        Moves = moves;
        StatesExplored = statesExplored;
        AverageBranching = averageBranching;
        Message = message;
        RefusedBlock = refusedBlock;
    }

    public SolverStatus Status { get; }

    /// <summary>The shortest solution, when solved: every drag in order.</summary>
    public IReadOnlyList<SolverMove> Moves { get; }

    public int SolutionLength => Status == SolverStatus.Solved ? Moves.Count : -1;

    /// <summary>Distinct boards met.</summary>
    public int StatesExplored { get; }

    /// <summary>Average number of different drags available on the boards that were expanded.</summary>
    public double AverageBranching { get; }

    public string Message { get; }

    /// <summary>When unsolvable: the index (among the level's blocks, in file order) of a block that can never leave; −1 when none is named.</summary>
    public int RefusedBlock { get; }
}
