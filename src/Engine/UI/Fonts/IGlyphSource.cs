namespace Gorsel.Engine.UI.Fonts;

/// <summary>Gives text layout its glyphs; an atlas adds missing ones on request.</summary>
public interface IGlyphSource
{
    /// <summary>The glyph of a code point at a pixel size and style, rasterising it when needed; false when no face has it.</summary>
    bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph);

    FontMetrics GetMetrics(int size);
}
