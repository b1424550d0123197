namespace Gorsel.Engine.UI.Fonts;

/// <summary>A glyph source whose faces can shape runs of text; glyphs are then asked for by face and glyph index.</summary>
public interface IShapingGlyphSource : IGlyphSource
{
    /// <summary>Changes whenever glyphs given out before became invalid (their texture coordinates moved).</summary>
    int Version { get; }

    /// <summary>The face that would draw a code point in a style, when that face can shape; else false.</summary>
    bool TryGetShapingFace(int codepoint, FontStyle style, out int face);

    /// <summary>Shapes a Thai run with a face (see <see cref="IShapingFace.ShapeThai"/>).</summary>
    int ShapeThai(int face, ReadOnlySpan<char> text, int pixelSize, ref ShapedGlyph[] output);

    /// <summary>The glyph of a face's glyph index at a pixel size and style, rasterising it when needed.</summary>
    bool TryGetGlyphByIndex(int face, int glyphIndex, int size, FontStyle style, out GlyphInfo glyph);
}
