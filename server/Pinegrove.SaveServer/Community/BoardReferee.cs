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
        foreach (JsonElement element in drags.EnumerateArray())
        {
            cancel.ThrowIfCancellationRequested();
            if (!TryRead(element, out BoardDrag drag) || !board.TryApply(drag)) return new ReplayVerdict(false, board.DragsApplied);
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

    /// <summary>One drag as the game sends it: {"fromX", "fromY", "toX", "toY", "exit"}; anything else is no drag.</summary>
    static bool TryRead(JsonElement element, out BoardDrag drag)
    {
        drag = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        if (!Int(element, "fromX", out int fromX) || !Int(element, "fromY", out int fromY)
            || !Int(element, "toX", out int toX) || !Int(element, "toY", out int toY)
            || !element.TryGetProperty("exit", out JsonElement exitText) || exitText.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        GateDirection.Type? exit = exitText.GetString() switch
        {
            "None" => GateDirection.Type.None,
            "Left" => GateDirection.Type.Left,
            "Right" => GateDirection.Type.Right,
            "Top" => GateDirection.Type.Top,
            "Bottom" => GateDirection.Type.Bottom,
            _ => null,
        };
        if (exit is null) return false;
        drag = new BoardDrag(new Vector2Int(fromX, fromY), new Vector2Int(toX, toY), exit.Value);
        return true;
    }

    static bool Int(JsonElement element, string name, out int value)
    {
        value = 0;
        return element.TryGetProperty(name, out JsonElement number) && number.ValueKind == JsonValueKind.Number && number.TryGetInt32(out value);
    }
}
