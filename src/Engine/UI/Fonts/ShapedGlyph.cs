namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// One glyph out of the shaper: its index in the face, the index (in the shaped text) of the first character of the
/// cluster it belongs to, and its advance and offsets from the pen in pixels (y up).
/// </summary>
public readonly record struct ShapedGlyph(int GlyphIndex, int Cluster, float XAdvance, float XOffset, float YOffset);
