using System.Runtime.InteropServices;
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
    private const int FORMAT_VERSION = 2;
    private static readonly byte[] Magic = "PGFA"u8.ToArray();

    public static string Folder => Path.Combine(Application.PersistentDataPath, "cache");

    public static string Key(IReadOnlyList<string> fontPaths, int baseSize, int[] codepoints)
    {
        var text = new StringBuilder();
        foreach (var fontPath in fontPaths)
        {
            var info = new FileInfo(fontPath);
            text.Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('|');
        }

        text.Append(baseSize).Append('|').Append(FORMAT_VERSION);
        foreach (var c in codepoints)
        {
            text.Append(',').Append(c);
        }

        // Two FNV-1a hashes with different seeds: enough to tell entries apart, and no cryptography library to load.
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        return Fnv(bytes, 14695981039346656037UL).ToString("X16") + Fnv(bytes, 1099511628211UL * 31).ToString("X16");
    }

    private static ulong Fnv(ReadOnlySpan<byte> bytes, ulong hash)
    {
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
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
            var length = reader.ReadInt32();
            if (glyphs.Length == 0 || width <= 0 || height <= 0 || length != RL.Raylib.GetPixelDataSize(width, height, format))
            {
                return null;
            }

            // Read straight into native memory that is freed once uploaded: a managed copy of a few megabytes
            // would stay committed in the large-object heap long after start-up.
            var pixels = new NativeBytes(length);
            try
            {
                reader.BaseStream.ReadExactly(pixels.Span);
            }
            catch
            {
                pixels.Dispose();
                throw;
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
            var temp = DataFiles.TemporaryPath(file);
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
                writer.Write(atlas.Pixels.Span);
            }

            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts]: The glyph atlas could not be cached in '{Folder}' ({e.Message}); it is built again next start.");
        }
    }
}

/// <summary>Bytes in native memory, freed when disposed.</summary>
internal sealed unsafe class NativeBytes : IDisposable
{
    private byte* pointer;

    public NativeBytes(int length)
    {
        Length = length;
        pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    public int Length { get; }

    public byte* Pointer => pointer;

    public Span<byte> Span => new(pointer, Length);

    public void Dispose()
    {
        if (pointer != null)
        {
            NativeMemory.Free(pointer);
            pointer = null;
        }
    }
}

/// <summary>A glyph atlas in memory: its tables and its top level of pixels.</summary>
internal sealed class FontAtlasData(int baseSize, int padding, FontFace.SourceGlyph[] glyphs, int width, int height, RL.PixelFormat format, NativeBytes pixels) : IDisposable
{
    public int BaseSize => baseSize;

    public int Padding => padding;

    public FontFace.SourceGlyph[] Glyphs => glyphs;

    public int Width => width;

    public int Height => height;

    public RL.PixelFormat Format => format;

    public NativeBytes Pixels => pixels;

    public void Dispose() => pixels.Dispose();

    /// <summary>Glyph padding raylib gives a TTF atlas.</summary>
    private const int GLYPH_PADDING = 4;

    /// <summary>
    /// Rasterises the glyphs through raylib into one atlas: each codepoint from <paramref name="path"/> when it has
    /// it, else from the first of <paramref name="fallbacks"/> that does (a codepoint none has comes from the main face).
    /// </summary>
    public static unsafe FontAtlasData? Build(string path, IReadOnlyList<string> fallbacks, int size, int[] codepoints)
    {
        var sources = AssignSources(path, fallbacks, codepoints);
        var loaded = new List<(nint glyphs, int count)>();
        var total = 0;
        try
        {
            foreach (var (file, wanted) in sources)
            {
                var bytes = File.ReadAllBytes(file);
                fixed (byte* data = bytes)
                fixed (int* cps = wanted)
                {
                    var glyphs = RL.Raylib.LoadFontData(data, bytes.Length, size, cps, wanted.Length, RL.FontType.Default);
                    if (glyphs == null)
                    {
                        if (file == path)
                        {
                            return null;
                        }

                        continue;
                    }

                    loaded.Add(((nint)glyphs, wanted.Length));
                    total += wanted.Length;
                }
            }

            var all = (RL.GlyphInfo*)NativeMemory.Alloc((nuint)(total * sizeof(RL.GlyphInfo)));
            RL.Rectangle* recs = null;
            try
            {
                var at = 0;
                foreach (var (glyphs, count) in loaded)
                {
                    new Span<RL.GlyphInfo>((void*)glyphs, count).CopyTo(new Span<RL.GlyphInfo>(all + at, count));
                    at += count;
                }

                var image = RL.Raylib.GenImageFontAtlas(all, &recs, total, size, GLYPH_PADDING, 0);
                if (image.Data == null || recs == null)
                {
                    return null;
                }

                var table = new FontFace.SourceGlyph[total];
                for (var i = 0; i < total; i++)
                {
                    table[i] = new FontFace.SourceGlyph(all[i].Value, all[i].OffsetX, all[i].OffsetY, all[i].AdvanceX, recs[i]);
                }

                var atlas = FromImage(size, GLYPH_PADDING, table, image);
                RL.Raylib.UnloadImage(image);
                return atlas;
            }
            finally
            {
                if (recs != null)
                {
                    RL.Raylib.MemFree(recs);
                }

                NativeMemory.Free(all);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            foreach (var (glyphs, count) in loaded)
            {
                RL.Raylib.UnloadFontData((RL.GlyphInfo*)glyphs, count);
            }
        }
    }

    /// <summary>Which file each codepoint is drawn from: the main face first, in the order the codepoints came.</summary>
    internal static List<(string file, int[] codepoints)> AssignSources(string path, IReadOnlyList<string> fallbacks, int[] codepoints)
    {
        var covered = FontCoverage.Covered(path, codepoints);
        var missing = new List<int>();
        var own = new List<int>();
        foreach (var cp in codepoints)
        {
            // A face that cannot be read for coverage still draws everything itself, as raylib alone would.
            (covered.Count == 0 || covered.Contains(cp) ? own : missing).Add(cp);
        }

        var taken = new List<(string, int[])>();
        foreach (var fallback in fallbacks)
        {
            if (missing.Count == 0)
            {
                break;
            }

            var has = FontCoverage.Covered(fallback, missing);
            if (has.Count > 0)
            {
                taken.Add((fallback, missing.Where(has.Contains).ToArray()));
                missing.RemoveAll(has.Contains);
            }
        }

        own.AddRange(missing);
        taken.Insert(0, (path, own.ToArray()));
        return taken;
    }

    /// <summary>The atlas's tables and its top level of pixels, read from raylib's image.</summary>
    private static unsafe FontAtlasData FromImage(int baseSize, int padding, FontFace.SourceGlyph[] table, RL.Image image)
    {
        var source = new ReadOnlySpan<byte>(image.Data, RL.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format));
        var imageFormat = image.Format;
        NativeBytes top;
        if (imageFormat == RL.PixelFormat.UncompressedGrayAlpha)
        {
            // Raylib's atlas is white everywhere with the coverage in alpha: one channel of coverage is enough
            // and halves what the atlas holds on both sides of the driver.
            top = new NativeBytes(image.Width * image.Height);
            var span = top.Span;
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = source[i * 2 + 1];
            }

            imageFormat = RL.PixelFormat.UncompressedGrayscale;
        }
        else
        {
            top = new NativeBytes(source.Length);
            source.CopyTo(top.Span);
        }

        return new FontAtlasData(baseSize, padding, table, image.Width, image.Height, imageFormat, top);
    }

    /// <summary>
    /// Uploads the atlas with its smaller levels made here by averaging 2x2 blocks: the driver's own mipmap
    /// pass costs a software renderer far more.
    /// </summary>
    public unsafe FontFace Upload()
    {
        var bytesPerPixel = format switch
        {
            RL.PixelFormat.UncompressedGrayscale => 1,
            RL.PixelFormat.UncompressedGrayAlpha => 2,
            RL.PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };

        var levels = 1;
        RL.Texture2D texture;
        if (bytesPerPixel > 0)
        {
            using var chain = new NativeBytes(ChainLength(width, height, bytesPerPixel, out levels));
            MipChain(pixels.Span, chain.Span, width, height, bytesPerPixel);
            texture = RL.Raylib.LoadTextureFromImage(new RL.Image { Data = chain.Pointer, Width = width, Height = height, Mipmaps = levels, Format = format });
        }
        else
        {
            texture = RL.Raylib.LoadTextureFromImage(new RL.Image { Data = pixels.Pointer, Width = width, Height = height, Mipmaps = 1, Format = format });
        }

        RL.Raylib.SetTextureFilter(texture, levels > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        return new FontFace(texture, true, baseSize, padding, glyphs);
    }

    /// <summary>Bytes of the whole chain of levels, halving down to one pixel.</summary>
    internal static int ChainLength(int width, int height, int bpp, out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * bpp;
            levels++;
            if (w == 1 && h == 1)
            {
                return total;
            }
        }
    }

    /// <summary>Fills <paramref name="chain"/> with the top level and each smaller one after it.</summary>
    internal static void MipChain(ReadOnlySpan<byte> top, Span<byte> chain, int width, int height, int bpp)
    {
        top.CopyTo(chain);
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
    }
}
