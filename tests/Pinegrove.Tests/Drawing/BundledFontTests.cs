/*
 * Covers font choice from file lookup to drawn pixels: which face is located, which file supplies
 * each codepoint, what a merged atlas holds, and how the menu looks without system fonts. The
 * source assignment test writes tiny hand-built font files, so it does not depend on the machine's
 * fonts. The atlas and menu tests do depend on the machine, and the two fact attributes at the end
 * set Skip when its needs are not met. The menu test runs the game twice, once normally and once
 * in a mount namespace with fonts hidden, and compares the two pictures.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Pinegrove.Engine.Raylib;

namespace Pinegrove.Tests.Drawing;

/// <summary>The face shipped beside the game is drawn with first, on any machine; system faces only fill in glyphs it lacks.</summary>
[Parallel]
public sealed class BundledFontTests
{
    private static string Shipped(string name) => Path.Combine(FontLocator.BundledFolder, name);

    [Fact]
    public void The_shipped_face_is_chosen_without_asking_fontconfig_and_covers_the_latin_text()
    {
        // Set only if Locate calls the delegate, which stands in for the system font query; it
        // must still be false once both bundled faces are found.
        var asked = false;
        var (regular, bold) = FontLocator.Locate(null, FontLocator.BundledFolder, () =>
        {
            asked = true;
            return [];
        });

        Assert.Equal(Shipped(FontLocator.BUNDLED_REGULAR), regular);
        Assert.Equal(Shipped(FontLocator.BUNDLED_BOLD), bold);
        Assert.False(asked);
        Assert.True(File.Exists(Path.Combine(FontLocator.BundledFolder, "OFL.txt")));

        // Every codepoint of printable ASCII and Latin-1 has a glyph in both faces.
        int[] latin = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        // The ranges are 32 to 126 and 160 to 255, leaving out the control codes between them.
        // Except leaves the codepoints a face lacks, so a failure lists exactly those.
        foreach (var face in new[] { regular!, bold! })
        {
            Assert.Empty(latin.Except(FontCoverage.Covered(face, latin)));
        }
    }

    [Fact]
    public void Glyphs_the_shipped_face_lacks_come_from_the_first_fallback_that_has_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pinegrove-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Two cmap-only files: one maps the close cross and the heart, the other the cross and a music note.
            var first = Path.Combine(folder, "first.ttf");
            var second = Path.Combine(folder, "second.ttf");
            File.WriteAllBytes(first, CmapOnlyFont(0x2715, 0x2665));
            File.WriteAllBytes(second, CmapOnlyFont(0x2715, 0x266A));
            var shipped = Shipped(FontLocator.BUNDLED_REGULAR);

            // The cross is in both fallbacks and must go to the first one only. The heart is
            // mapped but not requested, so it must not appear in the result.
            var sources = FontAtlasData.AssignSources(shipped, [first, second], ['A', 0x2715, 0x266A, 0x2603, 0xE9]);

            // The snowman is in no file: the shipped face draws it as raylib would.
            Assert.Equal(
                [shipped + ": 41 E9 2603", first + ": 2715", second + ": 266A"],
                sources.Select(s => s.file + ": " + string.Join(' ', s.codepoints.Select(c => c.ToString("X")))));
            // A file that does not exist counts as covering nothing instead of throwing.
            Assert.Empty(FontCoverage.Covered(Path.Combine(folder, "missing.ttf"), [65]));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [FallbackFaceFact]
    public void A_merged_atlas_draws_the_missing_glyph_from_the_fallback_file()
    {
        var shipped = Shipped(FontLocator.BUNDLED_REGULAR);
        int[] codepoints = ['A', 0x2715];
        // Built with no fallbacks as the baseline: same face, size and codepoints, so any
        // difference in the merged atlas comes from the fallback list.
        using var alone = FontAtlasData.Build(shipped, [], 48, codepoints);
        using var merged = FontAtlasData.Build(shipped, FallbackFaceFactAttribute.Fallbacks(), 48, codepoints);
        Assert.NotNull(alone);
        Assert.NotNull(merged);

        // The same 'A' either way; the cross has a glyph of its own only in the merged atlas.
        Assert.Equal(alone.Glyphs[0].AdvanceX, merged.Glyphs[0].AdvanceX);
        Assert.Equal(0x2715, merged.Glyphs[1].Value);
        Assert.True(merged.Glyphs[1].Rec.Width > 4 && merged.Glyphs[1].AdvanceX > 0);
        Assert.NotEqual(alone.Pixels.Span.ToArray(), merged.Pixels.Span.ToArray());
    }

    /// <summary>Hides every font folder, fontconfig's caches and configuration, and fc-list itself, then runs the game.</summary>
    private const string NO_FONTS =
        "for d in /usr/share/fonts /usr/local/share/fonts /var/cache/fontconfig /etc/fonts \"$HOME/.cache/fontconfig\" \"$HOME/.fonts\" \"$HOME/.local/share/fonts\"; do " +
        "[ -d \"$d\" ] && mount -t tmpfs none \"$d\"; done; " +
        "[ -e /usr/bin/fc-list ] && mount --bind /bin/false /usr/bin/fc-list; " +
        "[ -z \"$(ls /usr/share/fonts)\" ] || exit 9; exec \"$@\"";

    [NoFontsFact]
    public void The_menu_draws_the_same_with_no_system_fonts_and_no_fontconfig()
    {
        using var scratch = new ScratchFolder("pinegrove-nofonts");
        var display = new Dictionary<string, string?> { ["DISPLAY"] = TestDisplay.Get() };
        PngImage Menu(string name, bool hidden)
        {
            var shot = Path.Combine(scratch.Path, name + ".png");
            string[] game = ["--data-dir", Path.Combine(scratch.Path, name), "--screenshot", shot, "--frames", "200", "--skip-loading-wait"];
            var psi = DesktopProcess.StartInfo(game, display);
            if (hidden)
            {
                // The executable and its arguments are copied out before the list is cleared,
                // because they are appended again behind the unshare command.
                var apphost = psi.FileName;
                var args = psi.ArgumentList.ToArray();
                psi.FileName = "unshare";
                psi.ArgumentList.Clear();
                // The "sh" after the script becomes $0, so "$@" is the executable followed by its
                // arguments. The script's exec replaces the shell, so the exit code read below is
                // the game's own, or 9 if the font folder still has entries after the mounts.
                foreach (var a in (string[])["-m", "sh", "-c", NO_FONTS, "sh", apphost, .. args])
                {
                    psi.ArgumentList.Add(a);
                }
            }

            using var p = Process.Start(psi)!;
            // Stderr is read in the background while stdout is drained; reading them one after the
            // other could block both processes once the unread pipe filled up.
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not finish");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors.Result}");
            return PngImage.Load(shot);
        }

        var normal = Menu("normal", hidden: false);
        var bare = Menu("bare", hidden: true);
        // Equal sizes are required first, since the loop below indexes both pictures with the
        // bounds of the normal one.
        Assert.Equal((normal.Width, normal.Height), (bare.Width, bare.Height));
        var differing = 0;
        for (var y = 0; y < normal.Height; y++)
        {
            for (var x = 0; x < normal.Width; x++)
            {
                var (a, b) = (normal[x, y], bare[x, y]);
                // The three channel differences are summed, so 0.03 in each channel (0.09) passes
                // and 0.04 in each (0.12) counts as a differing pixel.
                if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.1f)
                {
                    differing++;
                }
            }
        }

        // Fewer than one pixel in a thousand may differ; the division is on integers, so a 1280 by
        // 720 picture would allow at most 920.
        Assert.True(differing < normal.Width * normal.Height / 1000, $"{differing} pixels differ");
    }

    /// <summary>A font file holding only a format 4 character map of single-codepoint segments.</summary>
    private static byte[] CmapOnlyFont(params int[] codepoints)
    {
        // Format 4 wants segments in ascending order, closed by one ending at 0xFFFF. For 0x2715
        // and 0x2665 this gives 2665, 2715, FFFF, so n is 3. Values are later cast to ushort, so
        // codepoints must lie below 0xFFFF.
        var segments = codepoints.Order().Append(0xFFFF).ToArray();
        var n = segments.Length;
        // 14 header bytes, 2 of padding and four arrays of n 16-bit values: 40 bytes for n = 3.
        // End codes start at 14 and start codes at 16 + 2n, here 22. The delta and range offset
        // arrays stay zero, which maps a codepoint to the glyph of the same number.
        var subtable = new byte[16 + 8 * n];
        BinaryPrimitives.WriteUInt16BigEndian(subtable, 4);
        BinaryPrimitives.WriteUInt16BigEndian(subtable.AsSpan(2), (ushort)subtable.Length);
        // The header stores twice the segment count, not the count itself.
        BinaryPrimitives.WriteUInt16BigEndian(subtable.AsSpan(6), (ushort)(2 * n));
        for (var i = 0; i < n; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(subtable.AsSpan(14 + 2 * i), (ushort)segments[i]);
            BinaryPrimitives.WriteUInt16BigEndian(subtable.AsSpan(16 + 2 * n + 2 * i), (ushort)segments[i]);
        }

        var cmap = new byte[12 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3 with encoding 1 marks a Windows Unicode map of the basic plane; the subtable
        // follows at offset 12, right after this header and its single record.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);

        // 12 bytes of file header plus one 16-byte table record put the cmap table at offset 28,
        // the value written into the record below.
        var file = new byte[28 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), 1);
        "cmap"u8.CopyTo(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(24), (uint)cmap.Length);
        cmap.CopyTo(file, 28);
        return file;
    }
}

/// <summary>Skipped, with the reason, on a machine with no system face that has the close cross the shipped face lacks.</summary>
public sealed class FallbackFaceFactAttribute : FactAttribute
{
    public FallbackFaceFactAttribute()
    {
        // Skip is decided when the attribute is constructed, from the same list the test later
        // passes to the atlas, so a test that runs has at least one face with the cross.
        if (Fallbacks().Count == 0)
        {
            Skip = "No system face with U+2715 to fall back to on this machine.";
        }
    }

    public static List<string> Fallbacks() =>
        FontLocator.GlyphFallbacks(Path.Combine(FontLocator.BundledFolder, FontLocator.BUNDLED_REGULAR))
            .Where(f => FontCoverage.Covered(f, [0x2715]).Count > 0).ToList();
}

/// <summary>Needs a display and the right to hide folders in a mount namespace of its own (root on Linux, with unshare).</summary>
public sealed class NoFontsFactAttribute : FactAttribute
{
    public NoFontsFactAttribute()
    {
        // Rights and tools are checked before the display, so the skip reason names the first need
        // that is missing.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/unshare"))
        {
            Skip = "Hiding the system's fonts needs root and unshare on Linux.";
        }
        else if (!TestDisplay.CanProvide)
        {
            Skip = TestDisplay.SKIP_REASON;
        }
    }
}
