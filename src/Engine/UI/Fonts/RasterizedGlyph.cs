namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// A glyph drawn on the CPU: an 8-bit coverage bitmap (rows top first), its left bearing, the distance from the
/// baseline up to its top row, and its advance, all in pixels.
/// </summary>
public readonly record struct RasterizedGlyph(int Width, int Height, int BearingX, int BearingTop, float Advance, byte[]? Coverage);
