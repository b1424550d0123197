using System.Numerics;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// A glyph ready for layout: its advance, its box relative to the pen on the baseline (y up) and where it lies
/// in the atlas texture (UVs, v up). An empty box (spaces) draws nothing.
/// </summary>
public readonly record struct GlyphInfo(float Advance, float MinX, float MinY, float MaxX, float MaxY, Vector2 UvMin, Vector2 UvMax)
{
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
}
