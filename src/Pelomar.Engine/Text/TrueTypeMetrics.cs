/*
 * Loads a font from bytes and answers glyph and advance queries by reading big-endian values
 * straight out of the same array. Load walks the table directory for the offsets of cmap, hhea and
 * hmtx, then BuildCmap picks one character map and returns a closure that turns a code point into
 * a glyph index. HasGlyph and Advance both go through GlyphIndex, which calls that closure. The
 * array is kept by reference, so it must not change after loading. The advance cache is a plain
 * Dictionary, so threads sharing an instance must take turns calling Advance.
 */
using System.Buffers.Binary;

namespace Pelomar.Engine;

/// <summary>
/// Reads what text layout needs from a TrueType/OpenType file: which code points it has a
/// glyph for, and each glyph's advance, scaled the way stb_truetype (raylib) scales a font to
/// a pixel height: ascent minus descent equals the font size.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly byte[] data;
    private readonly int hmtx;
    private readonly int numberOfHMetrics;
    private readonly Func<int, int> glyphOf;
    /// <summary>
    /// Keyed by code point alone: the values are advances for a font size of 1, so one entry serves
    /// every size.
    /// </summary>
    private readonly Dictionary<int, float> advanceCache = new();

    private TrueTypeMetrics(byte[] data, int hmtx, int numberOfHMetrics, int ascent, int descent, Func<int, int> glyphOf)
    {
        this.data = data;
        this.hmtx = hmtx;
        this.numberOfHMetrics = numberOfHMetrics;
        Ascent = ascent;
        Descent = descent;
        this.glyphOf = glyphOf;
    }

    /// <summary>Font-unit ascent (positive) and descent (negative) from the hhea table.</summary>
    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>Share of the font size above the baseline.</summary>
    public float AscentRatio => Ascent / (float)(Ascent - Descent);

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not a single-face TrueType/OpenType font.</summary>
    public static TrueTypeMetrics Load(byte[] data)
    {
        try
        {
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (tag == 0x74746366) throw new InvalidDataException("Font collections (.ttc) are not supported; extract one face.");
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("Not a TrueType or OpenType font.");
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            int cmap = -1, hhea = -1, hmtx = -1;
            for (var i = 0; i < numTables; i++)
            {
                // Table records follow a 12-byte header and take 16 bytes each, with the tag at 0
                // and the file offset at 8; record 2 starts at byte 44.
                var rec = 12 + 16 * i;
                var t = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                if (t == "cmap") cmap = off; else if (t == "hhea") hhea = off; else if (t == "hmtx") hmtx = off;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException("The font lacks a cmap, hhea or hmtx table.");
            var ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            var descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            var nh = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            // Both checks protect Advance: the height is its divisor, and the metric count minus
            // one is its highest record index.
            if (ascent - descent <= 0 || nh == 0) throw new InvalidDataException("The font's metrics are unusable.");
            return new TrueTypeMetrics(data, hmtx, nh, ascent, descent, BuildCmap(data, cmap));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Slices and reads past the end of the array land here, which is why the parsing above
            // has no length checks of its own. The InvalidDataExceptions thrown above pass the
            // filter unchanged.
            throw new InvalidDataException("The font file is truncated or corrupt.", e);
        }
    }

    /// <summary>
    /// Glyph 0 is the font's missing-character glyph, so it counts as having none.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>
    /// The closure reads the map only when asked, so a bad offset inside it can first show up here,
    /// after a successful Load; it then counts as a missing glyph.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        try { return glyphOf(codepoint); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return 0; }
    }

    /// <summary>Advance of a code point for a font size (same unit as the size).</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (!advanceCache.TryGetValue(codepoint, out var perUnit))
        {
            var g = GlyphIndex(codepoint);
            // Glyphs beyond the last full record share its advance: with 3 records, glyph 7 uses
            // record 2.
            var i = Math.Min(g, numberOfHMetrics - 1);
            var adv = hmtx + 4 * i + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * i)) : 0;
            // An advance of 1024 in a font with ascent 1600 and descent -448 gives 1024 / 2048 =
            // 0.5, so size 20 yields 10.
            perUnit = adv / (float)(Ascent - Descent);
            advanceCache[codepoint] = perUnit;
        }
        return perUnit * fontSize;
    }

    private static Func<int, int> BuildCmap(byte[] d, int cmap)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(rec + 2));
            var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            var format = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(off));
            // Format 12 maps rank highest for the listed Unicode encodings because they reach
            // beyond 0xFFFF, then format 4, then format 12 under other ids. Unsupported maps score
            // -1 and cannot beat the initial score; on a tie the earlier record stays.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                (_, _, 12) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode cmap.");
        var fmt = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best));
        if (fmt == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best + 12));
            return cp =>
            {
                // The binary search needs groups sorted by code point without overlap. A group
                // from 0x4E00 whose first glyph is 100 maps 0x4E03 to 103.
                int lo = 0, hi = groups - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) >> 1;
                    var g = best + 16 + 12 * mid;
                    var start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g));
                    var end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 4));
                    if (cp < start) hi = mid - 1;
                    else if (cp > end) lo = mid + 1;
                    else return (int)(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 8)) + (cp - start));
                }
                return 0;
            };
        }
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(best + 6));
        var ends = best + 14;
        // The segment arrays lie back to back, each segX2 bytes long (two per segment); the extra
        // 2 skips a padding word after the end codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            for (var s = 0; s < segX2; s += 2)
            {
                var end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + s));
                // Segments are ordered by end code, so the first one ending at or after the code
                // point is the sole candidate; if it starts later, the code point is unmapped.
                if (cp > end) continue;
                var start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + s));
                if (cp < start) return 0;
                var delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + s));
                var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + s));
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                // The offset counts bytes from its own slot in the ranges array, plus two per code
                // past the segment start: offset 8 and the fourth code give 8 + 6 = 14 bytes past
                // the slot.
                var gi = ranges + s + rangeOffset + 2 * (cp - start);
                var g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(gi));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }
}
