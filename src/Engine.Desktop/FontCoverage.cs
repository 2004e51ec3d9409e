/*
 * Parses a font's big-endian tables straight from its bytes, keeping no state between calls. Both
 * span readers first ask Table for a table's byte offset from the start of the file, then read
 * fields at fixed distances from it. The path overload of ReadCodepoints loads the whole file and
 * hands it to the span overload, which picks one Unicode subtable and walks only that. A missing
 * required table raises InvalidDataException, while data cut short fails in the span slicing or
 * reads.
 */
using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// The characters a font file can draw, read from its character map (OpenType / TrueType 'cmap',
/// formats 4 and 12). The text drawer loads exactly these glyphs, and a test checks the game's
/// texts against them so no label ever draws boxes.
/// </summary>
public static class FontCoverage
{
    /// <summary>The bundled font, next to the assembly.</summary>
    public static string BundledFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansCJK-Bold-Subset.otf");

    /// <summary>Every code point mapped to a glyph other than the missing-glyph box, in ascending order.</summary>
    public static int[] ReadCodepoints(string fontPath) => ReadCodepoints(File.ReadAllBytes(fontPath));

    /// <summary>Vertical metrics in font units: units per em, the line ascent and descent (hhea) and the typographic ascender (OS/2).</summary>
    public readonly record struct Metrics(int UnitsPerEm, int Ascent, int Descent, int TypoAscender);

    public static Metrics ReadMetrics(ReadOnlySpan<byte> font)
    {
        int head = Table(font, "head"), hhea = Table(font, "hhea"), os2 = Table(font, "OS/2");
        if (head < 0 || hhea < 0) throw new InvalidDataException("the font has no head or hhea table");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        // OS/2 is optional here: without it the typographic ascender falls back to the hhea
        // ascent.
        int typo = os2 >= 0 ? BinaryPrimitives.ReadInt16BigEndian(font[(os2 + 68)..]) : asc;
        return new Metrics(upem, asc, desc, typo);
    }

    /// <summary>
    /// Scans the table directory, 16-byte records after a 12-byte header, and returns the table's
    /// offset in the file, or -1 if absent. Record 2 starts at 12 + 32 = 44, with its offset field
    /// at 52. The tag must have four characters.
    /// </summary>
    private static int Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12) throw new InvalidDataException("not a font file");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < numTables; i++)
        {
            var rec = font.Slice(12 + i * 16, 16);
            if (rec[0] == tag[0] && rec[1] == tag[1] && rec[2] == tag[2] && rec[3] == tag[3]) return (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        return -1;
    }

    public static int[] ReadCodepoints(ReadOnlySpan<byte> font)
    {
        int cmap = Table(font, "cmap");
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = font[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            // Format 12 beats format 4 in whichever order they come, since format 4 cannot reach
            // past U+FFFF; within a format the first one stays.
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");

        // The sorted set gives the ascending order and drops code points that ranges repeat.
        var set = new SortedSet<int>();
        var t = font[best..];
        if (bestFormat == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (int g = 0; g < groups; g++)
            {
                var r = t[(16 + g * 12)..];
                uint start = BinaryPrimitives.ReadUInt32BigEndian(r), end = BinaryPrimitives.ReadUInt32BigEndian(r[4..]), glyph = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                // Glyphs run in step with the code points: a group from 0x41 at glyph 5 puts 0x43
                // at glyph 7.
                for (uint c = start; c <= end; c++) if (glyph + (c - start) != 0) set.Add((int)c);
            }
        }
        else
        {
            // Twice the segment count, so also the byte length of each parallel array. Two padding
            // bytes follow the ends: with 3 segments the arrays begin at 14, 22, 28 and 34.
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
            var ends = t[14..];
            var starts = t[(16 + segX2)..];
            var deltas = t[(16 + segX2 * 2)..];
            var rangeOffsets = t[(16 + segX2 * 3)..];
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(s * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
                // 0xFFFF is left out because the format's closing segment uses it as an end
                // marker.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The mask makes the sum wrap modulo 65536, so 65 with delta -29 gives glyph
                    // 36.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own slot, hence the s * 2:
                        // segment 1, offset 4 and the third character give 2 + 4 + 4 = 10.
                        int at = s * 2 + ro + (c - start) * 2;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                        // A stored 0 already means no glyph, so delta must not be added to it.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set.ToArray();
    }
}
