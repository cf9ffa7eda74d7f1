using System.Security.Cryptography;
using System.Text;

namespace Pinegrove.SaveServer;

/// <summary>What the server accepts as a user id, a file name and a token, and how it compares and logs them.</summary>
public static class SaveIdentity
{
    public const int MaxNameLength = 128;
    // 22 base64url characters carry 128 bits, the least an installation's token may have.
    public const int MinTokenLength = 22;
    public const int MaxTokenLength = 256;

    /// <summary>User ids and file names: 1 to 128 of [A-Za-z0-9_-], so they never need escaping in a path.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    /// <summary>Reads "Bearer TOKEN" and gives the token's SHA-256; false for anything else.</summary>
    public static bool TryHashBearerToken(string? authorization, out byte[] tokenHash)
    {
        tokenHash = [];
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        ReadOnlySpan<char> token = authorization.AsSpan(scheme.Length).Trim(' ');
        if (token.Length < MinTokenLength || token.Length > MaxTokenLength) return false;
        foreach (char c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/' or '=')) return false;
        }
        Span<byte> ascii = stackalloc byte[MaxTokenLength];
        int length = Encoding.ASCII.GetBytes(token, ascii);
        tokenHash = SHA256.HashData(ascii[..length]);
        return true;
    }

    /// <summary>Constant time, so the answer's timing tells nothing about how much of a token was right.</summary>
    public static bool SameToken(byte[] ownerHash, byte[] tokenHash) =>
        CryptographicOperations.FixedTimeEquals(ownerHash, tokenHash);

    /// <summary>The user id as it may appear in a log line: the first 8 hex digits of its SHA-256, the same short
    /// hash the game's own log shows, so the two can be read side by side.</summary>
    public static string LogHash(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return "-";
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(userId), digest);
        return Convert.ToHexStringLower(digest[..4]);
    }
}
