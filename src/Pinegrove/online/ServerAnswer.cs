using System.Globalization;
using System.Text.Json;

namespace Pinegrove;

/// <summary>
/// One answer of the save server, trusted for nothing: its status, its text, and readers that take a member only
/// when it has the expected kind and a sane range. What a player is told about a failure is a short line.
/// </summary>
public sealed class ServerAnswer
{
    public const string UNREACHABLE = "The server cannot be reached right now.";
    public const string BUSY = "The server is busy. Try again in a little while.";
    public const string UNREADABLE = "The server's answer could not be read.";
    public const string REFUSED = "The server refused that.";

    /// <summary>The longest server text shown to a player.</summary>
    public const int MAX_MESSAGE = 120;

    public ServerAnswer(int status, string? text)
    {
        Status = status;
        Text = text;
    }

    /// <summary>The HTTP status; 0 when no answer came (time-out, no connection, an answer too large).</summary>
    public int Status { get; }

    public string? Text { get; }

    public bool Reached => Status != 0;

    public bool IsSuccess => Status is >= 200 and < 300;

    /// <summary>The server looked at the request and will not take it as it is: sending it again changes nothing.</summary>
    public bool IsFinalRefusal => Status is 400 or 401 or 403 or 404 or 409 or 413;

    /// <summary>The line a player reads for a failure: the server's own words for a refusal, clipped; a fixed line otherwise.</summary>
    public string Message
    {
        get
        {
            if (!Reached)
            {
                return UNREACHABLE;
            }

            if (Status is 429 or >= 500)
            {
                return Status == 429 ? ErrorText() ?? BUSY : BUSY;
            }

            return ErrorText() ?? (Status is >= 300 and < 400 ? UNREACHABLE : REFUSED);
        }
    }

    /// <summary>The "error" member of the body, made safe to show; none when absent or not text.</summary>
    public string? ErrorText()
    {
        var error = Read(root => root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null);
        var clipped = PlayerName.Clip(error, MAX_MESSAGE);
        return clipped.Length == 0 ? null : clipped;
    }

    /// <summary>Reads the body's root object; none when the text is not a JSON object or the reader finds it wanting.</summary>
    public T? Read<T>(Func<JsonElement, T?> reader)
        where T : class => Root(reader, null);

    /// <summary>A count member of the body's root object (0 or more); none when missing or of another kind.</summary>
    public int? IntMember(string name) => Root(o => Int(o, name), null);

    private TResult Root<TResult>(Func<JsonElement, TResult> reader, TResult none)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return none;
        }

        try
        {
            using var doc = JsonDocument.Parse(Text, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? reader(doc.RootElement) : none;
        }
        catch (JsonException)
        {
            return none;
        }
    }

    /// <summary>An integer member within [min, max]; none otherwise.</summary>
    public static int? Int(JsonElement o, string name, int min = 0, int max = int.MaxValue) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max ? v : null;

    /// <summary>A finite number member within [min, max]; none otherwise.</summary>
    public static double? Number(JsonElement o, string name, double min = 0, double max = 1e9) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && double.IsFinite(v) && v >= min && v <= max ? v : null;

    /// <summary>A text member, clipped to <paramref name="max"/> characters for showing; none when absent or not text.</summary>
    public static string? String(JsonElement o, string name, int max)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var clipped = PlayerName.Clip(e.GetString(), max);
        return clipped.Length == 0 ? null : clipped;
    }

    /// <summary>A text member taken as it is (an id or a code), bounded in length; none when absent, empty or longer.</summary>
    public static string? Raw(JsonElement o, string name, int maxLength)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var text = e.GetString();
        return string.IsNullOrEmpty(text) || text.Length > maxLength ? null : text;
    }

    /// <summary>At most <paramref name="cap"/> objects of an array member, each read by <paramref name="item"/>; items it cannot read are left out.</summary>
    public static List<T>? Items<T>(JsonElement o, string name, int cap, Func<JsonElement, T?> item)
        where T : class
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var list = new List<T>(Math.Min(cap, e.GetArrayLength()));
        foreach (var element in e.EnumerateArray())
        {
            if (list.Count == cap)
            {
                break;
            }

            if (element.ValueKind == JsonValueKind.Object && item(element) is { } read)
            {
                list.Add(read);
            }
        }

        return list;
    }

    public override string ToString() => Status.ToString(CultureInfo.InvariantCulture);
}
