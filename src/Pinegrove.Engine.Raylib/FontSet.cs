using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// The TTF faces the UI draws with (regular and bold) and the measurer that lays text out exactly as it
/// is drawn. Glyph atlases are rendered large and mipmapped so text stays clean from small to big sizes.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Atlas glyph size in pixels.</summary>
    public const int BASE_SIZE = 96;

    /// <summary>Line box height as a share of the font size.</summary>
    public const float LINE_HEIGHT = 1.2f;

    /// <summary>Symbols the game writes beyond ASCII and Latin-1.</summary>
    public const string EXTRA_SYMBOLS = "★☆✓✔×✕✗♥♡→←↑↓•…€£¥–—‘’“”‹›«»·°±÷♪♫⚡∞▶◀▲▼●○■□◆◇☺☀☁☂☃❄✨⏱⌛";

    private FontFace regular = null!;
    private FontFace bold = null!;
    private bool hasBold;
    private bool loaded;

    public string? RegularPath { get; private set; }

    public string? BoldPath { get; private set; }

    public bool HasBoldFace => hasBold;

    /// <summary>Codepoints loaded into the atlases: printable ASCII, Latin-1 and <see cref="EXTRA_SYMBOLS"/>.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++)
        {
            set.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            set.Add(c);
        }

        foreach (var rune in EXTRA_SYMBOLS.EnumerateRunes())
        {
            set.Add(rune.Value);
        }

        return set.ToArray();
    }

    /// <summary>The faces' atlases read from the cache or rasterised, not yet on the GPU; see <see cref="Prepare"/>.</summary>
    public sealed class Prepared
    {
        internal string? RegularPath;
        internal string? BoldPath;
        internal FontAtlasData? Regular;
        internal FontAtlasData? Bold;
    }

    /// <summary>Loads the faces; with no usable file raylib's built-in font is used.</summary>
    public void Load(string? overridePath) => Load(Prepare(overridePath));

    /// <summary>
    /// Finds the faces and reads their glyph atlases (rasterising them on a first start) without touching the GPU,
    /// so it can run on a worker while the window opens.
    /// </summary>
    public static Prepared Prepare(string? overridePath)
    {
        var (regularPath, boldPath) = FontLocator.Locate(overridePath);
        var codepoints = Codepoints();
        var prepared = new Prepared { RegularPath = regularPath, Regular = ReadAtlas(regularPath, codepoints) };
        if (prepared.Regular != null && boldPath != null && boldPath != regularPath)
        {
            prepared.BoldPath = boldPath;
            prepared.Bold = ReadAtlas(boldPath, codepoints);
        }

        return prepared;
    }

    /// <summary>Uploads prepared faces; on the window's thread.</summary>
    public void Load(Prepared prepared)
    {
        regular = Upload(prepared.Regular, out var ok);
        RegularPath = ok ? prepared.RegularPath : null;
        if (!ok)
        {
            Log.Warning("[Fonts]: No TTF face could be loaded; text uses the built-in font.");
        }

        hasBold = false;
        if (ok && prepared.Bold != null)
        {
            bold = Upload(prepared.Bold, out hasBold);
            BoldPath = hasBold ? prepared.BoldPath : null;
        }

        if (!hasBold)
        {
            bold = regular;
        }

        loaded = true;
    }

    private static FontAtlasData? ReadAtlas(string? path, int[] codepoints)
    {
        if (path == null)
        {
            return null;
        }

        var fallbacks = FontLocator.GlyphFallbacks(path);
        var key = FontAtlasCache.Key([path, .. fallbacks], BASE_SIZE, codepoints);
        var atlas = FontAtlasCache.TryLoad(key);
        if (atlas == null)
        {
            atlas = FontAtlasData.Build(path, fallbacks, BASE_SIZE, codepoints);
            if (atlas != null)
            {
                FontAtlasCache.Save(key, atlas);
            }
        }

        return atlas;
    }

    private static FontFace Upload(FontAtlasData? atlas, out bool ok)
    {
        ok = atlas != null;
        if (atlas == null)
        {
            return FontFace.BuiltIn();
        }

        using (atlas)
        {
            return atlas.Upload();
        }
    }

    private FontFace Face(bool wantBold) => wantBold ? bold : regular;

    /// <summary>Drawn bold without a bold face: the text is drawn twice, shifted by this share of the size.</summary>
    private float FauxBoldShift(bool wantBold) => wantBold && !hasBold ? 0.035f : 0f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool wantBold)
    {
        if (!loaded)
        {
            return EstimatedTextMeasurer.Instance.Measure(text, fontSize, wantBold);
        }

        var font = Face(wantBold);
        var width = LineWidth(font, text, fontSize) + FauxBoldShift(wantBold) * fontSize;
        return new Vector2(width, fontSize * LINE_HEIGHT);
    }

    private static float LineWidth(FontFace font, ReadOnlySpan<char> text, float fontSize)
    {
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp >= RichText.COLOR_BASE && cp <= RichText.COLOR_END)
            {
                continue;
            }

            width += font.Advance(font.GlyphIndex(cp)) * scale;
        }

        return width;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            i += 1;
            return '?';
        }

        i += used;
        return rune.Value;
    }

    /// <summary>
    /// Draws lines of text aligned inside a rect (top-left pixel space), rotated about the rect centre.
    /// </summary>
    internal void DrawText(UIQuadBatch batch, string text, Rect rect, float fontSize, TextAnchor alignment, bool wantBold, RL.Color color, RL.Color outline, float rotation, IReadOnlyList<Color>? richColors = null)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0.5f)
        {
            return;
        }

        var font = Face(wantBold);
        var lineHeight = fontSize * LINE_HEIGHT;
        var lineCount = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lineCount++;
            }
        }

        var blockHeight = lineCount * lineHeight;
        var top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Height - blockHeight,
            _ => (rect.Height - blockHeight) * 0.5f,
        };
        var horizontal = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
            _ => 1,
        };

        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        var turn = Vector2.UnitX;
        if (rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(rotation * Mathf.Deg2Rad);
            turn = new Vector2(cos, sin);
        }

        batch.UseTexture(font.Texture.Id);
        var pen = new GlyphPen(batch, font, centre, turn, fontSize);

        var shift = FauxBoldShift(wantBold) * fontSize;
        var span = text.AsSpan();
        // The colour run open at the start of each line, carried over line breaks (-1: the text's own colour).
        var run = -1;
        var y = top - rect.Height * 0.5f + (lineHeight - fontSize) * 0.5f;
        while (true)
        {
            var nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            var w = LineWidth(font, line, fontSize) + shift;
            var x = horizontal switch
            {
                0 => 0f,
                2 => rect.Width - w,
                _ => (rect.Width - w) * 0.5f,
            } - rect.Width * 0.5f;

            if (outline.A > 0)
            {
                var o = MathF.Max(1f, fontSize * 0.06f);
                for (var k = 0; k < 8; k++)
                {
                    var (s, c) = MathF.SinCos(k * MathF.PI / 4f);
                    var outlineRun = run;
                    DrawLine(pen, line, new Vector2(x + c * o, y + s * o), outline, shift, null, ref outlineRun);
                }
            }

            DrawLine(pen, line, new Vector2(x, y), color, shift, richColors, ref run);
            if (nl < 0)
            {
                break;
            }

            span = span[(nl + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>One line; with rich colours, markers switch the colour (the run open at the end goes on in <paramref name="run"/>).</summary>
    private static void DrawLine(in GlyphPen pen, ReadOnlySpan<char> line, Vector2 origin, RL.Color color, float fauxBoldShift, IReadOnlyList<Color>? richColors, ref int run)
    {
        var start = run;
        DrawRun(pen, line, origin, color, richColors, ref run);
        if (fauxBoldShift > 0)
        {
            var again = start;
            DrawRun(pen, line, origin + new Vector2(fauxBoldShift, 0), color, richColors, ref again);
        }
    }

    private static void DrawRun(in GlyphPen pen, ReadOnlySpan<char> line, Vector2 origin, RL.Color baseColor, IReadOnlyList<Color>? richColors, ref int run)
    {
        var font = pen.Font;
        var scale = pen.FontSize / font.BaseSize;
        var x = origin.X;
        var i = 0;
        var color = RunColor(baseColor, richColors, run);
        while (i < line.Length)
        {
            var cp = NextCodepoint(line, ref i);
            if (cp >= RichText.COLOR_BASE && cp <= RichText.COLOR_END)
            {
                run = cp == RichText.COLOR_END ? -1 : cp - RichText.COLOR_BASE;
                color = RunColor(baseColor, richColors, run);
                continue;
            }

            var index = font.GlyphIndex(cp);
            if (cp != ' ' && cp != '\t')
            {
                pen.Glyph(index, new Vector2(x, origin.Y), scale, color);
            }

            x += font.Advance(index) * scale;
        }
    }

    /// <summary>A run's colour, faded with the text's own alpha; the text's colour outside runs or without rich colours.</summary>
    private static RL.Color RunColor(RL.Color baseColor, IReadOnlyList<Color>? richColors, int run)
    {
        if (richColors == null || run < 0 || run >= richColors.Count)
        {
            return baseColor;
        }

        var c = richColors[run];
        return new RL.Color((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f), (byte)(c.a * baseColor.A + 0.5f));
    }

    /// <summary>Where the glyphs of one text go: its centre and turn on screen, its face and size.</summary>
    private readonly struct GlyphPen(UIQuadBatch batch, FontFace font, Vector2 centre, Vector2 turn, float fontSize)
    {
        public FontFace Font => font;

        public float FontSize => fontSize;

        /// <summary>One glyph with its top-left at <paramref name="at"/> (relative to the centre), as raylib places it.</summary>
        public void Glyph(int index, Vector2 at, float scale, RL.Color color)
        {
            ref readonly var g = ref font.Glyph(index);
            var min = new Vector2(at.X + (g.OffsetX - font.Padding) * scale, at.Y + (g.OffsetY - font.Padding) * scale);
            var max = min + new Vector2(g.Width + 2f * font.Padding, g.Height + 2f * font.Padding) * scale;
            batch.Quad(centre, turn, min, max, g.UvMin, g.UvMax, UIQuadBatch.GlyphCode, color);
        }
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        if (hasBold)
        {
            bold.Dispose();
        }

        regular.Dispose();

        loaded = false;
    }
}
