/*
 * Checks three steps of preparing font glyphs, each without a window: saving an atlas to the cache
 * and loading it back, building the chain of smaller levels, and choosing a font file from a
 * tab-separated listing. The cache test works on real files in FontAtlasCache.Folder, while the
 * other two use only data in memory.
 */
using Pinegrove.Engine.Raylib;
using RL = Raylib_cs;

namespace Pinegrove.Tests.Drawing;

/// <summary>The glyph atlas kept between starts, its smaller levels, and the choice of face from fontconfig's list.</summary>
public sealed class FontAtlasTests
{
    private static FontAtlasData Sample(byte fill)
    {
        // Four by two pixels at two bytes each, grey and alpha, make 16 bytes.
        var pixels = new NativeBytes(4 * 2 * 2);
        pixels.Span.Fill(fill);
        // One byte that differs from the fill lets the comparison notice misplaced data.
        pixels.Span[5] = 200;
        return new FontAtlasData(96, 4,
            [new FontFace.SourceGlyph('A', 1, 2, 50, new RL.Rectangle(4, 4, 40, 60)), new FontFace.SourceGlyph('?', 0, 3, 44, new RL.Rectangle(52, 4, 36, 60))],
            4, 2, RL.PixelFormat.UncompressedGrayAlpha, pixels);
    }

    [Fact]
    public void A_saved_atlas_reads_back_whole_and_a_damaged_or_stale_one_is_rebuilt()
    {
        // A random key keeps the entry apart from others in the shared cache folder.
        var key = "TEST" + Guid.NewGuid().ToString("N").ToUpperInvariant();
        using var atlas = Sample(7);
        FontAtlasCache.Save(key, atlas);
        using var read = FontAtlasCache.TryLoad(key);
        Assert.NotNull(read);
        Assert.Equal(atlas.Glyphs, read.Glyphs);
        Assert.Equal((atlas.Width, atlas.Height, atlas.Format, atlas.BaseSize, atlas.Padding), (read.Width, read.Height, read.Format, read.BaseSize, read.Padding));
        Assert.Equal(atlas.Pixels.Span.ToArray(), read.Pixels.Span.ToArray());

        // Only the first 24 characters of the key, in lower case, are used to find the file;
        // Single fails unless exactly one matches.
        var file = Directory.GetFiles(FontAtlasCache.Folder, "font-" + key[..24].ToLowerInvariant() + "*").Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..^5]);
        Assert.Null(FontAtlasCache.TryLoad(key));

        // Another font file or glyph set gives another key, which never reads this entry.
        FontAtlasCache.Save(key, atlas);
        // This key shares those 24 characters, so only the remainder tells the two apart. The
        // entry was saved again first, as a truncated file would give null for the wrong reason.
        Assert.Null(FontAtlasCache.TryLoad(key[..24] + "DIFFERENT"));
    }

    [Fact]
    public void Smaller_levels_average_two_by_two_down_to_one_pixel()
    {
        // 4x2, one channel: the level below is 2x1, then 1x1.
        byte[] top = [0, 40, 100, 100, 80, 120, 100, 100];
        // The chain holds every level in a row: 8 + 2 + 1 = 11 bytes.
        var chain = new byte[FontAtlasData.ChainLength(4, 2, 1, out var levels)];
        FontAtlasData.MipChain(top, chain, 4, 2, 1);
        Assert.Equal(3, levels);
        // The left block gives (0 + 40 + 80 + 120) / 4 = 60 and the right one 100; the last pixel
        // is their mean, 80.
        Assert.Equal([0, 40, 100, 100, 80, 120, 100, 100, 60, 100, 80], chain);
    }

    [Theory]
    [InlineData("Nunito", false, "/f/Nunito-Regular.ttf")]
    [InlineData("Nunito", true, "/f/Nunito-Bold.ttf")]
    [InlineData("Lato", false, "/f/Lato[wght].ttf")]
    [InlineData("Lato", true, "/f/Lato[wght].ttf")]
    [InlineData("Inter", false, null)]
    public void A_face_is_picked_from_the_listing_by_family_weight_and_kind(string family, bool bold, string? expected)
    {
        // Bold Italic comes before Bold, so taking the first style that contains "Bold" would
        // fail. The last line has no tabs and is dropped, leaving five faces.
        var faces = FontLocator.ParseFaces(
            "Nunito\tBold Italic\t/f/Nunito-BoldItalic.ttf\n" +
            "Nunito\tBold\t/f/Nunito-Bold.ttf\n" +
            "Nunito,Nunito Regular\tRegular,Normal\t/f/Nunito-Regular.ttf\n" +
            "Lato\tRegular\t/f/Lato[wght].ttf\n" +
            "Inter\tRegular\t/f/Inter-Regular.pfb\n" +
            "broken line\n");
        Assert.Equal(5, faces.Count);
        // The predicate accepts every path, so the listed files need not exist.
        Assert.Equal(expected, FontLocator.Pick(faces, family, bold, _ => true));
    }
}
