/*
 * Lets tests play a day's board over HTTP: FetchAsync gets and decodes it, the constructor solves
 * it, and Win and Body build a result to pass to SendAsync. The constructor also looks for a move
 * that can be undone, which gives tests valid wins of a chosen length. Assertions along the way
 * fail the calling test at once if the board cannot be fetched, decoded or solved.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pinegrove.Board;

namespace Pinegrove.SaveServer.Tests;

/// <summary>A day's board as a player's game gets it from the server, and wins of it: the solver's shortest
/// one, and longer ones that first move a block aside and back <c>pads</c> times.</summary>
public sealed class DailyPlay
{
    public string Date { get; }
    public LevelData Level { get; }
    public IReadOnlyList<BoardDrag> Shortest { get; }
    readonly (BoardDrag There, BoardDrag Back) pad;

    DailyPlay(string date, LevelData level)
    {
        Date = date;
        Level = level;
        SolverResult solved = BoardSolver.Solve(level);
        Assert.Equal(SolverStatus.Solved, solved.Status);
        Shortest = solved.Moves.Select(m => m.ToDrag()).ToList();
        BoardModel start = BoardModel.Create(level);
        // Drags that leave through an exit are skipped, as that block could not be moved back.
        // Both halves are tried because a legal drag need not be legal in reverse, and First
        // throws if no pair works.
        pad = start.LegalDrags().Where(d => d.Exit == GateDirection.Type.None).Select(d => (d, new BoardDrag(d.To, d.From, GateDirection.Type.None)))
            .First(p =>
            {
                // Applying a drag changes the model, so each candidate starts from a fresh one.
                BoardModel model = BoardModel.Create(level);
                return model.TryApply(p.Item1) && model.TryApply(p.Item2);
            });
    }

    public static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string DayBefore(int days) => DateTime.UtcNow.AddDays(-days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board the server gives for <paramref name="date"/>, decoded as the game decodes it.</summary>
    public static async Task<DailyPlay> FetchAsync(RunningServer server, string date)
    {
        using HttpResponseMessage answer = await server.Client.GetAsync(server.At($"daily/{date}"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        JsonObject body = (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal(date, (string?)body["date"]);
        LevelCodeResult decoded = LevelCodec.Decompress((string?)body["code"]);
        Assert.True(decoded.IsSuccess, decoded.Error);
        return new DailyPlay(date, decoded.Level!);
    }

    /// <summary>A win of <see cref="Shortest"/> plus 2 × <paramref name="pads"/> moves.</summary>
    public IReadOnlyList<BoardDrag> Win(int pads) =>
        [.. Enumerable.Range(0, pads).SelectMany(_ => new[] { pad.There, pad.Back }), .. Shortest];

    /// <summary>
    /// The invariant culture writes 19.9 with a point; a decimal comma would break the JSON.
    /// </summary>
    public static string Body(string userId, IEnumerable<BoardDrag> drags, double seconds) =>
        $"{{\"userId\":\"{userId}\",\"drags\":{Json(drags)},\"seconds\":{seconds.ToString(CultureInfo.InvariantCulture)}}}";

    /// <summary>As the game writes them.</summary>
    public static string Json(IEnumerable<BoardDrag> drags) => BoardDragJson.WriteList(drags.ToList());

    public static async Task<(HttpStatusCode Status, JsonObject? Body)> SendAsync(RunningServer server, HttpMethod method, string path,
        string? token, string? body)
    {
        using HttpRequestMessage request = RunningServer.Request(method, server.At(path).ToString(), token, body);
        using HttpResponseMessage response = await server.Client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // The body is null for an empty response and for JSON that is not an object, such as an
        // array; text that is not JSON throws.
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }
}
