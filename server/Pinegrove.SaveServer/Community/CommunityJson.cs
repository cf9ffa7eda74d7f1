/*
 * Defines the JSON bodies of the name, daily and gallery routes, and the source-generated context
 * that reads and writes them. CommunityRequests.ReadAsync takes a request type's metadata and
 * turns the JsonException from a missing, repeated or wrongly typed member into a 400. Member
 * names are camel case through the web defaults. A new body type needs its own JsonSerializable
 * line on the context.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pinegrove.SaveServer.Community;

public sealed class NameRequest
{
    /// <summary>
    /// Demands presence, not a value: {} is refused, but {"name":null} is read and leaves null for
    /// the caller to handle.
    /// </summary>
    [JsonRequired]
    public string? Name { get; set; }
}

public sealed class ResultRequest
{
    [JsonRequired]
    public string? UserId { get; set; }
    /// <summary>
    /// Kept as raw JSON, so a malformed drag passes this read; BoardReferee.Replay parses such an
    /// element and answers with a failed verdict.
    /// </summary>
    [JsonRequired]
    public JsonElement Drags { get; set; }
    [JsonRequired]
    public double Seconds { get; set; }
}

public sealed class PublishRequest
{
    [JsonRequired]
    public string? UserId { get; set; }
    [JsonRequired]
    public string? Code { get; set; }
    [JsonRequired]
    public string? Title { get; set; }
}

public sealed class PlayerRequest
{
    [JsonRequired]
    public string? UserId { get; set; }
}

public sealed record ErrorAnswer(string Error);

public sealed record NameAnswer(string Name);

public sealed record DailyAnswer(string Date, string Code);

public sealed record ResultAnswer(int Moves, double Seconds, int Best, int Place, int Players, int BetterThan);

public sealed record TableRow(int Place, string Name, int Moves, double Seconds);

public sealed record OwnRow(int Place, int Moves, double Seconds, int BetterThan);

/// <summary>
/// A null You is still written, as "you":null.
/// </summary>
public sealed record TableAnswer(string Date, int Players, IReadOnlyList<TableRow> Top, OwnRow? You);

public sealed record PublishAnswer(string Id, int Shortest, double Branching);

/// <summary>
/// Unlike other null members, a null Code is left out of the JSON altogether.
/// </summary>
public sealed record LevelItem(string Id, string Title, string Author, int Shortest, double Branching, int Plays, int Likes,
    string Published, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Code);

public sealed record LevelsAnswer(string Sort, int Page, int Pages, IReadOnlyList<LevelItem> Levels);

public sealed record PlaysAnswer(int Plays);

public sealed record LikesAnswer(int Likes);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(ResultRequest))]
[JsonSerializable(typeof(PublishRequest))]
[JsonSerializable(typeof(PlayerRequest))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(NameAnswer))]
[JsonSerializable(typeof(DailyAnswer))]
[JsonSerializable(typeof(ResultAnswer))]
[JsonSerializable(typeof(TableAnswer))]
[JsonSerializable(typeof(PublishAnswer))]
[JsonSerializable(typeof(LevelsAnswer))]
[JsonSerializable(typeof(LevelItem))]
[JsonSerializable(typeof(PlaysAnswer))]
[JsonSerializable(typeof(LikesAnswer))]
internal sealed partial class CommunityJsonContext : JsonSerializerContext
{
}
