using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pinegrove.Board;

/// <summary>
/// A drag as the game records it, the server receives it and the model replays it:
/// {"fromX": 2, "fromY": 3, "toX": 2, "toY": 6, "exit": "None"}, the exit named as <see cref="GateDirection.Type"/>
/// names it. Every field is required; unknown fields are passed over. Read and written through a
/// source-generated context, so the game and the server read it alike and it trims.
/// </summary>
public static class BoardDragJson
{
    /// <exception cref="ArgumentOutOfRangeException">The drag's exit is not a side.</exception>
    public static string Write(BoardDrag drag) => JsonSerializer.Serialize(BoardDragRecord.From(drag), BoardDragJsonContext.Default.BoardDragRecord);

    /// <summary>Drags in order, as a JSON array.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A drag's exit is not a side.</exception>
    public static string WriteList(IReadOnlyList<BoardDrag> drags)
    {
        ArgumentNullException.ThrowIfNull(drags);
        var records = new BoardDragRecord[drags.Count];
        for (var i = 0; i < records.Length; i++)
        {
            records[i] = BoardDragRecord.From(drags[i]);
        }

        return JsonSerializer.Serialize(records, BoardDragJsonContext.Default.BoardDragRecordArray);
    }

    /// <exception cref="ArgumentNullException"><paramref name="json"/> is null.</exception>
    /// <exception cref="JsonException">The text is not one drag: malformed, a field missing or of the wrong type, an unknown exit.</exception>
    public static BoardDrag Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var record = JsonSerializer.Deserialize(json, BoardDragJsonContext.Default.BoardDragRecord) ?? throw new JsonException("A drag must be an object, not null.");
        return record.ToDrag();
    }

    /// <summary>Drags in order from a JSON array; how many the caller accepts is the caller's to check.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="json"/> is null.</exception>
    /// <exception cref="JsonException">The text is not an array of drags, or one of them is not a drag.</exception>
    public static IReadOnlyList<BoardDrag> ParseList(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var records = JsonSerializer.Deserialize(json, BoardDragJsonContext.Default.BoardDragRecordArray) ?? throw new JsonException("Drags must be an array, not null.");
        var drags = new BoardDrag[records.Length];
        for (var i = 0; i < records.Length; i++)
        {
            drags[i] = (records[i] ?? throw new JsonException($"Drag {i} is null.")).ToDrag();
        }

        return drags;
    }

    public static bool TryParse(string? json, out BoardDrag drag)
    {
        drag = default;
        if (json == null)
        {
            return false;
        }

        try
        {
            drag = Parse(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>
/// The JSON shape of a <see cref="BoardDrag"/>; a request that carries drags can hold these and read them
/// with its own context, then turn each into a drag with <see cref="ToDrag"/>.
/// </summary>
public sealed class BoardDragRecord
{
    [JsonRequired]
    public int FromX { get; set; }

    [JsonRequired]
    public int FromY { get; set; }

    [JsonRequired]
    public int ToX { get; set; }

    [JsonRequired]
    public int ToY { get; set; }

    [JsonRequired]
    public string Exit { get; set; } = nameof(GateDirection.Type.None);

    /// <exception cref="ArgumentOutOfRangeException">The drag's exit is not a side.</exception>
    public static BoardDragRecord From(BoardDrag drag) => new()
    {
        FromX = drag.From.x,
        FromY = drag.From.y,
        ToX = drag.To.x,
        ToY = drag.To.y,
        Exit = drag.Exit switch
        {
            GateDirection.Type.None => nameof(GateDirection.Type.None),
            GateDirection.Type.Left => nameof(GateDirection.Type.Left),
            GateDirection.Type.Right => nameof(GateDirection.Type.Right),
            GateDirection.Type.Top => nameof(GateDirection.Type.Top),
            GateDirection.Type.Bottom => nameof(GateDirection.Type.Bottom),
            _ => throw new ArgumentOutOfRangeException(nameof(drag), drag.Exit, "The exit is not a side."),
        },
    };

    /// <exception cref="JsonException">The exit is not one of "None", "Left", "Right", "Top", "Bottom".</exception>
    public BoardDrag ToDrag()
    {
        var exit = Exit switch
        {
            nameof(GateDirection.Type.None) => GateDirection.Type.None,
            nameof(GateDirection.Type.Left) => GateDirection.Type.Left,
            nameof(GateDirection.Type.Right) => GateDirection.Type.Right,
            nameof(GateDirection.Type.Top) => GateDirection.Type.Top,
            nameof(GateDirection.Type.Bottom) => GateDirection.Type.Bottom,
            _ => throw new JsonException($"The exit '{Exit}' is not one of None, Left, Right, Top, Bottom."),
        };
        return new BoardDrag(new Vector2Int(FromX, FromY), new Vector2Int(ToX, ToY), exit);
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(BoardDragRecord))]
[JsonSerializable(typeof(BoardDragRecord[]))]
public sealed partial class BoardDragJsonContext : JsonSerializerContext
{
}
