using System.Globalization;
using System.Text;

namespace Pinegrove;

/// <summary>
/// Display names as the save server takes them: 3 to 16 letters, digits, spaces, '-', '_' and '.', trimmed, never
/// two spaces in a row; until a player chooses one, "Player" and four digits from the installation's id.
/// </summary>
public static class PlayerName
{
    public const int MIN_LENGTH = 3;
    public const int MAX_LENGTH = 16;
    public const string RULE_MESSAGE = "Names use 3 to 16 letters, digits, spaces, - _ .";

    /// <summary>The name the server shows for an id that never chose one: the same digits on both sides.</summary>
    public static string DefaultFor(string userId)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(userId ?? string.Empty))
        {
            hash = unchecked((hash ^ b) * 16777619u);
        }

        return "Player" + (hash % 10000u).ToString("D4", CultureInfo.InvariantCulture);
    }

    /// <summary>A character a name may hold: a letter or digit (any script), space, '-', '_' or '.'.</summary>
    public static bool IsNameCharacter(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.';

    /// <summary>The trimmed name when it follows the rule, else null.</summary>
    public static string? Checked(string? name)
    {
        var trimmed = (name ?? string.Empty).Trim();
        if (trimmed.Length is < MIN_LENGTH or > MAX_LENGTH || trimmed.Contains("  ", StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var c in trimmed)
        {
            if (!IsNameCharacter(c))
            {
                return null;
            }
        }

        return trimmed;
    }

    /// <summary>
    /// Text from the server, made safe to show: control and markup characters dropped, at most
    /// <paramref name="max"/> characters, an ellipsis where it was cut.
    /// </summary>
    public static string Clip(string? text, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '<' or '>' || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.PrivateUse)
            {
                continue;
            }

            if (kept.Length == max)
            {
                kept.Length = max - 1;
                kept.Append('…');
                break;
            }

            kept.Append(c);
        }

        return kept.ToString().Trim();
    }
}
