using System.Collections.Concurrent;
using System.Text.Json;
using Pinegrove.Board;

namespace Pinegrove.SaveServer.Community;

/// <summary>The board rules the game plays by, asked by the server: the day's board from the date's seed, a
/// player's drags replayed drag by drag on the board model, a published level decoded, validated and solved.</summary>
public sealed class BoardReferee : IBoardReferee
{
    // A week of days and one over, for the hours around midnight.
    const int DaysHeld = DailyEndpoints.DaysKept + 1;

    readonly ConcurrentDictionary<string, Lazy<Task<DailyDay>>> days = new(StringComparer.Ordinal);

    sealed record DailyDay(DailyInfo Info, LevelData Level);

    public async Task<DailyInfo> DailyAsync(string day) => (await DayAsync(day)).Info;

    Task<DailyDay> DayAsync(string day)
    {
        Lazy<Task<DailyDay>> made = days.GetOrAdd(day, d => new Lazy<Task<DailyDay>>(() => Task.Run(() =>
        {
            LevelData level = DailyBoard.Generate(d);
            return new DailyDay(new DailyInfo(d, LevelCodec.Compress(level), level.duration), level);
        })));
        // Dates sort as their text: the oldest go first.
        while (days.Count > DaysHeld && days.Keys.Min(StringComparer.Ordinal) is { } oldest && oldest != day) days.TryRemove(oldest, out _);
        return made.Value;
    }

    public ReplayVerdict Replay(string day, JsonElement drags, CancellationToken cancel)
    {
        LevelData level = DayAsync(day).GetAwaiter().GetResult().Level;
        // Bombs are timed at the quickest a player drags, so a bomb goes off in the replay only when no
        // play of these drags, however quick, could have beaten it.
        BoardModel board = BoardModel.Create(level, (float)DailyEndpoints.SecondsPerDrag);
        BoardDragRecord?[]? records;
        try
        {
            // Read as the game writes them, by the board project's own form of a drag.
            records = drags.Deserialize(BoardDragJsonContext.Default.BoardDragRecordArray);
        }
        catch (JsonException)
        {
            return new ReplayVerdict(false, 0);
        }
        foreach (BoardDragRecord? record in records ?? [])
        {
            cancel.ThrowIfCancellationRequested();
            BoardDrag drag;
            try
            {
                drag = record?.ToDrag() ?? throw new JsonException("A drag is null.");
            }
            catch (JsonException)
            {
                return new ReplayVerdict(false, board.DragsApplied);
            }
            if (!board.TryApply(drag)) return new ReplayVerdict(false, board.DragsApplied);
        }
        return new ReplayVerdict(board.IsCleared, board.DragsApplied);
    }

    public PublishVerdict Check(string code, int stateCap, CancellationToken cancel)
    {
        LevelCodeResult decoded = LevelCodec.Decompress(code);
        if (!decoded.IsSuccess) return Refused(decoded.Error);
        SolverResult result = BoardSolver.Solve(decoded.Level!, stateCap, cancel: cancel);
        // Worded as the editor's verdict words them, so the author reads the same reason in both places.
        return result.Status switch
        {
            SolverStatus.Solved => new PublishVerdict(true, result.SolutionLength, result.AverageBranching, ""),
            SolverStatus.Unsolvable => Refused("Not solvable. " + result.Message),
            SolverStatus.GaveUp => Refused($"Unknown: gave up after {result.StatesExplored} boards"),
            _ => Refused("Not checked: " + result.Message),
        };
    }

    static PublishVerdict Refused(string reason) => new(false, 0, 0, reason);
}
