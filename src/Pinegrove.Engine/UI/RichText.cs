using System.Globalization;
using System.Text;

namespace Pinegrove.Engine;

/// <summary>
/// The small rich-text markup labels understand: "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (or #RRGGBBAA) and "&lt;br&gt;".
/// Parsed text keeps one marker character where each colour run starts and ends, so wrapping and measuring work on
/// it unchanged; markers have no width and draw nothing.
/// </summary>
public static class RichText
{
    /// <summary>Starts the run of colour k when it is <c>COLOR_BASE + k</c>.</summary>
    public const char COLOR_BASE = '\uE000';

    /// <summary>Ends the innermost colour run.</summary>
    public const char COLOR_END = '\uE0FF';

    public const int MAX_COLORS = 255;

    public static bool IsMarker(char c) => c >= COLOR_BASE && c <= COLOR_END;

    /// <summary>The markup as marked text; the colours of its runs go into <paramref name="colors"/> (cleared first).</summary>
    public static string Parse(string markup, List<Color> colors)
    {
        colors.Clear();
        if (markup.IndexOf('<') < 0)
        {
            return markup;
        }

        var sb = new StringBuilder(markup.Length);
        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '<' && TryTag(markup, i, out var length, out var kind, out var color))
            {
                switch (kind)
                {
                    case Tag.Break:
                        sb.Append('\n');
                        break;
                    case Tag.Color when colors.Count < MAX_COLORS:
                        sb.Append((char)(COLOR_BASE + colors.Count));
                        colors.Add(color);
                        break;
                    case Tag.EndColor:
                        sb.Append(COLOR_END);
                        break;
                }

                i += length;
                continue;
            }

            // A stray marker character in the text itself would change colours: drop it.
            if (!IsMarker(c))
            {
                sb.Append(c);
            }

            i++;
        }

        return sb.ToString();
    }

    /// <summary>The text without its markers: what a reader sees.</summary>
    public static string Plain(string marked)
    {
        var sb = new StringBuilder(marked.Length);
        foreach (var c in marked)
        {
            if (!IsMarker(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private enum Tag
    {
        Break,
        Color,
        EndColor,
    }

    private static bool TryTag(string s, int at, out int length, out Tag kind, out Color color)
    {
        length = 0;
        kind = Tag.Break;
        color = default;
        var close = s.IndexOf('>', at);
        if (close < 0)
        {
            return false;
        }

        var body = s.AsSpan(at + 1, close - at - 1).Trim();
        length = close - at + 1;
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase) || body.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.Break;
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = Tag.EndColor;
            return true;
        }

        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryHex(body[6..].Trim('"'), out color))
        {
            kind = Tag.Color;
            return true;
        }

        return false;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length is not (7 or 9) || hex[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(hex[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
