using System.Globalization;
using System.Text;

namespace Pinegrove.Board;

/// <summary>One level's solver figures, and whether its countdown leaves a player the time the solution needs.</summary>
public sealed record LevelFigureRow(int Number, LevelData Level, SolverResult Result, int Blocks, float Needs)
{
    public bool Proven => Result.Status == SolverStatus.Solved && Level.duration >= Needs;
}

/// <summary>The difficulty table authors read: per level its size, blocks, shortest solution, branching and boards searched.</summary>
public static class LevelFigures
{
    /// <summary>A player is given this long to look at a board before the first move...</summary>
    public const float BASE_SECONDS = 15f;

    /// <summary>...and this long for every drag of the shortest solution.</summary>
    public const float SECONDS_PER_MOVE = 8f;

    public static List<LevelFigureRow> Measure(IReadOnlyList<LevelData> levels)
    {
        var rows = new List<LevelFigureRow>(levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var result = BoardSolver.Solve(level);
            rows.Add(new LevelFigureRow(i + 1, level, result, level.levelElements.Count(e => e.IsBlock), BASE_SECONDS + SECONDS_PER_MOVE * result.SolutionLength));
        }

        return rows;
    }

    public static string Table(IEnumerable<LevelFigureRow> rows)
    {
        var table = new StringBuilder();
        table.Append("level | size  | blocks | moves | branching | boards | duration | needs | type   | mechanics\n");
        foreach (var r in rows)
        {
            var level = r.Level;
            var mechanics = string.Join(",", LevelMechanics.Of(level).Select(LevelMechanics.NameOf));
            var moves = r.Result.Status == SolverStatus.Solved ? r.Result.SolutionLength.ToString(CultureInfo.InvariantCulture) : r.Result.Status.ToString();
            table.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Number,5} | {level.size.x,2}x{level.size.y,-2} | {r.Blocks,6} | {moves,5} | {r.Result.AverageBranching,9:0.0} | {r.Result.StatesExplored,6} | {level.duration,8:0} | {r.Needs,5:0} | {(level.type == LevelType.Hard ? "hard" : "normal"),-6} | {mechanics}\n"));
        }

        return table.ToString();
    }
}
