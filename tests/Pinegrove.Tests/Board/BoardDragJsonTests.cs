/*
 * Pins the JSON form of a board drag in both directions, singly and in lists. Writing gives a
 * fixed field order with the exit as its enumeration name, and reading accepts spacing and extra
 * fields but refuses anything missing, mistyped or out of range. Parse and ParseList report bad
 * input as a JsonException, whereas TryParse returns false.
 */
using System.Text.Json;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Board;

public class BoardDragJsonTests
{
    [Theory]
    [InlineData(GateDirection.Type.None)]
    [InlineData(GateDirection.Type.Left)]
    [InlineData(GateDirection.Type.Right)]
    [InlineData(GateDirection.Type.Top)]
    [InlineData(GateDirection.Type.Bottom)]
    public void ADragRoundTripsWithItsExitByName(GateDirection.Type exit)
    {
        // The target (-1, 14) shows that the format carries negative coordinates; whether a drag
        // is possible is not checked at this level.
        var drag = new BoardDrag(new Vector2Int(2, 3), new Vector2Int(-1, 14), exit);
        var json = BoardDragJson.Write(drag);
        // In a $$ string single braces are literal and only the doubled ones insert the exit, so
        // this compares the exact text, field order included.
        Assert.Equal($$"""{"fromX":2,"fromY":3,"toX":-1,"toY":14,"exit":"{{exit}}"}""", json);
        Assert.Equal(drag, BoardDragJson.Parse(json));
        Assert.Equal([drag, drag with { From = new Vector2Int(0, 0) }], BoardDragJson.ParseList(BoardDragJson.WriteList([drag, drag with { From = new Vector2Int(0, 0) }])));
    }

    [Fact]
    public void TheRecordedFormReadsWithSpacesAndUnknownFields()
    {
        // The unknown field "at" is skipped, so a recording may carry more than the drag itself.
        var drag = BoardDragJson.Parse("""{"fromX": 2, "fromY": 3, "toX": 2, "toY": 6, "exit": "None", "at": 1.5}""");
        Assert.Equal(new BoardDrag(new Vector2Int(2, 3), new Vector2Int(2, 6), GateDirection.Type.None), drag);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"drag\"")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6""")]
    [InlineData("""{"fromY":3,"toX":2,"toY":6,"exit":"None"}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6}""")]
    [InlineData("""{"fromX":"2","fromY":3,"toX":2,"toY":6,"exit":"None"}""")]
    [InlineData("""{"fromX":2.5,"fromY":3,"toX":2,"toY":6,"exit":"None"}""")]
    [InlineData("""{"fromX":null,"fromY":3,"toX":2,"toY":6,"exit":"None"}""")]
    [InlineData("""{"fromX":99999999999,"fromY":3,"toX":2,"toY":6,"exit":"None"}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":null}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":1}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":"left"}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":"Up"}""")]
    [InlineData("""{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":"None"} trailing""")]
    public void MalformedJsonIsRefusedWithAJsonException(string json)
    {
        // Fractions, overflow, nulls and unknown or wrongly cased exits must all surface as the
        // same exception type, so a caller needs to catch only one.
        Assert.Throws<JsonException>(() => BoardDragJson.Parse(json));
        Assert.False(BoardDragJson.TryParse(json, out _));
        // An empty string in brackets would be "[]", a valid list of no drags, so that case is
        // left out.
        if (json.Length > 0)
        {
            Assert.Throws<JsonException>(() => BoardDragJson.ParseList("[" + json + "]"));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[null]")]
    [InlineData("""[{"fromX":2,"fromY":3,"toX":2,"toY":6,"exit":"None"},""")]
    public void AListThatIsNotDragsIsRefusedWithAJsonException(string json) =>
        Assert.Throws<JsonException>(() => BoardDragJson.ParseList(json));

    /// <summary>
    /// The value 9 has no name to write, so it is refused on writing instead of producing text that
    /// Parse would reject.
    /// </summary>
    [Fact]
    public void AnExitThatIsNotASideIsNotWritten() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardDragJson.Write(new BoardDrag(default, default, (GateDirection.Type)9)));
}
