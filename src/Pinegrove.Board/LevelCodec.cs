using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Pinegrove.Board;

/// <summary>
/// Level text forms: plain JSON (the authored files) and the compressed code (JSON, gzip, Base64) that
/// players exchange. Everything read from text is decoded into a fresh record and validated whole.
/// </summary>
public static class LevelCodec
{
    /// <summary>The most a level code may inflate to; real levels are a few kilobytes.</summary>
    public const int MAX_DECOMPRESSED_BYTES = 1024 * 1024;

    /// <summary>The longest level code accepted before any decoding is tried.</summary>
    public const int MAX_CODE_LENGTH = 2 * 1024 * 1024;

    public static string ToJson(LevelData level, bool indented = false) =>
        JsonSerializer.Serialize(level, indented ? LevelJson.IndentedOptions : LevelJson.Options);

    public static string Compress(LevelData level)
    {
        var json = Encoding.UTF8.GetBytes(ToJson(level));
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(json, 0, json.Length);
        }

        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static LevelCodeResult Decompress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return LevelCodeResult.Failure("The level code is empty.");
        }

        if (text.Length > MAX_CODE_LENGTH)
        {
            return LevelCodeResult.Failure($"The level code is too long ({text.Length} characters; at most {MAX_CODE_LENGTH}).");
        }

        byte[] compressed;
        try
        {
            compressed = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            return LevelCodeResult.Failure("The level code is not valid Base64 text.");
        }

        byte[] json;
        try
        {
            json = Inflate(compressed);
        }
        catch (InvalidDataException)
        {
            return LevelCodeResult.Failure("The level code is not valid gzip data.");
        }
        catch (LevelTooLargeException)
        {
            return LevelCodeResult.Failure($"The level code unpacks to more than {MAX_DECOMPRESSED_BYTES} bytes.");
        }

        string textJson;
        try
        {
            textJson = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(json);
        }
        catch (DecoderFallbackException)
        {
            return LevelCodeResult.Failure("The level code does not hold UTF-8 text.");
        }

        return FromJson(textJson);
    }

    /// <summary>Parses and validates one level written as JSON.</summary>
    public static LevelCodeResult FromJson(string json)
    {
        LevelData? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(json, LevelJson.Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            return LevelCodeResult.Failure("The level is not valid level JSON: " + e.Message);
        }

        if (level == null)
        {
            return LevelCodeResult.Failure("The level is not valid level JSON: it is null.");
        }

        var error = LevelValidator.Validate(level);
        return error == null ? LevelCodeResult.Success(level) : LevelCodeResult.Failure(error);
    }

    private static byte[] Inflate(byte[] compressed)
    {
        using var input = new MemoryStream(compressed, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > MAX_DECOMPRESSED_BYTES)
            {
                throw new LevelTooLargeException();
            }

            output.Write(chunk, 0, read);
        }

        // A cut-off code still inflates to a prefix without a word. The reader checks the trailer of every member
        // it finishes, so only the last can be cut short: its trailer (CRC-32 and length of what it holds) must
        // match the end of the text. Earlier members of a stream of several hold the text before it.
        var text = output.GetBuffer().AsSpan(0, (int)output.Length);
        if (text.Length == 0 || compressed.Length < 18)
        {
            throw new InvalidDataException("truncated");
        }

        var crc = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 8));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4));
        if (length > (uint)text.Length || Crc32(text[^(int)length..]) != crc)
        {
            throw new InvalidDataException("truncated");
        }

        return text.ToArray();
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The CRC-32 of gzip (reflected polynomial 0xEDB88320).</summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private sealed class LevelTooLargeException : Exception
    {
    }
}
