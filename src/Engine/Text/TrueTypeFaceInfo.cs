/*
 * Reads character mapping, advances and vertical metrics straight from the bytes of a font file.
 * The constructor finds the tables, checks the metrics and picks one character map; afterwards
 * GlyphIndex searches that map and AdvanceOf turns its result into a width. The reads rely on
 * range exceptions to detect short data: the constructor turns them into a refusal, GlyphIndex
 * into the missing glyph.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// What layout needs from a TrueType file besides glyph images: which code points it maps (cmap formats 4
/// and 12), advance widths (hmtx) and vertical metrics (hhea), scaled the way the rasteriser scales them: a
/// pixel size is the distance from the descent to the ascent. Every read is bounds-checked; a malformed
/// file is refused with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class TrueTypeFaceInfo
{
    /// <summary>
    /// The caller's array itself, not a copy; the stored offsets point into it, so its contents
    /// must not change.
    /// </summary>
    readonly byte[] data;
    readonly int cmapSubtable, hmtx, metricsCount;
    readonly bool format12;

    public TrueTypeFaceInfo(byte[] data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        try
        {
            int hhea = FindTable("hhea"), cmap = FindTable("cmap");
            hmtx = FindTable("hmtx");
            if (hhea < 0 || cmap < 0 || hmtx < 0) throw new InvalidDataException("The font lacks its hhea, cmap or hmtx table.");
            Ascent = I16(hhea + 4);
            Descent = I16(hhea + 6);
            LineGap = I16(hhea + 8);
            metricsCount = U16(hhea + 34);
            // Descent is normally negative, so the difference is the full height. Requiring it to
            // be positive protects the division in ScaleForPixelHeight, and a metrics count of at
            // least 1 gives AdvanceOf a last entry.
            if (Ascent - Descent <= 0 || metricsCount == 0) throw new InvalidDataException("The font's vertical metrics are empty.");
            cmapSubtable = PickCmap(cmap, out format12);
            if (cmapSubtable < 0) throw new InvalidDataException("The font has no Unicode character map.");
        }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("The font file is cut short."); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("The font file is cut short."); }
    }

    /// <summary>Font units above (positive) and below (negative) the baseline, and the gap between lines.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    public float ScaleForPixelHeight(int pixelSize) => (float)pixelSize / (Ascent - Descent);

    /// <summary>
    /// Descent changes sign to become a positive distance. Ascent 1900 and descent -500 at 24
    /// pixels give a scale of 0.01, hence 19 above and 5 below.
    /// </summary>
    public FontFaceMetrics GetMetrics(int pixelSize)
    {
        float s = ScaleForPixelHeight(pixelSize);
        return new FontFaceMetrics(Ascent * s, -Descent * s, LineGap * s);
    }

    public float AdvanceOf(int codepoint, int pixelSize)
    {
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the end of the table share its last advance: with 100 entries, glyph 250
        // uses entry 99.
        int entry = Math.Min(glyph, metricsCount - 1);
        int at = hmtx + entry * 4;
        return at + 2 <= data.Length ? U16(at) * ScaleForPixelHeight(pixelSize) : 0;
    }

    /// <summary>The glyph the character map gives, 0 (the missing glyph) when none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        try { return format12 ? Lookup12(codepoint) : Lookup4(codepoint); }
        catch (IndexOutOfRangeException) { return 0; }
        catch (ArgumentOutOfRangeException) { return 0; }
    }

    /// <summary>
    /// Scans the 16-byte directory records after the 12-byte header. Gives -1 for an absent table
    /// or one that starts past the end of the data.
    /// </summary>
    int FindTable(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
            {
                long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                return offset < data.Length ? (int)offset : -1;
            }
        }
        return -1;
    }

    /// <summary>
    /// Ranks the Unicode maps and returns the offset of the best, or -1. Format 12 beats format 4
    /// because it also covers code points above 0xFFFF; among equals the first wins.
    /// </summary>
    int PickCmap(int cmap, out bool twelve)
    {
        int count = U16(cmap + 2), best = -1, bestRank = 0;
        twelve = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            // The sum is a long, so a huge offset fails the length test instead of wrapping round.
            long offset = cmap + BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            if (offset + 2 > data.Length) continue;
            int format = U16((int)offset);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; best = (int)offset; twelve = format == 12; }
        }
        return best;
    }

    /// <summary>
    /// Takes the first segment whose end is not below the code point, which relies on ascending
    /// ends. A code point before that segment's start lies in a gap and has no glyph.
    /// </summary>
    int Lookup4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int t = cmapSubtable, segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2; i += 2)
        {
            if (cp > U16(ends + i)) continue;
            int start = U16(starts + i);
            if (cp < start) return 0;
            int delta = I16(deltas + i), range = U16(ranges + i);
            // The delta works modulo 65536: code point 65 with delta -29 gives glyph 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from the position of its own word, so that position is part
            // of the address. A stored 0 means missing and gets no delta.
            int g = U16(ranges + i + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Binary search over 12-byte groups of start, end and first glyph, which must be sorted. A
    /// code point 5 past the start of a group whose first glyph is 100 gives 105.
    /// </summary>
    int Lookup12(int cp)
    {
        int t = cmapSubtable;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(t + 12));
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = (int)(t + 16 + mid * 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g)), end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 4));
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 8)) + (cp - start));
        }
        return 0;
    }

    /// <summary>
    /// Font data is big-endian. Slicing exactly two bytes makes a read past the end throw, which
    /// the callers' catch blocks depend on.
    /// </summary>
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
}
