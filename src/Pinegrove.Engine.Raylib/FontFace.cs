using System.Numerics;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// A loaded font with its glyphs as tables: codepoint to glyph by direct index (a dictionary past the
/// symbols the game uses), and each glyph's advance, size and atlas coordinates worked out once, so laying
/// out and drawing text never searches the glyph list.
/// </summary>
internal sealed class FontFace
{
    // Latin, punctuation, arrows and the dingbats the game writes all lie below this.
    private const int DIRECT_LIMIT = 0x2800;

    private readonly short[] direct = new short[DIRECT_LIMIT];
    private readonly Dictionary<int, int> beyond = new();
    private readonly GlyphInfo[] glyphs;
    private readonly int fallback;

    /// <summary>A glyph's advance, its offset and size in atlas pixels, and its atlas corners (padding included).</summary>
    public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, float Width, float Height, Vector2 UvMin, Vector2 UvMax);

    public unsafe FontFace(RL.Font font)
    {
        Font = font;
        BaseSize = font.BaseSize;
        Padding = font.GlyphPadding;
        var count = font.GlyphCount;
        glyphs = new GlyphInfo[count];
        Array.Fill(direct, (short)-1);
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        fallback = 0;
        for (var i = 0; i < count; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            var p = (float)font.GlyphPadding;
            glyphs[i] = new GlyphInfo(
                g.AdvanceX != 0 ? g.AdvanceX : rec.Width + g.OffsetX,
                g.OffsetX,
                g.OffsetY,
                rec.Width,
                rec.Height,
                new Vector2((rec.X - p) / tw, (rec.Y - p) / th),
                new Vector2((rec.X + rec.Width + p) / tw, (rec.Y + rec.Height + p) / th));
            var cp = g.Value;
            if (cp >= 0 && cp < DIRECT_LIMIT)
            {
                if (direct[cp] < 0)
                {
                    direct[cp] = (short)i;
                }
            }
            else
            {
                beyond.TryAdd(cp, i);
            }

            if (cp == '?')
            {
                fallback = i;
            }
        }
    }

    public RL.Font Font { get; }

    public RL.Texture2D Texture => Font.Texture;

    public int BaseSize { get; }

    public int Padding { get; }

    /// <summary>The glyph drawn for a codepoint; one the font lacks draws as '?', as raylib does.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < DIRECT_LIMIT)
        {
            var i = direct[codepoint];
            return i >= 0 ? i : fallback;
        }

        return beyond.TryGetValue(codepoint, out var j) ? j : fallback;
    }

    public bool Has(int codepoint) =>
        (uint)codepoint < DIRECT_LIMIT ? direct[codepoint] >= 0 : beyond.ContainsKey(codepoint);

    public float Advance(int index) => glyphs[index].Advance;

    public ref readonly GlyphInfo Glyph(int index) => ref glyphs[index];
}
