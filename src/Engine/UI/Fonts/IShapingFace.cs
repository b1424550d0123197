namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// A face that can shape a run of text (pick glyph forms and place marks by the font's own rules) and draw glyphs
/// by their index in the face. Main thread; one run at a time.
/// </summary>
public interface IShapingFace
{
    /// <summary>The glyph index of a code point, 0 when the face has none.</summary>
    int GetGlyphIndex(int codepoint);

    /// <summary>Draws one glyph by its index at a pixel size. Allocates the bitmap.</summary>
    RasterizedGlyph RasterizeGlyph(int glyphIndex, int pixelSize);

    /// <summary>
    /// Shapes <paramref name="text"/> as one left-to-right run of Thai at a pixel size into <paramref name="output"/>
    /// (grown when too small, else reused) and returns the number of glyphs. Clusters index into the text.
    /// </summary>
    int ShapeThai(ReadOnlySpan<char> text, int pixelSize, ref ShapedGlyph[] output);
}
