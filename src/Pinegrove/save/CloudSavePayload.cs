using System.Buffers;
using System.Text.Json;

namespace Pinegrove;

/// <summary>The body of an upload: the save file's text and its stamp, members in this order.</summary>
public sealed class CloudSavePayload
{
    public string json = string.Empty;
    public SaveFileMetadata metadata = new();

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(json.Length + 96);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("json", json);
            writer.WritePropertyName("metadata");
            writer.WriteStartObject();
            writer.WriteNumber("timestampUnix", metadata.timestampUnix);
            writer.WriteNumber("saveCount", metadata.saveCount);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>The answer of a download, the same form as the upload body; other members are ignored.</summary>
public sealed class CloudSaveResponse
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public string? json;
    public SaveFileMetadata? metadata;

    /// <summary>Reads an answer; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static CloudSaveResponse Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new JsonException("the answer is empty");
        }

        return JsonSerializer.Deserialize<CloudSaveResponse>(text, Options) ?? throw new JsonException("the answer is null");
    }
}
