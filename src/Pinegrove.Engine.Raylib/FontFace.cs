using System.Numerics;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// A loaded font with its glyphs as tables: codepoint to glyph by direct index (a dictionary past the
/// symbols the game uses), and each glyph's advance, size and atlas coordinates worked out once, so laying
/// out and drawing text never searches the glyph list.
/// </summary>
internal sealed class FontFace : IDisposable
{
    // Latin, punctuation, arrows and the dingbats the game writes all lie below this.
    private const int DIRECT_LIMIT = 0x2800;

    private readonly short[] direct = new short[DIRECT_LIMIT];
    private readonly Dictionary<int, int> beyond = new();
    private readonly GlyphInfo[] glyphs;
    private readonly int fallback;

    /// <summary>A glyph's advance, its offset and size in atlas pixels, and its atlas corners (padding included).</summary>
    public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, float Width, float Height, Vector2 UvMin, Vector2 UvMax);

    /// <summary>A glyph as the atlas was built: codepoint, placement and advance in atlas pixels, and its rectangle.</summary>
    public readonly record struct SourceGlyph(int Value, int OffsetX, int OffsetY, int AdvanceX, RL.Rectangle Rec);

    private readonly SourceGlyph[] source;
    private readonly bool ownsTexture;

    public FontFace(RL.Texture2D texture, bool ownsTexture, int baseSize, int padding, SourceGlyph[] source)
    {
        Texture = texture;
        this.ownsTexture = ownsTexture;
        this.source = source;
        BaseSize = baseSize;
        Padding = padding;
        glyphs = new GlyphInfo[source.Length];
        Array.Fill(direct, (short)-1);
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        var p = (float)padding;
        fallback = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var g = source[i];
            var rec = g.Rec;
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

    /// <summary>Raylib's built-in font, which raylib owns.</summary>
    public static FontFace BuiltIn()
    {
        var font = RL.Raylib.GetFontDefault();
        return new FontFace(font.Texture, false, font.BaseSize, font.GlyphPadding, GlyphsOf(font));
    }

    public static unsafe SourceGlyph[] GlyphsOf(RL.Font font)
    {
        var glyphs = new SourceGlyph[font.GlyphCount];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            glyphs[i] = new SourceGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, font.Recs[i]);
        }

        return glyphs;
    }

    public ReadOnlySpan<SourceGlyph> Glyphs => source;

    public RL.Texture2D Texture { get; }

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

    public void Dispose()
    {
        if (ownsTexture && Texture.Id != 0)
        {
            RL.Raylib.UnloadTexture(Texture);
        }
    }
}
