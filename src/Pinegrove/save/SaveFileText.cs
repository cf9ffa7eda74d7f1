using System.Text;
using System.Text.Json;

namespace Pinegrove;

/// <summary>
/// The save file document: {"containers":[{"key":..,"json":..}..],"lastSavedUnix":..,"saveCount":..}.
/// The reader is strict about the layout and, when the text is damaged, still hands back every container
/// that was read whole before the damage. Files written to the disk end their list with a seal: a reserved
/// container holding a hash of the records before it, so damage that still parses (a changed digit or
/// key) is found too. Before the seal stands a second reserved container with a check of each record on its
/// own, so when the seal is broken the records that are still as written can be told from the damaged one.
/// Readers that know only the seal pass over it as they pass over every reserved key.
/// </summary>
internal static class SaveFileText
{
    /// <summary>Keys starting with this are the file's own, never a record's.</summary>
    public const string RESERVED_PREFIX = "#";

    public const string SEAL_KEY = "#seal";

    public const string RECORD_CHECKS_KEY = "#records";

    private const string SEAL_FORM = "fnv1a64:";

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    public static string Write(SaveFileSnapshot s) => Write(s, seal: false);

    /// <summary>The document; with <paramref name="seal"/> the list ends with the seal of its records.</summary>
    public static string Write(SaveFileSnapshot s, bool seal)
    {
        var w = SaveJson.RentWriter(out var buf);
        w.WriteStartObject();
        w.WritePropertyName("containers");
        if (s.Keys == null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            for (var i = 0; i < s.Keys.Length; i++)
            {
                w.WriteStartObject();
                w.WriteString("key", s.Keys[i]);
                w.WriteString("json", s.Texts![i]);
                w.WriteEndObject();
            }

            if (seal)
            {
                w.WriteStartObject();
                w.WriteString("key", RECORD_CHECKS_KEY);
                w.WriteString("json", RecordChecksOf(s.Keys, s.Texts!));
                w.WriteEndObject();
                w.WriteStartObject();
                w.WriteString("key", SEAL_KEY);
                w.WriteString("json", SealOf(s.Keys, s.Texts!, s.Keys.Length));
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        w.WriteNumber("lastSavedUnix", s.LastSavedUnix);
        w.WriteNumber("saveCount", s.SaveCount);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    private const ulong FNV_OFFSET = 14695981039346656037UL;

    /// <summary>FNV-1a over every key and text, with a separator after each, so no two lists share a seal by shifting text.</summary>
    private static string SealOf(IReadOnlyList<string> keys, IReadOnlyList<string?> texts, int count)
    {
        var hash = FNV_OFFSET;
        for (var i = 0; i < count; i++)
        {
            hash = Add(hash, keys[i]);
            hash = Add(hash, texts[i]);
        }

        return SEAL_FORM + hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ulong Add(ulong hash, string? text)
    {
        if (text == null)
        {
            hash = (hash ^ 0x1_0000UL) * 1099511628211UL;
        }
        else
        {
            foreach (var c in text)
            {
                hash = (hash ^ c) * 1099511628211UL;
            }
        }

        return (hash ^ 0x2_0000UL) * 1099511628211UL;
    }

    private static ulong RecordCheck(string key, string? text) => Add(Add(FNV_OFFSET, key), text);

    /// <summary>The check of each record in list order, 16 hexadecimal digits apiece.</summary>
    private static string RecordChecksOf(IReadOnlyList<string> keys, IReadOnlyList<string?> texts)
    {
        var text = new StringBuilder(SEAL_FORM.Length + (keys.Count * 16));
        text.Append(SEAL_FORM);
        for (var i = 0; i < keys.Count; i++)
        {
            text.Append(RecordCheck(keys[i], texts[i]).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>After a broken seal: which records match their own check. Without a usable list of checks, none is known to.</summary>
    private static void ProveRecords(SaveFileReadResult result, string? checks)
    {
        var count = result.Containers.Count;
        if (checks == null || !checks.StartsWith(SEAL_FORM, StringComparison.Ordinal) || checks.Length != SEAL_FORM.Length + (count * 16))
        {
            return;
        }

        result.HasRecordChecks = true;
        for (var i = 0; i < count; i++)
        {
            var record = result.Containers[i];
            var expected = RecordCheck(record.Key, record.Json).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
            if (string.CompareOrdinal(checks, SEAL_FORM.Length + (i * 16), expected, 0, 16) == 0)
            {
                result.ProvenRecords.Add(i);
            }
        }
    }

    public static bool HasByteOrderMark(ReadOnlySpan<byte> bytes) => bytes.StartsWith(ByteOrderMark);

    public static SaveFileReadResult Parse(ReadOnlySpan<byte> bytes)
    {
        var result = new SaveFileReadResult();
        if (HasByteOrderMark(bytes))
        {
            bytes = bytes[ByteOrderMark.Length..];
            result.HadByteOrderMark = true;
        }

        var seenContainers = false;
        var seenLastSaved = false;
        var seenCount = false;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read())
            {
                result.Problem("the file is empty");
                return result;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problem(reader.TokenType == JsonTokenType.Null ? "the file holds only null" : "the text is not a save file object");
                return result;
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (Is(name, "containers"))
                {
                    seenContainers = true;
                    ReadContainers(ref reader, result);
                }
                else if (Is(name, "lastSavedUnix"))
                {
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var t))
                    {
                        seenLastSaved = true;
                        result.LastSavedUnix = t;
                    }
                    else
                    {
                        result.Problem("'lastSavedUnix' is not a whole number");
                        reader.Skip();
                    }
                }
                else if (Is(name, "saveCount"))
                {
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var n))
                    {
                        seenCount = true;
                        result.SaveCount = n;
                    }
                    else
                    {
                        result.Problem("'saveCount' is not a whole number");
                        reader.Skip();
                    }
                }
                else
                {
                    reader.Skip();
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                result.Problem("the text ends early");
            }

            // Anything after the document is damage too.
            if (reader.Read())
            {
                result.Problem("there is text after the end of the document");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            result.Problem(e.Message);
            return result;
        }

        if (!seenContainers)
        {
            result.Problem("'containers' is missing");
        }

        if (!seenLastSaved)
        {
            result.Problem("'lastSavedUnix' is missing");
        }

        if (!seenCount)
        {
            result.Problem("'saveCount' is missing");
        }

        return result;
    }

    private static void ReadContainers(ref Utf8JsonReader reader, SaveFileReadResult result)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            result.ContainersNull = true;
            return;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            result.Problem("'containers' is not a list");
            reader.Skip();
            return;
        }

        var index = 0;
        string? checks = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problem($"container {index} is not an object");
                reader.Skip();
                index++;
                continue;
            }

            string? key = null;
            string? json = null;
            var hasKey = false;
            var hasJson = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (Is(name, "key") && reader.TokenType == JsonTokenType.String)
                {
                    key = reader.GetString();
                    hasKey = true;
                }
                else if (Is(name, "json") && reader.TokenType is JsonTokenType.String or JsonTokenType.Null)
                {
                    json = reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
                    hasJson = true;
                }
                else
                {
                    reader.Skip();
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                // The text ended inside this container: it is not kept.
                break;
            }

            if (!hasKey || !hasJson)
            {
                result.Problem($"container {index} has no {(hasKey ? "'json'" : "'key'")}");
            }
            else if (key!.StartsWith(RESERVED_PREFIX, StringComparison.Ordinal))
            {
                // The seal, or what damage left of its key; never a record.
                if (key == RECORD_CHECKS_KEY)
                {
                    checks = json;
                }
                else if (key == SEAL_KEY)
                {
                    result.Sealed = true;
                    var count = result.Containers.Count;
                    var keys = new string[count];
                    var texts = new string?[count];
                    for (var i = 0; i < count; i++)
                    {
                        keys[i] = result.Containers[i].Key;
                        texts[i] = result.Containers[i].Json;
                    }

                    if (json != SealOf(keys, texts, count))
                    {
                        result.SealBroken = true;
                        result.Problem("the records do not match the file's seal");
                        ProveRecords(result, checks);
                    }
                }
            }
            else
            {
                result.Containers.Add(new SaveFileContainer(key, json));
            }

            index++;
        }
    }

    private static bool Is(string? name, string member) =>
        name != null && (name == member || string.Equals(name, member, StringComparison.OrdinalIgnoreCase));
}

/// <summary>What a save text gave: the containers read whole, the stamp, and what was wrong with it.</summary>
internal sealed class SaveFileReadResult
{
    public List<SaveFileContainer> Containers { get; } = new();

    public bool ContainersNull { get; set; }

    public long LastSavedUnix { get; set; }

    public int SaveCount { get; set; }

    public bool HadByteOrderMark { get; set; }

    /// <summary>The file carried a seal over its records.</summary>
    public bool Sealed { get; set; }

    /// <summary>Every record parsed but they do not match the seal: which one is wrong is told only by their own checks.</summary>
    public bool SealBroken { get; set; }

    /// <summary>The file carried a usable check of each record (files written before them carry only the seal).</summary>
    public bool HasRecordChecks { get; set; }

    /// <summary>With a broken seal, the positions of the records that still match their own check.</summary>
    public HashSet<int> ProvenRecords { get; } = new();

    public List<string> Problems { get; } = new();

    public bool IsValid => Problems.Count == 0;

    public string Reason => string.Join("; ", Problems);

    public void Problem(string text) => Problems.Add(text);

    /// <summary>The file as read; for damaged text, the part that could be kept.</summary>
    public SaveFile ToSaveFile()
    {
        var file = new SaveFile(ContainersNull && IsValid ? null : Containers.ToArray(), LastSavedUnix, SaveCount);
        file.Init();
        return file;
    }
}
