/*
 * Parses a TrueType file once, in the constructor reached through Load, and then answers glyph,
 * advance and kerning queries in font units. The table directory gives each table's offset, and
 * the tables are read from there as big-endian numbers. Advances, character segments and kerning
 * pairs are copied out, but the file's bytes are kept because some segments look up their glyphs
 * in them. A caller maps characters with GetGlyph first and passes the glyph numbers to GetAdvance
 * and GetKerning.
 */
using System.Buffers.Binary;

namespace Keel.UI;

/// <summary>
/// The measuring half of a TrueType font, read in managed code so layout and best fit work without a
/// window: character to glyph mapping (cmap format 4), advance widths (hmtx), line metrics (hhea),
/// units per em (head) and pair kerning from a classic kern table when the font has one. Every read
/// is bounds-checked; a damaged file throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class TrueTypeMetrics
{
    private const int Latin1Count = 256;

    private readonly ushort[] _advances;
    private readonly int[] _latin1Glyphs = new int[Latin1Count];
    private readonly Segment[] _segments;
    private readonly byte[] _data;
    private readonly Dictionary<uint, short> _kerning = new();

    /// <summary>
    /// RangeOffsetPosition is where RangeOffset itself sits in the file, since the format counts
    /// the offset from there.
    /// </summary>
    private readonly record struct Segment(ushort Start, ushort End, short Delta, int RangeOffsetPosition, ushort RangeOffset);

    private TrueTypeMetrics(byte[] data)
    {
        _data = data;
        var tables = ReadTableDirectory();
        int head = Require(tables, "head");
        UnitsPerEm = ReadU16(head + 18);
        if (UnitsPerEm < 16) throw new InvalidDataException($"Units per em of {UnitsPerEm} is not plausible.");
        int hhea = Require(tables, "hhea");
        Ascender = ReadS16(hhea + 4);
        Descender = ReadS16(hhea + 6);
        LineGap = ReadS16(hhea + 8);
        int metricsCount = ReadU16(hhea + 34);
        int maxp = Require(tables, "maxp");
        GlyphCount = ReadU16(maxp + 4);
        // At least one advance must exist, because GetAdvance falls back on the last.
        if (metricsCount == 0 || metricsCount > GlyphCount) throw new InvalidDataException("The horizontal metrics count is out of range.");
        _advances = ReadAdvances(Require(tables, "hmtx"), metricsCount);
        _segments = ReadCmap(Require(tables, "cmap"));
        if (tables.TryGetValue("kern", out int kern)) ReadKerning(kern);
        // Must come last: the lookup needs both _segments and GlyphCount.
        for (int c = 0; c < Latin1Count; c++) _latin1Glyphs[c] = LookUpGlyph(c);
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => _kerning.Count > 0;

    public static TrueTypeMetrics Load(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return new TrueTypeMetrics(data);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("The font file is truncated or damaged.", e);
        }
    }

    /// <summary>The glyph for a character, 0 (the missing-glyph box) when the font has none.</summary>
    public int GetGlyph(int codepoint) => (uint)codepoint < Latin1Count ? _latin1Glyphs[codepoint] : LookUpGlyph(codepoint);

    public bool HasGlyph(int codepoint) => GetGlyph(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvance(int glyph)
    {
        if (glyph < 0) return 0;
        // Glyphs past the end of the table share its last advance, as the format lets fonts
        // shorten a run of equal widths: with 3 entries, glyph 10 uses the third.
        return glyph < _advances.Length ? _advances[glyph] : _advances[^1];
    }

    /// <summary>Kerning between two glyphs in font units (0 without a kern table).</summary>
    public int GetKerning(int left, int right) =>
        _kerning.Count > 0 && _kerning.TryGetValue(((uint)left << 16) | (uint)right, out var k) ? k : 0;

    private Dictionary<string, int> ReadTableDirectory()
    {
        int count = ReadU16(4);
        // The header takes 12 bytes and each record 16.
        if (count == 0 || 12 + count * 16 > _data.Length) throw new InvalidDataException("The font has no readable table directory.");
        var tables = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(_data, record, 4);
            int offset = (int)ReadU32(record + 8);
            int length = (int)ReadU32(record + 12);
            // An offset or length of 2^31 or more turns negative in the cast and is caught here;
            // adding as long keeps the sum from overflowing.
            if (offset < 0 || length < 0 || (long)offset + length > _data.Length) throw new InvalidDataException($"Table '{tag}' lies outside the file.");
            tables[tag] = offset;
        }
        return tables;
    }

    private static int Require(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out int offset) ? offset : throw new InvalidDataException($"The font has no '{tag}' table.");

    private ushort[] ReadAdvances(int hmtx, int count)
    {
        var advances = new ushort[count];
        // Entries are 4 bytes, the advance followed by a side bearing that is skipped.
        for (int i = 0; i < count; i++) advances[i] = ReadU16(hmtx + i * 4);
        return advances;
    }

    /// <summary>
    /// Picks a format 4 subtable and reads its segments. Platform 3 with encoding 1 (Windows
    /// Unicode) wins at once; failing that, the last other accepted subtable is used.
    /// </summary>
    private Segment[] ReadCmap(int cmap)
    {
        int tableCount = ReadU16(cmap + 2);
        int best = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = ReadU16(record), encoding = ReadU16(record + 2);
            int subtable = cmap + (int)ReadU32(record + 4);
            if (ReadU16(subtable) != 4) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 0));
            if (!unicode) continue;
            best = subtable;
            if (platform == 3 && encoding == 1) break;
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map of format 4.");
        // The file stores twice the segment count.
        int segCount = ReadU16(best + 6) / 2;
        int ends = best + 14;
        // The extra 2 skips a padding field between the arrays. With 3 segments the ends start at
        // byte 14, the starts at 22, the deltas at 28 and the range offsets at 34.
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int rangeOffsets = deltas + segCount * 2;
        var segments = new Segment[segCount];
        for (int i = 0; i < segCount; i++)
        {
            segments[i] = new Segment(ReadU16(starts + i * 2), ReadU16(ends + i * 2), ReadS16(deltas + i * 2),
                rangeOffsets + i * 2, ReadU16(rangeOffsets + i * 2));
        }
        return segments;
    }

    /// <summary>
    /// Binary search, relying on the ascending segment order the format requires. The unsigned
    /// comparison rejects negative codepoints along with those above 0xFFFF, which format 4 cannot
    /// hold.
    /// </summary>
    private int LookUpGlyph(int codepoint)
    {
        if ((uint)codepoint > 0xFFFF) return 0;
        int lo = 0, hi = _segments.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var s = _segments[mid];
            if (codepoint > s.End) lo = mid + 1;
            else if (codepoint < s.Start) hi = mid - 1;
            else return GlyphInSegment(s, codepoint);
        }
        return 0;
    }

    private int GlyphInSegment(Segment s, int codepoint)
    {
        // The sum wraps at 16 bits: character 65 with a delta of -29 is glyph 36.
        if (s.RangeOffset == 0) return (codepoint + s.Delta) & 0xFFFF;
        // Each character takes 2 bytes: with the offset field at 100, an offset of 8 and a start
        // of 65, character 67 is read at 112.
        int position = s.RangeOffsetPosition + s.RangeOffset + (codepoint - s.Start) * 2;
        if (position < 0 || position + 2 > _data.Length) return 0;
        int glyph = ReadU16(position);
        // Zero means no glyph and must be returned before the delta would turn it into another
        // number.
        if (glyph == 0) return 0;
        glyph = (glyph + s.Delta) & 0xFFFF;
        return glyph < GlyphCount ? glyph : 0;
    }

    private void ReadKerning(int kern)
    {
        int tables = ReadU16(kern + 2);
        int offset = kern + 4;
        for (int t = 0; t < tables && offset + 6 <= _data.Length; t++)
        {
            int length = ReadU16(offset + 2);
            int coverage = ReadU16(offset + 4);
            // Accepts only horizontal, format 0 subtables without the cross-stream bit, which
            // would mean shifts at right angles to the text.
            bool horizontalFormat0 = (coverage & 0x1) != 0 && (coverage >> 8) == 0 && (coverage & 0x4) == 0;
            if (horizontalFormat0)
            {
                int pairs = ReadU16(offset + 6);
                for (int i = 0; i < pairs; i++)
                {
                    // Pairs follow a 6-byte subtable header and 8 bytes of pair count and search
                    // fields, at 6 bytes each. A pair found again in a later subtable replaces the
                    // earlier value.
                    int pair = offset + 14 + i * 6;
                    if (pair + 6 > _data.Length) break;
                    _kerning[((uint)ReadU16(pair) << 16) | ReadU16(pair + 2)] = ReadS16(pair + 4);
                }
            }
            // A length of zero would leave the offset in place and read the same subtable again.
            if (length <= 0) break;
            offset += length;
        }
    }

    /// <summary>
    /// Slicing checks the range, so these three throw rather than read past the data.
    /// </summary>
    private ushort ReadU16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
    private short ReadS16(int offset) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset, 2));
    private uint ReadU32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
