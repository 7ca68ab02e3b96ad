/*
 * Turns the bytes of a TrueType file into lookup tables that need no further access to the file.
 * Parse finds the required tables in the directory, reads the font-wide values, expands the
 * advances to one per glyph, and then has ReadCmap choose one character map, which ReadFormat12 or
 * ReadFormat4 copies into the glyph maps. Need must accept a range before U16, S16 or U32 reads
 * it, unless an earlier check already covers it. After Parse returns, nothing changes the tables.
 */
using System.Buffers.Binary;

namespace Korvane.Platform;

/// <summary>
/// Reads what text layout needs from a TrueType file: units per em, ascent, descent, line gap, which glyph each
/// character maps to and each glyph's advance. Every offset is checked against the file, so a damaged file is
/// rejected instead of read out of bounds.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Indexed directly by code point up to 0xFFFF; 0 means no glyph was mapped. Higher code points
    /// go into the dictionary.
    /// </summary>
    private readonly ushort[] _bmpGlyphs = new ushort[0x10000];
    private readonly Dictionary<int, ushort> _astralGlyphs = new();
    private readonly ushort[] _advances;

    private TrueTypeMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this._advances = advances;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public int GlyphOf(int codepoint) =>
        codepoint is >= 0 and < 0x10000 ? _bmpGlyphs[codepoint]
        : _astralGlyphs.TryGetValue(codepoint, out ushort g) ? g : 0;

    /// <summary>
    /// A glyph number past the table gets the last advance; the array has at least one entry
    /// because Parse rejects a font with no long metrics.
    /// </summary>
    public int AdvanceOf(int glyph) => glyph < _advances.Length ? _advances[glyph] : _advances[^1];

    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("not a TrueType file: too short");
        uint version = U32(file, 0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType file: bad version");
        int tables = U16(file, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        int hmtxLength = 0;
        for (int i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header, with 16 bytes per record: tag, checksum,
            // offset and length.
            int rec = 12 + i * 16;
            Need(file, rec, 16);
            uint tag = U32(file, rec);
            // The checked casts throw OverflowException for values above int.MaxValue, so no
            // offset or length turns negative here.
            int offset = checked((int)U32(file, rec + 8));
            int length = checked((int)U32(file, rec + 12));
            Need(file, offset, length);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; hmtxLength = length; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("TrueType file lacks a required table");

        Need(file, head, 54);
        int unitsPerEm = U16(file, head + 18);
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException("TrueType file has a bad units-per-em value");
        Need(file, hhea, 36);
        int ascender = S16(file, hhea + 4), descender = S16(file, hhea + 6), lineGap = S16(file, hhea + 8);
        int longMetrics = U16(file, hhea + 34);
        Need(file, maxp, 6);
        int glyphCount = U16(file, maxp + 4);
        // A long metric takes 4 bytes, the advance and then a side bearing. This check and the
        // directory's range check together keep the unguarded reads in the loop below inside the
        // table.
        if (longMetrics == 0 || longMetrics * 4 > hmtxLength) throw new InvalidDataException("TrueType file has bad horizontal metrics");

        // Glyphs beyond the long metrics share the last advance: with 3 long metrics and 5 glyphs,
        // glyphs 3 and 4 both read record 2.
        var advances = new ushort[Math.Max(longMetrics, glyphCount)];
        for (int g = 0; g < advances.Length; g++)
            advances[g] = (ushort)U16(file, hmtx + Math.Min(g, longMetrics - 1) * 4);

        var metrics = new TrueTypeMetrics(unitsPerEm, ascender, descender, lineGap, advances);
        // Passing the advance count as the glyph limit ensures that every mapped glyph has an
        // advance.
        metrics.ReadCmap(file, cmap, advances.Length);
        return metrics;
    }

    private void ReadCmap(ReadOnlySpan<byte> file, int cmap, int glyphCount)
    {
        Need(file, cmap, 4);
        int count = U16(file, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            Need(file, rec, 8);
            int platform = U16(file, rec), encoding = U16(file, rec + 2);
            // Subtable offsets count from the start of cmap. If the sum wraps it becomes negative,
            // which Need rejects.
            int sub = cmap + checked((int)U32(file, rec + 4));
            Need(file, sub, 2);
            int format = U16(file, sub);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && format12 < 0) format12 = sub;
            if (format == 4 && format4 < 0) format4 = sub;
        }
        // Format 12 is preferred because format 4 can't hold code points above 0xFFFF. Only one
        // subtable is read; the two are not merged.
        if (format12 >= 0) ReadFormat12(file, format12, glyphCount);
        else if (format4 >= 0) ReadFormat4(file, format4, glyphCount);
        else throw new InvalidDataException("TrueType file has no Unicode character map");
    }

    private void ReadFormat4(ReadOnlySpan<byte> file, int sub, int glyphCount)
    {
        Need(file, sub, 14);
        int segments = U16(file, sub + 6) / 2;
        // Four parallel arrays of 16-bit values, with 2 bytes of padding after the end codes; that
        // makes the 8 bytes per segment plus 2 checked next.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        Need(file, ends, segments * 8 + 2);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(file, ends + s * 2), start = U16(file, starts + s * 2);
            int delta = S16(file, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(file, rangeAt);
            // 0xFFFF is left out because the format's closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum is taken modulo 65536: code 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range offset counts bytes from its own position in the file. With
                    // rangeAt 100, range 8 and the segment's third character, the glyph is read at
                    // 100 + 8 + 4 = 112.
                    int at = rangeAt + range + (c - start) * 2;
                    // A bad glyph address skips that character, leaving it at 0, and does not
                    // reject the font.
                    if (at < 0 || at + 2 > file.Length) continue;
                    glyph = U16(file, at);
                    // Zero means missing and must stay zero; adding the delta would turn it into
                    // some real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph < glyphCount) _bmpGlyphs[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> file, int sub, int glyphCount)
    {
        Need(file, sub, 16);
        long groups = U32(file, sub + 12);
        // The product is computed as long, so a huge group count fails the cast or the range check
        // and can't wrap to a small size.
        Need(file, sub + 16, checked((int)(groups * 12)));
        for (long i = 0; i < groups; i++)
        {
            int g = sub + 16 + (int)i * 12;
            uint start = U32(file, g), end = U32(file, g + 4), first = U32(file, g + 8);
            // The upper limit also keeps c from wrapping round in the loop below.
            if (end < start || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                uint glyph = first + (c - start);
                // Glyph numbers rise along the group, so once one is too high the rest are too.
                // This also limits the work a group can cause to the glyph count.
                if (glyph >= glyphCount) break;
                if (c < 0x10000) _bmpGlyphs[c] = (ushort)glyph;
                else _astralGlyphs[(int)c] = (ushort)glyph;
            }
        }
    }

    private static void Need(ReadOnlySpan<byte> file, int offset, int length)
    {
        // Adding as long keeps a large offset plus length from overflowing and passing the test.
        if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException("TrueType file is damaged: a table lies outside the file");
    }

    private static int U16(ReadOnlySpan<byte> f, int o) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(o, 2));
    private static int S16(ReadOnlySpan<byte> f, int o) => BinaryPrimitives.ReadInt16BigEndian(f.Slice(o, 2));
    private static uint U32(ReadOnlySpan<byte> f, int o) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(o, 4));
}
