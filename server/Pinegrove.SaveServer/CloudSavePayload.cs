using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pinegrove.SaveServer;

/// <summary>The upload body and the download answer: the save file's text, then its stamp.</summary>
public sealed class CloudSavePayload
{
    [JsonRequired]
    public string? Json { get; set; }
    [JsonRequired]
    public SaveFileMetadata? Metadata { get; set; }
}

public sealed class SaveFileMetadata
{
    [JsonRequired]
    public long TimestampUnix { get; set; }
    [JsonRequired]
    public int SaveCount { get; set; }
}

/// <summary>The 409 answer: what the server holds instead.</summary>
public sealed class StoredIsNewerAnswer
{
    public SaveFileMetadata? Metadata { get; set; }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CloudSavePayload))]
[JsonSerializable(typeof(StoredIsNewerAnswer))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
    // A save's text is full of quotes; the default escaping would write each as six characters.
    public static SaveJsonContext Plain { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    // What an upload must be, exactly: numbers as numbers, every member present, no member twice.
    public static SaveJsonContext Strict { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        AllowDuplicateProperties = false,
    });
}
