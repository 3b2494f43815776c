/*
 * Parses a TrueType font once, in the constructor, into lookup tables that answer text-measuring
 * queries without going back to the bytes. The table directory gives each table's offset, from
 * which the header fields, advance widths, character map and pair kerning are read in turn. A
 * query turns a code point into a glyph index first, and that index selects the advance or forms
 * the kerning key. Results are in font units, so a caller scales them by font size over
 * UnitsPerEm. Construction throws when a required table or a usable character map is missing,
 * while absent maxp or kern tables are tolerated.
 */
using System.Buffers.Binary;

namespace RushCity.Platform.UI;

/// <summary>
/// The few tables of a TrueType file that text layout needs: character map, advance widths, line metrics and
/// pair kerning. Read by our own code so that tests and the window measure text the same way.
/// </summary>
public sealed class TrueTypeMetrics
{
    readonly Dictionary<int, ushort> _cmap = new();
    readonly ushort[] _advance;
    /// <summary>
    /// Keyed by glyph indices, not characters: left glyph in the high 16 bits, right in the low, so
    /// glyph 3 followed by 5 is 0x00030005.
    /// </summary>
    readonly Dictionary<uint, short> _kern = new();

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _advance.Length;

    public TrueTypeMetrics(byte[] data)
    {
        var tables = ReadDirectory(data);
        var head = Table(tables, "head");
        UnitsPerEm = U16(data, head + 18);
        var hhea = Table(tables, "hhea");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int metricCount = U16(data, hhea + 34);
        var numGlyphs = tables.TryGetValue("maxp", out var maxp) ? U16(data, maxp + 4) : metricCount;
        var hmtx = Table(tables, "hmtx");
        _advance = new ushort[Math.Max(numGlyphs, metricCount)];
        // Entries are 4 bytes with the advance first. With 3 metrics and 5 glyphs, glyphs 3 and 4
        // both read entry 2.
        for (var i = 0; i < _advance.Length; i++)
            _advance[i] = U16(data, hmtx + 4 * Math.Min(i, metricCount - 1)); // the last advance repeats
        ReadCmap(data, Table(tables, "cmap"));
        if (tables.TryGetValue("kern", out var kern)) ReadKern(data, kern);
    }

    public static TrueTypeMetrics Load(string path) => new(File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>
    /// An unmapped character falls back to glyph 0, so it still gets an advance; HasGlyph tells the
    /// two cases apart.
    /// </summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int codepoint) => _advance[Math.Min(GlyphIndex(codepoint), _advance.Length - 1)];

    /// <summary>Kerning between two characters, in font units (0 when the pair has none).</summary>
    public int Kerning(int left, int right)
    {
        // Spares two character lookups per pair when the font has no kerning.
        if (_kern.Count == 0) return 0;
        var key = ((uint)GlyphIndex(left) << 16) | (uint)GlyphIndex(right);
        return _kern.TryGetValue(key, out var v) ? v : 0;
    }

    static Dictionary<string, int> ReadDirectory(byte[] d)
    {
        int n = U16(d, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < n; i++)
        {
            // Records of 16 bytes follow a 12-byte header; the table's offset, counted from the
            // start of the data, sits 8 bytes in.
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            tables[tag] = (int)U32(d, rec + 8);
        }
        return tables;
    }

    static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"font has no '{tag}' table");

    void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Prefer the full Unicode map (format 12), then the BMP map (format 4).
            var rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : -1;
            // Strictly greater, so the first of equally ranked maps is kept, and an unusable one
            // (-1) leaves best negative for the check below.
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (bestRank == 2) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    void ReadFormat4(byte[] d, int sub)
    {
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays.
        var segX2 = U16(d, sub + 6);
        var ends = sub + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var offsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            var delta = S16(d, deltas + 2 * s);
            int rangeOffset = U16(d, offsets + 2 * s);
            // The counter is an int, so an end of 0xFFFF cannot wrap it; 0xFFFF itself is left
            // unmapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // Glyph numbers wrap at 65536: character 40000 with delta 30000 gives 70000,
                // stored as 4464.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is measured from its own slot in the offsets array, hence
                    // the slot's address in the sum.
                    var at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    g = U16(d, at);
                    // Zero means no glyph and must be tested before the delta is added, or it
                    // would turn into a real index.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) _cmap[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(byte[] d, int sub)
    {
        var groups = U32(d, sub + 12);
        for (var i = 0; i < groups; i++)
        {
            var rec = sub + 16 + 12 * i;
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // Glyphs run in step with characters: a group starting at 0x1F600 with glyph 500 maps
            // 0x1F602 to 502. The Unicode limit also stops the unsigned counter from wrapping when
            // end is 0xFFFFFFFF.
            for (var c = start; c <= end && c < 0x110000; c++) _cmap[(int)c] = (ushort)(glyph + (c - start));
        }
    }

    void ReadKern(byte[] d, int kern)
    {
        if (U16(d, kern) != 0) return; // only the classic layout
        int n = U16(d, kern + 2);
        var sub = kern + 4;
        for (var i = 0; i < n; i++)
        {
            int length = U16(d, sub + 2), coverage = U16(d, sub + 4);
            // Takes only format 0 (high byte) with the horizontal bit set; other subtables are
            // stepped over by their length.
            if (coverage >> 8 == 0 && (coverage & 1) == 1)
            {
                // The 16-bit length overflows for large tables, so walk the pairs by their count.
                int pairs = U16(d, sub + 6);
                for (var p = 0; p < pairs; p++)
                {
                    var at = sub + 14 + 6 * p;
                    // A pair repeated in a later subtable replaces the earlier value.
                    _kern[((uint)U16(d, at) << 16) | U16(d, at + 2)] = S16(d, at + 4);
                }
                sub += 14 + 6 * pairs;
            }
            else sub += length;
        }
    }

    /// <summary>
    /// TrueType numbers are big-endian. Reading past the end of the data throws, so a truncated
    /// font fails in the constructor.
    /// </summary>
    static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
    static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));
}
