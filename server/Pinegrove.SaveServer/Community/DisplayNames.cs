using System.Globalization;
using System.Text;

namespace Pinegrove.SaveServer.Community;

/// <summary>The names players show under and the titles of their levels: a short text of a safe set of
/// characters, and the default name every player has until they choose one.</summary>
public static class DisplayNames
{
    public const string NameRule = "Names use 3 to 16 letters, digits, spaces, - _ .";
    public const string TitleRule = "Titles use 3 to 40 letters, digits, spaces, - _ . , ! ? '";

    /// <summary>The trimmed name, or null when it breaks the rule.</summary>
    public static string? CleanName(string? text) => Clean(text, 16, "-_.");

    /// <summary>The trimmed title, or null when it breaks the rule.</summary>
    public static string? CleanTitle(string? text) => Clean(text, 40, "-_.,!?'");

    /// <summary>"Player" and the last four decimal digits of the FNV-1a 32-bit hash of the id's UTF-8 bytes, as
    /// the game shows a player who has not chosen a name.</summary>
    public static string DefaultName(string userId)
    {
        uint hash = 2166136261u;
        foreach (byte b in Encoding.UTF8.GetBytes(userId)) hash = unchecked((hash ^ b) * 16777619u);
        return "Player" + (hash % 10000).ToString("D4", CultureInfo.InvariantCulture);
    }

    static string? Clean(string? text, int longest, string marks)
    {
        if (text is null || text.Length > longest * 8) return null;
        string trimmed = text.Trim();
        int count = 0;
        bool space = false;
        foreach (Rune rune in trimmed.EnumerateRunes())
        {
            // Half a surrogate pair comes out as the replacement character, which is no letter.
            bool isSpace = rune.Value == ' ';
            if (isSpace && space) return null;
            space = isSpace;
            if (!(isSpace || Rune.IsLetterOrDigit(rune) || (rune.IsAscii && marks.Contains((char)rune.Value)))) return null;
            count++;
        }
        return count >= 3 && count <= longest ? trimmed : null;
    }
}
