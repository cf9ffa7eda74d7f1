using System.Buffers.Binary;

namespace Pinegrove.Engine.Raylib;

/// <summary>
/// The codepoints a TrueType or OpenType file maps to glyphs, read from its character map (formats 4 and 12),
/// so glyphs the game's face lacks can be taken from a fallback face instead.
/// </summary>
internal static class FontCoverage
{
    /// <summary>The codepoints of <paramref name="wanted"/> the file has glyphs for; none when it cannot be read.</summary>
    public static HashSet<int> Covered(string path, IEnumerable<int> wanted)
    {
        var found = new HashSet<int>();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        var ranges = Ranges(data);
        foreach (var cp in wanted)
        {
            foreach (var (first, last) in ranges)
            {
                if (cp >= first && cp <= last)
                {
                    found.Add(cp);
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>The mapped ranges of the file's Unicode character map; empty for a file that is not a font.</summary>
    internal static List<(int first, int last)> Ranges(ReadOnlySpan<byte> data)
    {
        var ranges = new List<(int, int)>();
        try
        {
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
            {
                return ranges; // a collection or no font at all: raylib loads neither
            }

            var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            for (var t = 0; t < tables; t++)
            {
                var entry = data.Slice(12 + 16 * t, 16);
                if (!entry[..4].SequenceEqual("cmap"u8))
                {
                    continue;
                }

                var cmap = data[(int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..])..];
                var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
                var best = -1;
                var bestFormat = 0;
                for (var i = 0; i < count; i++)
                {
                    var record = cmap.Slice(4 + 8 * i, 8);
                    var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
                    var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
                    var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
                    if ((platform == 0 || platform == 3) && (format == 12 || (format == 4 && bestFormat != 12)))
                    {
                        best = offset;
                        bestFormat = format;
                    }
                }

                if (best >= 0)
                {
                    ReadSubtable(cmap[best..], bestFormat, ranges);
                }

                break;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            ranges.Clear(); // a truncated or foreign file covers nothing
        }

        return ranges;
    }

    private static void ReadSubtable(ReadOnlySpan<byte> table, int format, List<(int, int)> ranges)
    {
        if (format == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (var g = 0; g < groups; g++)
            {
                var group = table.Slice(16 + 12 * g, 12);
                ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(group), (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
            }

            return;
        }

        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(14 + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(16 + 2 * segments + 2 * s)..]);
            if (start != 0xFFFF)
            {
                ranges.Add((start, end));
            }
        }
    }
}
