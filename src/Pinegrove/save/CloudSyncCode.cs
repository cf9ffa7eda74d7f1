namespace Pinegrove;

/// <summary>
/// The text that carries an installation's cloud identity to another computer: the user id and the token
/// joined by a dot. Ids and file names are limited to letters, digits, "_" and "-" so that they are safe in a
/// request address; tokens are URL-safe Base64 of at least 128 bits.
/// </summary>
public static class CloudSyncCode
{
    public const int MAX_NAME_LENGTH = 128;

    /// <summary>22 URL-safe Base64 characters carry 132 bits.</summary>
    public const int MIN_TOKEN_LENGTH = 22;

    public const int MAX_TOKEN_LENGTH = 256;

    public const char SEPARATOR = '.';

    public static string Format(string userId, string token) => userId + SEPARATOR + token;

    /// <summary>Reads a code as typed or pasted (surrounding white space ignored); false for anything else.</summary>
    public static bool TryParse(string? text, out string userId, out string token)
    {
        userId = string.Empty;
        token = string.Empty;
        var trimmed = text?.Trim() ?? string.Empty;
        var dot = trimmed.IndexOf(SEPARATOR);
        if (dot < 0 || trimmed.IndexOf(SEPARATOR, dot + 1) >= 0)
        {
            return false;
        }

        var id = trimmed.Substring(0, dot);
        var secret = trimmed.Substring(dot + 1);
        if (!IsValidName(id) || !IsValidToken(secret))
        {
            return false;
        }

        userId = id;
        token = secret;
        return true;
    }

    /// <summary>A user id or file name of 1 to 128 characters from [A-Za-z0-9_-].</summary>
    public static bool IsValidName(string? name) => IsFromAlphabet(name, 1, MAX_NAME_LENGTH);

    public static bool IsValidToken(string? token) => IsFromAlphabet(token, MIN_TOKEN_LENGTH, MAX_TOKEN_LENGTH);

    private static bool IsFromAlphabet(string? text, int min, int max)
    {
        if (text == null || text.Length < min || text.Length > max)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }
}
