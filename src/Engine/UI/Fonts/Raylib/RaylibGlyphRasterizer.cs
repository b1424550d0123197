using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gorsel.Engine.UI.Fonts.Raylib;

/// <summary>
/// Draws glyphs with Raylib's CPU font loader (stb_truetype inside LoadFontData), which needs no window.
/// Holds the font file in pinned native memory for its lifetime.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    private readonly FontFileInfo _info;
    private byte* _data;
    private readonly int _length;

    /// <summary>
    /// Takes a TrueType/OpenType file's bytes (of a collection, its first face); throws
    /// <see cref="InvalidDataException"/> on a file it cannot read.
    /// </summary>
    public RaylibGlyphRasterizer(string name, byte[] fontFile)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        Name = name;
        // NOTE: Raylib hands stb_truetype offset 0, which in a collection is the "ttcf" header, not a face.
        fontFile = FontCollection.ExtractFace(fontFile);
        _info = new FontFileInfo(fontFile);
        _length = fontFile.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)_length);
        fontFile.AsSpan().CopyTo(new Span<byte>(_data, _length));
    }

    public string Name { get; }

    public bool HasGlyph(int codepoint) => _info.GlyphIndex(codepoint) != 0;

    public FontMetrics GetMetrics(int pixelSize) => _info.GetMetrics(pixelSize);

    public RasterizedGlyph Rasterize(int codepoint, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        int cp = codepoint;
        Raylib_cs.GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData(_data, _length, pixelSize, &cp, 1, FontType.Default);
        if (glyphs == null)
            return new RasterizedGlyph(0, 0, 0, 0, 0, null);
        try
        {
            var g = glyphs[0];
            var metrics = _info.GetMetrics(pixelSize);
            // Raylib gives the offset from the line's top (the ascent line); turn it into a height above the baseline.
            int top = (int)MathF.Round(metrics.Ascent) - g.OffsetY;
            byte[]? coverage = null;
            int w = g.Image.Width, h = g.Image.Height;
            if (g.Image.Data != null && w > 0 && h > 0 && codepoint != ' ')
            {
                coverage = new byte[w * h];
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
            }
            else
            {
                w = 0;
                h = 0;
            }
            return new RasterizedGlyph(w, h, g.OffsetX, top, g.AdvanceX, coverage);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
        }
    }

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
