using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// A glyph texture that grows as texts need characters: each (code point, size, style) is rasterised once by the
/// first face that has it (the primary face, then the fallbacks, so Latin, Thai and CJK can come from different
/// files), packed on shelves and uploaded on the next draw. When the texture must grow, or is full at its largest
/// size and is emptied, <see cref="Version"/> changes and texts built on it must rebuild (their UVs moved).
/// Pixels are RGBA with white colour and coverage in alpha, bottom row first. Main thread only.
/// Faces that shape (<see cref="IShapingFace"/>) keep their glyphs by (face, glyph index, size, style): a code
/// point and the shaper's glyph for it share one entry, and shaped forms without a code point of their own
/// (raised tone marks, tail-less consonants) have entries too.
/// </summary>
public sealed class DynamicFontAtlas : IShapingGlyphSource
{
    /// <summary>Largest edge of the atlas texture in pixels.</summary>
    public const int MaxSize = 4096;

    /// <summary>Largest font size in pixels that texts should ask for: a few of its glyphs fit on the largest atlas.</summary>
    public const int MaxGlyphSize = 1024;

    private const int Padding = 1;

    private readonly IReadOnlyList<IGlyphRasterizer> _faces;
    private readonly IReadOnlyList<IGlyphRasterizer> _boldFaces;
    private readonly Dictionary<long, Entry> _glyphs = new();
    private readonly Dictionary<long, Entry> _glyphsByIndex = new();
    private readonly List<IGlyphRasterizer> _allFaces = new();
    private readonly List<Shelf> _shelves = new();
    private readonly HashSet<int> _reportedMissing = new();
    private byte[] _pixels;
    private TextureHandle _texture;
    private IRenderer? _textureOwner;

    public DynamicFontAtlas(IReadOnlyList<IGlyphRasterizer> faces, IReadOnlyList<IGlyphRasterizer>? boldFaces = null, int initialSize = 256)
    {
        if (faces.Count == 0)
            throw new ArgumentException("A font atlas needs at least one face.", nameof(faces));
        _faces = faces;
        _boldFaces = boldFaces ?? faces;
        foreach (var f in _faces.Concat(_boldFaces))
        {
            if (!_allFaces.Contains(f))
                _allFaces.Add(f);
        }
        Width = initialSize;
        Height = initialSize;
        _pixels = new byte[Width * Height * 4];
        Clear();
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Changes whenever existing glyphs' UVs become invalid (growth or emptying).</summary>
    public int Version { get; private set; }

    /// <summary>True while pixels changed since the last upload.</summary>
    public bool IsTextureDirty { get; private set; } = true;

    /// <summary>The atlas pixels (RGBA, bottom row first); valid until the next growth.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Number of glyphs held.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Raised after <see cref="Version"/> changed; texts on this atlas mark themselves for rebuild.</summary>
    public event Action<DynamicFontAtlas>? Rebuilt;

    public FontMetrics GetMetrics(int size) => _faces[0].GetMetrics(size);

    /// <summary>Makes sure every character of the text is in the atlas at that size and style.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            TryGetGlyph(cp, size, style, out _);
        }
    }

    public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        if (size <= 0)
        {
            glyph = default;
            return false;
        }
        long key = ((long)codepoint << 24) | ((long)(size & 0xFFFF) << 8) | (long)style;
        if (!_glyphs.TryGetValue(key, out var e))
        {
            if (!TryAdd(codepoint, size, style, out e))
            {
                glyph = default;
                return false;
            }
            _glyphs[key] = e;
        }
        glyph = ToGlyph(e);
        return true;
    }

    /// <inheritdoc/>
    public bool TryGetShapingFace(int codepoint, FontStyle style, out int face)
    {
        var f = FindFace(codepoint, (style & FontStyle.Bold) != 0 ? _boldFaces : _faces) ?? FindFace(codepoint, _faces);
        face = f is IShapingFace ? _allFaces.IndexOf(f) : -1;
        return face >= 0;
    }

    /// <inheritdoc/>
    public int ShapeThai(int face, ReadOnlySpan<char> text, int pixelSize, ref ShapedGlyph[] output) =>
        ((IShapingFace)_allFaces[face]).ShapeThai(text, pixelSize, ref output);

    /// <inheritdoc/>
    public bool TryGetGlyphByIndex(int face, int glyphIndex, int size, FontStyle style, out GlyphInfo glyph)
    {
        if (size <= 0 || (uint)face >= (uint)_allFaces.Count || _allFaces[face] is not IShapingFace shaper)
        {
            glyph = default;
            return false;
        }
        if (!TryGetEntry(face, shaper, glyphIndex, size, style, out var e))
        {
            glyph = default;
            return false;
        }
        glyph = ToGlyph(e);
        return true;
    }

    private GlyphInfo ToGlyph(in Entry e) =>
        new(e.Advance, e.BearingX, e.BearingTop - e.H, e.BearingX + e.W, e.BearingTop,
            new Vector2((float)e.X / Width, (float)e.Y / Height), new Vector2((float)(e.X + e.W) / Width, (float)(e.Y + e.H) / Height));

    private bool TryGetEntry(int face, IShapingFace shaper, int glyphIndex, int size, FontStyle style, out Entry e)
    {
        long key = ((long)face << 48) | ((long)(glyphIndex & 0xFFFFFF) << 24) | ((long)(size & 0xFFFF) << 8) | (long)style;
        if (_glyphsByIndex.TryGetValue(key, out e))
            return true;
        if (!TryPlace(shaper.RasterizeGlyph(glyphIndex, size), _allFaces[face].Name, glyphIndex, size, out e))
            return false;
        _glyphsByIndex[key] = e;
        return true;
    }

    /// <summary>Uploads changed pixels to a renderer (creating or re-creating the texture as needed) and returns it.</summary>
    public TextureHandle GetTexture(IRenderer renderer)
    {
        if (_textureOwner != renderer || !_texture.IsValid || _texture.Width != Width || _texture.Height != Height)
        {
            // A texture of another renderer belongs to a context that may be gone: it is left to that renderer.
            if (_textureOwner == renderer && _texture.IsValid)
                _textureOwner.DestroyTexture(_texture);
            _texture = renderer.CreateTexture(Width, Height, _pixels, true);
            _textureOwner = renderer;
            IsTextureDirty = false;
        }
        else if (IsTextureDirty)
        {
            renderer.UpdateTexture(_texture, 0, 0, Width, Height, _pixels);
            IsTextureDirty = false;
        }
        return _texture;
    }

    /// <summary>Forgets every glyph (they are rasterised again on request).</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _glyphsByIndex.Clear();
        GlyphCount = 0;
        _shelves.Clear();
        Array.Clear(_pixels);
        IsTextureDirty = true;
    }

    private bool TryAdd(int codepoint, int size, FontStyle style, out Entry entry)
    {
        entry = default;
        var face = FindFace(codepoint, (style & FontStyle.Bold) != 0 ? _boldFaces : _faces) ?? FindFace(codepoint, _faces);
        if (face == null)
        {
            // Said once per character, so a missing script is noticed without flooding the log.
            if (_reportedMissing.Add(codepoint))
                Core.EngineLog.Warning($"FONT: [{_faces[0].Name}] no face has U+{codepoint:X4}; it is not drawn.");
            return false;
        }
        if (face is IShapingFace shaper)
        {
            // One entry per glyph of the face, shared with the shaped runs that use it.
            return TryGetEntry(_allFaces.IndexOf(face), shaper, shaper.GetGlyphIndex(codepoint), size, style, out entry);
        }
        return TryPlace(face.Rasterize(codepoint, size), face.Name, codepoint, size, out entry);
    }

    // Packs a drawn glyph; on a full atlas of the largest size everything is emptied first (Version changes).
    private bool TryPlace(in RasterizedGlyph g, string faceName, int id, int size, out Entry entry)
    {
        entry = new Entry { Advance = g.Advance, BearingX = g.BearingX, BearingTop = g.BearingTop, W = g.Width, H = g.Height };
        if (g.Width == 0 || g.Height == 0 || g.Coverage == null)
        {
            GlyphCount++;
            return true;
        }
        if (g.Width + Padding > MaxSize || g.Height + Padding > MaxSize)
        {
            // Not even an empty atlas of the largest size holds it: emptying and trying again would never end.
            if (_reportedMissing.Add(id))
                Core.EngineLog.Warning($"FONT: [{faceName}] glyph {id} at {size} px is {g.Width}x{g.Height}, larger than the atlas; it is not drawn.");
            return false;
        }
        int x, y;
        while (!Place(g.Width, g.Height, out x, out y))
        {
            if (!Grow())
            {
                // Full at the largest size: start over; texts see the new version and request again.
                Clear();
                Version++;
                Rebuilt?.Invoke(this);
            }
        }
        entry.X = x;
        entry.Y = y;
        GlyphCount++;
        for (int row = 0; row < g.Height; row++)
        {
            int dst = ((y + g.Height - 1 - row) * Width + x) * 4;
            for (int col = 0; col < g.Width; col++)
            {
                _pixels[dst++] = 255;
                _pixels[dst++] = 255;
                _pixels[dst++] = 255;
                _pixels[dst++] = g.Coverage[row * g.Width + col];
            }
        }
        IsTextureDirty = true;
        return true;
    }

    private IGlyphRasterizer? FindFace(int codepoint, IReadOnlyList<IGlyphRasterizer> faces)
    {
        for (int i = 0; i < faces.Count; i++)
        {
            if (faces[i].HasGlyph(codepoint))
                return faces[i];
        }
        return null;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        int pw = w + Padding, ph = h + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (ph <= s.Height && s.Cursor + pw <= Width)
            {
                x = s.Cursor;
                y = s.Y;
                s.Cursor += pw;
                _shelves[i] = s;
                return true;
            }
        }
        int top = _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;
        if (top + ph <= Height && pw <= Width)
        {
            _shelves.Add(new Shelf { Y = top, Height = ph, Cursor = pw });
            x = 0;
            y = top;
            return true;
        }
        x = y = 0;
        return false;
    }

    private bool Grow()
    {
        if (Height >= MaxSize && Width >= MaxSize)
            return false;
        if (Height < MaxSize)
        {
            // Taller keeps every glyph's pixel position; only UVs change.
            var bigger = new byte[Width * Height * 2 * 4];
            _pixels.CopyTo(bigger, 0);
            _pixels = bigger;
            Height *= 2;
        }
        else
        {
            var bigger = new byte[Width * 2 * Height * 4];
            for (int row = 0; row < Height; row++)
                Array.Copy(_pixels, row * Width * 4, bigger, row * Width * 2 * 4, Width * 4);
            _pixels = bigger;
            Width *= 2;
        }
        IsTextureDirty = true;
        Version++;
        Rebuilt?.Invoke(this);
        return true;
    }

    private struct Entry
    {
        public int X, Y, W, H, BearingX, BearingTop;
        public float Advance;
    }

    private struct Shelf
    {
        public int Y, Height, Cursor;
    }
}
