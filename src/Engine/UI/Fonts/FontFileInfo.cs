/*
 * Parses a font held in memory, reading each value big-endian at an absolute offset. The
 * constructor walks the table directory, takes the vertical metrics in font units and picks one
 * cmap subtable; after that only that subtable is consulted. GlyphIndex dispatches to the lookup
 * for its format, and GetMetrics scales the stored units to pixels. U16, S16 and U32 check bounds
 * and throw, which fails construction but becomes glyph 0 during a lookup.
 */
using System.Buffers.Binary;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// What the atlas needs to know of a TrueType/OpenType file without drawing: its vertical metrics and which code
/// points it covers (cmap formats 4 and 12). Reads the bytes once; bad data throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class FontFileInfo
{
    /// <summary>
    /// Kept by reference, not copied, and read again on each lookup, so the array must not change
    /// afterwards.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Offset of the chosen subtable from the start of the file, not from the cmap table.
    /// </summary>
    private readonly int _cmap;
    private readonly int _cmapFormat;

    public FontFileInfo(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length < 12)
            throw new InvalidDataException("Font file is too short for a table directory.");
        int tables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length)
                throw new InvalidDataException("Font table directory runs past the end of the file.");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            long offset = U32(rec + 8);
            if (offset > data.Length)
                throw new InvalidDataException("Font table directory points past the end of the file.");
            if (tag == 0x68656164) head = (int)offset;
            else if (tag == 0x68686561) hhea = (int)offset;
            else if (tag == 0x636D6170) cmap = (int)offset;
        }
        if (head < 0 || hhea < 0 || cmap < 0)
            throw new InvalidDataException("Font file lacks one of the head, hhea and cmap tables.");
        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        (_cmap, _cmapFormat) = FindUnicodeSubtable(cmap);
        if (_cmap < 0)
            throw new InvalidDataException("Font file has no Unicode cmap subtable of format 4 or 12.");
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Metrics at a pixel size that spans ascender to descender, as the rasteriser scales.</summary>
    public FontMetrics GetMetrics(int pixelSize)
    {
        // Descender is normally negative, so the subtraction adds the two extents. With 1500,
        // -500, a gap of 200 and 20 pixels, k is 0.01: ascent 15, descent 5, line height 22.
        float span = Ascender - Descender;
        if (span <= 0)
            return new FontMetrics(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize);
        float k = pixelSize / span;
        return new FontMetrics(Ascender * k, -Descender * k, (Ascender - Descender + LineGap) * k);
    }

    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (InvalidDataException)
        {
            // A subtable that points past the file maps nothing further.
            return 0;
        }
    }

    private (int Offset, int Format) FindUnicodeSubtable(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + i * 8);
            int encoding = U16(cmap + 6 + i * 8);
            long offset = cmap + U32(cmap + 8 + i * 8);
            if (offset > _data.Length)
                continue;
            int format = U16((int)offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            // Format 12 wins in either order because it reaches past 0xFFFF; between two of the
            // same format the later record wins.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = (int)offset;
                bestFormat = format;
            }
        }
        return (best, bestFormat);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF)
            return 0;
        int t = _cmap;
        int segX2 = U16(t + 6);
        // segX2 is twice the segment count, hence the byte length of each parallel array; the
        // extra 2 skips a padding word. For segX2 = 8 the arrays start at t + 14, 24, 32 and 40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(ends + s);
            // Segments are sorted by end code, so the first one ending at or after cp is the sole
            // candidate, and a cp below its start lies in a gap.
            if (cp > end)
                continue;
            int start = U16(starts + s);
            if (cp < start)
                return 0;
            int delta = S16(deltas + s);
            int range = U16(ranges + s);
            // The sum wraps modulo 65536: cp 65 with delta -29 gives 36.
            if (range == 0)
                return (cp + delta) & 0xFFFF;
            // A non-zero range is a byte distance counted from its own entry, hence the ranges + s
            // base.
            int g = U16(ranges + s + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int t = _cmap;
        // Caps the declared count by what the file could hold, so a damaged count cannot stretch
        // the loop.
        long groups = Math.Min(U32(t + 12), (_data.Length - t) / 12);
        for (long i = 0; i < groups; i++)
        {
            int g = (int)(t + 16 + i * 12);
            uint start = (uint)U32(g);
            uint end = (uint)U32(g + 4);
            if ((uint)cp < start)
                return 0;
            // Glyphs run consecutively within a group: start 100 with first glyph 500 maps 102 to
            // 502.
            if ((uint)cp <= end)
                return (int)((uint)U32(g + 8) + ((uint)cp - start));
        }
        return 0;
    }

    /// <summary>
    /// Taking a long lets U32-derived offsets be checked before the cast to int.
    /// </summary>
    private int U16(long at) => at >= 0 && at + 2 <= _data.Length
        ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan((int)at))
        : throw new InvalidDataException("Font table points past the end of the file.");

    private int S16(int at) => (short)U16(at);

    private long U32(long at) => at >= 0 && at + 4 <= _data.Length
        ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan((int)at))
        : throw new InvalidDataException("Font table points past the end of the file.");
}
