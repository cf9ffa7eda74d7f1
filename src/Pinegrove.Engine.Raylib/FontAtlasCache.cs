using System.Security.Cryptography;
using System.Text;
using RL = Raylib_cs;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// Rendered glyph atlases kept in the data folder's "cache", so a start after the first reads the atlas
/// instead of rasterising every glyph again. An entry is tied to the font file (path, size, time), the atlas
/// size and the codepoints; anything that does not match or read cleanly is rebuilt.
/// </summary>
internal static class FontAtlasCache
{
    private const int FORMAT_VERSION = 1;
    private static readonly byte[] Magic = "PGFA"u8.ToArray();

    public static string Folder => Path.Combine(Application.PersistentDataPath, "cache");

    public static string Key(string fontPath, int baseSize, int[] codepoints)
    {
        var info = new FileInfo(fontPath);
        var text = new StringBuilder();
        text.Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks)
            .Append('|').Append(baseSize).Append('|').Append(FORMAT_VERSION);
        foreach (var c in codepoints)
        {
            text.Append(',').Append(c);
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string FileFor(string key) => Path.Combine(Folder, "font-" + key[..24].ToLowerInvariant() + ".atlas");

    public static FontAtlasData? TryLoad(string key)
    {
        try
        {
            var file = FileFor(key);
            if (!File.Exists(file))
            {
                return null;
            }

            using var reader = new BinaryReader(File.OpenRead(file));
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual(Magic) || reader.ReadInt32() != FORMAT_VERSION || reader.ReadString() != key)
            {
                return null;
            }

            var baseSize = reader.ReadInt32();
            var padding = reader.ReadInt32();
            var glyphs = new FontFace.SourceGlyph[reader.ReadInt32()];
            for (var i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = new FontFace.SourceGlyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    new RL.Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            }

            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var format = (RL.PixelFormat)reader.ReadInt32();
            var pixels = reader.ReadBytes(reader.ReadInt32());
            if (glyphs.Length == 0 || width <= 0 || height <= 0 || pixels.Length != RL.Raylib.GetPixelDataSize(width, height, format))
            {
                return null;
            }

            return new FontAtlasData(baseSize, padding, glyphs, width, height, format, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the atlas and its tables; a folder that cannot be written is passed over.</summary>
    public static void Save(string key, FontAtlasData atlas)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var file = FileFor(key);
            var temp = file + ".tmp";
            using (var writer = new BinaryWriter(File.Create(temp)))
            {
                writer.Write(Magic);
                writer.Write(FORMAT_VERSION);
                writer.Write(key);
                writer.Write(atlas.BaseSize);
                writer.Write(atlas.Padding);
                writer.Write(atlas.Glyphs.Length);
                foreach (var g in atlas.Glyphs)
                {
                    writer.Write(g.Value);
                    writer.Write(g.OffsetX);
                    writer.Write(g.OffsetY);
                    writer.Write(g.AdvanceX);
                    writer.Write(g.Rec.X);
                    writer.Write(g.Rec.Y);
                    writer.Write(g.Rec.Width);
                    writer.Write(g.Rec.Height);
                }

                writer.Write(atlas.Width);
                writer.Write(atlas.Height);
                writer.Write((int)atlas.Format);
                writer.Write(atlas.Pixels.Length);
                writer.Write(atlas.Pixels);
            }

            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts]: The glyph atlas could not be cached in '{Folder}' ({e.Message}); it is built again next start.");
        }
    }
}

/// <summary>A glyph atlas in memory: its tables and its top level of pixels.</summary>
internal sealed record FontAtlasData(int BaseSize, int Padding, FontFace.SourceGlyph[] Glyphs, int Width, int Height, RL.PixelFormat Format, byte[] Pixels)
{
    /// <summary>Rasterises the font's glyphs through raylib and reads the atlas back.</summary>
    public static unsafe FontAtlasData? Build(string path, int baseSize, int[] codepoints)
    {
        var font = RL.Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        var fallback = RL.Raylib.GetFontDefault().Texture.Id;
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == fallback)
        {
            return null;
        }

        var glyphs = FontFace.GlyphsOf(font);
        var image = RL.Raylib.LoadImageFromTexture(font.Texture);
        var pixels = new ReadOnlySpan<byte>(image.Data, RL.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();
        var atlas = new FontAtlasData(font.BaseSize, font.GlyphPadding, glyphs, image.Width, image.Height, image.Format, pixels);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.UnloadFont(font);
        return atlas;
    }

    /// <summary>
    /// Uploads the atlas with its smaller levels made here by averaging 2x2 blocks: the driver's own mipmap
    /// pass costs a software renderer far more.
    /// </summary>
    public unsafe FontFace Upload()
    {
        var bytesPerPixel = Format switch
        {
            RL.PixelFormat.UncompressedGrayscale => 1,
            RL.PixelFormat.UncompressedGrayAlpha => 2,
            RL.PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };

        var levels = 1;
        var chain = Pixels;
        if (bytesPerPixel > 0)
        {
            chain = MipChain(Pixels, Width, Height, bytesPerPixel, out levels);
        }

        RL.Texture2D texture;
        fixed (byte* p = chain)
        {
            var image = new RL.Image { Data = p, Width = Width, Height = Height, Mipmaps = levels, Format = Format };
            texture = RL.Raylib.LoadTextureFromImage(image);
        }

        RL.Raylib.SetTextureFilter(texture, levels > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        return new FontFace(texture, true, BaseSize, Padding, Glyphs);
    }

    internal static byte[] MipChain(byte[] top, int width, int height, int bpp, out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * bpp;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = new byte[total];
        top.AsSpan().CopyTo(chain);
        var src = 0;
        var dst = top.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2);
                var y1 = Math.Min(h - 1, y * 2 + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, x * 2 + 1);
                    for (var c = 0; c < bpp; c++)
                    {
                        var sum = chain[src + (y0 * w + x0) * bpp + c] + chain[src + (y0 * w + x1) * bpp + c] +
                            chain[src + (y1 * w + x0) * bpp + c] + chain[src + (y1 * w + x1) * bpp + c];
                        chain[dst + (y * nw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += nw * nh * bpp;
            w = nw;
            h = nh;
        }

        return chain;
    }
}
