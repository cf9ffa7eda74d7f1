using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pinegrove.SaveServer.Storage;

/// <summary>
/// How a save's text is kept. PostgreSQL's text cannot hold the character U+0000 while SQLite's can, so a text
/// holding one is kept as its JSON string literal (the character as \u0000), and its row says so; every other
/// text, and every row written before, is kept as it is.
/// </summary>
public static class StoredText
{
    public const int Plain = 0;
    public const int JsonLiteral = 1;

    static readonly JsonSerializerOptions Literal = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Encode(string text, out int form)
    {
        form = text.Contains('\0') ? JsonLiteral : Plain;
        return form == Plain ? text : JsonSerializer.Serialize(text, Literal);
    }

    public static string Decode(string stored, int form) => form switch
    {
        Plain => stored,
        JsonLiteral => JsonSerializer.Deserialize<string>(stored, Literal)
            ?? throw new InvalidDataException("a stored save text is the JSON literal null"),
        _ => throw new InvalidDataException($"a stored save text has the unknown form {form}"),
    };
}
