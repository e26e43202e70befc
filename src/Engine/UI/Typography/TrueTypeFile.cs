/*
 * Reads glyph indices and advance widths straight from the bytes of a TrueType font. The
 * constructor finds the tables, reads the line metrics and picks one character map, throwing
 * InvalidDataException if something required is missing. After that, GlyphIndex maps a code point
 * to a glyph through a cache and a binary search, and Advance takes that glyph to its width. Glyph
 * 0 stands for a missing character throughout.
 */
using System.Buffers.Binary;

namespace GameHost.Engine.UI.Typography;

/// The few tables of a TrueType font that text layout needs: which code points it has (cmap
/// formats 4 and 12), how far each glyph advances (hmtx) and the line's ascent, descent and gap
/// (hhea), all in font units of <see cref="UnitsPerEm"/>. Safe to read from any thread.
public sealed class TrueTypeFile
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _hmtx;
    private readonly int _hMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    // glyph index + 1 of each code point of the basic plane once looked up (0: not yet)
    private readonly int[] _basicGlyphs = new int[0x10000];
    /// <summary>
    /// Lookups above the basic plane, kept in a dictionary because a flat array over that range
    /// would be large and mostly empty.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _glyphs = new();

    /// A face over the bytes of its file, which it reads from while it is used (a mapped file's
    /// memory, or an array).
    public TrueTypeFile(string name, ReadOnlyMemory<byte> data)
    {
        Name = name;
        // Must be set before the first read below, since U16, S16 and U32 read from it.
        _data = data;
        if (data.Length < 12) throw new InvalidDataException($"font {name}: too short");
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        var tables = U16(4);
        for (var i = 0; i < tables; i++)
        {
            // The directory follows the 12-byte header in records of 16 bytes: tag, checksum,
            // offset, length.
            var rec = 12 + i * 16;
            if (rec + 16 > data.Length) throw new InvalidDataException($"font {name}: table directory cut short");
            var tag = System.Text.Encoding.ASCII.GetString(data.Span.Slice(rec, 4));
            var offset = (int)U32(rec + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"font {name}: a head, hhea, hmtx or cmap table is missing");
        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _hMetrics = U16(hhea + 34);
        _hmtx = hmtx;
        (_cmap, _cmapFormat) = PickCmap(cmap);
        // Fields read past the end come back as 0 and are caught here. Advance relies on _hMetrics
        // being at least 1.
        if (UnitsPerEm == 0 || _hMetrics == 0 || _cmap < 0) throw new InvalidDataException($"font {name}: no usable metrics or character map");
    }

    public string Name { get; }
    /// The file's bytes.
    public ReadOnlyMemory<byte> Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>
    /// Signed: fonts normally store the depth below the baseline as a negative number, unlike the
    /// positive IFontMetrics.Descent.
    /// </summary>
    public int Descender { get; }
    public int LineGap { get; }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// Gives 0 for a negative or unmapped code point. Misses are cached too. Threads that race on
    /// one code point compute the same index, so either write may win.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 0x10000)
        {
            var known = Volatile.Read(ref _basicGlyphs[codepoint]);
            if (known != 0) return known - 1;
            var found = Lookup(codepoint);
            Volatile.Write(ref _basicGlyphs[codepoint], found + 1);
            return found;
        }
        if (codepoint < 0) return 0;
        return _glyphs.GetOrAdd(codepoint, _lookup);
    }

    /// <summary>
    /// Keeps one delegate for the instance; passing the method itself to GetOrAdd would allocate a
    /// delegate at each call.
    /// </summary>
    private Func<int, int> _lookup => field ??= Lookup;

    private int Lookup(int codepoint) => _cmapFormat == 12 ? Lookup12(codepoint) : Lookup4(codepoint);

    /// Advance of the glyph in font units.
    public int Advance(int glyph)
    {
        // Glyphs past the last full record share its advance. With 3 records, glyph 10 reads
        // record 2, at _hmtx + 8.
        var i = Math.Min(glyph, _hMetrics - 1);
        var at = _hmtx + i * 4;
        return at + 2 <= _data.Length ? U16(at) : 0;
    }

    /// <summary>
    /// Picks the best-ranked subtable: format 12 first as it reaches beyond the basic plane, then
    /// format 4. Others rank -1, which never beats the starting rank, so the offset stays -1 if
    /// none is usable. On a tie the first one wins.
    /// </summary>
    private (int Offset, int Format) PickCmap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            if (rec + 8 > _data.Length) break;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)U32(rec + 4);
            if (sub + 2 > _data.Length) continue;
            var format = U16(sub);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
                bestFormat = format;
            }
        }
        return (best, bestFormat);
    }

    /// <summary>
    /// Binary search over segments sorted by end code, held in four parallel arrays.
    /// </summary>
    private int Lookup4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var segX2 = U16(_cmap + 6);
        var ends = _cmap + 14;
        // The extra 2 skips a padding word between the end and start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            var start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            var delta = S16(deltas + mid * 2);
            var rangeAt = ranges + mid * 2;
            var range = U16(rangeAt);
            // Without a range offset the glyph is the code point plus the delta, modulo 65536:
            // code 65 with delta -29 gives glyph 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from the position of its own entry, which is why rangeAt is
            // part of the sum.
            var at = rangeAt + range + (cp - start) * 2;
            if (at + 2 > _data.Length) return 0;
            var g = U16(at);
            // A stored 0 means no glyph, so the delta must not be added to it.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Binary search over sorted 12-byte groups of first code, last code and first glyph. In a
    /// group starting at 0x1F600 with glyph 500, 0x1F602 gives 502.
    /// </summary>
    private int Lookup12(int cp)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = _cmap + 16 + mid * 12;
            if (at + 12 > _data.Length) return 0;
            var start = U32(at);
            var end = U32(at + 4);
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(U32(at + 8) + ((uint)cp - start));
        }
        return 0;
    }

    /// <summary>
    /// The readers are big-endian, as the format requires, and give 0 past the end of the data
    /// instead of throwing.
    /// </summary>
    private int U16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.Span[at..]) : 0;
    private int S16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.Span[at..]) : 0;
    private uint U32(int at) => at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.Span[at..]) : 0;
}
