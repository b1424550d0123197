namespace Gorsel.Engine.UI.Fonts;

/// <summary>One font face that turns code points into coverage bitmaps on the CPU (no window or GPU needed).</summary>
public interface IGlyphRasterizer
{
    /// <summary>Name of the face, for logs.</summary>
    string Name { get; }

    /// <summary>True when the face maps the code point to a glyph of its own.</summary>
    bool HasGlyph(int codepoint);

    /// <summary>Draws one glyph at a pixel size (the distance from ascent to descent). Allocates the bitmap.</summary>
    RasterizedGlyph Rasterize(int codepoint, int pixelSize);

    FontMetrics GetMetrics(int pixelSize);
}
