using System.Runtime.InteropServices;
using Gorsel.Engine.UI.Fonts.FreeType.Native;
using HarfBuzzSharp;

namespace Gorsel.Engine.UI.Fonts.FreeType;

/// <summary>
/// Draws glyphs with FreeType, which checks every table it reads, so a damaged or hostile font file fails a
/// glyph or the whole face with an error instead of taking the process down. Metrics and coverage come from
/// <see cref="FontFileInfo"/> (our own reader), so sizes match the rest of the text code: a pixel size spans
/// ascender to descender. Each instance owns its FreeType library object and face; one thread at a time.
/// Runs of Thai are shaped with HarfBuzz over the same font bytes (made on first use, one reused buffer), and
/// glyphs can be drawn by glyph index, so marks take the raised or shifted forms the font gives them.
/// </summary>
public sealed unsafe class FreeTypeGlyphRasterizer : IGlyphRasterizer, IShapingFace, IDisposable
{
    private static readonly Language s_thai = new("th");

    private readonly FontFileInfo _info;
    private byte* _data;
    private nint _library;
    private nint _face;
    private int _sizeSet = -1;
    private int _dataLength;
    private Blob? _hbBlob;
    private Face? _hbFace;
    private HarfBuzzSharp.Font? _hbFont;
    private HarfBuzzSharp.Buffer? _hbBuffer;

    /// <summary>
    /// Takes a TrueType/OpenType file's bytes (of a collection, its first face).
    /// </summary>
    /// <exception cref="InvalidDataException">The file cannot be read as a font.</exception>
    public FreeTypeGlyphRasterizer(string name, byte[] fontFile)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        Name = name;
        fontFile = FontCollection.ExtractFace(fontFile);
        _info = new FontFileInfo(fontFile);
        nint library, face;
        int error = FreeTypeNative.InitFreeType(&library);
        if (error != 0)
            throw new InvalidOperationException($"FONT: FreeType cannot start (error {error}).");
        _library = library;
        int major, minor, patch;
        FreeTypeNative.LibraryVersion(_library, &major, &minor, &patch);
        // WARNING: the glyph slot is read at fixed offsets, which hold from FreeType 2.10 on (64-bit).
        if (major != 2 || minor < 10)
        {
            Dispose();
            throw new InvalidOperationException($"FONT: FreeType {major}.{minor}.{patch} is too old; 2.10 or later is needed.");
        }
        // FreeType reads the face from this memory for as long as the face lives.
        _data = (byte*)NativeMemory.Alloc((nuint)fontFile.Length);
        fontFile.AsSpan().CopyTo(new Span<byte>(_data, fontFile.Length));
        _dataLength = fontFile.Length;
        error = FreeTypeNative.NewMemoryFace(_library, _data, fontFile.Length, 0, &face);
        if (error != 0)
        {
            Dispose();
            throw new InvalidDataException($"Font '{name}' cannot be read by FreeType (error {error}).");
        }
        _face = face;
    }

    public string Name { get; }

    public bool HasGlyph(int codepoint) => _info.GlyphIndex(codepoint) != 0;

    public FontMetrics GetMetrics(int pixelSize) => _info.GetMetrics(pixelSize);

    public int GetGlyphIndex(int codepoint) => _info.GlyphIndex(codepoint);

    /// <summary>Draws one glyph; a glyph the file cannot give is drawn empty, with no advance.</summary>
    public RasterizedGlyph Rasterize(int codepoint, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(_face == 0, this);
        if (pixelSize <= 0 || codepoint < 0 || !SetSize(pixelSize) ||
            FreeTypeNative.LoadChar(_face, (nuint)codepoint, FreeTypeNative.LoadRender | FreeTypeNative.LoadNoBitmap) != 0)
            return new RasterizedGlyph(0, 0, 0, 0, 0, null);
        return ReadSlot(codepoint == ' ');
    }

    /// <summary>Draws one glyph by its index in the face; an index the file cannot give is drawn empty.</summary>
    public RasterizedGlyph RasterizeGlyph(int glyphIndex, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(_face == 0, this);
        if (pixelSize <= 0 || glyphIndex < 0 || !SetSize(pixelSize) ||
            FreeTypeNative.LoadGlyph(_face, (uint)glyphIndex, FreeTypeNative.LoadRender | FreeTypeNative.LoadNoBitmap) != 0)
            return new RasterizedGlyph(0, 0, 0, 0, 0, null);
        return ReadSlot(false);
    }

    /// <inheritdoc/>
    public int ShapeThai(ReadOnlySpan<char> text, int pixelSize, ref ShapedGlyph[] output)
    {
        ObjectDisposedException.ThrowIf(_face == 0, this);
        if (_hbFont == null)
        {
            // HarfBuzz reads the same copy of the file as FreeType; it lives until Dispose.
            _hbBlob = new Blob((nint)_data, _dataLength, MemoryMode.ReadOnly);
            _hbFace = new Face(_hbBlob, 0);
            _hbFont = new HarfBuzzSharp.Font(_hbFace);
            _hbFont.SetScale(_info.UnitsPerEm, _info.UnitsPerEm);
            _hbBuffer = new HarfBuzzSharp.Buffer();
        }
        var buffer = _hbBuffer!;
        buffer.ClearContents();
        buffer.Direction = Direction.LeftToRight;
        buffer.Script = Script.Thai;
        buffer.Language = s_thai;
        buffer.AddUtf16(text, 0, text.Length);
        _hbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        if (output.Length < infos.Length)
            Array.Resize(ref output, Math.Max(infos.Length, output.Length * 2));
        // Font units to pixels: the pixel size spans ascender to descender.
        int span = _info.Ascender - _info.Descender;
        float k = span > 0 ? pixelSize / (float)span : pixelSize / (float)Math.Max(1, _info.UnitsPerEm);
        for (int i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            output[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * k, p.XOffset * k, p.YOffset * k);
        }
        return infos.Length;
    }

    private RasterizedGlyph ReadSlot(bool isSpace)
    {
        byte* slot = *(byte**)((byte*)_face + FreeTypeNative.FaceGlyph);
        byte* bitmap = slot + FreeTypeNative.SlotBitmap;
        float advance = *(long*)(slot + FreeTypeNative.SlotAdvanceX) / 64f;
        int left = *(int*)(slot + FreeTypeNative.SlotBitmapLeft);
        int top = *(int*)(slot + FreeTypeNative.SlotBitmapTop);
        int rows = (int)*(uint*)(bitmap + FreeTypeNative.BitmapRows);
        int width = (int)*(uint*)(bitmap + FreeTypeNative.BitmapWidth);
        int pitch = *(int*)(bitmap + FreeTypeNative.BitmapPitch);
        byte* buffer = *(byte**)(bitmap + FreeTypeNative.BitmapBuffer);
        byte mode = *(bitmap + FreeTypeNative.BitmapPixelMode);
        if (buffer == null || rows <= 0 || width <= 0 || mode != FreeTypeNative.PixelModeGray || isSpace)
            return new RasterizedGlyph(0, 0, left, top, advance, null);
        var coverage = new byte[width * rows];
        for (int y = 0; y < rows; y++)
        {
            // A negative pitch means the rows are stored bottom first.
            byte* row = pitch >= 0 ? buffer + (long)y * pitch : buffer + (long)(rows - 1 - y) * -pitch;
            new ReadOnlySpan<byte>(row, width).CopyTo(coverage.AsSpan(y * width, width));
        }
        return new RasterizedGlyph(width, rows, left, top, advance, coverage);
    }

    private bool SetSize(int pixelSize)
    {
        if (_sizeSet == pixelSize)
            return true;
        // The pixel size spans ascender to descender; FreeType sizes the em square, in 26.6 points at 72 dpi.
        int span = _info.Ascender - _info.Descender;
        double em = span > 0 ? pixelSize * (double)_info.UnitsPerEm / span : pixelSize;
        nint height = (nint)Math.Clamp(Math.Round(em * 64), 64, 64 * 4096);
        if (FreeTypeNative.SetCharSize(_face, 0, height, 72, 72) != 0)
            return false;
        _sizeSet = pixelSize;
        return true;
    }

    public void Dispose()
    {
        _hbBuffer?.Dispose();
        _hbFont?.Dispose();
        _hbFace?.Dispose();
        _hbBlob?.Dispose();
        _hbBuffer = null;
        _hbFont = null;
        _hbFace = null;
        _hbBlob = null;
        if (_face != 0)
        {
            FreeTypeNative.DoneFace(_face);
            _face = 0;
        }
        if (_library != 0)
        {
            FreeTypeNative.DoneFreeType(_library);
            _library = 0;
        }
        if (_data != null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
